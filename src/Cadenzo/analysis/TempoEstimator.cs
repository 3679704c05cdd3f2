namespace Cadenzo.Analysis;

/// <summary>
/// Tempo, beat phase and downbeats of a song with a steady beat. The period comes from the
/// autocorrelation of the onset function weighted by a log-Gaussian tempo preference
/// (D. P. W. Ellis, "Beat tracking by dynamic programming", J. New Music Research 2007), scored
/// together with its multiples as a comb so the beat level wins over the eighth-note level. Period
/// and phase are then refined on the detected onsets: a phase histogram over a fine range of
/// periods, and a weighted least-squares fit of the onsets that sit on the grid. Downbeats are the
/// beat of the bar with the most low-band hits and chord changes (chroma distance between beats).
/// </summary>
public static class TempoEstimator
{
    public const double MinBpm = 60;
    public const double MaxBpm = 200;
    private const double PreferredBpm = 120;
    private const double PreferenceOctaves = 1.0;
    // Off-beat over on-beat strength: songs at 170-190 with a backbeat measure 0.78-0.99 on their
    // half-tempo grid, songs at 90-100 with eighth-note hats 0.07-0.58 on their own.
    private const double OffBeatShare = 0.7;

    /// <summary>Null when the song has too few onsets to show a beat.</summary>
    public static BeatGrid? Estimate(OnsetEnvelope envelope, IReadOnlyList<Onset> onsets)
    {
        if (onsets.Count < 16 || envelope.Count < 4 * OnsetEnvelope.FramesPerSecond)
        {
            return null;
        }
        double lag = CoarseLag(envelope.Flux);
        if (lag <= 0)
        {
            return null;
        }
        double period = OnsetEnvelope.FrameToMs(lag);
        // The autocorrelation can favour another metrical level (eighths, half notes, dotted
        // rhythms): the beat is the level whose grid lines carry the strongest onsets on average,
        // weighed by the same tempo preference.
        double[] ratios = { 1, 0.5, 2, 2.0 / 3, 1.5, 4.0 / 3, 0.75 };
        var levels = new List<(double P, double Phase, double Hit)>();
        foreach (double r in ratios)
        {
            double cand = period * r;
            double bpm = 60000.0 / cand;
            if (bpm < MinBpm || bpm > MaxBpm)
            {
                continue;
            }
            var (cp, cph) = RefineOnOnsets(onsets, cand);
            (cp, cph) = FitGrid(onsets, cp, cph);
            levels.Add((cp, cph, HitShare(onsets, cp, cph)));
        }
        var chosen = levels.OrderByDescending(l => l.Hit * Preference(60000.0 / l.P)).First();
        var (p, phase) = (chosen.P, chosen.Phase);
        (p, phase) = FitGrid(onsets, p, phase);
        // Between two octaves of about the same weight the slower one tends to win (its lines fall on
        // the kicks), while players of fast songs tap the faster one, the backbeat included. The
        // faster level is taken when the off-beats of the slower grid are about as busy and as strong
        // as its beats: the music then moves at that rate too.
        double onBeat = HitShare(onsets, p, phase);
        double offBeat = HitShare(onsets, p, phase + (p / 2));
        if (60000.0 / (p / 2) <= MaxBpm && onBeat > 0 && offBeat >= OffBeatShare * onBeat)
        {
            (p, phase) = FitGrid(onsets, p / 2, phase);
        }
        // Beat 0 is the first beat at or after the start of the audio.
        phase -= Math.Floor(phase / p) * p;
        int downbeat = Downbeat(envelope, p, phase);
        return new BeatGrid(p, phase, downbeat);
    }

    private static double CoarseLag(IReadOnlyList<float> flux)
    {
        int n = flux.Count;
        double mean = 0;
        for (int i = 0; i < n; i++)
        {
            mean += flux[i];
        }
        mean /= n;
        var x = new float[n];
        for (int i = 0; i < n; i++)
        {
            x[i] = (float)(flux[i] - mean);
        }
        int minLag = (int)Math.Floor(60.0 * OnsetEnvelope.FramesPerSecond / MaxBpm);
        int maxLag = (int)Math.Ceiling(60.0 * OnsetEnvelope.FramesPerSecond / MinBpm);
        int top = Math.Min(n - 1, maxLag * 4);
        var ac = new double[top + 1];
        for (int l = minLag / 2; l <= top; l++)
        {
            double s = 0;
            for (int i = l; i < n; i++)
            {
                s += x[i] * x[i - l];
            }
            ac[l] = s / (n - l);
        }
        double Ac(double l)
        {
            int i = (int)Math.Floor(l);
            if (i < 1 || i + 1 > top)
            {
                return 0;
            }
            double f = l - i;
            return (ac[i] * (1 - f)) + (ac[i + 1] * f);
        }
        double best = double.NegativeInfinity;
        int bestLag = -1;
        for (int l = minLag; l <= maxLag; l++)
        {
            double bpm = 60.0 * OnsetEnvelope.FramesPerSecond / l;
            double w = Preference(bpm);
            double comb = Ac(l) + (0.5 * Ac(2 * l)) + (0.25 * Ac(4 * l));
            double score = w * comb;
            if (score > best)
            {
                best = score;
                bestLag = l;
            }
        }
        if (bestLag < 0 || best <= 0)
        {
            return -1;
        }
        return bestLag;
    }

    private static double Preference(double bpm) => Math.Exp(-0.5 * Math.Pow(Math.Log2(bpm / PreferredBpm) / PreferenceOctaves, 2));

