/*
 * Picks note positions by stepping from the last placed note along a running heading. Place tries
 * a fan of bends and step lengths, PlacePair tries mirrored spots row by row, and both fall back
 * on the grid scan in Anywhere when no candidate is clear. Commit records each result, which moves
 * the start of the next step and feeds Clearance. Calls must come in time order, and the seed
 * together with the sequence of calls decides the layout.
 */
namespace Cadenzo.Analysis;

/// <summary>
/// Lays notes out on the 512 x 384 chart field as a path that flows on from note to note and
/// turns at phrase starts, keeping every note clear of the others on screen with it (within 2 s).
/// </summary>
public sealed class FieldPlacer
{
    public const float Width = 512f;
    public const float Height = 384f;
    public const float Margin = 40f;
    public const float MinDistance = 86f;
    public const double ScreenMs = 2000.0;

    private static readonly double[] _bends = { 0, 25, -25, 50, -50, 75, -75, 100, -100, 130, -130, 160, -160, 180 };
    private static readonly double[] _straightBends = { 0, 12, -12, 25, -25, 40, -40, 60, -60, 90, -90, 120, -120, 180 };
    private static readonly double[] _reach = { 1.0, 1.3, 0.85, 1.6 };

    private readonly List<(double Ms, Vector2 Pos)> _placed = new();
    private readonly Random _random;
    private Vector2 _at = new(256f, 192f);
    private double _heading;
    private double _lastMs = double.NegativeInfinity;

    public FieldPlacer(int seed)
    {
        _random = new Random(seed);
        _heading = _random.NextDouble() * Math.PI * 2;
    }

    public static bool Inside(Vector2 p) => p.X >= Margin && p.X <= Width - Margin && p.Y >= Margin && p.Y <= Height - Margin;

    /// <summary>
    /// Swings the heading by up to 126 degrees either way; nothing moves until the next placement.
    /// </summary>
    public void Turn() => _heading += (_random.NextDouble() - 0.5) * Math.PI * 1.4;

    /// <summary>The next note's place; <paramref name="straight"/> keeps a drag line running on.</summary>
    public Vector2 Place(double ms, bool straight)
    {
        double gap = ms - _lastMs;
        // Before any note the gap is infinite, so the first step is 150 from the field's centre.
        double step = straight ? 92 : gap < 300 ? 96 : gap < 600 ? 122 : 150;
        var bends = straight ? _straightBends : _bends;
        foreach (double reach in _reach)
        {
            // The floor of 88 matters for short steps: 96 * 0.85 is 81.6, which would land too
            // near the current note. The spare 2 covers what rounding can take off.
            double d = Math.Max(MinDistance + 2, step * reach);
            foreach (double bend in bends)
            {
                double a = _heading + (bend * Math.PI / 180.0);
                var c = Round(new Vector2((float)(_at.X + (d * Math.Cos(a))), (float)(_at.Y + (d * Math.Sin(a)))));
                if (Inside(c) && Clearance(ms, c) >= MinDistance)
                {
                    // A drag line keeps the exact angle it used; other notes drift by up to 0.3
                    // radians.
                    _heading = a + (straight ? 0 : (_random.NextDouble() - 0.5) * 0.6);
                    Commit(ms, c);
                    return c;
                }
            }
        }
        var spot = Anywhere(ms);
        // Must run before Commit, which moves _at onto the new spot.
        _heading = Math.Atan2(spot.Y - _at.Y, spot.X - _at.X);
        Commit(ms, spot);
        return spot;
    }

    /// <summary>Two notes hit together, mirrored about the field's vertical centre line.</summary>
    public (Vector2 Left, Vector2 Right) PlacePair(double ms)
    {
        float[] spreads = { 120f, 150f, 180f, 90f };
        for (int k = 0; k < 10; k++)
        {
            // Offsets run 0, 0, 40, -40, 80, -80 up to 160 either way, clamped to the margins.
            float y = MathF.Round(Math.Clamp(_at.Y + ((k % 2 == 0 ? 1 : -1) * (k / 2) * 40f), Margin, Height - Margin));
            foreach (float dx in spreads)
            {
                var a = new Vector2(256f - dx, y);
                var b = new Vector2(256f + dx, y);
                // No Inside test is needed: x stays within 76 to 436 and y is clamped. The two are
                // at least 180 apart, so they need no check against each other.
                if (Clearance(ms, a) >= MinDistance && Clearance(ms, b) >= MinDistance)
                {
                    Commit(ms, a);
                    Commit(ms, b);
                    _heading = _random.NextDouble() < 0.5 ? Math.PI / 2 : -Math.PI / 2;
                    return (a, b);
                }
            }
        }
        var first = Anywhere(ms);
        // Committed before the second search so that Clearance counts it.
        Commit(ms, first);
        var second = Anywhere(ms);
        Commit(ms, second);
        return (first, second);
    }

    /// <summary>Distance to the nearest placed note on screen at the same time.</summary>
    public double Clearance(double ms, Vector2 p)
    {
        double best = double.PositiveInfinity;
        for (int i = _placed.Count - 1; i >= 0; i--)
        {
            var (t, q) = _placed[i];
            if (t < ms - ScreenMs)
            {
                // Notes are stored in time order, so the rest are older still.
                break;
            }
            if (Math.Abs(ms - t) < ScreenMs)
            {
                best = Math.Min(best, Vector2.Distance(p, q));
            }
        }
        return best;
    }

    private void Commit(double ms, Vector2 p)
    {
        _placed.Add((ms, p));
        _at = p;
        _lastMs = ms;
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));

    // The free spot nearest a natural step from the current note, or the clearest one.
    private Vector2 Anywhere(double ms)
    {
        Vector2 best = _at;
        double bestScore = double.NegativeInfinity;
        for (float y = Margin; y <= Height - Margin; y += 8f)
        {
            for (float x = Margin; x <= Width - Margin; x += 8f)
            {
                var c = new Vector2(x, y);
                double clear = Math.Min(Clearance(ms, c), 400);
                // Distances on the field keep a clear spot's score above 590, while a crowded one
                // scores under 86, so crowded spots win only when none is clear.
                double score = clear >= MinDistance ? 1000 - Math.Abs(Vector2.Distance(c, _at) - 120) : clear;
                if (score > bestScore)
                {
                    bestScore = score;
                    best = c;
                }
            }
        }
        return best;
    }
}
