namespace Cadenzo;

/// <summary>
/// Keeps an object turning about its own x and y axes. The flat scene shows such a turn as the
/// object's width and height following the cosines of the two angles.
/// </summary>
public class AutoRotate : Component
{
    /// <summary>Degrees per second about each axis.</summary>
    public float m_Speed = 30f;

    private Vector3 _baseScale;

    /// <summary>Angles turned so far about x and y, in degrees; z is left alone.</summary>
    public Vector2 Angles { get; private set; }

    protected override void Awake() => _baseScale = GameObject.LocalScale;

    protected internal override void Update()
    {
        float step = m_Speed * Time.DeltaTime;
        var a = new Vector2((Angles.X + step) % 360f, (Angles.Y + step) % 360f);
        Angles = a;
        float cx = MathF.Cos(a.X * MathF.PI / 180f);
        float cy = MathF.Cos(a.Y * MathF.PI / 180f);
        // Turning about y narrows the object, about x flattens it; the back face shows mirrored.
        GameObject.LocalScale = new Vector3(_baseScale.X * cy, _baseScale.Y * cx, _baseScale.Z);
    }
}
