/*
 * Paints the interface's pictures from formulas at run time, so no image files are needed. Most
 * shapes are given to Paint as a distance function, zero on the outline and negative inside, with
 * a colour or a colour function beside it. The sprite members go through Cached, which keys each
 * picture in Sprites and paints it on demand, while Icon paints a new texture on each call. The
 * rank pictures add a small stroke font: Glyph lists a letter's strokes, GlyphDistance measures a
 * pixel against them and Rank paints the result over a hexagon.
 */
namespace Cadenzo;

/// <summary>
/// Pictures of the start-up screen, the loader's shared interface, the results and the daily reward,
/// drawn once per run with <see cref="Paint"/>.
/// </summary>
public static class SharedUiArt
{
    // Keys carry a prefix of their own so they never meet the lobby's pictures.
    // The size is given so that a scene build can hand the painting to a worker.
    private static Sprite Cached(string key, int w, int h, Func<Sprite> make) => Sprites.Get("shared/" + key, w, h, make);

    /// <summary>
    /// Used both for the size promised to the cache and for the canvas in Rank. The centres and
    /// radii in Rank are plain numbers for 256, so they have to change with it.
    /// </summary>
    private const int RankSize = 256;

    /// <summary>The game's mark: a glowing disc with a beamed pair of notes.</summary>
    public static Sprite Logo => Cached("logo", 360, 360, () =>
    {
        // Has to match the size given to Cached above, as do the canvas sizes of the other
        // pictures.
        const int s = 360;
        var p = new Paint(s, s);
        p.Glow(s / 2f, s / 2f, s / 2f, Theme.Violet.WithAlpha(0.8f), 1.6f);
        // A disc of radius 130 inside the glow's 180. The colour runs along the diagonal: (x + y)
        // / 720 is 0 in the top left corner, 0.5 in the middle and 1 in the bottom right.
        p.Shape((x, y) => Paint.Dist(x, y, s / 2f, s / 2f) - 130, (x, y) => Color.Lerp(Theme.Pink, Theme.Violet, (x + y) / (2f * s)));
        p.Ring(s / 2f, s / 2f, 112, 4, Color.White.WithAlpha(0.35f));
        p.Ring(s / 2f, s / 2f, 92, 2, Color.White.WithAlpha(0.2f));
        DrawBeamedNotes(p, s / 2f, s / 2f, 1.15f, Color.White);
        return p.ToSprite("logo");
    });

    /// <summary>The game's mark as an application icon of <paramref name="size"/> pixels: the disc filling the square, without the glow.</summary>
    public static Texture2D Icon(int size)
    {
        var p = new Paint(size, size);
        float c = size / 2f;
        // Scales the logo's measures to this size and by a further 1.35, as the disc fills the
        // square here instead of stopping at 130 of 180. For 360 pixels k is 1.35 and the ring's
        // radius 151, inside the disc's 179.
        float k = size / 360f * 1.35f;
        // The radius stops one pixel short of the edge, so the disc's rim is not cut off by the
        // texture's border.
        p.Shape((x, y) => Paint.Dist(x, y, c, c) - (c - 1), (x, y) => Color.Lerp(Theme.Pink, Theme.Violet, (x + y) / (2f * size)));
        p.Ring(c, c, 112 * k, 4 * k, Color.White.WithAlpha(0.35f));
        DrawBeamedNotes(p, c, c, 1.15f * k, Color.White);
        return p.ToTexture("icon");
    }

    /// <summary>
    /// Draws two tilted heads, two stems and the beam around (cx, cy), with all offsets multiplied
    /// by k, so the logo and the icon share one drawing. The right note sits 12 units higher at
    /// both its head and its beam end, so the stems are equally long, 98 units each, and the beam
    /// slopes with the heads.
    /// </summary>
    private static void DrawBeamedNotes(Paint p, float cx, float cy, float k, Color c)
    {
        float h1x = cx - (38 * k);
        float h2x = cx + (40 * k);
        float hy1 = cy + (42 * k);
        float hy2 = cy + (30 * k);
        Ellipse(p, h1x, hy1, 24 * k, 17 * k, -20, c);
        Ellipse(p, h2x, hy2, 24 * k, 17 * k, -20, c);
        // Stems stand 20 right of the head's centre, inside its half width of 24, so that stem and
        // head join without a gap.
        float s1 = h1x + (20 * k);
        float s2 = h2x + (20 * k);
        p.Line(s1, hy1 - (6 * k), s1, cy - (62 * k), 9 * k, c);
        p.Line(s2, hy2 - (6 * k), s2, cy - (74 * k), 9 * k, c);
        p.Line(s1, cy - (62 * k), s2, cy - (74 * k), 20 * k, c);
    }

