using Cadenzo.Rendering;

namespace Cadenzo.Tests.Desktop.Rendering;

/// <summary>Placing pictures in an atlas page: no overlap, inside the page, a full page says so, heights keep to fitting shelves.</summary>
public sealed class ShelfPackerTests
{
    [Fact]
    public void Random_pictures_never_overlap_and_stay_inside_until_the_page_is_full()
    {
        var rng = new Random(7);
        for (int round = 0; round < 20; round++)
        {
            var page = new ShelfPacker(512);
            var placed = new List<(int X, int Y, int W, int H)>();
            int refusals = 0;
            for (int i = 0; i < 400; i++)
            {
                int w = rng.Next(1, 130), h = rng.Next(1, 130);
                if (!page.TryPlace(w, h, out int x, out int y))
                {
                    refusals++;
                    continue;
                }
                Assert.InRange(x, 0, 512 - w);
                Assert.InRange(y, 0, 512 - h);
                foreach (var p in placed)
                {
                    bool apart = x >= p.X + p.W || p.X >= x + w || y >= p.Y + p.H || p.Y >= y + h;
                    Assert.True(apart, $"round {round}: {w}x{h} at {x},{y} overlaps {p}");
                }
                placed.Add((x, y, w, h));
            }
            // 400 pictures of up to 130 x 130 cannot all fit in 512 x 512.
            Assert.True(refusals > 0);
            Assert.True(placed.Sum(p => (long)p.W * p.H) > 512 * 512 / 3, "the page was filled to less than a third");
        }
    }

    [Fact]
    public void A_short_picture_opens_its_own_shelf_rather_than_wasting_a_tall_one_and_reuses_a_close_fit()
    {
        var page = new ShelfPacker(1024);
        Assert.True(page.TryPlace(100, 300, out _, out int tallY));
        Assert.True(page.TryPlace(100, 40, out int shortX, out int shortY));
        Assert.Equal((0, 300), (shortX, shortY));
        // 36 high wastes a tenth of the 40-high shelf: it goes beside the first short one.
        Assert.True(page.TryPlace(100, 36, out int x3, out int y3));
        Assert.Equal((100, 300), (x3, y3));
        // 250 high fits the tall shelf closely enough.
        Assert.True(page.TryPlace(100, 250, out int x4, out int y4));
        Assert.Equal((100, tallY), (x4, y4));
        Assert.False(page.TryPlace(1025, 10, out _, out _));
        Assert.False(page.TryPlace(0, 10, out _, out _));
    }

    [Fact]
    public void When_no_new_shelf_fits_a_picture_takes_any_shelf_with_room()
    {
        var page = new ShelfPacker(256);
        Assert.True(page.TryPlace(128, 200, out _, out _));
        Assert.True(page.TryPlace(128, 56, out _, out int y));
        Assert.Equal(200, y);
        // No room below for a new shelf: the 10-high picture goes on the tightest shelf with room after all.
        Assert.True(page.TryPlace(100, 10, out int x2, out int y2));
        Assert.Equal((128, 200), (x2, y2));
        Assert.True(page.TryPlace(100, 10, out int x3, out int y3));
        Assert.Equal((128, 0), (x3, y3));
        Assert.False(page.TryPlace(40, 10, out _, out _));
    }
}
