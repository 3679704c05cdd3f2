namespace Cadenzo;

/// <summary>
/// The lobby's procedural pictures: currency icons, navigation icons, card and pill backdrops,
/// rank badges with their letters drawn as strokes. Each picture is drawn once per run and shared.
/// </summary>
public static class LobbyArt
{
    // Keys carry a prefix of their own so they never meet the shared screens' pictures.
    private static Sprite Cached(string key, int w, int h, Action<Paint> draw) => Sprites.Get("lobby/" + key, w, h, draw);

    /// <summary>A rounded card with a soft vertical gradient and a thin light rim.</summary>
    public static Sprite Card(int w, int h, int radius, Color top, Color bottom, float rimAlpha = 0.18f) =>
        Sprites.ForScene($"lobby/card{w}x{h}r{radius}{top}{bottom}{rimAlpha}", w, h, p =>
        {
            p.Shape((x, y) => Paint.RoundedRectDistance(x, y, 1, 1, w - 2, h - 2, radius), (_, y) => Color.Lerp(top, bottom, y / h));
            if (rimAlpha > 0)
            {
                p.RoundedRectOutline(2, 2, w - 4, h - 4, radius - 1, 2f, Color.White.WithAlpha(rimAlpha));
            }
        });

    /// <summary>The picture of a chosen pill button: a warm horizontal gradient.</summary>
    public static Sprite PillSelected(int w, int h) =>
        Cached($"pillsel{w}x{h}", w, h, p =>
            p.Shape((x, y) => Paint.RoundedRectDistance(x, y, 1, 1, w - 2, h - 2, (h / 2) - 1), (x, _) => Color.Lerp(Theme.Violet, Theme.Pink, x / w)));

    /// <summary>The picture of a pill button that is not chosen: dark glass with a rim.</summary>
    public static Sprite PillDefault(int w, int h) =>
        Cached($"pilldef{w}x{h}", w, h, p =>
        {
            p.RoundedRect(1, 1, w - 2, h - 2, (h / 2) - 1, Color.White.WithAlpha(0.08f));
            p.RoundedRectOutline(2, 2, w - 4, h - 4, (h / 2) - 2, 2f, Color.White.WithAlpha(0.22f));
        });

    /// <summary>
    /// Transparent inside a rounded window, card colour outside: rounds the corners of a square cover.
    /// The colour follows the card's gradient (top to bottom over cardHeight, the window starting at offsetY).
    /// </summary>
    public static Sprite CornerMask(int size, int radius, Color top, Color bottom, float offsetY, float cardHeight) =>
        Cached($"corner{size}r{radius}{top}{bottom}{offsetY}{cardHeight}", size, size, p =>
            p.Shape((x, y) => -Paint.RoundedRectDistance(x, y, 0, 0, size, size, radius), (_, y) => Color.Lerp(top, bottom, (offsetY + y) / cardHeight)));

    /// <summary>Dims a button that cannot be pressed, so it does not promise what it cannot do.</summary>
    public static void ShowEnabled(Button button, bool enabled)
    {
        var group = button.GameObject.GetComponent<CanvasGroup>() ?? button.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = enabled ? 1f : 0.4f;
    }

    /// <summary>A highlight frame for the keyboard-chosen song.</summary>
    public static Sprite Frame(int w, int h, int radius) =>
        Cached($"frame{w}x{h}r{radius}", w, h, p =>
        {
            p.RoundedRectOutline(4, 4, w - 8, h - 8, radius, 5f, Theme.Teal);
            p.RoundedRectOutline(9, 9, w - 18, h - 18, radius - 4, 3f, Theme.Teal.WithAlpha(0.35f));
        });

    /// <summary>The note currency: a gold coin with an eighth note.</summary>
    public static Sprite NoteIcon => Cached("note", 96, 96, p =>
    {
        p.Circle(48, 48, 44, Color.FromHex("#d98a00"));
        p.Shape((x, y) => Paint.Dist(x, y, 48, 48) - 40, (_, y) => Color.Lerp(Color.FromHex("#ffe38a"), Theme.Gold, y / 96f));
        p.Ring(48, 48, 34, 2.5f, Color.White.WithAlpha(0.45f));
        var ink = Color.FromHex("#6b3b00");
        p.Circle(40, 64, 10, ink);
        p.Line(49, 64, 49, 26, 5, ink);
        p.Line(49, 28, 63, 38, 6, ink);
    });

