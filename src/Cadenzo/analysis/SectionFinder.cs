namespace Cadenzo.Analysis;

/// <summary>
/// Section changes from bar-level audio novelty: each bar is summarised by its coarse spectrum and
/// level, and a boundary is a bar where the four bars after it differ most from the four before it,
/// the checkerboard-kernel novelty of J. Foote, "Automatic audio segmentation using a measure of
/// audio novelty" (ICME 2000), evaluated on bars of the beat grid.
/// </summary>
public static class SectionFinder
{
    private const int KernelBars = 4;
    private const int MinSectionBars = 4;

    /// <summary>Bar indices where sections begin (always including bar 0), and the mean level of every bar.</summary>
    public static (List<int> Starts, double[] BarLevel) Find(OnsetEnvelope env, BeatGrid grid, int bars)
    {
        int dims = OnsetEnvelope.CoarseBands + 1;
        var feature = new double[Math.Max(0, bars), dims];
        var barLevel = new double[Math.Max(0, bars)];
        for (int bar = 0; bar < bars; bar++)
        {
            int f0 = Frame(grid.BeatMs(grid.BarStart(bar)));
            int f1 = Math.Min(env.Count, Frame(grid.BeatMs(grid.BarStart(bar + 1))));
            int count = Math.Max(1, f1 - f0);
            double level = 0;
            for (int f = Math.Max(0, f0); f < f1; f++)
            {
                for (int b = 0; b < OnsetEnvelope.CoarseBands; b++)
                {
                    feature[bar, b] += env.Coarse(f, b) / count;
                }
                level += env.Level[f] / count;
            }
            barLevel[bar] = level;
            feature[bar, OnsetEnvelope.CoarseBands] = 4 * Math.Log10(1e-4 + level);
        }
        var novelty = new double[Math.Max(0, bars)];
        for (int bar = 1; bar < bars; bar++)
        {
            int w = Math.Min(KernelBars, Math.Min(bar, bars - bar));
            double d = 0;
            for (int k = 0; k < dims; k++)
            {
                double before = 0, after = 0;
                for (int i = 1; i <= w; i++)
                {
                    before += feature[bar - i, k] / w;
                    after += feature[bar + i - 1, k] / w;
                }
                d += (after - before) * (after - before);
            }
            // Short windows at the ends are less sure of themselves.
            novelty[bar] = Math.Sqrt(d) * w / KernelBars;
        }
        double mean = 0, sq = 0;
        for (int bar = 1; bar < bars; bar++)
        {
            mean += novelty[bar] / Math.Max(1, bars - 1);
        }
        for (int bar = 1; bar < bars; bar++)
        {
            sq += (novelty[bar] - mean) * (novelty[bar] - mean) / Math.Max(1, bars - 1);
        }
        double threshold = mean + (0.5 * Math.Sqrt(sq));
        var starts = new List<int> { 0 };
        var candidates = new List<int>();
        for (int bar = 1; bar < bars; bar++)
        {
            bool peak = novelty[bar] >= threshold;
            for (int k = Math.Max(1, bar - 2); k <= Math.Min(bars - 1, bar + 2) && peak; k++)
            {
                peak = k == bar || novelty[k] < novelty[bar] || (novelty[k] == novelty[bar] && k > bar);
            }
            if (peak)
            {
                candidates.Add(bar);
            }
        }
        // Strongest first, keeping sections at least four bars long.
        candidates.Sort((a, b) => novelty[b].CompareTo(novelty[a]));
        foreach (int c in candidates)
        {
            if (starts.TrueForAll(s => Math.Abs(s - c) >= MinSectionBars) && bars - c >= 2)
            {
                starts.Add(c);
            }
        }
        starts.Sort();
        return (starts, barLevel);
    }

    private static int Frame(double ms) => (int)Math.Round(ms * OnsetEnvelope.FramesPerSecond / 1000.0);
}
