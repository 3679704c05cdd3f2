namespace Cadenzo.Analysis;

/// <summary>
/// Peak picking of an onset function with the adaptive rule of S. Böck, F. Krebs and M. Schedl,
/// "Evaluating the online capabilities of onset detection methods" (ISMIR 2012): a frame is an
/// onset when it is the maximum of its neighbourhood, exceeds the local mean by a margin, and
/// comes a minimum gap after the previous onset. The margin follows the song's own flux so quiet
/// and loud mixes are treated alike.
/// </summary>
public static class OnsetPicker
{
    private const int PreMax = 3;
    private const int PostMax = 3;
    private const int PreAvg = 10;
    private const int PostAvg = 7;
    private const int MinGapFrames = 3;

    /// <summary>Margin over the local mean, as a share of the song's flux scale.</summary>
    public const float Delta = 0.06f;

    /// <summary>
    /// The frame whose window is centred on the sample is reported; the flux rises a little before
    /// the sound because the window reaches it early, so times are moved by this much.
    /// </summary>
    public const double LatencyMs = 0.0;

    public static List<Onset> Pick(IReadOnlyList<float> flux, IReadOnlyList<float> lowFlux)
    {
        var onsets = new List<Onset>();
        int n = flux.Count;
        if (n == 0)
        {
            return onsets;
        }
        float scale = Scale(flux);
        if (scale <= 1e-6f)
        {
            return onsets;
        }
        float lowScale = Math.Max(Scale(lowFlux), 1e-6f);
        float margin = Delta * scale;
        int last = -MinGapFrames - 1;
        for (int i = 0; i < n; i++)
        {
            float v = flux[i];
            if (v <= margin)
            {
                continue;
            }
            bool isMax = true;
            for (int k = Math.Max(0, i - PreMax); k <= Math.Min(n - 1, i + PostMax) && isMax; k++)
            {
                // Ties go to the earliest frame of a plateau.
                isMax = k < i ? flux[k] < v : flux[k] <= v;
            }
            if (!isMax)
            {
                continue;
            }
            double sum = 0;
            int count = 0;
            for (int k = Math.Max(0, i - PreAvg); k <= Math.Min(n - 1, i + PostAvg); k++)
            {
                sum += flux[k];
                count++;
            }
            if (v < (sum / count) + margin || i - last < MinGapFrames)
            {
                continue;
            }
            last = i;
            double frame = i + Interpolate(flux, i);
            onsets.Add(new Onset(OnsetEnvelope.FrameToMs(frame) + LatencyMs, v / scale, lowFlux[i] / lowScale));
        }
        return onsets;
    }

    /// <summary>The 98th percentile of the flux: the strength of the song's clear hits, immune to one freak frame.</summary>
    public static float Scale(IReadOnlyList<float> values)
    {
        if (values.Count == 0)
        {
            return 0;
        }
        var sorted = new float[values.Count];
        for (int i = 0; i < sorted.Length; i++)
        {
            sorted[i] = values[i];
        }
        Array.Sort(sorted);
        return sorted[(int)(0.98 * (sorted.Length - 1))];
    }

    // Parabolic interpolation of the peak between neighbouring frames.
    private static double Interpolate(IReadOnlyList<float> f, int i)
    {
        if (i <= 0 || i >= f.Count - 1)
        {
            return 0;
        }
        double a = f[i - 1], b = f[i], c = f[i + 1];
        double d = a - (2 * b) + c;
        if (Math.Abs(d) < 1e-9)
        {
            return 0;
        }
        return Math.Clamp(0.5 * (a - c) / d, -0.5, 0.5);
    }
}