    /// <summary>
    /// Turns each pixel's offset into the ellipse's own axes and scales it so that n is 1 on the
    /// outline. Both radii must be above zero, as they are divided by. With y down, a negative
    /// angle lifts the right end, as on a written note head.
    /// </summary>
    private static void Ellipse(Paint p, float cx, float cy, float rx, float ry, float rotDeg, Color c)
    {
        float a = rotDeg * MathF.PI / 180f;
        float ca = MathF.Cos(a);
        float sa = MathF.Sin(a);
        p.Shape((x, y) =>
        {
            float dx = x - cx;
            float dy = y - cy;
            float u = (dx * ca) + (dy * sa);
            float v = (-dx * sa) + (dy * ca);
            float n = MathF.Sqrt((u * u / (rx * rx)) + (v * v / (ry * ry)));
            // An approximation of the distance that is exact along the shorter axis only. With
            // radii 24 and 17, a point one pixel beyond the long end gives 0.71, which is close
            // enough for a clean edge.
            return (n - 1) * MathF.Min(rx, ry);
        }, c);
    }

    /// <summary>The note currency icon: a gold coin with a note.</summary>
    public static Sprite NoteIcon => Cached("noteIcon", 128, 128, () =>
    {
        const int s = 128;
        var p = new Paint(s, s);
        p.Shape((x, y) => Paint.Dist(x, y, 64, 64) - 58, (_, y) => Color.Lerp(Color.FromHex("#ffe27a"), Color.FromHex("#f29b12"), y / s));
        p.Ring(64, 64, 50, 3, Color.FromHex("#fff3c4").WithAlpha(0.8f));
        var dark = Color.FromHex("#7a3e00");
        Ellipse(p, 54, 82, 15, 11, -20, dark);
        p.Line(66, 80, 66, 34, 7, dark);
        // The note's flag: taking 5 from the distance to a segment makes a stroke 10 thick with
        // round ends.
        p.Shape((x, y) => Paint.SegmentDistance(x, y, 66, 36, 84, 50) - 5, dark);
        return p.ToSprite("noteIcon");
    });

    /// <summary>The gem currency icon: a faceted pink-violet jewel, the same colours as the lobby's.</summary>
    public static Sprite GemIcon => Cached("gemIcon", 128, 128, () =>
    {
        const int s = 128;
        var p = new Paint(s, s);
        var outline = new[] { new Vector2(34, 26), new Vector2(94, 26), new Vector2(118, 54), new Vector2(64, 112), new Vector2(10, 54) };
        // The gradient is fitted to the jewel: x + y runs from 60 to 176 over the outline, so the
        // mix goes from 0.16 to 0.93 and never leaves the range of 0 to 1.
        p.Shape((x, y) => Paint.PolygonDistance(x, y, outline), (x, y) => Color.Lerp(Theme.GemPink, Theme.Violet, (x + y - 36) / 150f));
        // The outline without its bottom tip, painted over it in faint white to make the crown
        // lighter. The facet lines below meet this shape's lower edge at y 54.
        var top = new[] { new Vector2(34, 26), new Vector2(94, 26), new Vector2(118, 54), new Vector2(10, 54) };
        p.Shape((x, y) => Paint.PolygonDistance(x, y, top), Color.White.WithAlpha(0.28f));
        p.Line(10, 54, 118, 54, 2, Color.White.WithAlpha(0.6f));
        p.Line(40, 54, 64, 110, 2, Color.White.WithAlpha(0.45f));
        p.Line(88, 54, 64, 110, 2, Color.White.WithAlpha(0.45f));
        p.Line(34, 26, 40, 54, 2, Color.White.WithAlpha(0.45f));
        p.Line(94, 26, 88, 54, 2, Color.White.WithAlpha(0.45f));
        return p.ToSprite("gemIcon");
    });

