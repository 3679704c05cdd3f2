namespace Cadenzo.Platform;

/// <summary>The screen canvases of the scenes in drawing order: by sorting order, then tree order.</summary>
internal static class CanvasOrder
{
    public static void CollectSorted(Scene active, Scene persistent, List<Canvas> into)
    {
        into.Clear();
        Collect(active.Roots, into);
        Collect(persistent.Roots, into);
        // Insertion sort: stable and allocation-free for the handful of canvases a scene has.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].SortingOrder > c.SortingOrder)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    private static void Collect(List<GameObject> roots, List<Canvas> into)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            Collect(roots[i], into);
        }
    }

    private static void Collect(GameObject o, List<Canvas> into)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        if (o.GetComponent<Canvas>() is { IsScreenSpace: true } c)
        {
            into.Add(c);
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i], into);
        }
    }
}
