/*
 * Paints the play scene's sprites with Paint, each on first use, and builds the tap effects that
 * use some of them. The background figures go through a Lazy that paints all six in parallel;
 * PaintAhead can start that on a worker, and a reader of Figures then waits for the same run. The
 * small sprites, badges and frame are each fetched through Sprites.Get and kept in a static field.
 * TapEffects reads those properties and puts the sprites on new particle templates.
 */
namespace Cadenzo;

/// <summary>The play scene's pictures: background figures, particle shapes, judgement badges and the field frame.</summary>
public static class PlayArt
{
    /// <summary>
    /// Lazy's default mode lets one thread run DrawFigures while other readers block, and it keeps
    /// an exception and throws it again on later reads. It also delays the painting until the
    /// static fields further down, such as _figureArt, are initialised.
    /// </summary>
    private static readonly Lazy<List<Sprite>> _figures = new(DrawFigures);
    /// <summary>
    /// Set once PaintAhead has started a job and not cleared afterwards; null means the figures are
    /// painted by whoever first reads them.
    /// </summary>
    private static Task? _ahead;
    private static Sprite? _spark;
    private static Sprite? _ringBit;
    private static Sprite? _star;
    private static Sprite? _perfect;
    private static Sprite? _great;
    private static Sprite? _frame;
    private static Sprite? _softGlow;
    private static Sprite? _dot;

    /// <summary>Chequerboard, hexagon, pentagon, circle, star, square: large, pale, drawn behind the notes.</summary>
    public static List<Sprite> Figures => _figures.Value;

    /// <summary>Starts painting the figures on a worker; <see cref="Figures"/> waits for that work if it is still running.</summary>
    public static void PaintAhead()
    {
        // Skipped when the figures exist or a job was already started, since another job would add
        // six more pictures to the progress total. The job only forces the Lazy; each figure is
        // counted as Sprites.Stored returns it.
        if (!_figures.IsValueCreated && _ahead == null)
        {
            _ahead = Sprites.PaintAhead(() => _ = _figures.Value, _figureArt.Length);
        }
    }

    /// <summary>Done once the figures are painted (at once when nothing paints them ahead).</summary>
    public static Task FiguresReady => Sprites.Awaitable(_ahead, _figures.IsValueCreated);

    /// <summary>
    /// The size repeats that of the canvas in the drawing method, here 32 x 32 in DrawSpark, so
    /// change the two together. The same holds for the other sprites with literal sizes.
    /// </summary>
    public static Sprite Spark => _spark ??= Sprites.Get("play spark", 32, 32, DrawSpark);

    public static Sprite RingBit => _ringBit ??= Sprites.Get("play ringBit", 64, 64, DrawRingBit);

    public static Sprite Star => _star ??= Sprites.Get("play star", 48, 48, DrawStar);

    /// <summary>
    /// The badge size is needed before anything is drawn, so it is computed from the word by the
    /// same BadgeWidth that DrawBadge uses.
    /// </summary>
    public static Sprite PerfectBadge => _perfect ??= Sprites.Get("play perfect", BadgeWidth("PERFECT"), BadgeHeight, () => DrawBadge("PERFECT", Color.FromHex("#ffd166"), Color.FromHex("#ff7eb6")));

    public static Sprite GreatBadge => _great ??= Sprites.Get("play great", BadgeWidth("GREAT"), BadgeHeight, () => DrawBadge("GREAT", Color.FromHex("#7bdff2"), Color.FromHex("#2ee6ff")));

    /// <summary>A thin rounded outline of the play field (4:3).</summary>
    public static Sprite FieldFrame => _frame ??= Sprites.Get("play frame", FrameWidth, FrameHeight, DrawFrame);

    public static Sprite SoftGlow => _softGlow ??= Sprites.Get("play softGlow", 128, 128, DrawSoftGlow);

    public static Sprite Dot => _dot ??= Sprites.Get("play dot", 24, 24, DrawDot);

