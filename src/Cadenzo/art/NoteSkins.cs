/*
 * Paints the five note skins and offers them in two forms: full picture sets for play and short
 * records for the settings panel. Everything starts from the table of looks, whose index ties a
 * look, its picture set and its record together. The picture sets are made once, inside a Lazy,
 * either by a worker that was started ahead or by the first reader; a reader who comes during the
 * work waits for it. The records are built later from the finished sets and reuse their sprites.
 * The fade picture stands apart and belongs to no skin.
 */
namespace Cadenzo;

/// <summary>
/// The note skins of play, drawn procedurally once per run: each skin's ID equals its position, and
/// the settings panel's record at the same position describes the same skin.
/// </summary>
public static class NoteSkins
{
    private const int Note = 150;
    private const int Drag = 100;
    private const int Ring = 170;

    /// <summary>
    /// Lazy puts off Create until first use. Called directly in this initializer, Create would run
    /// before _looks below is assigned and fail on null. Lazy's default mode lets one thread run
    /// Create while others wait, and it keeps an exception from Create and throws it again on later
    /// reads.
    /// </summary>
    private static readonly Lazy<List<SkinNote>> _skins = new(Create);
    private static Task? _ahead;
    /// <summary>
    /// Built on the first read of Records; later reads get this same list, so a change made by one
    /// caller is seen by the others.
    /// </summary>
    private static List<NoteSkin>? _records;

    /// <summary>
    /// Style selects the case in the drawing switches; a number without a case of its own, such as
    /// 2, takes the default branch.
    /// </summary>
    private sealed record Look(string Name, int Price, Color Main, Color Accent, Color Core, int Style);

    /// <summary>
    /// The position becomes the skin's ID, so inserting or reordering entries renumbers the skins.
    /// Names must differ, because they are part of the key each picture is stored under.
    /// </summary>
    private static readonly Look[] _looks =
    {
        new("Neon Ring", 0, Color.FromHex("#2ee6ff"), Color.FromHex("#ff3cac"), Color.FromHex("#0b1030"), 0),
        new("Candy Gem", 100, Color.FromHex("#ff7eb6"), Color.FromHex("#ffd166"), Color.FromHex("#5a1846"), 1),
        new("Minimal Flat", 300, Color.FromHex("#f4f1ea"), Color.FromHex("#7bdff2"), Color.FromHex("#2b2d42"), 2),
        new("Star Burst", 500, Color.FromHex("#ffd166"), Color.FromHex("#ff7a29"), Color.FromHex("#3a1c05"), 3),
        new("Mint Block", 700, Color.FromHex("#3cff8f"), Color.FromHex("#2ee6ff"), Color.FromHex("#06261f"), 4),
    };

    /// <summary>Play's skins, ID = position.</summary>
    public static List<SkinNote> All => _skins.Value;

    /// <summary>Starts painting the skins on a worker; <see cref="All"/> waits for that work if it is still running.</summary>
    public static void PaintAhead()
    {
        if (!_skins.IsValueCreated && _ahead == null)
        {
            // The worker only reads the Lazy's value, so its result lands where All looks for it.
            // The count passed is 5 looks × 8 pictures = 40.
            _ahead = Sprites.PaintAhead(() => _ = _skins.Value, _looks.Length * PicturesPerSkin);
        }
    }

    /// <summary>Done once the skins are painted (at once when nothing paints them ahead).</summary>
    public static Task Ready => Sprites.Awaitable(_ahead, _skins.IsValueCreated);

    /// <summary>The settings panel's records of the same skins, ID = position.</summary>
    public static List<NoteSkin> Records
    {
        get
        {
            if (_records != null)
            {
                return _records;
            }
            var list = new List<NoteSkin>();
            // Reading All here paints the skins on the calling thread if nobody has yet, or waits
            // for the worker.
            var skins = All;
            for (int i = 0; i < skins.Count; i++)
            {
                list.Add(new NoteSkin
                {
                    Name = _looks[i].Name,
                    ID = i,
                    Price = _looks[i].Price,
                    NoteTap = skins[i].ImgTapNoLyrics,
                    Boder = skins[i].ImgCircleScale,
                    Arrow = skins[i].ImgArrow,
                });
            }
            return _records = list;
        }
    }

