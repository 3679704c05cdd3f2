namespace Cadenzo.Analysis;

/// <summary>
/// Places notes on the 512 x 384 chart field along a flowing path, keeping every note clear
/// of the notes that share the screen with it (those within two seconds).
/// </summary>
public sealed class FieldLayout
{
    public const float FieldWidth = 512f;
    public const float FieldHeight = 384f;
    public const float Margin = 40f;

    /// <summary>Notes are drawn about 60 to 70 units wide; a little more keeps rings apart too.</summary>
    public const float MinDistance = 84f;
    public const double ScreenWindowMs = 2000.0;

    private readonly List<(double Ms, Vector2 Pos)> _placed = new();
    private readonly Rng _rng;
    private Vector2 _current = new(256f, 192f);
    private double _angle;
    private double _lastMs = double.NegativeInfinity;

    public FieldLayout(ulong seed)
    {
        _rng = new Rng(seed);
        _angle = _rng.NextDouble() * Math.PI * 2;
    }

    public static bool Inside(Vector2 p) =>
        p.X >= Margin && p.X <= FieldWidth - Margin && p.Y >= Margin && p.Y <= FieldHeight - Margin;

    /// <summary>Turns the path somewhere new, at the start of a phrase.</summary>
    public void Turn()
    {
        _angle += (_rng.NextDouble() - 0.5) * Math.PI * 1.5;
    }

    public Vector2 Place(double ms, bool straight)
    {
        double gap = ms - _lastMs;
        double step = straight ? 90 : gap < 320 ? 95 : gap < 650 ? 120 : 150;
        double[] turns = straight
            ? new[] { 0.0, 10, -10, 20, -20, 35, -35, 50, -50, 70, -70, 90, -90, 120, -120, 150, -150, 180 }
            : new[] { 0.0, 20, -20, 40, -40, 60, -60, 80, -80, 100, -100, 125, -125, 150, -150, 180 };
        double[] scales = { 1.0, 1.25, 0.9, 1.5 };
        foreach (double scale in scales)
        {
            double d = Math.Max(MinDistance + 2, step * scale);
            foreach (double turn in turns)
            {
                double a = _angle + turn * Math.PI / 180.0;
                var c = new Vector2((float)(_current.X + d * Math.Cos(a)), (float)(_current.Y + d * Math.Sin(a)));
                c = new Vector2(MathF.Round(c.X), MathF.Round(c.Y));
                if (Inside(c) && Clearance(ms, c) >= MinDistance)
                {
                    _angle = a + (straight ? 0 : (_rng.NextDouble() - 0.5) * 0.7);
                    Commit(ms, c);
                    return c;
                }
            }
        }
        var best = Fallback(ms);
        _angle = Math.Atan2(best.Y - _current.Y, best.X - _current.X);
        Commit(ms, best);
        return best;
    }

    /// <summary>Two notes of a pair, mirrored about the field's centre line.</summary>
    public (Vector2 Left, Vector2 Right) PlacePair(double ms)
    {
        float[] dxs = { 110f, 140f, 170f, 80f };
        for (int k = 0; k < 12; k++)
        {
            float y = MathF.Round(Math.Clamp(_current.Y + (k % 2 == 0 ? 1 : -1) * (k / 2) * 36f, Margin, FieldHeight - Margin));
            foreach (float dx in dxs)
            {
                var a = new Vector2(256f - dx, y);
                var b = new Vector2(256f + dx, y);
                if (Inside(a) && Inside(b) && Clearance(ms, a) >= MinDistance && Clearance(ms, b) >= MinDistance)
                {
                    Commit(ms, a);
                    Commit(ms, b);
                    _angle = _rng.NextDouble() < 0.5 ? Math.PI / 2 : -Math.PI / 2;
                    return (a, b);
                }
            }
        }
        var first = Fallback(ms);
        Commit(ms, first);
        var second = Fallback(ms);
        Commit(ms, second);
        return (first, second);
    }

    private void Commit(double ms, Vector2 p)
    {
        _placed.Add((ms, p));
        _current = p;
        _lastMs = ms;
    }

    /// <summary>Where a guide arrow starts for a chain: a little way back from its first note, away from the second, on the field.</summary>
    public static Vector2 CheckpointFor(Vector2 first, Vector2 second)
    {
        var away = first - second;
        if (away.LengthSquared() < 1)
        {
            away = new Vector2(0, -1);
        }
        var cp = first + (Vector2.Normalize(away) * 110f);
        return new Vector2(
            MathF.Round(Math.Clamp(cp.X, Margin, FieldWidth - Margin)),
            MathF.Round(Math.Clamp(cp.Y, Margin, FieldHeight - Margin)));
    }

    /// <summary>Distance to the nearest placed note that is on screen at the same time.</summary>
    public double Clearance(double ms, Vector2 p)
    {
        double best = double.PositiveInfinity;
        for (int i = _placed.Count - 1; i >= 0; i--)
        {
            var (t, q) = _placed[i];
            if (Math.Abs(ms - t) >= ScreenWindowMs)
            {
                if (t < ms - ScreenWindowMs)
                {
                    break;
                }
                continue;
            }
            best = Math.Min(best, Vector2.Distance(p, q));
        }
        return best;
    }

    /// <summary>Scans the whole field for the free spot closest to the path's natural step.</summary>
    private Vector2 Fallback(double ms)
    {
        Vector2 best = _current;
        double bestScore = double.NegativeInfinity;
        for (float y = Margin; y <= FieldHeight - Margin; y += 8f)
        {
            for (float x = Margin; x <= FieldWidth - Margin; x += 8f)
            {
                var c = new Vector2(x, y);
                double clear = Math.Min(Clearance(ms, c), 400);
                double fromCurrent = Vector2.Distance(c, _current);
                double score = clear >= MinDistance ? 1000 - Math.Abs(fromCurrent - 120) : clear;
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
