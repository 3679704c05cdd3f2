namespace Cadenzo;

/// <summary>How a secondary-network advert ended.</summary>
public enum ShowResult
{
    Finished,
    Skipped,
    Failed,
}
