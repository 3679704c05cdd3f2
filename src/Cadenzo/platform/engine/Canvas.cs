namespace Cadenzo.Platform;

/// <summary>
/// A screen canvas: its children are laid out in reference pixels (1080 high, width following the
/// window's shape) and drawn over the world, scaled by <see cref="ScaleFactor"/>. A canvas that is
/// not screen space only groups world objects.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    /// <summary>Reference pixels per canvas "world unit", for motions written in units.</summary>
    public const float PixelsPerUnit = 108f;

    public bool IsScreenSpace = true;

    /// <summary>Canvases with a higher order draw later (on top).</summary>
    public int SortingOrder;

    /// <summary>Window pixels per reference pixel.</summary>
    public static float ScaleFactor { get; internal set; } = 1f;

    /// <summary>Size of every screen canvas in reference pixels.</summary>
    public static Vector2 CanvasSize { get; internal set; } = new(ReferenceWidth, ReferenceHeight);

    protected override void Awake()
    {
        var rect = GameObject.Rect ?? GameObject.AddComponent<RectTransform>();
        rect.SizeDelta = CanvasSize;
    }

    /// <summary>Keeps the canvas the size of the window; called by the host when the window changes.</summary>
    internal void Resize()
    {
        if (GameObject.Rect != null)
        {
            GameObject.Rect.SizeDelta = CanvasSize;
        }
    }
}
