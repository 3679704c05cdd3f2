namespace Cadenzo.Platform;

/// <summary>
/// Flows the active children of its object in a row or a column, with spacing, padding and
/// alignment. A child with a <see cref="LayoutItem"/> can fill the space left or stay out of the
/// flow. The group can fit its own size to its content. It lays out again only when its size or its
/// content changes (a child shown, hidden, added, resized), checked once a frame at no cost beyond
/// a comparison; <see cref="LayoutNow"/> lays out at once (scene building, tests).
/// </summary>
public sealed class LayoutGroup : Component
{
    public LayoutAxis Axis = LayoutAxis.Row;
    public float Spacing;
    public Insets Padding;

    /// <summary>Where the run of children sits along the axis when it is shorter than the group.</summary>
    public LayoutAlign Align = LayoutAlign.Start;

    /// <summary>Where each child sits across the axis; Stretch gives it the group's inner breadth.</summary>
    public LayoutAlign CrossAlign = LayoutAlign.Center;

    /// <summary>The group's length along the axis follows its content (for a group anchored at a point).</summary>
    public bool FitContent;

    /// <summary>The group's breadth across the axis follows its largest child.</summary>
    public bool FitCross;

    /// <summary>How many times the children were placed.</summary>
    public int LayoutCount { get; private set; }

    /// <summary>Raised after each layout pass (a scroll view re-clamps to new content, for one).</summary>
    public event Action? LaidOut;

    private int _signature;
    private bool _dirty = true;

    /// <summary>Forces a layout at the next check, for changes the group cannot see.</summary>
    public void MarkDirty() => _dirty = true;

    protected override void Start() => LayoutIfChanged();

    protected internal override void LateUpdate() => LayoutIfChanged();

    /// <summary>Lays out when something changed since the last pass; true when it did.</summary>
    public bool LayoutIfChanged()
    {
        var rect = GameObject.Rect;
        if (rect == null)
        {
            return false;
        }
        NestedFirst();
        int sig = Signature(rect);
        if (!_dirty && sig == _signature)
        {
            return false;
        }
        Place(rect);
        _signature = Signature(rect);
        _dirty = false;
        return true;
    }

    /// <summary>Lays out at once, whether or not anything changed.</summary>
    public void LayoutNow()
    {
        _dirty = true;
        LayoutIfChanged();
    }

    // Groups inside fit themselves first, so their sizes are current when this group measures them.
    private void NestedFirst()
    {
        var children = GameObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.ActiveSelf)
            {
                c.GetComponent<LayoutGroup>()?.LayoutIfChanged();
            }
        }
    }

    private int Signature(RectTransform rect)
    {
        var h = new HashCode();
        h.Add(rect.Size);
        var children = GameObject.Children;
        h.Add(children.Count);
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            h.Add(c.ActiveSelf);
            if (c.ActiveSelf && c.Rect != null)
            {
                h.Add(c.Rect.SizeDelta);
                var item = c.GetComponent<LayoutItem>();
                if (item != null)
                {
                    h.Add(item.Fill);
                    h.Add(item.Ignore);
                }
            }
        }
        return h.ToHashCode();
    }

    private static bool InFlow(GameObject c, out LayoutItem? item)
    {
        item = null;
        if (!c.ActiveSelf || c.Rect == null)
        {
            return false;
        }
        item = c.GetComponent<LayoutItem>();
        return item == null || !item.Ignore;
    }

    private void Place(RectTransform rect)
    {
        bool row = Axis == LayoutAxis.Row;
        var children = GameObject.Children;

        // Measure: fixed lengths, fill weights, the largest breadth.
        float fixedLength = 0;
        float weights = 0;
        float breadth = 0;
        int count = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (!InFlow(children[i], out var item))
            {
                continue;
            }
            var s = children[i].Rect!.Size;
            count++;
            if (item != null && item.Fill > 0)
            {
                weights += item.Fill;
            }
            else
            {
                fixedLength += row ? s.X : s.Y;
            }
            breadth = MathF.Max(breadth, row ? s.Y : s.X);
        }
        float gaps = Spacing * Math.Max(0, count - 1);
        float padMain = row ? Padding.Horizontal : Padding.Vertical;
        float padCross = row ? Padding.Vertical : Padding.Horizontal;

        if (FitContent || FitCross)
        {
            var size = rect.SizeDelta;
            if (FitContent && weights == 0)
            {
                float length = fixedLength + gaps + padMain;
                size = row ? new Vector2(length, size.Y) : new Vector2(size.X, length);
            }
            if (FitCross)
            {
                float b = breadth + padCross;
                size = row ? new Vector2(size.X, b) : new Vector2(b, size.Y);
            }
            rect.SizeDelta = size;
        }

        var (min, full) = rect.LocalRect;
        float innerMain = (row ? full.X : full.Y) - padMain;
        float innerCross = (row ? full.Y : full.X) - padCross;
        float spare = MathF.Max(0, innerMain - fixedLength - gaps);
        float used = weights > 0 ? innerMain : fixedLength + gaps;
        float start = Align switch
        {
            LayoutAlign.Center => (innerMain - used) / 2,
            LayoutAlign.End => innerMain - used,
            _ => 0,
        };

        // Place: the cursor runs left to right in a row, top to bottom in a column (y grows upwards).
        float cursor = start;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!InFlow(c, out var item))
            {
                continue;
            }
            var cr = c.Rect!;
            var s = cr.Size;
            if (item != null && item.Fill > 0)
            {
                float length = spare * item.Fill / weights;
                s = row ? new Vector2(length, s.Y) : new Vector2(s.X, length);
            }
            if (CrossAlign == LayoutAlign.Stretch)
            {
                s = row ? new Vector2(s.X, innerCross) : new Vector2(innerCross, s.Y);
            }
            if (s != cr.Size)
            {
                cr.Size = s;
            }
            float length0 = row ? s.X : s.Y;
            float across = row ? s.Y : s.X;
            float crossOffset = CrossAlign switch
            {
                LayoutAlign.Start => 0,
                LayoutAlign.End => innerCross - across,
                LayoutAlign.Stretch => 0,
                _ => (innerCross - across) / 2,
            };
            Vector2 lowerLeft = row
                ? new Vector2(min.X + Padding.Left + cursor, min.Y + full.Y - Padding.Top - crossOffset - across)
                : new Vector2(min.X + Padding.Left + crossOffset, min.Y + full.Y - Padding.Top - cursor - length0);
            var pivotPoint = lowerLeft + (cr.Pivot * s);
            var position = pivotPoint - cr.AnchorReference(rect);
            if (c.LocalPosition2 != position)
            {
                c.LocalPosition2 = position;
            }
            cursor += length0 + Spacing;
        }
        LayoutCount++;
        LaidOut?.Invoke();
    }
}
