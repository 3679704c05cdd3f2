namespace Cadenzo.Platform;

/// <summary>Leaves a fading line behind its moving object. The history is a fixed ring, so it allocates nothing while it runs.</summary>
public sealed class TrailRenderer : Component
{
    private readonly Vector2[] _points = new Vector2[64];
    private readonly float[] _times = new float[64];
    private int _start;
    private int _count;
    private double _age;

    /// <summary>Seconds a point stays.</summary>
    public float TrailTime = 0.3f;
    public float Width = 0.5f;
    public Color Color = Color.White;

    public int PointCount => _count;

    public Vector2 GetPoint(int i) => _points[(_start + i) % _points.Length];

    /// <summary>Age of point i in seconds.</summary>
    public float GetPointAge(int i) => (float)(_age - _times[(_start + i) % _times.Length]);

    public void Clear()
    {
        _count = 0;
        _start = 0;
    }

    protected internal override void LateUpdate()
    {
        _age += Time.DeltaTime;
        var p = GameObject.WorldPosition;
        var here = new Vector2(p.X, p.Y);
        while (_count > 0 && _age - _times[_start] > TrailTime)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        if (_count > 0 && Vector2.DistanceSquared(GetPoint(_count - 1), here) < 1e-4f)
        {
            return;
        }
        if (_count == _points.Length)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        int idx = (_start + _count) % _points.Length;
        _points[idx] = here;
        _times[idx] = (float)_age;
        _count++;
    }

    protected override void OnDisable() => Clear();
}
