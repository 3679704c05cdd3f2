namespace Cadenzo.Platform;

/// <summary>
/// One thing to draw, in screen pixels with y down. Corners run lower-left, lower-right,
/// upper-right, upper-left of the source picture (so UVs map the same way for every quad).
/// </summary>
public struct DrawItem
{
    public DrawKind Kind;
    public Texture2D? Texture;

    /// <summary>Source rectangle in texture pixels (x, y from the top-left, width, height).</summary>
    public Vector4 Source;
    public Vector2 C0;
    public Vector2 C1;
    public Vector2 C2;
    public Vector2 C3;
    public Color Color;
    public float Fill;
    public bool Clockwise;

    // Text: the rectangle's centre, size in screen pixels, rotation in degrees (clockwise on screen), font size in pixels.
    public string? Text;
    public Vector2 Center;
    public Vector2 Size;
    public float Rotation;
    public float FontSize;
    public TextAnchor Alignment;
    public bool Bold;
    public bool Outline;

    // Line: a run of points in the shared point buffer.
    public int PointStart;
    public int PointCount;
    public float Width;
}
