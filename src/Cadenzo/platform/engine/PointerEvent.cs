namespace Cadenzo.Platform;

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
