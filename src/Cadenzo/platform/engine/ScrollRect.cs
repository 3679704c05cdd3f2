namespace Cadenzo.Platform;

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

    /// <summary>Ends a glide left from a drag (the content was replaced, say).</summary>
    public void StopMovement() => _velocity = 0;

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