    /// <summary>Best period near the coarse one and its phase, from a smoothed histogram of onset phases.</summary>
    private static (double Period, double Phase) RefineOnOnsets(IReadOnlyList<Onset> onsets, double period)
    {
        double bestScore = double.NegativeInfinity, bestP = period, bestPhase = 0;
        const int steps = 120;
        int bins = (int)Math.Ceiling(period * 1.05);
        var hist = new double[bins];
        const double sigma = 10.0;
        int half = (int)(3 * sigma);
        var kernel = new double[(2 * half) + 1];
        for (int k = -half; k <= half; k++)
        {
            kernel[k + half] = Math.Exp(-0.5 * k * k / (sigma * sigma));
        }
        for (int s = 0; s <= steps; s++)
        {
            double p = period * (0.975 + (0.05 * s / steps));
            int nb = (int)Math.Floor(p);
            Array.Clear(hist);
            foreach (var o in onsets)
            {
                double ph = o.Ms - (Math.Floor(o.Ms / p) * p);
                hist[Math.Min(nb - 1, (int)ph)] += o.Strength;
            }
            for (int b = 0; b < nb; b++)
            {
                double sum = 0;
                for (int k = -half; k <= half; k++)
                {
                    sum += hist[(((b + k) % nb) + nb) % nb] * kernel[k + half];
                }
                if (sum > bestScore)
                {
                    bestScore = sum;
                    bestP = p;
                    bestPhase = b + 0.5;
                }
            }
        }
        return (bestP, bestPhase);
    }

    /// <summary>Weighted least squares of the onsets within a tenth of a beat of the grid: t = phase + k * period.</summary>
    private static (double Period, double Phase) FitGrid(IReadOnlyList<Onset> onsets, double period, double phase)
    {
        double sw = 0, sk = 0, st = 0, skk = 0, skt = 0;
        int used = 0;
        foreach (var o in onsets)
        {
            double k = Math.Round((o.Ms - phase) / period);
            double d = o.Ms - (phase + (k * period));
            if (Math.Abs(d) > Math.Min(40.0, period * 0.1))
            {
                continue;
            }
            double w = o.Strength;
            sw += w;
            sk += w * k;
            st += w * o.Ms;
            skk += w * k * k;
            skt += w * k * o.Ms;
            used++;
        }
        double den = (sw * skk) - (sk * sk);
        if (used < 8 || Math.Abs(den) < 1e-9)
        {
            return (period, phase);
        }
        double p = ((sw * skt) - (sk * st)) / den;
        double ph = (st - (p * sk)) / sw;
        return p > period * 0.9 && p < period * 1.1 ? (p, ph) : (period, phase);
    }

    /// <summary>Mean onset strength within 30 ms of a grid line, over the lines from the first onset to the last.</summary>
    private static double HitShare(IReadOnlyList<Onset> onsets, double period, double phase)
    {
        double first = onsets[0].Ms, last = onsets[^1].Ms;
        int k0 = (int)Math.Ceiling((first - phase) / period), k1 = (int)Math.Floor((last - phase) / period);
        if (k1 <= k0)
        {
            return 0;
        }
        double hits = 0;
        int j = 0;
        for (int k = k0; k <= k1; k++)
        {
            double t = phase + (k * period);
            while (j < onsets.Count && onsets[j].Ms < t - 30)
            {
                j++;
            }
            for (int q = j; q < onsets.Count && onsets[q].Ms <= t + 30; q++)
            {
                hits += onsets[q].Strength;
            }
        }
        return hits / (double)(k1 - k0 + 1);
    }

    private static int Downbeat(OnsetEnvelope env, double period, double phase)
    {
        var score = new double[BeatGrid.BeatsPerBar];
        int beats = (int)((OnsetEnvelope.FrameToMs(env.Count) - phase) / period);
        var prev = new double[12];
        var cur = new double[12];
        float lowScale = Math.Max(OnsetPicker.Scale(env.LowFlux), 1e-6f);
        double changeSum = 0, lowSum = 0;
        var change = new double[Math.Max(0, beats)];
        var low = new double[Math.Max(0, beats)];
        for (int k = 0; k < beats; k++)
        {
            double t = phase + (k * period);
            int f0 = (int)Math.Round(t * OnsetEnvelope.FramesPerSecond / 1000.0);
            int f1 = Math.Min(env.Count, (int)Math.Round((t + period) * OnsetEnvelope.FramesPerSecond / 1000.0));
            Array.Clear(cur);
            for (int f = f0; f < f1; f++)
            {
                for (int b = 0; b < 12; b++)
                {
                    cur[b] += env.Chroma(f, b) / Math.Max(1, f1 - f0);
                }
            }
            double d = 0;
            for (int b = 0; b < 12; b++)
            {
                d += (cur[b] - prev[b]) * (cur[b] - prev[b]);
            }
            change[k] = k == 0 ? 0 : Math.Sqrt(d);
            float l = 0;
            for (int f = Math.Max(0, f0 - 2); f <= Math.Min(env.Count - 1, f0 + 2); f++)
            {
                l = Math.Max(l, env.LowFlux[f]);
            }
            low[k] = l / lowScale;
            changeSum += change[k];
            lowSum += low[k];
            (prev, cur) = (cur, prev);
        }
        for (int k = 0; k < beats; k++)
        {
            score[k % BeatGrid.BeatsPerBar] += (change[k] / Math.Max(1e-9, changeSum)) + (low[k] / Math.Max(1e-9, lowSum));
        }
        int best = 0;
        for (int r = 1; r < BeatGrid.BeatsPerBar; r++)
        {
            if (score[r] > score[best])
            {
                best = r;
            }
        }
        return best;
    }
}
