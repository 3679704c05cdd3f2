namespace Cadenzo;

/// <summary>
/// The last <see cref="Capacity"/> timing errors (ms, positive: late) for the on-screen meter, oldest
/// first, in a fixed ring so adding one allocates nothing.
/// </summary>
public sealed class HitErrorMeter
{
    public const int Capacity = 20;

    /// <summary>The meter spans this many ms either side of zero; errors beyond sit at its ends.</summary>
    public const float RangeMs = 300;

    private readonly float[] _errors = new float[Capacity];
    private int _next;

    public int Count { get; private set; }

    /// <summary>Bumped by every hit, so a display knows when to redraw.</summary>
    public int Version { get; private set; }

    /// <summary>The i-th kept error, 0 the oldest.</summary>
    public float this[int i]
    {
        get
        {
            if (i < 0 || i >= Count)
            {
                throw new ArgumentOutOfRangeException(nameof(i));
            }
            return _errors[(_next - Count + i + Capacity) % Capacity];
        }
    }

    public void Add(float errorMs)
    {
        _errors[_next] = errorMs;
        _next = (_next + 1) % Capacity;
        Count = Math.Min(Capacity, Count + 1);
        Version++;
    }

    public void Clear()
    {
        Count = 0;
        _next = 0;
        Version++;
    }

    /// <summary>Mean of the kept errors (ms), 0 with none.</summary>
    public float Mean
    {
        get
        {
            float sum = 0;
            for (int i = 0; i < Count; i++)
            {
                sum += _errors[i];
            }
            return Count > 0 ? sum / Count : 0;
        }
    }

    /// <summary>Where an error sits on the bar: -1 the early end, 0 the centre, 1 the late end.</summary>
    public static float Place(float errorMs) => Math.Clamp(errorMs / RangeMs, -1, 1);
}
