/*
 * Composes a poster in layers on one Canvas and returns it as PNG bytes. Paint picks one of four
 * scenes from the style number, and the scene covers the canvas with a gradient and then stacks
 * shapes from back to front. The vignette follows, and the lettering comes last so that it is not
 * darkened. Variation within a scene comes from one generator seeded from the song, so the order
 * and number of its draws are part of the result: an extra draw changes everything drawn from it
 * afterwards.
 */
using Cadenzo.ContentTool.Audio;
using Cadenzo.ContentTool.Music;

namespace Cadenzo.ContentTool.Art;

/// <summary>Paints a song's square poster from its colours, style number and title.</summary>
public static class PosterPainter
{
    /// <summary>
    /// The scenes and the lettering use 256 and 128 as literal coordinates, so changing this alone
    /// would not scale the picture.
    /// </summary>
    public const int Size = 256;

    public static byte[] Paint(SongDescription spec)
    {
        var c = new Canvas(Size);
        var rng = new Rng(Rng.Mix(spec.Seed, 0x5057UL));
        var dark = Shade(spec.ColorB, 0.55f);
        // Styles beyond 3 wrap round: 6 leaves 2 and paints Bokeh.
        switch (spec.PosterStyle % 4)
        {
            case 0:
                Sunset(c, spec, rng, dark);
                break;
            case 1:
                Waves(c, spec, rng, dark);
                break;
            case 2:
                Bokeh(c, spec, rng, dark);
                break;
            default:
                Peaks(c, spec, rng, dark);
                break;
        }
        c.Vignette(0.35f);
        Lettering(c, spec);
        return c.ToPng();
    }

