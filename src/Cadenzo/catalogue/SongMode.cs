namespace Cadenzo;

/// <summary>Chart difficulty; the value is also the mode digit of the best-score key.</summary>
public enum SongMode
{
    NORMAL = 0,
    HARD = 1,
}