    private const int FigureSize = 384;
    /// <summary>
    /// Figures draw the fill first and the edge over it. The edge is centred on the outline, so its
    /// inner half lies on the fill and ends at alpha 0.32 + 0.10 * 0.68 = 0.388.
    /// </summary>
    private static readonly Color _figureFill = Color.White.WithAlpha(0.10f);
    private static readonly Color _figureEdge = Color.White.WithAlpha(0.32f);

    /// <summary>
    /// The order here is the order of the Figures list. Each key identifies a stored picture, so it
    /// must be unique; the length is also the count that PaintAhead announces.
    /// </summary>
    private static readonly (string Key, Func<Sprite> Draw)[] _figureArt =
    {
        ("play figure chequerboard", DrawChequerboard),
        ("play figure hexagon", () => PolygonFigure(6, 30, _figureFill, _figureEdge, "figure hexagon")),
        ("play figure pentagon", () => PolygonFigure(5, 0, _figureFill, _figureEdge, "figure pentagon")),
        ("play figure circle", DrawCircleFigure),
        ("play figure star", DrawStarFigure),
        ("play figure square", DrawSquareFigure),
    };

    // Each figure is a few hundred milliseconds of painting: they are painted side by side.
    private static List<Sprite> DrawFigures()
    {
        var figures = new Sprite[_figureArt.Length];
        // Each iteration writes only its own slot, so the list order does not depend on which
        // figure finishes first. Each drawing makes its own Paint, so the workers share no pixels.
        Parallel.For(0, figures.Length, i => figures[i] = Sprites.Stored(_figureArt[i].Key, _figureArt[i].Draw));
        return figures.ToList();
    }

    private static Sprite DrawChequerboard()
    {
        var board = new Paint(FigureSize, FigureSize);
        const int cells = 8;
        const float cell = 300f / cells;
        for (int yy = 0; yy < cells; yy++)
        {
            for (int xx = 0; xx < cells; xx++)
            {
                // Fills the cells whose column and row add up to an even number, which is 32 of
                // the 64, starting at the top left.
                if (((xx + yy) & 1) == 0)
                {
                    // The cells are 37.5 wide and run from 42 to 342, inside the outline drawn
                    // from 40 to 344. Adding 1 and taking off 2 leaves one pixel free on each side
                    // of a cell.
                    board.RoundedRect(42 + (xx * cell) + 1, 42 + (yy * cell) + 1, cell - 2, cell - 2, 4, Color.White.WithAlpha(0.16f));
                }
            }
        }
        board.RoundedRectOutline(40, 40, 304, 304, 14, 4, _figureEdge);
        return board.ToSprite("figure chequerboard");
    }

    private static Sprite DrawCircleFigure()
    {
        const float c = FigureSize / 2f;
        var circle = new Paint(FigureSize, FigureSize);
        circle.Circle(c, c, 160, _figureFill);
        circle.Ring(c, c, 160, 5, _figureEdge);
        circle.Ring(c, c, 120, 2, _figureEdge.WithAlpha(0.18f));
        return circle.ToSprite("figure circle");
    }

    private static Sprite DrawStarFigure()
    {
        const float c = FigureSize / 2f;
        var star = new Paint(FigureSize, FigureSize);
        // A five-pointed star reaches 170 above its centre but only about 137.5 below it. Moving
        // it down by 10 leaves margins of 32 above and about 44 below, instead of 22 and 54.
        star.Polygon(c, c + 10, 170, 5, Color.FromHex("#ffd166").WithAlpha(0.13f), 0, 72);
        star.PolygonOutline(c, c + 10, 170, 5, 5, Color.FromHex("#ffe7a3").WithAlpha(0.38f), 0, 72);
        return star.ToSprite("figure star");
    }

    private static Sprite DrawSquareFigure()
    {
        var square = new Paint(FigureSize, FigureSize);
        square.RoundedRect(52, 52, 280, 280, 24, _figureFill);
        square.RoundedRectOutline(52, 52, 280, 280, 24, 5, _figureEdge);
        square.RoundedRectOutline(92, 92, 200, 200, 16, 2, _figureEdge.WithAlpha(0.18f));
        return square.ToSprite("figure square");
    }