    /// <summary>Soft light rays spinning behind the reward popup.</summary>
    public static Sprite LightRays(int rays) => Cached("rays" + rays, 512, 512, () => RaysFast(512, rays));

    /// <summary>
    /// Writes the pixels straight into a byte array, four per pixel with alpha last, instead of
    /// going through Paint.
    /// </summary>
    private static Sprite RaysFast(int s, int rays)
    {
        var px = new byte[s * s * 4];
        float c = s / 2f;
        for (int y = 0; y < s; y++)
        {
            for (int x = 0; x < s; x++)
            {
                float dx = x + 0.5f - c;
                float dy = y + 0.5f - c;
                float r = MathF.Sqrt((dx * dx) + (dy * dy)) / c;
                // Outside the circle the bytes keep the zeros of a new array, so the corners stay
                // fully transparent.
                if (r >= 1)
                {
                    continue;
                }
                // A beam appears once in each full turn of this angle, since the negative half of
                // the cosine is cut off below. A value of 12 therefore gives six beams, 60 degrees
                // apart, the first pointing right.
                float a = MathF.Atan2(dy, dx) * rays / 2f;
                float ray = MathF.Pow(MathF.Max(0, MathF.Cos(a)), 4);
                // The fourth power above narrows the beams, and this fades them towards the rim.
                // On a beam's axis, halfway out, alpha is 0.25 * 0.9 = 0.225, stored as 57.
                float alpha = ray * (1 - r) * (1 - r) * 0.9f;
                int o = ((y * s) + x) * 4;
                px[o] = 255;
                px[o + 1] = 240;
                px[o + 2] = 190;
                px[o + 3] = (byte)Math.Clamp(alpha * 255, 0, 255);
            }
        }
        return new Sprite(new Texture2D(s, s, px, "rays"), "rays");
    }

    /// <summary>A soft round glow.</summary>
    public static Sprite GlowDot => Cached("glow", 256, 256, () =>
    {
        var p = new Paint(256, 256);
        // White, so that the user of the sprite can tint it, as the results panel does with violet
        // behind the rank.
        p.Glow(128, 128, 128, Color.White, 2f);
        return p.ToSprite("glow");
    });

    /// <summary>A ring of dashes (the spinning ring of today's tile).</summary>
    public static Sprite DashedRing => Cached("dashRing", 256, 256, () =>
    {
        const int s = 256;
        var p = new Paint(s, s);
        // Twelve dashes start 30 degrees apart and cover 18 each, leaving gaps of 12; the second
        // runs from 30 to 48. Each is a straight chord, which bends away from the circle by only
        // about 1.4 pixels.
        for (int i = 0; i < 12; i++)
        {
            float a0 = i * 30f * MathF.PI / 180f;
            float a1 = a0 + (18f * MathF.PI / 180f);
            p.Line(128 + (116 * MathF.Cos(a0)), 128 + (116 * MathF.Sin(a0)), 128 + (116 * MathF.Cos(a1)), 128 + (116 * MathF.Sin(a1)), 7, Theme.Gold);
        }
        return p.ToSprite("dashRing");
    });

    /// <summary>A check mark in a circle (claimed days).</summary>
    public static Sprite Check => Cached("check", 128, 128, () =>
    {
        var p = new Paint(128, 128);
        p.Circle(64, 64, 56, Theme.Mint);
        // Both strokes share the point (56, 86), which closes the corner of the tick.
        p.Line(36, 66, 56, 86, 12, Color.FromHex("#0b3d33"));
        p.Line(56, 86, 94, 44, 12, Color.FromHex("#0b3d33"));
        return p.ToSprite("check");
    });

    /// <summary>A filled regular polygon (spinners, the transition's sweeping shape).</summary>
    public static Sprite PolygonSprite(int size, int sides, Color a, Color b) => Cached($"poly{size}/{sides}{a}{b}", size, size, () =>
    {
        // The key above holds the size, the sides and both colours, as the picture depends on all
        // four; an argument left out of it would let two different polygons share one sprite.
        var p = new Paint(size, size);
        var pts = Paint.PolygonPoints(size / 2f, size / 2f, (size / 2f) - 2, sides, 0, 0);
        p.Shape((x, y) => Paint.PolygonDistance(x, y, pts), (x, y) => Color.Lerp(a, b, (x + y) / (2f * size)));
        return p.ToSprite("poly");
    });

