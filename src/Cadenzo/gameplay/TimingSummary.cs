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

    // Every judgement of the play (misses too) with its note's time, for the accuracy by section.
    private float[] _judgedAt = new float[64];
    private Judgement[] _judged = new Judgement[64];

    /// <summary>Judgements recorded (a judgement a counted note).</summary>
    public int JudgedCount { get; private set; }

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
            _judgedAt = new float[n];
            _judged = new Judgement[n];
        }
        Count = 0;
        JudgedCount = 0;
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

    /// <summary>One judgement at its note's song time.</summary>
    public void RecordJudgement(float songMs, Judgement judgement)
    {
        if (JudgedCount == _judged.Length)
        {
            return;
        }
        _judgedAt[JudgedCount] = songMs;
        _judged[JudgedCount] = judgement;
        JudgedCount++;
    }

    /// <summary>The unstable rate: ten times the standard deviation of the hit errors, as the genre reports it.</summary>
    public float UnstableRate => 10 * Spread;

    /// <summary>
    /// Accuracy (percent, as <see cref="Accuracy"/>) of each of <paramref name="into"/>'s sections, the
    /// song cut into equal stretches of time; NaN for a stretch with no judged note.
    /// </summary>
    public void SectionAccuracy(float songMs, float[] into)
    {
        int n = into.Length;
        Span<int> perfect = stackalloc int[n];
        Span<int> great = stackalloc int[n];
        Span<int> bad = stackalloc int[n];
        Span<int> miss = stackalloc int[n];
        float span = Math.Max(1, songMs);
        for (int i = 0; i < JudgedCount; i++)
        {
            int k = Math.Clamp((int)(_judgedAt[i] / span * n), 0, n - 1);
            switch (_judged[i])
            {
                case Judgement.Perfect:
                    perfect[k]++;
                    break;
                case Judgement.Great:
                    great[k]++;
                    break;
                case Judgement.Bad:
                    bad[k]++;
                    break;
                default:
                    miss[k]++;
                    break;
            }
        }
        for (int k = 0; k < n; k++)
        {
            into[k] = perfect[k] + great[k] + bad[k] + miss[k] == 0 ? float.NaN : Accuracy(perfect[k], great[k], bad[k], miss[k]);
        }
    }

    /// <summary>Counts of hit errors in <paramref name="into"/>'s bins, equal widths across -range..+range ms (the ends take what lies beyond).</summary>
    public void Histogram(float rangeMs, int[] into)
    {
        Array.Clear(into);
        int n = into.Length;
        for (int i = 0; i < Count; i++)
        {
            float u = (_errors[i] + rangeMs) / (2 * rangeMs);
            into[Math.Clamp((int)(u * n), 0, n - 1)]++;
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
