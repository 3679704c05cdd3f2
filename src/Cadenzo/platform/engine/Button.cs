namespace Cadenzo.Platform;

/// <summary>
/// A clickable element: click, interactable state, and pointer enter / exit / down / up notices.
/// Needs a graphic (on itself or a child) to be hit. Derived buttons react in the virtual handlers
/// after calling the base.
/// </summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public readonly ButtonEvent OnClick = new();

    public bool Interactable = true;

    /// <summary>The graphic tinted by the button's state (optional).</summary>
    public Graphic? TargetGraphic;

    public bool IsPointerInside { get; private set; }

    public bool IsPressed { get; private set; }

    /// <summary>Interactable and not under a non-interactable canvas group.</summary>
    public bool IsInteractable()
    {
        if (!Interactable)
        {
            return false;
        }
        for (var o = GameObject; o != null; o = o.Parent)
        {
            if (o.GetComponent<CanvasGroup>() is { Interactable: false })
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The keyboard focus is on this button.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>While this button has the focus, Left and Right stay with the arrow owner (a row that scrolls its own items).</summary>
    public virtual bool LeavesArrowsToOwner => false;

    /// <summary>The focus came or went (by the arrows or the pointer); the one highlight follows it.</summary>
    public virtual void OnFocusChanged(bool focused) => IsFocused = focused;

    public virtual void OnPointerEnter(PointerEvent e) => IsPointerInside = true;

    public virtual void OnPointerExit(PointerEvent e) => IsPointerInside = false;

    public virtual void OnPointerDown(PointerEvent e) => IsPressed = IsInteractable();

    public virtual void OnPointerUp(PointerEvent e) => IsPressed = false;

    public virtual void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable() && IsActiveAndEnabled)
        {
            OnClick.Invoke();
        }
    }

    /// <summary>Clicks from code (keyboard shortcuts, tests).</summary>
    public void Press()
    {
        if (IsInteractable() && IsActiveAndEnabled)
        {
            OnClick.Invoke();
        }
    }

    protected override void OnDisable()
    {
        IsPointerInside = false;
        IsPressed = false;
    }
}
