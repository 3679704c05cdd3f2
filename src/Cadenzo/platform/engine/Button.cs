namespace Cadenzo.Platform;

/// <summary>A list of handlers without arguments (a button's click event).</summary>
public sealed class ButtonEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action action) => _listeners.Add(action);

    public void RemoveListener(Action action) => _listeners.Remove(action);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        int n = _listeners.Count;
        for (int i = 0; i < n && i < _listeners.Count; i++)
        {
            _listeners[i]();
        }
    }
}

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

/// <summary>
/// A horizontal scroll view: <see cref="Content"/> is moved inside <see cref="Viewport"/>; the
/// normalized position is 0 at the left end and 1 at the right end. Drag and the wheel scroll it.
/// </summary>
public sealed class ScrollRect : Component, IDragHandler, IScrollHandler
{
    private float _velocity;
    private bool _dragging;

    public RectTransform? Viewport;
    public RectTransform? Content;

    /// <summary>Reference pixels per wheel step.</summary>
    public float WheelStep = 160f;

    public float Deceleration = 0.135f;

    /// <summary>How far the content can move (content width minus viewport width, at least 0).</summary>
    public float ScrollRange
    {
        get
        {
            if (Viewport == null || Content == null)
            {
                return 0;
            }
            return Math.Max(0, Content.Size.X - Viewport.Size.X);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            float range = ScrollRange;
            if (range <= 0 || Content == null)
            {
                return 0;
            }
            return Math.Clamp(-Content.GameObject.LocalPosition.X / range, 0, 1);
        }
        set
        {
            if (Content == null)
            {
                return;
            }
            float range = ScrollRange;
            var p = Content.GameObject.LocalPosition;
            Content.GameObject.LocalPosition = new Vector3(-Math.Clamp(value, 0, 1) * range, p.Y, p.Z);
        }
    }

    /// <summary>Scrolls by reference pixels (positive moves the view to the right).</summary>
    public void ScrollBy(float pixels)
    {
        float range = ScrollRange;
        if (range <= 0)
        {
            return;
        }
        HorizontalNormalizedPosition += pixels / range;
    }

    /// <summary>Scrolls so that a child rect of the content is fully visible.</summary>
    public void EnsureVisible(RectTransform child)
    {
        if (Content == null || Viewport == null)
        {
            return;
        }
        float childCenter = child.GameObject.LocalPosition.X + child.AnchorReference(Content).X;
        float viewLeft = -Content.GameObject.LocalPosition.X + Content.LocalRect.Min.X - Viewport.LocalRect.Min.X;
        float half = child.Size.X / 2;
        float viewWidth = Viewport.Size.X;
        float contentLeft = Content.LocalRect.Min.X;
        float left = childCenter - half - contentLeft;
        float right = childCenter + half - contentLeft;
        float shownLeft = viewLeft - contentLeft;
        if (left < shownLeft)
        {
            ScrollBy(left - shownLeft);
        }
        else if (right > shownLeft + viewWidth)
        {
            ScrollBy(right - (shownLeft + viewWidth));
        }
    }

    public void OnBeginDrag(PointerEvent e)
    {
        _dragging = true;
        _velocity = 0;
    }

    public void OnDrag(PointerEvent e)
    {
        float dx = e.ScreenDelta.X / Canvas.ScaleFactor;
        ScrollBy(-dx);
        if (Time.DeltaTime > 0)
        {
            _velocity = -dx / Time.DeltaTime;
        }
    }

    public void OnEndDrag(PointerEvent e) => _dragging = false;

    public void OnScroll(PointerEvent e)
    {
        _velocity = 0;
        ScrollBy(-e.Wheel * WheelStep);
    }

    protected internal override void Update()
    {
        if (_dragging || Math.Abs(_velocity) < 1f)
        {
            return;
        }
        ScrollBy(_velocity * Time.DeltaTime);
        _velocity *= MathF.Pow(Deceleration, Time.DeltaTime);
    }
}

/// <summary>A one-line text input: click to focus, type, Backspace deletes, Enter submits.</summary>
public sealed class InputField : Component, IPointerClickHandler
{
    private static InputField? _focused;

    public Text? TextComponent;
    public Text? Placeholder;
    public string Value = "";
    public int CharacterLimit = 256;

    public event Action<string>? OnSubmit;

    public event Action<string>? OnValueChanged;

    public bool IsFocused => _focused == this;

    public void Focus() => _focused = this;

    public void OnPointerClick(PointerEvent e) => Focus();

    protected internal override void Update()
    {
        if (_focused == this)
        {
            bool changed = false;
            foreach (char ch in Input.TypedChars)
            {
                if (!char.IsControl(ch) && Value.Length < CharacterLimit)
                {
                    Value += ch;
                    changed = true;
                }
            }
            if (Input.GetKeyDown(Key.Backspace) && Value.Length > 0)
            {
                Value = Value[..^1];
                changed = true;
            }
            if (changed)
            {
                OnValueChanged?.Invoke(Value);
            }
            if (Input.GetKeyDown(Key.Enter))
            {
                OnSubmit?.Invoke(Value);
                _focused = null;
            }
        }
        if (TextComponent != null)
        {
            TextComponent.Value = Value;
        }
        if (Placeholder != null)
        {
            Placeholder.GameObject.SetActive(Value.Length == 0);
        }
    }

    protected override void OnDisable()
    {
        if (_focused == this)
        {
            _focused = null;
        }
    }
}
