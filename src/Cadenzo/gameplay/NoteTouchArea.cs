namespace Cadenzo;

/// <summary>
/// A note's touch area: forwards press, release and the pointer entering it to the note. The first
/// pointer pressed on the note owns it: other pointers' presses and releases are not forwarded, and a
/// release that belongs to the object's earlier use (before it went back to the pool) is dropped.
/// </summary>
public sealed class NoteTouchArea : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler
{
    private const int NoOwner = -1;

    public NoteTapCtrl? Note;

    private int _owner = NoOwner;

    protected override void Awake() => Note ??= GameObject.GetComponent<NoteTapCtrl>();

    protected override void OnDisable() => _owner = NoOwner;

    public void OnPointerDown(PointerEvent e)
    {
        if (_owner != NoOwner)
        {
            return;
        }
        _owner = e.PointerId;
        Note?.OnPointerDown();
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (e.PointerId != _owner)
        {
            return;
        }
        _owner = NoOwner;
        Note?.OnPointerUp();
    }

    public void OnPointerEnter(PointerEvent e)
    {
        // A finger sliding over a drag note hits it; a hovering mouse does not.
        if (Input.AnyPointerHeld)
        {
            Note?.OnPointerEnter();
        }
    }
}
