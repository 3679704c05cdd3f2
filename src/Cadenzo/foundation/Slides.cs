namespace Cadenzo;

/// <summary>Slides written in root-space distances, run in the parent's space so a scaled or moved parent keeps the resting place.</summary>
public static class Slides
{
    /// <summary>The local position <paramref name="rootDistance"/> to the left of <paramref name="from"/>, in the parent's units.</summary>
    public static Vector3 LeftOf(GameObject o, Vector3 from, float rootDistance)
    {
        float k = o.Parent?.LossyScale.X ?? 1f;
        return new Vector3(from.X - (rootDistance / (k == 0 ? 1f : k)), from.Y, 0);
    }

    /// <summary>The local position <paramref name="rootDistance"/> below <paramref name="from"/>, in the parent's units.</summary>
    public static Vector3 Below(GameObject o, Vector3 from, float rootDistance)
    {
        float k = o.Parent?.LossyScale.Y ?? 1f;
        return new Vector3(from.X, from.Y - (rootDistance / (k == 0 ? 1f : k)), 0);
    }
}