    /// <summary>A triangle outline (the transition's turning spinner).</summary>
    public static Sprite TriangleOutline => Cached("triOutline", 256, 256, () =>
    {
        var p = new Paint(256, 256);
        p.PolygonOutline(128, 140, 110, 3, 10, Color.White);
        return p.ToSprite("triOutline");
    });

    /// <summary>A small rounded bar (progress marks of the transition).</summary>
    public static Sprite Bar => Cached("bar", 64, 16, () =>
    {
        var p = new Paint(64, 16);
        // The corner radius of 7 is half the height of 14, which makes the ends full half circles.
        p.RoundedRect(1, 1, 62, 14, 7, Color.White);
        return p.ToSprite("bar");
    });

    /// <summary>Pause symbol: two rounded bars in a circle.</summary>
    public static Sprite PauseIcon => Cached("pause", 128, 128, () =>
    {
        var p = new Paint(128, 128);
        p.Circle(64, 64, 60, Color.White.WithAlpha(0.14f));
        p.Ring(64, 64, 58, 4, Color.White.WithAlpha(0.75f));
        // The bars cover 42 to 56 and 72 to 86, so they lie evenly about the middle at 64.
        p.RoundedRect(42, 36, 14, 56, 6, Color.White);
        p.RoundedRect(72, 36, 14, 56, 6, Color.White);
        return p.ToSprite("pause");
    });

    /// <summary>The five rank pictures, best first: S, A, B, C, D.</summary>
    public static List<Sprite> RankSprites() => new()
    {
        Cached("rankS", RankSize, RankSize, () => Rank('S', Theme.Gold, Theme.Orange)),
        Cached("rankA", RankSize, RankSize, () => Rank('A', Theme.Pink, Theme.Violet)),
        Cached("rankB", RankSize, RankSize, () => Rank('B', Theme.Sky, Theme.Indigo)),
        Cached("rankC", RankSize, RankSize, () => Rank('C', Theme.Mint, Color.FromHex("#12806b"))),
        Cached("rankD", RankSize, RankSize, () => Rank('D', Color.FromHex("#9a94b8"), Color.FromHex("#4a4566"))),
    };

    /// <summary>
    /// Paints from back to front: glow, hexagon, inner rim, the letter's shadow and the letter.
    /// Later shapes cover earlier ones, so the order matters.
    /// </summary>
    private static Sprite Rank(char letter, Color a, Color b)
    {
        const int s = RankSize;
        var p = new Paint(s, s);
        p.Glow(128, 128, 128, a.WithAlpha(0.55f), 2f);
        var hex = Paint.PolygonPoints(128, 128, 104, 6, 30, 0);
        p.Shape((x, y) => Paint.PolygonDistance(x, y, hex), (x, y) => Color.Lerp(a, b, (x + y) / (2f * s)));
        var inner = Paint.PolygonPoints(128, 128, 90, 6, 30, 0);
        // The absolute distance measures from the line itself on both sides, so taking off 2.5
        // leaves a rim 5 thick instead of a filled hexagon.
        p.Shape((x, y) => MathF.Abs(Paint.PolygonDistance(x, y, inner)) - 2.5f, Color.White.WithAlpha(0.55f));
        var strokes = Glyph(letter);
        var shadow = new Color(0, 0, 0, 0.35f);
        // Measuring at (x - 4, y - 6) moves the shadow 4 right and 6 down. The letter's box of 100
        // by 128 is centred on 128, and its strokes are 22 thick, reaching 11 beyond the box.
        p.Shape((x, y) => GlyphDistance(strokes, x - 4, y - 6, 78, 64, 100, 128) - 11, shadow);
        p.Shape((x, y) => GlyphDistance(strokes, x, y, 78, 64, 100, 128) - 11, Color.White);
        return p.ToSprite("rank" + letter);
    }

    // Letters as strokes in a unit box (y down): a segment (x0, y0, x1, y1) or an arc (cx, cy, r, start, sweep) in degrees.
    private readonly record struct Stroke(bool Arc, float A, float B, float C, float D, float E);

