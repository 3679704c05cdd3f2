namespace Cadenzo;

/// <summary>
/// Timing over a whole play: every timed hit's song time and error (ms, positive: late), the mean and
/// spread, early and late counts beyond the Perfect window, and the accuracy of the judgements.
/// Space for the hits is taken when play begins, so recording allocates nothing.
/// </summary>
public sealed class TimingSummary
{
    private float[] _times = new float[64];
    private float[] _errors = new float[64];

    public int Count { get; private set; }

    /// <summary>Timed hits later than the Perfect window.</summary>
    public int Late { get; private set; }

    /// <summary>Timed hits earlier than the Perfect window.</summary>
    public int Early { get; private set; }

    public float TimeAt(int i) => _times[i];

    public float ErrorAt(int i) => _errors[i];

    /// <summary>Makes room for a chart of that many counted notes and forgets earlier hits.</summary>
    public void Begin(int totalNote)
    {
        int n = Math.Max(64, totalNote + 16);
        if (_times.Length < n)
        {
            _times = new float[n];
            _errors = new float[n];
        }
        Count = 0;
        Late = 0;
        Early = 0;
    }

    public void Record(float songMs, float errorMs)
    {
        if (Count == _times.Length)
        {
            // More hits than the chart counted: the summary keeps the first ones.
            return;
        }
        _times[Count] = songMs;
        _errors[Count] = errorMs;
        Count++;
        if (errorMs > NoteTiming.PerfectMs)
        {
            Late++;
        }
        else if (errorMs < -NoteTiming.PerfectMs)
        {
            Early++;
        }
    }

    public float Mean
    {
        get
        {
            double sum = 0;
            for (int i = 0; i < Count; i++)
            {
                sum += _errors[i];
            }
            return Count > 0 ? (float)(sum / Count) : 0;
        }
    }

    /// <summary>Standard deviation of the errors (ms), 0 with fewer than two.</summary>
    public float Spread
    {
        get
        {
            if (Count < 2)
            {
                return 0;
            }
            double mean = Mean;
            double sum = 0;
            for (int i = 0; i < Count; i++)
            {
                double d = _errors[i] - mean;
                sum += d * d;
            }
            return (float)Math.Sqrt(sum / (Count - 1));
        }
    }

    /// <summary>
    /// Accuracy in percent: each judgement weighs what it earns of a note's points (Perfect all of
    /// them, Great and Bad their shares, a Miss none), over every note judged.
    /// </summary>
    public static float Accuracy(int perfect, int great, int bad, int miss)
    {
        int total = perfect + great + bad + miss;
        if (total <= 0)
        {
            return 0;
        }
        return 100f * (perfect + (great * ScoreKeeper.GreatShare) + (bad * ScoreKeeper.BadShare)) / total;
    }
}
