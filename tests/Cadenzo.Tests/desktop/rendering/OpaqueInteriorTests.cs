using Cadenzo.Rendering;

namespace Cadenzo.Tests.Desktop.Rendering;

/// <summary>The opaque middle of pictures, and the screen pixels a quad fills from it alone.</summary>
public sealed class OpaqueInteriorTests
{
    // A w x h picture: alpha 255 inside the rounded rectangle inset by `border`, with corners of radius r; `hole` clears a centred square.
    private static Texture2D Panel(int w, int h, int border, int r, int hole = 0, byte inside = 255)
    {
        var t = new Texture2D(w, h, "panel");
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int x0 = border + r, x1 = w - 1 - border - r, y0 = border + r, y1 = h - 1 - border - r;
                int dx = x < x0 ? x0 - x : x > x1 ? x - x1 : 0;
                int dy = y < y0 ? y0 - y : y > y1 ? y - y1 : 0;
                bool inRect = x >= border && x < w - border && y >= border && y < h - border && (dx * dx) + (dy * dy) <= r * r;
                bool inHole = hole > 0 && Math.Abs(x - (w / 2)) < hole && Math.Abs(y - (h / 2)) < hole;
                t.Pixels[(((y * w) + x) * 4) + 3] = inRect && !inHole ? inside : (byte)(inRect ? 0 : 90);
            }
        }
        return t;
    }

    [Fact]
    public void The_middle_is_opaque_throughout_and_reaches_the_rounded_edge()
    {
        var t = Panel(150, 100, 3, 12);
        Assert.True(OpaqueInterior.Of(t, out var m));
        for (int y = m.Y0; y <= m.Y1; y++)
        {
            for (int x = m.X0; x <= m.X1; x++)
            {
                Assert.Equal(255, t.Pixels[(((y * 150) + x) * 4) + 3]);
            }
        }
        // Evenly shrunk from the opaque runs through the centre; the corner arcs decide how far.
        Assert.Equal(m.X0 - 3, 149 - 3 - m.X1);
        Assert.InRange(m.X0, 3, 3 + 12);
        Assert.InRange(m.Y0, 3, 3 + 12);
        Assert.True(m.X1 - m.X0 > 100 && m.Y1 - m.Y0 > 60, "too small: " + m);
    }

    [Theory]
    [InlineData("translucent all over", 0, 254)]
    [InlineData("a window in the middle", 10, 255)]
    public void Pictures_without_an_opaque_centre_have_none(string name, int hole, byte inside)
    {
        Assert.False(OpaqueInterior.Of(Panel(80, 60, 2, 6, hole, inside), out _), name);
    }

    [Fact]
    public void The_hole_keeps_a_pixel_inside_what_the_middle_fills_and_needs_an_upright_quad()
    {
        var item = new DrawItem
        {
            Kind = DrawKind.Quad,
            Source = new Vector4(0, 0, 100, 50),
            // Drawn twice as large at (10, 20): the picture's pixel i covers screen 10 + 2i .. 12 + 2i.
            C3 = new Vector2(10, 20),
            C2 = new Vector2(210, 20),
            C0 = new Vector2(10, 120),
            C1 = new Vector2(210, 120),
        };
        Assert.True(OpaqueInterior.Hole(in item, (10, 5, 89, 44), out var hole));
        // Bilinear reads stay on opaque pixels from u = 10.5 to 89.5: screen 31 to 189 (x), 31 to 109 (y), less a pixel each side.
        Assert.Equal((32, 32, 188, 108), hole);

        var turned = item;
        turned.C2 = new Vector2(210, 30);
        var mirrored = item;
        (mirrored.C3, mirrored.C2, mirrored.C0, mirrored.C1) = (item.C2, item.C3, item.C1, item.C0);
        Assert.False(OpaqueInterior.Hole(in turned, (10, 5, 89, 44), out _));
        Assert.False(OpaqueInterior.Hole(in mirrored, (10, 5, 89, 44), out _));
        // Only the right half shown, four screen pixels a picture pixel: from its left edge to u = 89.5 (screen 168).
        var part = item;
        part.Source = new Vector4(50, 0, 50, 50);
        Assert.True(OpaqueInterior.Hole(in part, (10, 5, 89, 44), out var partHole));
        Assert.Equal(11, partHole.X0);
        Assert.Equal(167, partHole.X1);
    }

    // A panel (item 5) with a card over it (item 9): their opaque middles, in drawing order.
    private static readonly int[] Occluders = [5, 9];
    private static readonly (int X0, int Y0, int X1, int Y1)[] Holes = [(60, 130, 1220, 590), (310, 170, 970, 550)];

    public static TheoryData<string, int, float, float, float, float, int, float> Cuts => new()
    {
        // what, item index, its bounds, which hole (-1 none), hidden area
        { "the backdrop under both: the panel hides more", 0, 0, 0, 1280, 720, 0, 1160 * 460 },
        { "an item between them: only the card is above it", 7, 0, 0, 1280, 720, 1, 660 * 380 },
        { "the card itself and what is over it are not cut", 9, 0, 0, 1280, 720, -1, 0 },
        { "a corner the card misses but the panel hides", 2, 100, 140, 300, 300, 0, 200 * 160 },
        { "outside both", 1, 0, 600, 1280, 720, -1, 0 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void An_item_is_cut_around_the_later_middle_that_hides_most_of_it(string what, int index, float x0, float y0, float x1, float y1, int expected, float area)
    {
        float hidden = OpaqueInterior.MostHidden(Occluders, Holes, index, (x0, y0, x1, y1), out var hole);
        Assert.True(area == hidden, what + ": " + hidden);
        if (expected >= 0)
        {
            Assert.Equal(Holes[expected], hole);
        }
    }
}