    /// <summary>The grey picture a missed note fades out with.</summary>
    public static Sprite Fade { get; } = Sprites.Stored("skin fade", DrawFade);

    /// <summary>
    /// Must equal the number of Stored calls for one skin in Create: four tap and hold bodies, hold
    /// ring, drag, approach and arrow. Change the two together.
    /// </summary>
    private const int PicturesPerSkin = 8;

    // The skins are painted side by side.
    private static List<SkinNote> Create()
    {
        var skins = new SkinNote[_looks.Length];
        // Each pass writes only its own slot of a fixed array, which needs no lock and keeps ID
        // equal to position whichever skin finishes first. Parallel.For returns after the last
        // pass, so no slot is still empty when the list is made.
        Parallel.For(0, _looks.Length, i =>
        {
            var l = _looks[i];
            skins[i] = new SkinNote
            {
                SkinName = l.Name,
                ID = i,
                ImgTapNoLyrics = Stored(l, " tap", () => DrawTap(l, false, false)),
                ImgTapLyric = Stored(l, " tap lyric", () => DrawTap(l, true, false)),
                ImgHoldNoLyrics = Stored(l, " hold", () => DrawTap(l, false, true)),
                ImgHoldLyric = Stored(l, " hold lyric", () => DrawTap(l, true, true)),
                ImgHoldBorder = Stored(l, " hold ring", () => DrawHoldBorder(l)),
                ImgDrag = Stored(l, " drag", () => DrawDrag(l)),
                ImgCircleScale = Stored(l, " approach", () => DrawApproach(l)),
                ImgArrow = Stored(l, " arrow", () => DrawArrow(l)),
            };
        });
        return skins.ToList();
    }

    /// <summary>
    /// The text in what starts with a space, giving keys such as "skin Neon Ring tap"; it must
    /// differ for each picture of a skin.
    /// </summary>
    private static Sprite Stored(Look l, string what, Func<Sprite> draw) => Sprites.Stored("skin " + l.Name + what, draw);

