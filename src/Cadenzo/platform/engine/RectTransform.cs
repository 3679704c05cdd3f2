namespace Cadenzo.Platform;

/// <summary>
/// The rectangle of a UI object. Anchors are fractions of the parent's rectangle; the object's
/// local position is the offset of its pivot from the anchor reference point. When both anchors
/// are equal the size is <see cref="SizeDelta"/>; otherwise the size stretches with the parent.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Size of the rectangle in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = GameObject.Parent?.Rect;
            if (parent == null || AnchorMin == AnchorMax)
            {
                return SizeDelta;
            }
            var ps = parent.Size;
            return new Vector2(((AnchorMax.X - AnchorMin.X) * ps.X) + SizeDelta.X, ((AnchorMax.Y - AnchorMin.Y) * ps.Y) + SizeDelta.Y);
        }
        set
        {
            var parent = GameObject.Parent?.Rect;
            if (parent == null || AnchorMin == AnchorMax)
            {
                SizeDelta = value;
                return;
            }
            var ps = parent.Size;
            SizeDelta = new Vector2(value.X - ((AnchorMax.X - AnchorMin.X) * ps.X), value.Y - ((AnchorMax.Y - AnchorMin.Y) * ps.Y));
        }
    }

    /// <summary>The rectangle in local space: (x, y) of the lower-left corner and the size.</summary>
    public (Vector2 Min, Vector2 Size) LocalRect
    {
        get
        {
            var s = Size;
            return (new Vector2(-Pivot.X * s.X, -Pivot.Y * s.Y), s);
        }
    }

    /// <summary>Where this rect's anchor reference point lies in the parent's local space.</summary>
    internal Vector2 AnchorReference(RectTransform parent)
    {
        var (min, size) = parent.LocalRect;
        var a = Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
        return min + (a * size);
    }

    /// <summary>Stretches over the whole parent.</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        GameObject.LocalPosition = Vector3.Zero;
        return this;
    }

    /// <summary>Anchors at one point of the parent (0..1 each way) and sets pivot and size.</summary>
    public RectTransform Anchor(Vector2 anchor, Vector2 pivot, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot;
        SizeDelta = size;
        return this;
    }

    /// <summary>True when the root-space point lies inside the rectangle (rotation taken into account).</summary>
    public bool ContainsRootPoint(Vector2 rootPoint)
    {
        if (!Matrix3x2.Invert(GameObject.WorldMatrix, out var inv))
        {
            return false;
        }
        var p = Vector2.Transform(rootPoint, inv);
        var (min, size) = LocalRect;
        return p.X >= min.X && p.Y >= min.Y && p.X <= min.X + size.X && p.Y <= min.Y + size.Y;
    }

    /// <summary>Centre of the rectangle in root space.</summary>
    public Vector2 RootCenter
    {
        get
        {
            var (min, size) = LocalRect;
            return Vector2.Transform(min + (size * 0.5f), GameObject.WorldMatrix);
        }
    }
}
