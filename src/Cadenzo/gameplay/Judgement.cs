namespace Cadenzo;

/// <summary>How well a note was hit, best first.</summary>
public enum Judgement
{
    Perfect,
    Great,
    Bad,
    Miss,
}
