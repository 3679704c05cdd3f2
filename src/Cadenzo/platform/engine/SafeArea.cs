namespace Cadenzo.Platform;

/// <summary>
/// Rules that place rectangles from their parent's edges rather than by numbers: a safe area kept a
/// margin inside the parent, and bands docked along one edge. They follow the parent's size by their
/// anchors, so a window of any shape needs no layout pass.
/// </summary>
public static class SafeArea
{
    /// <summary>Stretches the rect over its parent less the margins.</summary>
    public static RectTransform Inset(RectTransform rect, Insets margin)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(-margin.Horizontal, -margin.Vertical);
        rect.GameObject.LocalPosition2 = new Vector2((margin.Left - margin.Right) / 2, (margin.Bottom - margin.Top) / 2);
        return rect;
    }

    /// <summary>Docks the rect along one edge of its parent, across its whole length, <paramref name="thickness"/> deep.</summary>
    public static RectTransform Band(RectTransform rect, Edge edge, float thickness)
    {
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta) = edge switch
        {
            Edge.Top => (new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, thickness)),
            Edge.Bottom => (Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, thickness)),
            Edge.Left => (Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(thickness, 0)),
            _ => (new Vector2(1, 0), Vector2.One, new Vector2(1, 0.5f), new Vector2(thickness, 0)),
        };
        rect.GameObject.LocalPosition2 = Vector2.Zero;
        return rect;
    }

    /// <summary>A new child object docked along an edge of the parent.</summary>
    public static GameObject Band(GameObject parent, string name, Edge edge, float thickness)
    {
        var go = new GameObject(name, parent);
        Band(go.AddComponent<RectTransform>(), edge, thickness);
        return go;
    }

    /// <summary>A new child object covering the parent less the margins.</summary>
    public static GameObject Inset(GameObject parent, string name, Insets margin)
    {
        var go = new GameObject(name, parent);
        Inset(go.AddComponent<RectTransform>(), margin);
        return go;
    }
}