    /// <summary>The gem currency: a faceted pink-violet jewel.</summary>
    public static Sprite GemIcon => Cached("gem", 96, 96, p =>
    {
        var outline = new[] { new Vector2(24, 22), new Vector2(72, 22), new Vector2(90, 40), new Vector2(48, 86), new Vector2(6, 40) };
        p.Shape((x, y) => Paint.PolygonDistance(x, y, outline), (x, y) => Color.Lerp(Theme.GemPink, Theme.Violet, (x + y) / 180f));
        var table = new[] { new Vector2(24, 22), new Vector2(72, 22), new Vector2(62, 40), new Vector2(34, 40) };
        p.Shape((x, y) => Paint.PolygonDistance(x, y, table), Color.White.WithAlpha(0.35f));
        p.Line(6, 40, 90, 40, 2, Color.White.WithAlpha(0.5f));
        p.Line(34, 40, 48, 86, 2, Color.White.WithAlpha(0.3f));
        p.Line(62, 40, 48, 86, 2, Color.White.WithAlpha(0.3f));
    });

    public static Sprite Gear => Cached("gear", 96, 96, p =>
    {
        var teeth = Paint.PolygonPoints(48, 48, 44, 8, 0, 34);
        p.Shape((x, y) => MathF.Max(MathF.Min(Paint.PolygonDistance(x, y, teeth), Paint.Dist(x, y, 48, 48) - 33), 14 - Paint.Dist(x, y, 48, 48)), Color.White);
    });

    public static Sprite Bag => Cached("bag", 96, 96, p =>
    {
        p.RoundedRect(14, 34, 68, 54, 10, Color.White);
        p.Ring(48, 34, 16, 6, Color.White);
        p.RoundedRect(14, 34, 68, 8, 3, Color.White);
    });

    public static Sprite MusicNotes => Cached("notes", 96, 96, p =>
    {
        p.Circle(30, 72, 12, Color.White);
        p.Circle(70, 62, 12, Color.White);
        p.Line(40, 72, 40, 20, 6, Color.White);
        p.Line(80, 62, 80, 12, 6, Color.White);
        p.Line(40, 22, 80, 12, 10, Color.White);
    });

    public static Sprite Person => Cached("person", 96, 96, p =>
    {
        p.Circle(48, 32, 18, Color.White);
        p.Shape((x, y) => Paint.RoundedRectDistance(x, y, 16, 58, 64, 40, 20), Color.White);
    });

    public static Sprite Plus => Cached("plus", 64, 64, p =>
    {
        p.Circle(32, 32, 30, Color.White);
        p.Line(32, 18, 32, 46, 7, Theme.Night);
        p.Line(18, 32, 46, 32, 7, Theme.Night);
    });

    public static Sprite Heart => Cached("heart", 96, 96, p =>
        p.Shape((x, y) => HeartDistance((x - 48) / 66f, (84 - y) / 66f) * 66f, Color.White));

    public static Sprite PlayTriangle => Cached("play", 96, 96, p =>
        p.Shape((x, y) => Paint.PolygonDistance(x, y, new[] { new Vector2(30, 18), new Vector2(80, 48), new Vector2(30, 78) }) - 3, Color.White));

    public static Sprite Lock => Cached("lock", 96, 96, p =>
    {
        p.Ring(48, 38, 18, 8, Color.White);
        p.RoundedRect(18, 40, 60, 46, 10, Color.White);
        p.Circle(48, 60, 7, Theme.Night);
        p.Line(48, 60, 48, 74, 6, Theme.Night);
    });

    public static Sprite Cross => Cached("cross", 64, 64, p =>
    {
        p.Line(18, 18, 46, 46, 7, Color.White);
        p.Line(46, 18, 18, 46, 7, Color.White);
    });

    public static Sprite ArrowLeft => Cached("arrowl", 64, 64, p =>
        p.Shape((x, y) => Paint.PolygonDistance(x, y, new[] { new Vector2(42, 12), new Vector2(42, 52), new Vector2(16, 32) }) - 3, Color.White));

