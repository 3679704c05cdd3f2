using Cadenzo.Rendering;

namespace Cadenzo.Tests.Desktop.Rendering;

/// <summary>Full-screen quads the renderer draws otherwise: the post-pass's background map and the folded dims.</summary>
public sealed class QuadMapTests
{
    private const float W = 1280;
    private const float H = 720;

    // Corners as the list stores them: C3 top-left of the picture, C2 top-right, C0 bottom-left, C1 bottom-right.
    private static DrawItem Quad(Vector2 topLeft, Vector2 ax, Vector2 ay, Texture2D? texture = null, Color? color = null, DrawKind kind = DrawKind.Quad) => new()
    {
        Kind = kind,
        Texture = texture,
        Color = color ?? Color.White,
        C3 = topLeft,
        C2 = topLeft + ax,
        C0 = topLeft + ay,
        C1 = topLeft + ax + ay,
    };

    private static Vector2 Turned(Vector2 v, float degrees)
    {
        float r = degrees * MathF.PI / 180;
        return new Vector2((v.X * MathF.Cos(r)) - (v.Y * MathF.Sin(r)), (v.X * MathF.Sin(r)) + (v.Y * MathF.Cos(r)));
    }

    public static TheoryData<string, float, float, float, float, float, bool> Quads => new()
    {
        // name, left, top, width, height, turn in degrees, covers
        { "exactly the screen", 0, 0, W, H, 0, true },
        { "larger, centred", -660, -370, 2600, 1460, 0, true },
        { "turned a little, still covering", -400, -500, 2200, 1800, 3, true },
        { "a pixel short on the right", 0, 0, W - 1, H, 0, false },
        { "shifted down", 0, 10, W, H, 0, false },
        { "a panel inside the screen", 100, 100, 600, 400, 0, false },
        { "turned so a corner shows", 0, 0, W, H, 5, false },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void A_quad_maps_screen_pixels_to_its_own_coordinates_and_counts_as_covering_only_when_it_does(string name, float left, float top, float width, float height, float turn, bool covers)
    {
        var ax = Turned(new Vector2(width, 0), turn);
        var ay = Turned(new Vector2(0, height), turn);
        var item = Quad(new Vector2(left, top), ax, ay, new Texture2D(4, 4, "bg"));

        Assert.True(covers == QuadMap.TryFrom(in item, W, H, out _), name);
        // Every parallelogram has a map: points of the quad at known (s, t) map back to them, wherever they fall.
        Assert.True(QuadMap.TryMap(in item, out var cover), name);
        foreach (var st in new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.3f, 0.8f) })
        {
            var p = item.C3 + (ax * st.X) + (ay * st.Y);
            var back = cover.At(p);
            Assert.True(Vector2.Distance(st, back) < 1e-4f, name + ": " + st + " came back as " + back);
        }
    }

    [Fact]
    public void Only_parallelogram_quads_count()
    {
        var item = Quad(new Vector2(-10, -10), new Vector2(W + 20, 0), new Vector2(0, H + 20), new Texture2D(4, 4, "bg"));
        var trapezoid = item;
        trapezoid.C1 += new Vector2(200, 0);
        var text = item;
        text.Kind = DrawKind.Text;
        var flat = item;
        flat.C0 = flat.C3;
        flat.C1 = flat.C2;

        Assert.True(QuadMap.TryFrom(in item, W, H, out _));
        foreach (var bad in new[] { trapezoid, text, flat })
        {
            Assert.False(QuadMap.TryMap(in bad, out _));
            Assert.False(QuadMap.TryFrom(in bad, W, H, out _));
        }
    }

    [Fact]
    public void Dims_are_plain_full_screen_quads_outside_clips_the_last_ones_kept()
    {
        var full = new Vector2(W + 40, 0);
        var down = new Vector2(0, H + 40);
        var at = new Vector2(-20, -20);
        var dim = new Color(0.02f, 0.01f, 0.06f, 0.72f);
        var items = new[]
        {
            Quad(at, full, down, new Texture2D(4, 4, "bg")),            // 0 a picture: not a dim
            Quad(at, full, down, color: dim),                           // 1
            Quad(new Vector2(100, 100), new Vector2(500, 0), new Vector2(0, 300), color: dim), // 2 a panel
            Quad(at, full, down, color: dim.WithAlpha(0)),              // 3 invisible
            new DrawItem { Kind = DrawKind.PushClip, Center = new Vector2(0, 0), Size = new Vector2(W, H) },
            Quad(at, full, down, color: dim),                           // 5 inside a clip
            new DrawItem { Kind = DrawKind.PopClip },
            Quad(at, full, down, color: Color.Black),                   // 7
            Quad(at, full, down, color: dim),                           // 8
        };

        Span<int> found = stackalloc int[4];
        Assert.Equal(new[] { 1, 7, 8 }, found[..ScreenDims.Find(items, 0, items.Length, W, H, found)].ToArray());
        // From index 2 on, and with room for two only: the last two.
        Span<int> two = stackalloc int[2];
        Assert.Equal(new[] { 7, 8 }, two[..ScreenDims.Find(items, 0, items.Length, W, H, two)].ToArray());
        Assert.Equal(0, ScreenDims.Find(items, 2, 7, W, H, found));
    }

    [Fact]
    public void Drawing_under_the_composed_dims_gives_the_colours_of_drawing_the_dims_over()
    {
        var dims = new[]
        {
            new DrawItem { Color = new Color(0.02f, 0.01f, 0.06f, 0.72f) },
            new DrawItem { Color = new Color(0.03f, 0.02f, 0.08f, 0.96f) },
            new DrawItem { Color = new Color(1f, 0.5f, 0f, 0.25f) },
        };
        var order = new[] { 0, 1, 2 };
        var rng = new Random(19);
        for (int n = 0; n < 200; n++)
        {
            var clear = new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle());
            var x = new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle());
            float alpha = rng.NextSingle();
            int under = rng.Next(0, 4); // how many dims lie above the item

            // Drawn in order: the dims below the item over the clear, the item, then the dims above it, each blended as the backend does.
            var direct = clear;
            for (int d = 0; d < 3 - under; d++)
            {
                direct = Blend(dims[d].Color, direct);
            }
            direct = Over(x, alpha, direct);
            for (int d = 3 - under; d < 3; d++)
            {
                direct = Blend(dims[d].Color, direct);
            }
            // Folded: the item and what is under it mapped through the dims above it.
            var map = ScreenDims.Composed(dims, order.AsSpan(3 - under));
            var below = ScreenDims.Apply(ScreenDims.Composed(dims, order.AsSpan(0, 3 - under)), clear);
            var folded = Over(ScreenDims.Apply(map, x), alpha, ScreenDims.Apply(map, below));

            Assert.True(Vector3.Distance(direct, folded) < 1e-5f, $"case {n}: {direct} vs {folded}");
        }
        // An opaque dim keeps nothing of what lies under it.
        var black = new[] { new DrawItem { Color = Color.Black } };
        Assert.Equal(0f, ScreenDims.Composed(black, new[] { 0 }).W);
        Assert.Equal(ScreenDims.None, ScreenDims.Composed(dims, ReadOnlySpan<int>.Empty));
    }

    private static float Byte(float c) => MathF.Round(c * 255f) / 255f;

    private static Vector3 Blend(Color dim, Vector3 dst) => Over(new Vector3(Byte(dim.R), Byte(dim.G), Byte(dim.B)), Byte(dim.A), dst);

    private static Vector3 Over(Vector3 src, float a, Vector3 dst) => (src * a) + (dst * (1 - a));
}