    /// <summary>
    /// Draws the note body in four variants. With lyric the middle is left free of the centre mark,
    /// and hold adds an outer line around the body. Each call has its own Paint, so skins painted
    /// in parallel share no canvas.
    /// </summary>
    private static Sprite DrawTap(Look l, bool lyric, bool hold)
    {
        var p = new Paint(Note, Note);
        float c = Note / 2f;
        // A hold note swaps the two colours: the Neon Ring body is ringed in #2ee6ff for a tap and
        // in #ff3cac for a hold. Core is not swapped.
        var main = hold ? l.Accent : l.Main;
        var accent = hold ? l.Main : l.Accent;
        switch (l.Style)
        {
            case 0:
                p.Glow(c, c, c, main.WithAlpha(0.55f), 2.5f);
                p.Circle(c, c, 52, l.Core.WithAlpha(lyric ? 0.92f : 0.8f));
                p.Ring(c, c, 52, 9, main);
                p.Ring(c, c, 40, 2.5f, accent.WithAlpha(0.8f));
                if (!lyric)
                {
                    p.Circle(c, c, 14, Color.White);
                    p.Glow(c, c, 30, main.WithAlpha(0.8f), 1.5f);
                }
                if (hold)
                {
                    p.Ring(c, c, 62, 3, main.WithAlpha(0.6f));
                }
                break;
            case 1:
                p.Glow(c, c, c, main.WithAlpha(0.35f), 2.5f);
                p.Polygon(c, c + 2, 60, 6, Color.Black.WithAlpha(0.35f), 30);
                // The fill runs from main lightened by 35% at y = 20 to plain main at y = 130;
                // halfway, at y = 75, 17.5% of white is left. The clamp holds the end colours on
                // rows beyond that range.
                p.Shape((x, y) => Paint.PolygonDistance(x, y, Paint.PolygonPoints(c, c, 58, 6, 30, 0)),
                    (x, y) => Color.Lerp(Color.Lerp(main, Color.White, 0.35f), main, Math.Clamp((y - 20) / 110f, 0, 1)));
                p.PolygonOutline(c, c, 58, 6, 4, Color.White.WithAlpha(0.85f), 30);
                if (lyric)
                {
                    p.Polygon(c, c, 42, 6, l.Core.WithAlpha(0.85f), 30);
                }
                else
                {
                    p.Polygon(c - 14, c - 18, 16, 3, Color.White.WithAlpha(0.7f), 0);
                    p.Circle(c, c, 9, accent);
                }
                if (hold)
                {
                    p.PolygonOutline(c, c, 68, 6, 3, accent.WithAlpha(0.8f), 30);
                }
                break;
            case 3:
                p.Glow(c, c, c, main.WithAlpha(0.45f), 2.2f);
                p.Polygon(c, c, 66, 5, accent, 0, 34);
                p.PolygonOutline(c, c, 66, 5, 4, Color.White.WithAlpha(0.9f), 0, 34);
                // The star keeps a disc in both variants; lyric widens it from 20 to 30 and
                // darkens it to Core.
                p.Circle(c, c, lyric ? 30 : 20, lyric ? l.Core.WithAlpha(0.9f) : main);
                if (hold)
                {
                    p.Ring(c, c, 70, 3, main.WithAlpha(0.8f));
                }
                break;
            case 4:
                // The shadow lies 4 pixels lower than the body and goes first, so only its lower
                // edge shows.
                p.RoundedRect(c - 54, c - 50, 108, 108, 22, Color.Black.WithAlpha(0.3f));
                p.RoundedRect(c - 54, c - 54, 108, 108, 22, lyric ? l.Core : main);
                // With lyric the body takes Core and the main colour moves to the rim, so the skin
                // stays recognisable.
                p.RoundedRectOutline(c - 54, c - 54, 108, 108, 22, 6, lyric ? main : Color.White.WithAlpha(0.9f));
                if (!lyric)
                {
                    p.RoundedRect(c - 18, c - 18, 36, 36, 8, l.Core);
                }
                if (hold)
                {
                    p.RoundedRectOutline(c - 64, c - 64, 128, 128, 28, 4, accent);
                }
                break;
            default:
                p.Circle(c, c + 3, 56, Color.Black.WithAlpha(0.3f));
                p.Circle(c, c, 56, lyric ? l.Core : main);
                p.Ring(c, c, 56, 6, lyric ? main : Color.White);
                if (!lyric)
                {
                    p.Circle(c, c, 18, l.Core);
                }
                if (hold)
                {
                    p.Ring(c, c, 66, 4, accent);
                }
                break;
        }
        return p.ToSprite(l.Name + (hold ? " hold" : " tap") + (lyric ? " lyric" : ""));
    }

    /// <summary>
    /// Uses Accent because DrawTap gives hold bodies that colour as their main one. The wide faint
    /// ring goes under the narrow bright one and leaves a soft edge. Style is not consulted, so the
    /// ring is round for square and six-sided notes too.
    /// </summary>
    private static Sprite DrawHoldBorder(Look l)
    {
        var p = new Paint(Ring, Ring);
        float c = Ring / 2f;
        p.Ring(c, c, 77, 10, l.Accent.WithAlpha(0.3f));
        p.Ring(c, c, 77, 6, Color.Lerp(l.Accent, Color.White, 0.4f));
        return p.ToSprite(l.Name + " hold ring");
    }