    /// <summary>
    /// Draws a fill, a 5-wide edge and a fainter inner outline at radius 125. With rotation 0 a
    /// corner points up; the hexagon's 30 degrees is half its 60-degree step, which gives it a flat
    /// top.
    /// </summary>
    private static Sprite PolygonFigure(int sides, float rotation, Color fill, Color edge, string name)
    {
        const int s = 384;
        const float c = s / 2f;
        var p = new Paint(s, s);
        p.Polygon(c, c, 170, sides, fill, rotation);
        p.PolygonOutline(c, c, 170, sides, 5, edge, rotation);
        p.PolygonOutline(c, c, 125, sides, 2, edge.WithAlpha(0.18f), rotation);
        return p.ToSprite(name);
    }

    private static Sprite DrawSpark()
    {
        var p = new Paint(32, 32);
        // The glow's radius is half the canvas, so it fades to nothing just at the borders and
        // shows no square cut. The other glows here are sized the same way.
        p.Glow(16, 16, 16, Color.White, 1.6f);
        p.Circle(16, 16, 4, Color.White);
        return p.ToSprite("spark");
    }

    private static Sprite DrawRingBit()
    {
        var p = new Paint(64, 64);
        p.Ring(32, 32, 26, 4, Color.White);
        // A weak glow over the ring, strongest in the hole, where its alpha nears 0.25; at the
        // ring's radius of 26 it adds under 0.01.
        p.Glow(32, 32, 32, Color.White.WithAlpha(0.25f), 3f);
        return p.ToSprite("ring");
    }

    private static Sprite DrawStar()
    {
        var p = new Paint(48, 48);
        p.Glow(24, 24, 24, Color.White.WithAlpha(0.4f), 2f);
        p.Polygon(24, 25, 20, 5, Color.White, 0, 8.5f);
        return p.ToSprite("star");
    }

    private static Sprite DrawSoftGlow()
    {
        var p = new Paint(128, 128);
        p.Glow(64, 64, 64, Color.White, 2.2f);
        return p.ToSprite("soft glow");
    }

    private static Sprite DrawDot()
    {
        var p = new Paint(24, 24);
        p.Glow(12, 12, 12, Color.White.WithAlpha(0.6f), 1.5f);
        p.Circle(12, 12, 5, Color.White);
        return p.ToSprite("dot");
    }

    private const int FrameWidth = 664;
    private const int FrameHeight = 500;

    private static Sprite DrawFrame()
    {
        const int w = FrameWidth;
        const int h = FrameHeight;
        var p = new Paint(w, h);
        // Centred 3 pixels in, the 2.2-wide stroke covers about 1.9 to 4.1, so its soft edge stays
        // on the canvas.
        p.RoundedRectOutline(3, 3, w - 6, h - 6, 22, 2.2f, Color.White.WithAlpha(0.22f));
        // Corner ticks make the edge readable over bright backgrounds.
        var tick = Color.White.WithAlpha(0.5f);
        // Two ticks per corner, mirrored through w and h. They run at 6, just inside the outline,
        // and start 14 from the border so that the rounded corner stays free.
        p.Line(6, 40, 6, 14, 3, tick);
        p.Line(14, 6, 40, 6, 3, tick);
        p.Line(w - 6, 40, w - 6, 14, 3, tick);
        p.Line(w - 14, 6, w - 40, 6, 3, tick);
        p.Line(6, h - 40, 6, h - 14, 3, tick);
        p.Line(14, h - 6, 40, h - 6, 3, tick);
        p.Line(w - 6, h - 40, w - 6, h - 14, 3, tick);
        p.Line(w - 14, h - 6, w - 40, h - 6, 3, tick);
        return p.ToSprite("field frame");
    }

