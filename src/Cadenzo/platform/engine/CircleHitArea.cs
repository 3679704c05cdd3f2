namespace Cadenzo.Platform;

/// <summary>A circular touch area for world objects without a rectangle (radius in the object's units).</summary>
public sealed class CircleHitArea : Component
{
    public float Radius = 1f;

    public bool Contains(Vector2 rootPoint)
    {
        var c = GameObject.WorldPosition;
        var s = GameObject.LossyScale;
        float r = Radius * Math.Abs(s.X);
        return Vector2.DistanceSquared(new Vector2(c.X, c.Y), rootPoint) <= r * r;
    }
}