    public static Sprite ArrowRight => Cached("arrowr", 64, 64, p =>
        p.Shape((x, y) => Paint.PolygonDistance(x, y, new[] { new Vector2(22, 12), new Vector2(48, 32), new Vector2(22, 52) }) - 3, Color.White));

    public static Sprite Back => Cached("back", 64, 64, p =>
    {
        p.Line(14, 32, 50, 32, 7, Color.White);
        p.Line(14, 32, 30, 16, 7, Color.White);
        p.Line(14, 32, 30, 48, 7, Color.White);
    });

    public static Sprite Magnifier => Cached("magnifier", 64, 64, p =>
    {
        p.Ring(27, 27, 16, 6, Color.White);
        p.Line(39, 39, 54, 54, 8, Color.White);
    });

    public static Sprite Clock => Cached("clock", 64, 64, p =>
    {
        p.Ring(32, 32, 24, 5, Color.White);
        p.Line(32, 32, 32, 18, 4, Color.White);
        p.Line(32, 32, 42, 38, 4, Color.White);
    });

    /// <summary>The advert sign: a screen with a play mark.</summary>
    public static Sprite Advert => Cached("advert", 96, 96, p =>
    {
        p.RoundedRectOutline(10, 20, 76, 52, 10, 6, Color.White);
        p.Shape((x, y) => Paint.PolygonDistance(x, y, new[] { new Vector2(40, 34), new Vector2(60, 46), new Vector2(40, 58) }) - 1, Color.White);
        p.Line(34, 82, 62, 82, 6, Color.White);
    });

    /// <summary>The volume bar mark.</summary>
    public static Sprite BarMark => Cached("barmark", 40, 72, p => p.RoundedRect(2, 2, 36, 68, 8, Color.White));

    /// <summary>A white disc (touch points of the tutorial, dots).</summary>
    public static Sprite Disc => Cached("disc", 128, 128, p => p.Circle(64, 64, 62, Color.White));

    public static Sprite RingSprite => Cached("ring", 160, 160, p => p.Ring(80, 80, 72, 8, Color.White));

    public static Sprite SoftGlow => Cached("glow", 128, 128, p => p.Glow(64, 64, 64, Color.White, 1.6f));

    /// <summary>The lower-screen shade that keeps texts readable over any background.</summary>
    public static Sprite Shade => Cached("shade", 8, 256, p => p.VerticalGradient(Color.Black.WithAlpha(0.05f), Color.Black.WithAlpha(0.7f)));

    /// <summary>A placeholder cover shown until the poster arrives: a vinyl record on the card colour.</summary>
    public static Texture2D CoverPlaceholder => Sprites.Texture("lobby/cover", 256, 256, p =>
    {
        p.VerticalGradient(Theme.PanelLight, Theme.Panel);
        p.Circle(128, 128, 92, Color.FromHex("#120f26"));
        for (int r = 30; r < 90; r += 10)
        {
            p.Ring(128, 128, r, 1.2f, Color.White.WithAlpha(0.08f));
        }
        p.Circle(128, 128, 26, Theme.Pink);
        p.Circle(128, 128, 5, Color.FromHex("#120f26"));
    });

    /// <summary>The "NEW" ribbon corner.</summary>
    public static Sprite NewBadge => Cached("newbadge", 120, 52, p =>
        p.Shape((x, y) => Paint.RoundedRectDistance(x, y, 1, 1, 118, 50, 25), (x, _) => Color.Lerp(Theme.Pink, Theme.Gold, x / 120f)));

    /// <summary>Rank pictures S, A, B, C, D in this order: a glowing hexagon badge with the letter drawn as strokes.</summary>
    public static List<Sprite> RankBadges()
    {
        var list = new List<Sprite>(5);
        for (int i = 0; i < 5; i++)
        {
            int k = i;
            list.Add(Cached("rank" + i, 192, 192, p => DrawBadge(p, k)));
        }
        return list;
    }

    private static void DrawBadge(Paint p, int rank)
    {
        var c = Theme.RankColors[rank];
        p.Glow(96, 96, 96, c.WithAlpha(0.55f), 2f);
        p.Polygon(96, 96, 80, 6, Color.Lerp(c, Color.Black, 0.45f), 30);
        p.PolygonOutline(96, 96, 76, 6, 7, Color.Lerp(c, Color.White, 0.35f), 30);
        DrawLetter(p, "SABCD"[rank], 96, 96, 50, 15, Color.White);
    }