    // A small stroke alphabet (on a 4 x 6 grid, y down) for the judgement badges.
    private static readonly Dictionary<char, float[]> _strokes = new()
    {
        ['P'] = new float[] { 0, 6, 0, 0, 0, 0, 3, 0, 3, 0, 4, 1, 4, 1, 4, 2, 4, 2, 3, 3, 3, 3, 0, 3 },
        ['E'] = new float[] { 4, 0, 0, 0, 0, 0, 0, 6, 0, 6, 4, 6, 0, 3, 3, 3 },
        ['R'] = new float[] { 0, 6, 0, 0, 0, 0, 3, 0, 3, 0, 4, 1, 4, 1, 4, 2, 4, 2, 3, 3, 3, 3, 0, 3, 2, 3, 4, 6 },
        ['F'] = new float[] { 4, 0, 0, 0, 0, 0, 0, 6, 0, 3, 3, 3 },
        ['C'] = new float[] { 4, 1, 3, 0, 3, 0, 1, 0, 1, 0, 0, 1, 0, 1, 0, 5, 0, 5, 1, 6, 1, 6, 3, 6, 3, 6, 4, 5 },
        ['T'] = new float[] { 0, 0, 4, 0, 2, 0, 2, 6 },
        ['G'] = new float[] { 4, 1, 3, 0, 3, 0, 1, 0, 1, 0, 0, 1, 0, 1, 0, 5, 0, 5, 1, 6, 1, 6, 3, 6, 3, 6, 4, 5, 4, 5, 4, 3, 4, 3, 2, 3 },
        ['A'] = new float[] { 0, 6, 0, 2, 0, 2, 2, 0, 2, 0, 4, 2, 4, 2, 4, 6, 0, 3.5f, 4, 3.5f },
    };

    /// <summary>
    /// Pixels per grid step of the stroke alphabet: a letter is 4 * 7 = 28 wide and 6 * 7 = 42
    /// high.
    /// </summary>
    private const float BadgeUnit = 7f;
    private const float BadgeGap = 12f;
    private const int BadgeHeight = 80;

    /// <summary>
    /// Letters, the gaps between them and 32 pixels of padding at each end. PERFECT gives 196 + 72
    /// + 64 = 332 and GREAT gives 140 + 48 + 64 = 252.
    /// </summary>
    private static int BadgeWidth(string word) => (int)((word.Length * 4 * BadgeUnit) + ((word.Length - 1) * BadgeGap) + 64);

    private static Sprite DrawBadge(string word, Color a, Color b)
    {
        const float unit = BadgeUnit;
        const float gap = BadgeGap;
        int w = BadgeWidth(word);
        const int h = BadgeHeight;
        const float letterW = 4 * unit;
        var p = new Paint(w, h);
        p.RoundedRect(2, 2, w - 4, h - 4, 36, Color.FromHex("#10142e").WithAlpha(0.82f));
        // Calls Shape directly because the border's colour runs from a to b across the width,
        // while RoundedRectOutline takes a single colour. Subtracting 2 makes the border 4 wide,
        // centred on the plate's edge.
        p.Shape((x, y) => MathF.Abs(Paint.RoundedRectDistance(x, y, 2, 2, w - 4, h - 4, 36)) - 2f,
            (x, _) => Color.Lerp(a, b, x / w));
        // Half of the 64 that BadgeWidth adds; changing one without the other puts the word off
        // centre.
        float x0 = 32;
        // Centres the letters vertically: (80 - 42) / 2 = 19.
        float y0 = (h - (6 * unit)) / 2f;
        for (int i = 0; i < word.Length; i++)
        {
            // Throws KeyNotFoundException for a character without strokes, so a new badge word
            // needs its letters, in capitals, added to the table first.
            var s = _strokes[word[i]];
            // One colour per letter, from a on the first to b on the last; Max avoids dividing by
            // zero for a one-letter word.
            var col = Color.Lerp(a, b, i / (float)Math.Max(1, word.Length - 1));
            // Four numbers make one stroke: x and y of its start, then of its end. In T, 0, 0, 4,
            // 0 is the top bar and 2, 0, 2, 6 the stem.
            for (int k = 0; k + 3 < s.Length; k += 4)
            {
                // Strokes that share an end point join without a notch, because Line rounds its
                // ends.
                p.Line(x0 + (s[k] * unit), y0 + (s[k + 1] * unit), x0 + (s[k + 2] * unit), y0 + (s[k + 3] * unit), 5.5f, col);
            }
            x0 += letterW + gap;
        }
        return p.ToSprite(word.ToLowerInvariant() + " badge");
    }

