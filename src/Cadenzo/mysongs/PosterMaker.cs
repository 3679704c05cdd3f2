namespace Cadenzo;

/// <summary>A song's 256 x 256 poster: its embedded cover scaled to fit, or one drawn from the song's own colours and loudness.</summary>
public static class PosterMaker
{
    public const int Size = 256;

    /// <summary>The most pixels a cover may announce: a few megabytes of file can declare gigabytes of pixels.</summary>
    public const long MaxCoverPixels = DownloadCaps.PicturePixels;

    /// <summary>PNG bytes of the cover, or null when it is not a readable image or announces more than <see cref="MaxCoverPixels"/>.</summary>
    public static byte[]? FromCover(byte[] cover)
    {
        // The size comes from the header, before a single pixel is decoded.
        if (!Texture2D.TryReadSize(cover, out int width, out int height))
        {
            return null;
        }
        if ((long)width * height > MaxCoverPixels)
        {
            Log.Warn("the embedded cover of " + width + " x " + height + " pixels is larger than the cap of " + MaxCoverPixels + " pixels; a poster is drawn instead");
            return null;
        }
        StbImageSharp.ImageResult img;
        try
        {
            img = StbImageSharp.ImageResult.FromMemory(cover, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            return null;
        }
        if (img == null || img.Width < 1 || img.Height < 1)
        {
            return null;
        }
        // Centre square, sampled down (or up) to the poster size.
        int side = Math.Min(img.Width, img.Height);
        int ox = (img.Width - side) / 2, oy = (img.Height - side) / 2;
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            int sy = oy + (y * side / Size);
            for (int x = 0; x < Size; x++)
            {
                int sx = ox + (x * side / Size);
                Array.Copy(img.Data, ((sy * img.Width) + sx) * 4, rgba, ((y * Size) + x) * 4, 4);
            }
        }
        return Encode(rgba);
    }

    /// <summary>A gradient in colours taken from the file's hash with rings sized by the song's bar levels.</summary>
    public static byte[] Generated(string hash, double[] barLevels)
    {
        uint seed = hash.Length >= 8 ? Convert.ToUInt32(hash[..8], 16) : 0x9E3779B9u;
        float hue = (seed % 360) / 360f;
        var a = Hsv(hue, 0.75f, 0.95f);
        var b = Hsv((hue + 0.5f) % 1f, 0.8f, 0.35f);
        var ring = Hsv((hue + 0.12f) % 1f, 0.35f, 1f);
        // At most sixteen rings, each the mean of its share of the bars.
        int rings = Math.Min(16, barLevels.Length);
        var levels = new double[rings];
        for (int i = 0; i < barLevels.Length && rings > 0; i++)
        {
            levels[i * rings / barLevels.Length] += barLevels[i];
        }
        barLevels = levels;
        double max = barLevels.Length == 0 ? 1 : Math.Max(1e-6, barLevels.Max());
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float t = (x + y) / (2f * Size);
                var c = Color.Lerp(a, b, t);
                float dx = x - (Size / 2f), dy = y - (Size / 2f);
                float r = MathF.Sqrt((dx * dx) + (dy * dy)) / (Size / 2f);
                if (barLevels.Length > 0 && r < 0.95f)
                {
                    // One ring per bar from the centre out, brighter where the song is louder.
                    int bar = Math.Min(barLevels.Length - 1, (int)(r / 0.95f * barLevels.Length));
                    float level = (float)(barLevels[bar] / max);
                    float edge = MathF.Abs((r / 0.95f * barLevels.Length) - bar - 0.5f);
                    if (edge < 0.22f)
                    {
                        c = Color.Lerp(c, ring, 0.15f + (0.6f * level));
                    }
                }
                int o = ((y * Size) + x) * 4;
                rgba[o] = (byte)(c.R * 255);
                rgba[o + 1] = (byte)(c.G * 255);
                rgba[o + 2] = (byte)(c.B * 255);
                rgba[o + 3] = 255;
            }
        }
        return Encode(rgba);
    }

    private static Color Hsv(float h, float s, float v)
    {
        float i = MathF.Floor(h * 6), f = (h * 6) - i;
        float p = v * (1 - s), q = v * (1 - (f * s)), t = v * (1 - ((1 - f) * s));
        return ((int)i % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    private static byte[] Encode(byte[] rgba)
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, Size, Size, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
