namespace Cadenzo.Platform;

/// <summary>A render on request: a range of draw items drawn into a texture through a replacement shader.</summary>
public struct OffscreenPass
{
    public RenderTexture Target;
    public Material? Replacement;
    public Color Clear;

    /// <summary>First item of the pass in the draw list, and how many.</summary>
    public int Start;
    public int Count;

    /// <summary>Where the texture is shown on screen afterwards (x, y, width, height in pixels); zero width for nowhere.</summary>
    public Vector4 ShowAt;
}