    /// <summary>Draws one of S A B C D as strokes in a box of height h centred at (cx, cy).</summary>
    public static void DrawLetter(Paint p, char letter, float cx, float cy, float h, float stroke, Color c)
    {
        float half = h / 2;
        float top = cy - h;
        float bottom = cy + h;
        switch (letter)
        {
            case 'A':
                p.Line(cx, top, cx - (h * 0.7f), bottom, stroke, c);
                p.Line(cx, top, cx + (h * 0.7f), bottom, stroke, c);
                p.Line(cx - (h * 0.38f), cy + (h * 0.3f), cx + (h * 0.38f), cy + (h * 0.3f), stroke * 0.85f, c);
                break;
            case 'B':
                p.Line(cx - (h * 0.45f), top, cx - (h * 0.45f), bottom, stroke, c);
                p.Line(cx - (h * 0.45f), top, cx + (h * 0.05f), top, stroke, c);
                p.Line(cx - (h * 0.45f), cy, cx + (h * 0.1f), cy, stroke, c);
                p.Line(cx - (h * 0.45f), bottom, cx + (h * 0.1f), bottom, stroke, c);
                Arc(p, cx + (h * 0.05f), cy - half, half, -90, 90, stroke, c);
                Arc(p, cx + (h * 0.1f), cy + half, half, -90, 90, stroke, c);
                break;
            case 'C':
                Arc(p, cx + (h * 0.1f), cy, h, 40, 320, stroke, c);
                break;
            case 'D':
                p.Line(cx - (h * 0.5f), top, cx - (h * 0.5f), bottom, stroke, c);
                p.Line(cx - (h * 0.5f), top, cx - (h * 0.1f), top, stroke, c);
                p.Line(cx - (h * 0.5f), bottom, cx - (h * 0.1f), bottom, stroke, c);
                Arc(p, cx - (h * 0.1f), cy, h, -90, 90, stroke, c);
                break;
            default:
                // S: an upper arc opening to the right and a lower arc opening to the left.
                Arc(p, cx, cy - half, half, 20, 270, stroke, c);
                Arc(p, cx, cy + half, half, -160, 90, stroke, c);
                break;
        }
    }

    /// <summary>
    /// A stroked circular arc from one angle to another (degrees, 0 pointing right, growing clockwise
    /// on screen since picture rows run downwards).
    /// </summary>
    public static void Arc(Paint p, float cx, float cy, float r, float fromDeg, float toDeg, float stroke, Color c)
    {
        float a0 = fromDeg * MathF.PI / 180f;
        float a1 = toDeg * MathF.PI / 180f;
        var e0 = new Vector2(cx + (r * MathF.Cos(a0)), cy + (r * MathF.Sin(a0)));
        var e1 = new Vector2(cx + (r * MathF.Cos(a1)), cy + (r * MathF.Sin(a1)));
        p.Shape(
            (x, y) =>
            {
                float a = MathF.Atan2(y - cy, x - cx);
                while (a < a0)
                {
                    a += 2 * MathF.PI;
                }
                if (a <= a1)
                {
                    return MathF.Abs(Paint.Dist(x, y, cx, cy) - r) - (stroke / 2);
                }
                float d = MathF.Min(Paint.Dist(x, y, e0.X, e0.Y), Paint.Dist(x, y, e1.X, e1.Y));
                return d - (stroke / 2);
            },
            c);
    }

    /// <summary>Signed distance to a unit heart (y up), after the usual two-circle-and-square construction.</summary>
    private static float HeartDistance(float x, float y)
    {
        x = MathF.Abs(x);
        if (y + x > 1.0f)
        {
            return MathF.Sqrt(Dot2(x - 0.25f, y - 0.75f)) - (MathF.Sqrt(2f) / 4f);
        }
        return MathF.Sqrt(MathF.Min(Dot2(x, y - 1.0f), Dot2(x - (0.5f * MathF.Max(x + y, 0)), y - (0.5f * MathF.Max(x + y, 0))))) * MathF.Sign(x - y);
    }

    private static float Dot2(float x, float y) => (x * x) + (y * y);
}