    /// <summary>
    /// A segment needs four numbers, so the fifth is left at 0 and not read by GlyphDistance.
    /// </summary>
    private static Stroke Seg(float x0, float y0, float x1, float y1) => new(false, x0, y0, x1, y1, 0);

    /// <summary>
    /// Angles start at the right and, with y down, grow clockwise on screen: 90 is the bottom and
    /// 270 the top.
    /// </summary>
    private static Stroke ArcS(float cx, float cy, float r, float start, float sweep) => new(true, cx, cy, r, start, sweep);

    /// <summary>
    /// A letter other than S, A, B or C is drawn as D. The C shows how arcs work: it starts at 45
    /// and sweeps 270 degrees to 315, which leaves the opening on the right.
    /// </summary>
    private static Stroke[] Glyph(char c) => c switch
    {
        'S' => new[] { ArcS(0.5f, 0.26f, 0.26f, 90, 245), ArcS(0.5f, 0.74f, 0.26f, 270, 245), Seg(0.5f, 0.52f, 0.5f, 0.48f) },
        'A' => new[] { Seg(0.08f, 1, 0.5f, 0), Seg(0.5f, 0, 0.92f, 1), Seg(0.26f, 0.64f, 0.74f, 0.64f) },
        'B' => new[] { Seg(0.14f, 0, 0.14f, 1), Seg(0.14f, 0, 0.56f, 0), Seg(0.14f, 0.5f, 0.6f, 0.5f), Seg(0.14f, 1, 0.6f, 1), ArcS(0.56f, 0.25f, 0.25f, 270, 180), ArcS(0.6f, 0.75f, 0.25f, 270, 180) },
        'C' => new[] { ArcS(0.56f, 0.5f, 0.5f, 45, 270) },
        _ => new[] { Seg(0.14f, 0, 0.14f, 1), Seg(0.14f, 0, 0.4f, 0), Seg(0.14f, 1, 0.4f, 1), ArcS(0.4f, 0.5f, 0.5f, 270, 180) },
    };

    /// <summary>Distance from a pixel to a letter drawn in the box (x0, y0, w, h).</summary>
    private static float GlyphDistance(Stroke[] strokes, float x, float y, float x0, float y0, float w, float h)
    {
        // The smallest distance over the strokes joins them into one shape, so overlapping strokes
        // leave no seam. With no strokes the result stays at the maximum and nothing is painted.
        float best = float.MaxValue;
        foreach (var s in strokes)
        {
            float d;
            if (!s.Arc)
            {
                d = Paint.SegmentDistance(x, y, x0 + (s.A * w), y0 + (s.B * h), x0 + (s.C * w), y0 + (s.D * h));
            }
            else
            {
                float cx = x0 + (s.A * w);
                float cy = y0 + (s.B * h);
                // The box is taller than wide, so a circle in the unit box becomes an ellipse
                // here. Dividing by both radii below turns it back into a unit circle, and the
                // angle is measured there.
                float rx = s.C * w;
                float ry = s.C * h;
                float dx = (x - cx) / rx;
                float dy = (y - cy) / ry;
                float ang = MathF.Atan2(dy, dx) * 180f / MathF.PI;
                // Brings the angle past the start into 0 to 360; the extra 360 is needed because %
                // keeps a minus sign. With a start of 270, an angle of -30 gives 60, which lies
                // within a sweep of 180, while 170 gives 260 and lies outside.
                float rel = ((ang - s.D) % 360 + 360) % 360;
                if (rel <= s.E)
                {
                    float len = MathF.Sqrt((dx * dx) + (dy * dy));
                    d = MathF.Abs(len - 1) * MathF.Min(rx, ry);
                }
                else
                {
                    // Beside the sweep, the nearer end point of the arc counts, which gives the
                    // stroke round ends.
                    float a0 = s.D * MathF.PI / 180f;
                    float a1 = (s.D + s.E) * MathF.PI / 180f;
                    d = MathF.Min(
                        Paint.Dist(x, y, cx + (rx * MathF.Cos(a0)), cy + (ry * MathF.Sin(a0))),
                        Paint.Dist(x, y, cx + (rx * MathF.Cos(a1)), cy + (ry * MathF.Sin(a1))));
                }
            }
            best = MathF.Min(best, d);
        }
        return best;
    }
}