    /// <summary>
    /// Smaller than a note, 100 pixels against 150. Style 0 fills with Core and outlines in Main;
    /// the other styles fill with Accent and outline in white.
    /// </summary>
    private static Sprite DrawDrag(Look l)
    {
        var p = new Paint(Drag, Drag);
        float c = Drag / 2f;
        p.Glow(c, c, c, l.Main.WithAlpha(0.5f), 2f);
        switch (l.Style)
        {
            case 0:
                p.Polygon(c, c, 30, 4, l.Core.WithAlpha(0.9f));
                p.PolygonOutline(c, c, 30, 4, 5, l.Main);
                p.Circle(c, c, 7, Color.White);
                break;
            case 1:
                p.Polygon(c, c, 32, 5, l.Accent, 0, 15);
                p.PolygonOutline(c, c, 32, 5, 3, Color.White.WithAlpha(0.9f), 0, 15);
                break;
            case 3:
                p.Polygon(c, c, 34, 4, l.Accent, 0, 14);
                p.PolygonOutline(c, c, 34, 4, 3, Color.White.WithAlpha(0.9f), 0, 14);
                break;
            case 4:
                p.RoundedRect(c - 26, c - 26, 52, 52, 12, l.Accent);
                p.RoundedRectOutline(c - 26, c - 26, 52, 52, 12, 4, Color.White);
                break;
            default:
                p.Circle(c, c, 26, l.Accent);
                p.Ring(c, c, 26, 5, Color.White);
                break;
        }
        return p.ToSprite(l.Name + " drag");
    }

    /// <summary>
    /// The outline follows the shape of the skin's note body, so a new style needs matching cases
    /// here and in DrawTap. Records hands out this same picture as Boder.
    /// </summary>
    private static Sprite DrawApproach(Look l)
    {
        var p = new Paint(Ring, Ring);
        float c = Ring / 2f;
        switch (l.Style)
        {
            case 0:
                p.Ring(c, c, 80, 4, Color.White);
                p.Ring(c, c, 80, 10, l.Main.WithAlpha(0.25f));
                break;
            case 1:
                p.PolygonOutline(c, c, 82, 6, 4, Color.White, 30);
                break;
            case 3:
                p.PolygonOutline(c, c, 82, 5, 3, Color.White, 0, 60);
                break;
            case 4:
                p.RoundedRectOutline(c - 78, c - 78, 156, 156, 34, 4, Color.White);
                break;
            default:
                p.Ring(c, c, 80, 3, Color.White);
                break;
        }
        return p.ToSprite(l.Name + " approach");
    }

    private static Sprite DrawArrow(Look l)
    {
        const int s = 64;
        var p = new Paint(s, s);
        var pts = new[] { new Vector2(32, 6), new Vector2(56, 54), new Vector2(32, 42), new Vector2(8, 54) };
        p.Glow(32, 34, 30, l.Main.WithAlpha(0.4f), 2f);
        p.Shape((x, y) => Paint.PolygonDistance(x, y, pts), Color.Lerp(l.Main, Color.White, 0.3f));
        // The absolute distance minus 1.5 is negative within 1.5 pixels on either side of the
        // edge, which gives a white rim 3 pixels wide.
        p.Shape((x, y) => MathF.Abs(Paint.PolygonDistance(x, y, pts)) - 1.5f, Color.White);
        return p.ToSprite(l.Name + " arrow");
    }

    /// <summary>
    /// Runs during the class's static initialisation, through the initializer of Fade, and not with
    /// the skins; it relies on constants only, so the order of the static fields does not affect
    /// it.
    /// </summary>
    private static Sprite DrawFade()
    {
        var p = new Paint(Note, Note);
        float c = Note / 2f;
        p.Circle(c, c, 52, new Color(0.55f, 0.58f, 0.66f, 0.55f));
        p.Ring(c, c, 52, 4, new Color(0.8f, 0.82f, 0.9f, 0.7f));
        return p.ToSprite("note fade");
    }
}
