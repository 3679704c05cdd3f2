namespace Cadenzo.Platform;

/// <summary>A side of a rectangle.</summary>
public enum Edge
{
    Top,
    Bottom,
    Left,
    Right,
}
