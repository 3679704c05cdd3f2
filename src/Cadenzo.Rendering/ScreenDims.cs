using System.Runtime.CompilerServices;

namespace Cadenzo.Rendering;

/// <summary>
/// Plain-colour quads that cover the whole screen outside any clip (the dims behind popups and the
/// results). Blended over everything drawn before them, such a quad maps each pixel to
/// rgb * (1 - a) + colour * a; the renderer can leave it out and apply that map to what lies under it
/// instead (the clear colour included), which gives the same picture without a screen of drawing.
/// A graded dim (an upright full-screen picture of one colour whose alpha runs evenly from its top
/// row to its bottom row, as a shade) maps each row the same way; its map at the top and at the bottom
/// are mixed down the screen, so it can be left out too where nothing shows the clear colour.
/// </summary>
internal static class ScreenDims
{
    /// <summary>The identity: rgb kept, nothing added (x, y, z added, w the factor kept).</summary>
    public static readonly Vector4 None = new(0, 0, 0, 1);

    /// <summary>
    /// Indices of the dims among items[from..to), in order; when there are more than
    /// <paramref name="found"/> holds, the last ones. Returns how many were written.
    /// </summary>
    public static int Find(ReadOnlySpan<DrawItem> items, int from, int to, float width, float height, Span<int> found)
        => Find(items, from, to, width, height, found, graded: false);

    /// <summary>
    /// As <see cref="Find(ReadOnlySpan{DrawItem}, int, int, float, float, Span{int})"/>; with
    /// <paramref name="graded"/>, one graded dim may be among them (the first found).
    /// </summary>
    public static int Find(ReadOnlySpan<DrawItem> items, int from, int to, float width, float height, Span<int> found, bool graded)
    {
        int count = 0;
        int depth = 0;
        bool gradedTaken = !graded;
        for (int i = from; i < to; i++)
        {
            ref readonly var it = ref items[i];
            if (it.Kind == DrawKind.PushClip)
            {
                depth++;
            }
            else if (it.Kind == DrawKind.PopClip)
            {
                depth = Math.Max(0, depth - 1);
            }
            else if (depth == 0 && Byte(it.Color.A) > 0 && found.Length > 0 && (it.Texture == null || !gradedTaken)
                && QuadMap.TryFrom(in it, width, height, out _) && (it.Texture == null || Gradient(in it, out _)))
            {
                gradedTaken |= it.Texture != null;
                if (count == found.Length)
                {
                    found[1..].CopyTo(found);
                    count--;
                }
                found[count++] = i;
            }
        }
        return count;
    }

    /// <summary>The map of the dims drawn in order, with their colours as the backend receives them (8 bits a channel).</summary>
    public static Vector4 Composed(ReadOnlySpan<DrawItem> items, ReadOnlySpan<int> dims) => Composed(items, dims, 0);

    /// <summary>The map of the dims at <paramref name="t"/> down a graded dim among them (0 its top row's centre, 1 its bottom row's).</summary>
    public static Vector4 Composed(ReadOnlySpan<DrawItem> items, ReadOnlySpan<int> dims, float t)
    {
        var map = None;
        for (int i = 0; i < dims.Length; i++)
        {
            ref readonly var it = ref items[dims[i]];
            var c = it.Color;
            float a = Byte(c.A) / 255f;
            var rgb = new Vector3(Byte(c.R), Byte(c.G), Byte(c.B)) / 255f;
            if (it.Texture != null && Gradient(in it, out var g))
            {
                a *= g.TopAlpha + ((g.BottomAlpha - g.TopAlpha) * Math.Clamp(t, 0, 1));
                rgb *= g.Rgb;
            }
            var kept = new Vector3(map.X, map.Y, map.Z) * (1 - a);
            map = new Vector4(kept + (rgb * a), map.W * (1 - a));
        }
        return map;
    }

    /// <summary>
    /// Where the graded dim among <paramref name="dims"/> runs on the screen: the rows (y down, in
    /// screen pixels) of its top and bottom rows' centres; false when none is among them.
    /// </summary>
    public static bool Ramp(ReadOnlySpan<DrawItem> items, ReadOnlySpan<int> dims, out float top, out float bottom)
    {
        for (int i = 0; i < dims.Length; i++)
        {
            ref readonly var it = ref items[dims[i]];
            if (it.Texture != null && Gradient(in it, out var g))
            {
                top = g.Top;
                bottom = g.Bottom;
                return true;
            }
        }
        top = bottom = 0;
        return false;
    }

