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

/// <summary>Transparency and input blocking for a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}

/// <summary>Clips the drawing and the pointer hits of its children to its rectangle.</summary>
public sealed class RectMask : Component
{
}

/// <summary>Receives a press.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}

/// <summary>Receives the release of a press that began on it.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}

/// <summary>Receives the pointer entering it.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEvent e);
}

/// <summary>Receives the pointer leaving it.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEvent e);
}

/// <summary>Receives a press and release on the same object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}

/// <summary>Receives drags that start on it or its children.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEvent e);

    void OnDrag(PointerEvent e);

    void OnEndDrag(PointerEvent e);
}

/// <summary>Receives the mouse wheel while the pointer is over it.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEvent e);
}

/// <summary>One pointer event: which pointer, where (screen pixels, y down) and how far it moved this frame.</summary>
public sealed class PointerEvent
{
    public int PointerId;
    public Vector2 ScreenPosition;
    public Vector2 ScreenDelta;
    public float Wheel;

    /// <summary>The object the pointer pressed on; later clicks require the release over the same object.</summary>
    public GameObject? PressTarget;
    public bool Dragging;
}