    /// <summary>
    /// The cast drops the fraction: 255 at 0.55 is 140.25 and becomes 140. Keep k within 0 to 1 so
    /// the product fits a byte.
    /// </summary>
    private static Rgb Shade(Rgb c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k));

    /// <summary>
    /// t of 0 gives a and 1 gives b; values outside that range can leave the byte range.
    /// </summary>
    private static Rgb MixRgb(Rgb a, Rgb b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));

    private static void Sunset(Canvas c, SongDescription s, Rng rng, Rgb dark)
    {
        c.Gradient(s.ColorA, s.ColorB, 0);
        // The sun's centre lands between 83 and 173 across and 88 and 108 down.
        float cx = 128 + (float)(rng.NextDouble() - 0.5) * 90, cy = 88 + (float)rng.NextDouble() * 20;
        for (int i = 0; i < 5; i++)
        {
            c.Ring(cx, cy, 70 + i * 16, 2.5f, s.ColorC, 0.25f - i * 0.04f);
        }
        c.Circle(cx, cy, 58, s.ColorC, 0.95f);
        c.Circle(cx, cy, 58, s.ColorA, 0.25f);
        // Gaps cut through the lower half of the sun.
        for (int i = 0; i < 5; i++)
        {
            float y = cy + 8 + i * 10;
            // Gradient at angle 0 has this same mix at height y, so an opaque strip looks like a
            // hole showing the sky. Strips grow from 2 to 5.2 units downwards.
            c.Rect(cx - 60, y, cx + 60, y + 2 + i * 0.8f, MixRgb(s.ColorA, s.ColorB, y / 256f), 1f);
        }
        // The outline starts in the bottom left corner and ends in the bottom right, so the
        // polygon fills everything under the ridge. Each ridge point takes two draws, one for
        // phase and one for height.
        var hills = new List<Vector2> { new(0, 256), new(0, 170) };
        for (int x = 0; x <= 256; x += 16)
        {
            hills.Add(new Vector2(x, 165 + 14 * MathF.Sin(x / 40f + (float)rng.NextDouble()) + (float)rng.NextDouble() * 6));
        }
        hills.Add(new Vector2(256, 256));
        c.Polygon(hills, dark, 0.9f);
        // The nearer ridge uses no random draws and must follow the hills, since it covers their
        // lower part.
        var near = new List<Vector2> { new(0, 256), new(0, 205) };
        for (int x = 0; x <= 256; x += 16)
        {
            near.Add(new Vector2(x, 200 + 10 * MathF.Cos(x / 33f)));
        }
        near.Add(new Vector2(256, 256));
        c.Polygon(near, Shade(dark, 0.6f), 0.95f);
    }

    private static void Waves(Canvas c, SongDescription s, Rng rng, Rgb dark)
    {
        c.Gradient(dark, s.ColorB, 20);
        for (int i = 0; i < 7; i++)
        {
            c.Band(-30, -150 + i * 45, 1.5f, s.ColorA, 0.25f);
        }
        for (int layer = 0; layer < 4; layer++)
        {
            // Later layers sit lower, swing wider and are more opaque (0.35 up to 0.71), so they
            // read as closer.
            float baseY = 120 + layer * 30;
            float amp = 12 + layer * 4;
            float phase = (float)rng.NextDouble() * 6f;
            var pts = new List<Vector2> { new(0, 256) };
            for (int x = 0; x <= 256; x += 4)
            {
                pts.Add(new Vector2(x, baseY + amp * MathF.Sin(x / (28f + layer * 6) + phase)));
            }
            pts.Add(new Vector2(256, 256));
            var col = layer % 2 == 0 ? s.ColorA : s.ColorC;
            c.Polygon(pts, col, 0.35f + layer * 0.12f);
        }
        // The disc reaches down to 100 at most, while the highest wave crest is at 108, so it
        // stays clear of the water.
        float mx = 50 + (float)rng.NextDouble() * 156, my = 44 + (float)rng.NextDouble() * 30;
        c.Circle(mx, my, 26, s.ColorC, 0.9f);
        c.Ring(mx, my, 34, 2f, s.ColorA, 0.7f);
    }

    private static void Bokeh(Canvas c, SongDescription s, Rng rng, Rgb dark)
    {
        c.Gradient(s.ColorB, dark, 135);
        for (int i = 0; i < 38; i++)
        {
            // The draws go x, y, radius, colour, opacity; reordering them changes the picture for
            // a given seed.
            float x = (float)rng.NextDouble() * 256;
            float y = (float)rng.NextDouble() * 256;
            float r = 6 + (float)rng.NextDouble() * 28;
            var col = rng.NextDouble() < 0.5 ? s.ColorA : s.ColorC;
            c.Circle(x, y, r, col, 0.12f + (float)rng.NextDouble() * 0.25f);
        }
        var star = new List<Vector2>();
        for (int i = 0; i < 10; i++)
        {
            // Ten corners 36 degrees apart alternate between radius 62 and 26, which makes a
            // five-pointed star; -90 turns its first tip upwards.
            float r = i % 2 == 0 ? 62 : 26;
            float a = (-90 + 36 * i) * MathF.PI / 180f;
            star.Add(new Vector2(128 + r * MathF.Cos(a), 100 + r * MathF.Sin(a)));
        }
        c.Ring(128, 100, 78, 3f, s.ColorC, 0.8f);
        c.Polygon(star, s.ColorA, 0.9f);
        c.Circle(128, 100, 14, s.ColorC, 0.9f);
    }

    private static void Peaks(Canvas c, SongDescription s, Rng rng, Rgb dark)
    {
        c.Gradient(s.ColorA, s.ColorB, -15);
        for (int i = 0; i < 9; i++)
        {
            c.Band(60, -200 + i * 50, 14, s.ColorC, 0.08f);
        }
        var hex = Canvas.RegularPolygon(128, 92, 60, 6, 30 + (float)rng.NextDouble() * 20);
        c.Polygon(hex, s.ColorC, 0.3f);
        var tri = Canvas.RegularPolygon(128, 98, 40, 3, -90);
        c.Polygon(tri, s.ColorC, 0.85f);
        for (int k = 0; k < 3; k++)
        {
            // Peaks start near 40, 128 and 216 and are 220 wide at the base, so they overlap, with
            // later ones in front and mixed further towards ColorB.
            float peakX = 40 + k * 88 + (float)rng.NextDouble() * 20;
            float peakY = 130 + (float)rng.NextDouble() * 30;
            var m = new List<Vector2> { new(peakX - 110, 256), new(peakX, peakY), new(peakX + 110, 256) };
            c.Polygon(m, MixRgb(dark, s.ColorB, k * 0.2f), 0.85f);
            var cap = new List<Vector2> { new(peakX - 18, peakY + 18), new(peakX, peakY), new(peakX + 18, peakY + 18) };
            c.Polygon(cap, s.ColorC, 0.8f);
        }
    }

    /// <summary>Title in the lower part, wrapped to at most three lines, with the artist underneath.</summary>
    private static void Lettering(Canvas c, SongDescription s)
    {
        // Wrap chooses the letter size as well as the line breaks. It returns one or two lines, or
        // none for a blank title, in which case only the backing strip and the artist are drawn.
        var lines = Wrap(s.Title.ToUpperInvariant(), 4f, 236f, out float pixel);
        float lineHeight = (BitmapFont.Height + 2.5f) * pixel;
        // Measured upwards from 222, so a longer title grows up the picture and the artist line at
        // 236 stays free.
        float top = 230 - 8 - lines.Count * lineHeight;
        c.Rect(0, top - 7, 256, 256, new Rgb(0, 0, 0), 0.3f);
        for (int i = 0; i < lines.Count; i++)
        {
            float y = top + i * lineHeight;
            // The shadow is offset by half a font pixel and has to be drawn before the white text.
            c.Text(lines[i], 128 + pixel * 0.5f, y + pixel * 0.5f, pixel, new Rgb(0, 0, 0), 0.6f);
            c.Text(lines[i], 128, y, pixel, new Rgb(255, 255, 255), 1f);
        }
        c.Text(s.Artist.ToUpperInvariant(), 128, 236, 2f, s.ColorC, 0.95f);
    }

    private static List<string> Wrap(string text, float maxPixel, float width, out float pixel)
    {
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Tries sizes 4, 3.5, 3, 2.5 and 2 and stops at the first that fits; the out parameter is
        // the loop variable, so it already holds the chosen size on return.
        for (pixel = maxPixel; pixel >= 2f; pixel -= 0.5f)
        {
            // n letters need n * (Width + 1) - 1 font pixels because the last has no gap after it,
            // hence the + 1. At size 4 and width 236 this is 60 / (Width + 1), rounded down.
            int maxChars = (int)((width / pixel + 1) / (BitmapFont.Width + 1));
            var lines = new List<string>();
            string current = "";
            bool fits = true;
            foreach (string w in words)
            {
                // A word is never split, so one that is too long for a line rules out this size.
                if (w.Length > maxChars)
                {
                    fits = false;
                    break;
                }
                string candidate = current.Length == 0 ? w : current + " " + w;
                if (candidate.Length <= maxChars)
                {
                    current = candidate;
                }
                else
                {
                    lines.Add(current);
                    current = w;
                }
            }
            if (current.Length > 0)
            {
                lines.Add(current);
            }
            if (fits && lines.Count <= 2)
            {
                return lines;
            }
        }
        // The loop leaves pixel at 1.5, so it is set back to 2. The text then goes on a single
        // line, and Canvas clips whatever passes the edges.
        pixel = 2f;
        return new List<string> { text };
    }
}
