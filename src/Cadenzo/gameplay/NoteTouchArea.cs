namespace Cadenzo;

/// <summary>A note's touch area: forwards press, release and the pointer entering it to the note.</summary>
public sealed class NoteTouchArea : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler
{
    public NoteTapCtrl? Note;

    protected override void Awake() => Note ??= GameObject.GetComponent<NoteTapCtrl>();

    public void OnPointerDown(PointerEvent e) => Note?.OnPointerDown();

    public void OnPointerUp(PointerEvent e) => Note?.OnPointerUp();

    public void OnPointerEnter(PointerEvent e)
    {
        // A finger sliding over a drag note hits it; a hovering mouse does not.
        if (Input.AnyPointerHeld)
        {
            Note?.OnPointerEnter();
        }
    }
}