    /// <summary>
    /// The tap effects, ID = position: sparks, a ring burst and stars. Their particle templates are
    /// made under <paramref name="holder"/>, which the scene keeps inactive.
    /// </summary>
    public static List<TapFX> TapEffects(GameObject holder)
    {
        // Each ID must equal the effect's index in this list, so add new effects at the end. The
        // numbers passed to Burst are count, lifetime, speed, start size and end size: Sparks has
        // 22 particles with lifetime 0.45 and speed 11, shrinking from 0.55 to 0. Each end colour
        // has alpha 0. Every call creates a new set of objects under the holder.
        var list = new List<TapFX>();
        var sparks = Burst(holder, "Sparks", Spark, 22, 0.45f, 11f, 0.55f, 0f, Color.FromHex("#ffe29a"), Color.FromHex("#ff6b6b").WithAlpha(0));
        sparks.Drag = 4f;
        list.Add(new TapFX { Name = "Sparks", ID = 0, Price = 0, Particle = sparks.GameObject });
        var ring = Burst(holder, "Ring Burst", RingBit, 10, 0.5f, 3.5f, 1.1f, 2.6f, Color.FromHex("#7bdff2"), Color.FromHex("#b388ff").WithAlpha(0));
        ring.StartRadius = 0.6f;
        list.Add(new TapFX { Name = "Ring Burst", ID = 1, Price = 200, Particle = ring.GameObject });
        var stars = Burst(holder, "Stars", Star, 12, 0.7f, 9f, 0.9f, 0.2f, Color.FromHex("#fff3b0"), Color.FromHex("#ffd166").WithAlpha(0));
        stars.Gravity = 14f;
        stars.Direction = 90;
        stars.Spread = 200;
        list.Add(new TapFX { Name = "Stars", ID = 2, Price = 400, Particle = stars.GameObject });
        // Uses the same ring picture as Ring Burst, told apart by its colours, sizes and motion,
        // with gravity of the opposite sign to that of Stars.
        var bubbles = Burst(holder, "Bubbles", RingBit, 14, 0.8f, 5f, 0.35f, 0.8f, Color.FromHex("#bdf7ff"), Color.FromHex("#2ee6ff").WithAlpha(0));
        bubbles.Gravity = -9f;
        bubbles.Drag = 3f;
        bubbles.StartRadius = 0.4f;
        list.Add(new TapFX { Name = "Bubbles", ID = 3, Price = 450, Particle = bubbles.GameObject });
        var comets = Burst(holder, "Comet Dust", Dot, 28, 0.4f, 16f, 0.4f, 0f, Color.FromHex("#ffffff"), Color.FromHex("#8a5cff").WithAlpha(0));
        comets.Drag = 6f;
        list.Add(new TapFX { Name = "Comet Dust", ID = 4, Price = 550, Particle = comets.GameObject });
        var bloom = Burst(holder, "Bloom", SoftGlow, 6, 0.45f, 1.5f, 1.2f, 4.5f, Color.FromHex("#ffb3d1"), Color.FromHex("#ffd166").WithAlpha(0));
        bloom.SpeedJitter = 0.2f;
        list.Add(new TapFX { Name = "Bloom", ID = 5, Price = 650, Particle = bloom.GameObject });
        return list;
    }

    /// <summary>
    /// Sets only what all the effects specify. Drag, Gravity, StartRadius, Direction, Spread and
    /// SpeedJitter keep the component's own defaults unless TapEffects changes them on the returned
    /// object.
    /// </summary>
    private static ParticleBurst Burst(GameObject holder, string name, Sprite sprite, int count, float life, float speed, float size, float endSize, Color start, Color end)
    {
        var go = new GameObject(name, holder);
        var pb = go.AddComponent<ParticleBurst>();
        pb.Sprite = sprite;
        pb.Count = count;
        pb.Lifetime = life;
        pb.Speed = speed;
        pb.StartSize = size;
        pb.EndSize = endSize;
        pb.StartColor = start;
        pb.EndColor = end;
        return pb;
    }
}
