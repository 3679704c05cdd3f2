namespace Cadenzo;

/// <summary>The background pictures, drawn procedurally once per run. Each item's ID equals its position.</summary>
public static class Backgrounds
{
    private static List<BG>? _list;

    private static readonly (string Name, string Top, string Bottom, string GlowA, string GlowB, int Price)[] _looks =
    {
        ("Midnight Stage", "#140c2e", "#05040f", "#7b3cff", "#ff3c8e", 0),
        ("Ocean Drift", "#0a2540", "#020b17", "#1fb5ff", "#2cffc6", 0),
        ("Sunset Boulevard", "#3a0f2b", "#120512", "#ff7a29", "#ffd23f", 300),
        ("Aurora Field", "#06261f", "#020d0b", "#3cff8f", "#8a5cff", 500),
    };

    /// <summary>All backgrounds, ordered so that each ID is its position.</summary>
    public static List<BG> All => _list ??= Create();

    private static List<BG> Create()
    {
        var list = new List<BG>();
        for (int i = 0; i < _looks.Length; i++)
        {
            var l = _looks[i];
            list.Add(new BG { ID = i, Name = l.Name, Price = l.Price, ImgBG = Draw(l.Top, l.Bottom, l.GlowA, l.GlowB, i) });
        }
        return list;
    }

    private static Sprite Draw(string top, string bottom, string glowA, string glowB, int seed)
    {
        const int w = 480;
        const int h = 270;
        var p = new Paint(w, h);
        p.VerticalGradient(Color.FromHex(top), Color.FromHex(bottom));
        p.Glow(w * 0.2f, h * 0.25f, h * 0.9f, Color.FromHex(glowA).WithAlpha(0.55f), 2.2f);
        p.Glow(w * 0.85f, h * 0.8f, h * 0.8f, Color.FromHex(glowB).WithAlpha(0.45f), 2.2f);
        var rng = new Random(seed * 7919 + 17);
        for (int i = 0; i < 70; i++)
        {
            float x = (float)rng.NextDouble() * w;
            float y = (float)rng.NextDouble() * h;
            float r = 0.4f + ((float)rng.NextDouble() * 1.1f);
            p.Circle(x, y, r, Color.White.WithAlpha(0.25f + ((float)rng.NextDouble() * 0.5f)));
        }
        for (int i = 0; i < 6; i++)
        {
            float y = h * (0.55f + (i * 0.08f));
            p.Line(0, y, w, y - (h * 0.25f), 1.2f, Color.FromHex(glowA).WithAlpha(0.10f));
        }
        var tex = p.ToTexture("bg");
        return new Sprite(tex, "bg");
    }
}