    // The largest picture checked for an even gradient (a shade is a thin strip).
    private const int MostGradientPixels = 1 << 16;

    /// <summary>An upright picture quad whose source is one colour with alpha running evenly from its top row to its bottom row.</summary>
    public static bool Gradient(in DrawItem it, out Graded g)
    {
        g = default;
        var t = it.Texture;
        if (t == null || !t.Bilinear || it.Kind != DrawKind.Quad || t.Width * t.Height > MostGradientPixels
            || it.C3.Y != it.C2.Y || it.C0.Y != it.C1.Y || it.C3.X != it.C0.X || it.C2.X != it.C1.X || it.C3.Y == it.C0.Y)
        {
            return false;
        }
        // The pixels are read once per picture version and source; frames ask several times each.
        var known = _evenRows.GetOrCreateValue(t);
        if (known.Version != t.Version || known.Source != it.Source)
        {
            known.Version = t.Version;
            known.Source = it.Source;
            known.Even = EvenRows(t, it.Source, out known.TopAlpha, out known.BottomAlpha, out known.Rgb);
        }
        if (!known.Even)
        {
            return false;
        }
        int h = (int)it.Source.W;
        float span = it.C0.Y - it.C3.Y;
        g = new Graded(known.TopAlpha, known.BottomAlpha, known.Rgb, it.C3.Y + (span * 0.5f / h), it.C3.Y + (span * (h - 0.5f) / h));
        return true;
    }

    private sealed class EvenRowsOf
    {
        public int Version = -1;
        public Vector4 Source;
        public bool Even;
        public float TopAlpha;
        public float BottomAlpha;
        public Vector3 Rgb;
    }

    private static readonly ConditionalWeakTable<Texture2D, EvenRowsOf> _evenRows = new();

    private static bool EvenRows(Texture2D t, Vector4 source, out float topAlpha, out float bottomAlpha, out Vector3 rgb)
    {
        topAlpha = bottomAlpha = 0;
        rgb = default;
        int x0 = (int)source.X, y0 = (int)source.Y, w = (int)source.Z, h = (int)source.W;
        if (x0 != source.X || y0 != source.Y || w != source.Z || h != source.W
            || w <= 0 || h < 2 || x0 < 0 || y0 < 0 || x0 + w > t.Width || y0 + h > t.Height)
        {
            return false;
        }
        var px = t.Pixels;
        int first = ((y0 * t.Width) + x0) * 4;
        if (px.Length < t.Width * t.Height * 4)
        {
            return false;
        }
        int a0 = px[first + 3], a1 = px[((((y0 + h - 1) * t.Width) + x0) * 4) + 3];
        if (a0 == a1)
        {
            return false;
        }
        for (int y = 0; y < h; y++)
        {
            // Within a byte of the even run: the painter rounds each row once.
            float expected = a0 + ((a1 - a0) * y / (float)(h - 1));
            for (int x = 0; x < w; x++)
            {
                int o = ((((y0 + y) * t.Width) + x0 + x) * 4);
                if (px[o] != px[first] || px[o + 1] != px[first + 1] || px[o + 2] != px[first + 2] || MathF.Abs(px[o + 3] - expected) > 1f)
                {
                    return false;
                }
            }
        }
        topAlpha = a0 / 255f;
        bottomAlpha = a1 / 255f;
        rgb = new Vector3(px[first], px[first + 1], px[first + 2]) / 255f;
        return true;
    }

    /// <summary>A graded dim: its top and bottom rows' alpha, its colour, and the screen rows of their centres.</summary>
    public readonly record struct Graded(float TopAlpha, float BottomAlpha, Vector3 Rgb, float Top, float Bottom);

    /// <summary>A colour through a map (the clear colour under the dims).</summary>
    public static Vector3 Apply(Vector4 map, Vector3 rgb) => (rgb * map.W) + new Vector3(map.X, map.Y, map.Z);

    private static int Byte(float channel) => (int)Math.Clamp((channel * 255f) + 0.5f, 0, 255);
}
