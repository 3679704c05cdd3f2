namespace Cadenzo;

/// <summary>
/// The background pictures, painted once per run pixel by pixel from a scene function of each
/// look. They stay dark in the middle so notes read well over them. Each item's ID equals its position.
/// </summary>
public static class Backgrounds
{
    public const int PictureWidth = 640;
    public const int PictureHeight = 360;

    private static readonly Lazy<List<BG>> _list = new(Create);
    private static Task? _ahead;

    private delegate Vector3 Look(float u, float v);

    private static readonly (string Name, int Price, Look Paint)[] _looks =
    {
        ("Midnight Stage", 0, Stage),
        ("Ocean Drift", 0, Ocean),
        ("Sunset Boulevard", 100, Sunset),
        ("Aurora Field", 300, Aurora),
        ("Neon City", 450, City),
        ("Deep Space", 600, Space),
        ("Sakura Night", 750, Sakura),
        ("Crystal Cave", 900, Crystal),
    };

    /// <summary>All backgrounds, ordered so that each ID is its position.</summary>
    public static List<BG> All => _list.Value;

    /// <summary>
    /// Starts painting the pictures on a worker (the start screen calls it), so the first lobby
    /// does not wait for them; <see cref="All"/> waits for that work if it is still running.
    /// </summary>
    public static void PaintAhead()
    {
        if (!_list.IsValueCreated && _ahead == null)
        {
            _ahead = Sprites.PaintAhead(() => _ = _list.Value, _looks.Length);
        }
    }

    /// <summary>Done once the pictures are painted (at once when nothing paints them ahead: <see cref="All"/> paints them then).</summary>
    public static Task Ready => Sprites.Awaitable(_ahead, _list.IsValueCreated);

    private static List<BG> Create()
    {
        var list = new List<BG>();
        for (int i = 0; i < _looks.Length; i++)
        {
            var l = _looks[i];
            list.Add(new BG { ID = i, Name = l.Name, Price = l.Price, ImgBG = Sprites.Stored($"bg {l.Name} {PictureWidth}x{PictureHeight}", () => Draw(l.Name, l.Paint)) });
        }
        return list;
    }

