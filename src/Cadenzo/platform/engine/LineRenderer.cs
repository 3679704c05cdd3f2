namespace Cadenzo.Platform;

/// <summary>A polyline in the space of its object.</summary>
public sealed class LineRenderer : Component
{
    public Vector2[] Points = new Vector2[2];
    public int PositionCount = 2;
    public float Width = 0.2f;
    public Color Color = Color.White;

    /// <summary>Points are in world units (true) or in the object's local space.</summary>
    public bool UseWorldSpace = true;

    public void SetPosition(int index, Vector2 p) => Points[index] = p;
}
