namespace Cadenzo;

/// <summary>
/// Measures the audio offset from taps along a steady click track: each tap's error is its distance
/// from the nearest click (ms, positive: after it). The median becomes the offset once there are
/// enough taps and they agree closely enough to trust.
/// </summary>
public sealed class OffsetCalibration
{
    public const int MinTaps = 16;

    /// <summary>Taps whose standard deviation is wider than this are refused.</summary>
    public const float MaxSpreadMs = 40;

    private readonly List<float> _errors = new();
    private readonly float _intervalMs;
    private readonly float _firstClickMs;

    public OffsetCalibration(float intervalMs, float firstClickMs = 0)
    {
        if (!(intervalMs > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(intervalMs), "the click interval must be positive");
        }
        _intervalMs = intervalMs;
        _firstClickMs = firstClickMs;
    }

    public int Count => _errors.Count;

    public IReadOnlyList<float> Errors => _errors;

    /// <summary>Counts a tap at that song time (the player's position, with no offset applied); false before the first click.</summary>
    public bool AddTap(float songMs)
    {
        float since = songMs - _firstClickMs;
        if (since < -_intervalMs / 2)
        {
            return false;
        }
        float nearest = MathF.Round(since / _intervalMs) * _intervalMs;
        _errors.Add(since - nearest);
        return true;
    }

    public void Clear() => _errors.Clear();

    public float Median
    {
        get
        {
            if (_errors.Count == 0)
            {
                return 0;
            }
            var sorted = _errors.ToArray();
            Array.Sort(sorted);
            int m = sorted.Length / 2;
            return sorted.Length % 2 == 1 ? sorted[m] : (sorted[m - 1] + sorted[m]) / 2;
        }
    }

    /// <summary>Standard deviation of the errors (ms).</summary>
    public float Spread
    {
        get
        {
            if (_errors.Count < 2)
            {
                return 0;
            }
            double mean = 0;
            foreach (var e in _errors)
            {
                mean += e;
            }
            mean /= _errors.Count;
            double sum = 0;
            foreach (var e in _errors)
            {
                sum += (e - mean) * (e - mean);
            }
            return (float)Math.Sqrt(sum / (_errors.Count - 1));
        }
    }

    /// <summary>The offset to store, or the reason the taps cannot give one.</summary>
    public bool TryResult(out int offsetMs, out string message)
    {
        offsetMs = 0;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (_errors.Count < MinTaps)
        {
            message = "Tap along at least " + MinTaps + " times (" + _errors.Count + " so far).";
            return false;
        }
        float spread = Spread;
        if (spread > MaxSpreadMs)
        {
            message = "Your taps are spread over " + spread.ToString("0", inv) + " ms, too wide to trust. Try again, tapping with the clicks.";
            return false;
        }
        offsetMs = (int)MathF.Round(Median);
        message = "Audio offset " + PlayOffsets.Describe(offsetMs) + ".";
        return true;
    }
}
