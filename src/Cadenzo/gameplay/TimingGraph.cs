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
