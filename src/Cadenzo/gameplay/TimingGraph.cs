namespace Cadenzo;

/// <summary>
/// The timing graph of the results: each timed hit a dot, song time across, error up and down (late
/// up), over shaded Perfect and Great bands, drawn into a texture once when the results show.
/// </summary>
public static class TimingGraph
{
    public static Texture2D Draw(TimingSummary summary, float songMs, int width = 600, int height = 120)
    {
        var tex = new Texture2D(width, height, "timing graph");
        var px = tex.Pixels;
        float mid = (height - 1) / 2f;
        float perUnit = mid / HitErrorMeter.RangeMs;
        for (int y = 0; y < height; y++)
        {
            float ms = Math.Abs(y - mid) / perUnit;
            var c = ms <= NoteTiming.PerfectMs ? Theme.Gold.WithAlpha(0.16f)
                : ms <= NoteTiming.GreatLateMs ? Theme.Mint.WithAlpha(0.10f)
                : new Color(1, 1, 1, 0.04f);
            if (Math.Abs(y - mid) < 0.6f)
            {
                c = new Color(1, 1, 1, 0.45f);
            }
            for (int x = 0; x < width; x++)
            {
                Put(px, width, x, y, c);
            }
        }
        float span = Math.Max(1, songMs);
        for (int i = 0; i < summary.Count; i++)
        {
            float e = Math.Clamp(summary.ErrorAt(i), -HitErrorMeter.RangeMs, HitErrorMeter.RangeMs);
            int x = (int)Math.Clamp(summary.TimeAt(i) / span * (width - 1), 0, width - 1);
            // Texture rows run top to bottom: late (positive) is drawn above the line.
            int y = (int)MathF.Round(mid - (e * perUnit));
            float a = Math.Abs(e);
            var c = a <= NoteTiming.PerfectMs ? Theme.Gold : a <= NoteTiming.GreatLateMs ? Theme.Mint : Theme.Orange;
            for (int dy = -2; dy <= 2; dy++)
            {
                for (int dx = -2; dx <= 2; dx++)
                {
                    if ((dx * dx) + (dy * dy) <= 5 && x + dx >= 0 && x + dx < width && y + dy >= 0 && y + dy < height)
                    {
                        Put(px, width, x + dx, y + dy, c);
                    }
                }
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>Bins of the hit-error histogram, across the meter's range.</summary>
    public const int HistogramBins = 30;

    /// <summary>Stretches of the song the accuracy is shown for.</summary>
    public const int Sections = 10;

    /// <summary>
    /// The hit errors as a histogram: early on the left, late on the right, a bar a bin in the colour
    /// of the window it falls in, the tallest bar at full height; the zero line marked.
    /// </summary>
    public static Texture2D DrawHistogram(TimingSummary summary, int width = 600, int height = 110)
    {
        var bins = new int[HistogramBins];
        summary.Histogram(HitErrorMeter.RangeMs, bins);
        var tex = new Texture2D(width, height, "hit error histogram");
        var px = tex.Pixels;
        int most = Math.Max(1, bins.Max());
        float binWidth = width / (float)HistogramBins;
        for (int b = 0; b < HistogramBins; b++)
        {
            float ms = Math.Abs(((b + 0.5f) / HistogramBins * 2 * HitErrorMeter.RangeMs) - HitErrorMeter.RangeMs);
            var c = ms <= NoteTiming.PerfectMs ? Theme.Gold : ms <= NoteTiming.GreatLateMs ? Theme.Mint : Theme.Orange;
            int top = height - (int)MathF.Round(bins[b] / (float)most * (height - 4));
            for (int x = (int)(b * binWidth) + 1; x < (int)((b + 1) * binWidth) - 1; x++)
            {
                for (int y = 0; y < height; y++)
                {
                    Put(px, width, x, y, y >= top && bins[b] > 0 ? c : new Color(1, 1, 1, 0.05f));
                }
            }
        }
        for (int y = 0; y < height; y++)
        {
            Put(px, width, width / 2, y, new Color(1, 1, 1, 0.5f));
        }
        tex.Apply();
        return tex;
    }

    /// <summary>Accuracy over the song: a bar a section, its height the section's accuracy (none where nothing was judged).</summary>
    public static Texture2D DrawSections(TimingSummary summary, float songMs, int width = 600, int height = 110)
    {
        var acc = new float[Sections];
        summary.SectionAccuracy(songMs, acc);
        var tex = new Texture2D(width, height, "accuracy by section");
        var px = tex.Pixels;
        float barWidth = width / (float)Sections;
        for (int k = 0; k < Sections; k++)
        {
            float a = acc[k];
            var c = float.IsNaN(a) ? new Color(1, 1, 1, 0.05f) : a >= 90 ? Theme.Gold : a >= 70 ? Theme.Mint : Theme.Orange;
            int top = float.IsNaN(a) ? height : height - (int)MathF.Round(a / 100f * (height - 2));
            for (int x = (int)(k * barWidth) + 3; x < (int)((k + 1) * barWidth) - 3; x++)
            {
                for (int y = 0; y < height; y++)
                {
                    Put(px, width, x, y, y >= top ? c : new Color(1, 1, 1, 0.05f));
                }
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>The colour of a texture pixel (row 0 at the top).</summary>
    public static Color PixelAt(Texture2D tex, int x, int y)
    {
        int i = ((y * tex.Width) + x) * 4;
        var p = tex.Pixels;
        return new Color(p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f, p[i + 3] / 255f);
    }

    private static void Put(byte[] px, int width, int x, int y, Color c)
    {
        int i = ((y * width) + x) * 4;
        px[i] = (byte)(Math.Clamp(c.R, 0, 1) * 255);
        px[i + 1] = (byte)(Math.Clamp(c.G, 0, 1) * 255);
        px[i + 2] = (byte)(Math.Clamp(c.B, 0, 1) * 255);
        px[i + 3] = (byte)(Math.Clamp(c.A, 0, 1) * 255);
    }
}
