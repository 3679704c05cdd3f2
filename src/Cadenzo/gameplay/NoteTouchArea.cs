namespace Cadenzo;

/// <summary>
/// A note's touch area: forwards press, release and the pointer entering it to the note. The first
/// pointer pressed on the note owns it: other pointers' presses and releases are not forwarded, and a
/// release that belongs to the object's earlier use (before it went back to the pool) is dropped.
/// Every live input it takes is recorded for the play's replay, and a replay hands its input back here.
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
        var ctrl = MainGameController.Instance;
        if (ctrl != null && !ctrl.BeginLiveInput(ReplayAction.Press, e.PointerId))
        {
            return;
        }
        Press(e.PointerId);
        ctrl?.EndInput();
    }

    public void OnPointerUp(PointerEvent e)
    {
        var ctrl = MainGameController.Instance;
        if (ctrl != null && !ctrl.BeginLiveInput(ReplayAction.Release, e.PointerId))
        {
            return;
        }
        Release(e.PointerId);
        ctrl?.EndInput();
    }

    public void OnPointerEnter(PointerEvent e)
    {
        // A finger sliding over a drag note hits it; a hovering mouse does not.
        if (Input.AnyPointerHeld)
        {
            var ctrl = MainGameController.Instance;
            if (ctrl != null && !ctrl.BeginLiveInput(ReplayAction.Drag, 0))
            {
                return;
            }
            Enter();
            ctrl?.EndInput();
        }
    }

    internal void Press(int pointer)
    {
        if (_owner != NoOwner)
        {
            return;
        }
        _owner = pointer;
        Note?.OnPointerDown();
    }

    internal void Release(int pointer)
    {
        if (pointer != _owner)
        {
            return;
        }
        _owner = NoOwner;
        Note?.OnPointerUp();
    }

    internal void Enter() => Note?.OnPointerEnter();
}