    private static Sprite Draw(string name, Look look)
    {
        const int w = PictureWidth;
        const int h = PictureHeight;
        var px = new byte[w * h * 4];
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                // u right, v down, both 0..1; u is stretched to the 16:9 shape for round features.
                var c = look((x + 0.5f) / h, (y + 0.5f) / h);
                int o = ((y * w) + x) * 4;
                px[o] = ToByte(c.X);
                px[o + 1] = ToByte(c.Y);
                px[o + 2] = ToByte(c.Z);
                px[o + 3] = 255;
            }
        });
        return new Sprite(new Texture2D(w, h, px, name), name);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((v * 255f) + 0.5f, 0, 255);

    private const float Wide = PictureWidth / (float)PictureHeight;

    // The looks name their colours per pixel; each literal is parsed once (literals are interned, so
    // the lookup goes by reference).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Vector3> _rgb = new(ReferenceEqualityComparer.Instance);

    private static Vector3 Rgb(string hex) => _rgb.GetOrAdd(hex, static h =>
    {
        var c = Color.FromHex(h);
        return new Vector3(c.R, c.G, c.B);
    });

    private static Vector3 Mix(Vector3 a, Vector3 b, float t) => a + ((b - a) * Math.Clamp(t, 0, 1));

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - (2 * t));
    }

    private static float Hash(float x, float y)
    {
        float s = MathF.Sin((x * 127.1f) + (y * 311.7f)) * 43758.5453f;
        return s - MathF.Floor(s);
    }

    private static float Noise(float x, float y)
    {
        float ix = MathF.Floor(x), iy = MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3 - (2 * fx));
        fy = fy * fy * (3 - (2 * fy));
        float a = Hash(ix, iy), b = Hash(ix + 1, iy), c = Hash(ix, iy + 1), d = Hash(ix + 1, iy + 1);
        return a + ((b - a) * fx) + ((c - a) * fy) + ((a - b - c + d) * fx * fy);
    }

    private static float Fbm(float x, float y)
    {
        float sum = 0, amp = 0.5f;
        for (int i = 0; i < 5; i++)
        {
            sum += Noise(x, y) * amp;
            x = (x * 2.03f) + 17.1f;
            y = (y * 2.01f) + 9.2f;
            amp *= 0.5f;
        }
        return sum;
    }

    /// <summary>Sparse twinkling points: one star in some cells of a grid of the given density.</summary>
    private static float Stars(float u, float v, float density, float chance)
    {
        float gx = u * density, gy = v * density;
        float cx = MathF.Floor(gx), cy = MathF.Floor(gy);
        float h = Hash(cx, cy);
        if (h > chance)
        {
            return 0;
        }
        float sx = cx + 0.2f + (0.6f * Hash(cx + 3, cy)), sy = cy + 0.2f + (0.6f * Hash(cx, cy + 5));
        float d = MathF.Sqrt(((gx - sx) * (gx - sx)) + ((gy - sy) * (gy - sy)));
        return Smooth(0.12f, 0.0f, d) * (0.5f + (0.5f * Hash(cx + 7, cy + 11)));
    }

    private static float Glow(float u, float v, float cx, float cy, float r)
    {
        float d = MathF.Sqrt(((u - cx) * (u - cx)) + ((v - cy) * (v - cy))) / r;
        return d >= 1 ? 0 : (1 - d) * (1 - d);
    }

    private static Vector3 Stage(float u, float v)
    {
        var c = Mix(Rgb("#1a0f3d"), Rgb("#05040f"), v);
        // Spotlight beams fanning down from the rig.
        for (int i = 0; i < 5; i++)
        {
            float ox = Wide * (0.1f + (i * 0.2f));
            float angle = (i - 2) * 0.22f;
            float dx = (u - ox) - (v * MathF.Tan(angle));
            float width = 0.02f + (v * 0.12f);
            float beam = Smooth(width, 0, MathF.Abs(dx)) * (1 - (v * 0.7f));
            var tint = i % 2 == 0 ? Rgb("#7b3cff") : Rgb("#ff3c8e");
            c += tint * beam * 0.28f;
        }
        c += Rgb("#ff3c8e") * Glow(u, v, Wide * 0.5f, 1.08f, 0.6f) * 0.5f;
        // The stage edge and a crowd's silhouette along the bottom.
        float crowd = 0.9f + (0.03f * MathF.Sin(u * 40)) + (0.025f * MathF.Sin((u * 97) + 1.3f));
        if (v > crowd)
        {
            c *= 0.15f;
        }
        c += new Vector3(1, 1, 1) * Stars(u, v * 0.6f, 40, 0.12f) * 0.4f * (1 - v);
        return c;
    }

    private static Vector3 Ocean(float u, float v)
    {
        const float horizon = 0.55f;
        if (v < horizon)
        {
            var sky = Mix(Rgb("#03101f"), Rgb("#0a3352"), v / horizon);
            sky += Rgb("#d8f3ff") * Smooth(0.075f, 0.07f, MathF.Sqrt(((u - 1.3f) * (u - 1.3f)) + ((v - 0.2f) * (v - 0.2f))));
            sky += Rgb("#1fb5ff") * Glow(u, v, 1.3f, 0.2f, 0.45f) * 0.35f;
            sky += new Vector3(1, 1, 1) * Stars(u, v, 50, 0.1f) * 0.7f * (1 - (v / horizon));
            return sky;
        }
        float depth = (v - horizon) / (1 - horizon);
        var sea = Mix(Rgb("#06304a"), Rgb("#01070f"), depth);
        // Wave crests get closer together towards the horizon.
        float band = MathF.Sin((1 / (depth + 0.08f) * 6) + (MathF.Sin(u * 3 / (depth + 0.2f)) * 0.8f));
        sea += Rgb("#2cffc6") * Smooth(0.85f, 1f, band) * 0.18f * (1 - depth);
        // The moon's path on the water.
        float path = Smooth(0.05f + (depth * 0.25f), 0, MathF.Abs(u - 1.3f)) * Smooth(0.2f, 1f, band);
        sea += Rgb("#d8f3ff") * path * 0.35f;
        return sea;
    }

    private static Vector3 Sunset(float u, float v)
    {
        const float horizon = 0.62f;
        if (v < horizon)
        {
            var sky = Mix(Rgb("#160522"), Rgb("#7a1f4f"), v / horizon);
            float sx = u - (Wide * 0.5f), sy = v - 0.42f;
            float sun = MathF.Sqrt((sx * sx) + (sy * sy));
            // Stripes cut the lower half of the sun.
            bool cut = sy > 0 && MathF.Sin(sy * 120) > 0.4f - (sy * 6);
            if (sun < 0.22f && !cut)
            {
                return Mix(Rgb("#ffd23f"), Rgb("#ff3c8e"), (sy + 0.22f) / 0.44f);
            }
            sky += Rgb("#ff7a29") * Glow(u, v, Wide * 0.5f, 0.42f, 0.6f) * 0.45f;
            sky += new Vector3(1, 1, 1) * Stars(u, v, 45, 0.08f) * 0.5f * (1 - (v / horizon));
            return sky;
        }
        // A perspective grid running to the horizon.
        float z = 1 / (v - horizon + 0.02f);
        float gx = (u - (Wide * 0.5f)) * z * 0.5f;
        float gz = z * 0.7f;
        float fx = MathF.Abs(gx - MathF.Round(gx)), fz = MathF.Abs(gz - MathF.Round(gz));
        // Lines thin with distance in screen space: their width in grid units grows with z.
        float line = Math.Max(Smooth(0.02f * z, 0, fx), Smooth(0.03f * z, 0, fz));
        var floor = Mix(Rgb("#1a0520"), Rgb("#050108"), (v - horizon) / (1 - horizon));
        return floor + (Rgb("#ff3cac") * line * 0.55f * Smooth(1f, 0.66f, v)) + (Rgb("#ff7a29") * Smooth(horizon + 0.05f, horizon, v) * 0.4f);
    }

    private static Vector3 Aurora(float u, float v)
    {
        var c = Mix(Rgb("#020d12"), Rgb("#06261f"), v);
        c += new Vector3(1, 1, 1) * Stars(u, v, 60, 0.14f) * 0.8f;
        // Curtains of light: bright lower edge, fading upwards, waving across.
        for (int k = 0; k < 2; k++)
        {
            float edge = 0.42f + (k * 0.1f) + (0.08f * MathF.Sin((u * (2.2f + k)) + k)) + (0.04f * Fbm(u * 3, k * 5.0f));
            float above = edge - v;
            if (above > 0)
            {
                float rays = 0.6f + (0.4f * Noise(u * 30, k * 3.1f));
                float a = MathF.Exp(-above * 6) * rays * Smooth(0, 0.02f, above);
                c += Mix(Rgb("#3cff8f"), Rgb("#8a5cff"), above * 3) * a * (0.55f - (k * 0.15f));
            }
        }
        // Mountains.
        float ridge = 0.75f + (0.12f * Fbm(u * 2.5f, 1.7f)) - (0.06f * MathF.Abs(MathF.Sin(u * 4.1f)));
        if (v > ridge)
        {
            c = Mix(Rgb("#03120e"), Rgb("#010403"), (v - ridge) * 4);
        }
        return c;
    }

    private static Vector3 City(float u, float v)
    {
        var c = Mix(Rgb("#0b0420"), Rgb("#3a0f44"), v);
        c += Rgb("#ff3c8e") * Glow(u, v, Wide * 0.5f, 1.0f, 0.9f) * 0.4f;
        c += new Vector3(1, 1, 1) * Stars(u, v, 50, 0.06f) * 0.4f * (1 - v);
        // Two rows of buildings; the nearer row is darker and taller.
        for (int row = 0; row < 2; row++)
        {
            float scale = row == 0 ? 18 : 10;
            float bx = MathF.Floor(u * scale);
            float top = (row == 0 ? 0.55f : 0.68f) - (Hash(bx, row * 13) * (row == 0 ? 0.2f : 0.25f));
            if (v > top)
            {
                var wall = row == 0 ? Rgb("#1b0d33") : Rgb("#0a0614");
                float wx = (u * scale) - bx, wy = (v - top) * scale * 3;
                bool window = wx > 0.15f && wx < 0.85f && (wx * 6 % 1) < 0.55f && (wy % 1) < 0.5f && Hash(MathF.Floor(wx * 6) + (bx * 9), MathF.Floor(wy) + row) > 0.55f;
                c = window ? Mix(Rgb("#ffd166"), Rgb("#2ee6ff"), Hash(bx, MathF.Floor(wy))) * (row == 0 ? 0.55f : 0.8f) : wall;
            }
        }
        return c;
    }

    private static Vector3 Space(float u, float v)
    {
        var c = Mix(Rgb("#03020a"), Rgb("#07051a"), v);
        float n = Fbm((u * 2.2f) + 3, (v * 2.2f) + 1);
        float m = Fbm((u * 3.1f) + 11, (v * 3.1f) + 4);
        c += Rgb("#6c2bd9") * Smooth(0.45f, 0.8f, n) * 0.6f;
        c += Rgb("#1fb5ff") * Smooth(0.5f, 0.85f, m) * 0.45f;
        c += new Vector3(1, 1, 1) * (Stars(u, v, 70, 0.18f) + Stars(u + 5, v + 3, 25, 0.08f)) * 0.9f;
        // A ringed planet low on the right.
        float px = u - (Wide * 0.82f), py = v - 0.78f;
        float pd = MathF.Sqrt((px * px) + (py * py));
        if (pd < 0.16f)
        {
            float shade = Math.Clamp(0.35f - (px * 3) - (py * 3), 0, 1);
            c = Mix(Rgb("#1a0b2e"), Rgb("#ff7eb6"), shade * (0.8f + (0.2f * MathF.Sin(py * 90))));
        }
        float ring = MathF.Abs(MathF.Sqrt((px * px) + (py * 5 * py * 5)) - 0.25f);
        if (ring < 0.012f && (py > 0 || pd > 0.16f))
        {
            c = Mix(c, Rgb("#ffd1e8"), 0.6f);
        }
        return c;
    }

    private static Vector3 Sakura(float u, float v)
    {
        var c = Mix(Rgb("#120a22"), Rgb("#2b0f2e"), v);
        float moon = MathF.Sqrt(((u - 0.35f) * (u - 0.35f)) + ((v - 0.25f) * (v - 0.25f)));
        c += Rgb("#ffe6f0") * Smooth(0.11f, 0.1f, moon) * 0.9f;
        c += Rgb("#ff7eb6") * Glow(u, v, 0.35f, 0.25f, 0.5f) * 0.3f;
        // A branch across the top right with blossoms along it.
        float branchY = 0.12f + (0.1f * MathF.Sin((u * 2.3f) + 0.6f)) + (0.02f * MathF.Sin(u * 17));
        if (u > Wide * 0.45f && MathF.Abs(v - branchY) < 0.012f - ((Wide - u) * 0.004f))
        {
            c = Rgb("#0a0510");
        }
        float blossom = Stars(u * 0.5f, (v - branchY + 0.5f) * 1.2f, 26, u > Wide * 0.45f && MathF.Abs(v - branchY) < 0.08f ? 0.9f : 0f);
        c = Mix(c, Rgb("#ffb3d1"), blossom * 1.5f);
        // Petals drifting down, each a small tilted oval.
        float gx = u * 14, gy = v * 14;
        float cx = MathF.Floor(gx), cy = MathF.Floor(gy);
        if (Hash(cx, cy + 40) < 0.22f)
        {
            float dx = gx - cx - 0.5f, dy = gy - cy - 0.5f;
            float a = Hash(cx, cy) * 6.28f;
            float rx = (dx * MathF.Cos(a)) - (dy * MathF.Sin(a)), ry = (dx * MathF.Sin(a)) + (dy * MathF.Cos(a));
            float petal = Smooth(1f, 0.7f, MathF.Sqrt((rx * rx / 0.02f) + (ry * ry / 0.006f)));
            c = Mix(c, Rgb("#ff9cc8"), petal * 0.8f);
        }
        float hill = 0.85f + (0.05f * MathF.Sin((u * 1.7f) + 2));
        return v > hill ? Mix(Rgb("#0d0616"), Rgb("#050208"), (v - hill) * 6) : c;
    }

    private static Vector3 Crystal(float u, float v)
    {
        // Cells of a Voronoi pattern as facets, each lit by its own hash.
        float gx = u * 6, gy = v * 6;
        float best = 9, second = 9, id = 0;
        float ix = MathF.Floor(gx), iy = MathF.Floor(gy);
        for (int j = -1; j <= 1; j++)
        {
            for (int i = -1; i <= 1; i++)
            {
                float cx = ix + i, cy = iy + j;
                float px = cx + Hash(cx, cy), py = cy + Hash(cy + 3, cx + 7);
                float d = MathF.Sqrt(((gx - px) * (gx - px)) + ((gy - py) * (gy - py)));
                if (d < best)
                {
                    second = best;
                    best = d;
                    id = Hash(cx + 13, cy + 29);
                }
                else if (d < second)
                {
                    second = d;
                }
            }
        }
        float edge = Smooth(0.06f, 0, second - best);
        var facet = Mix(Rgb("#04121c"), Rgb("#0b3a4a"), id * 0.8f) * (0.6f + (0.4f * (1 - v)));
        var c = facet + (Rgb("#2ee6ff") * edge * 0.5f);
        float centre = Glow(u, v, Wide * 0.5f, 0.5f, 0.55f);
        // The middle stays darker where notes play.
        c *= 1 - (centre * 0.55f);
        c += Rgb("#b388ff") * Glow(u, v, 0.2f, 0.9f, 0.5f) * 0.35f;
        c += Rgb("#2ee6ff") * Glow(u, v, Wide - 0.2f, 0.1f, 0.5f) * 0.3f;
        return c;
    }
}
