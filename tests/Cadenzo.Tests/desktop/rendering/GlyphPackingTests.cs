using Cadenzo.Rendering;

namespace Cadenzo.Tests.Desktop.Rendering;

/// <summary>
/// Glyph atlases packed tightly and stacked on the glyph page: cells never overlap and fill most of
/// their strip, the strip's height keeps mipmap levels aligned, and pictures never land where text is
/// read through mipmaps.
/// </summary>
public sealed class GlyphPackingTests
{
    private static (int W, int H)[] GlyphLikeCells(int seed, int count)
    {
        // Glyphs of a 96-pixel face with padding: narrow to wide, short marks to tall accented capitals.
        var rng = new Random(seed);
        var cells = new (int W, int H)[count];
        for (int i = 0; i < count; i++)
        {
            cells[i] = i % 40 == 0 ? (rng.Next(12, 30), rng.Next(12, 30)) : (rng.Next(20, 100), rng.Next(40, 112));
        }
        return cells;
    }

    [Theory]
    [InlineData(1, 533)]
    [InlineData(2, 95)]
    [InlineData(3, 1200)]
    public void Glyph_cells_do_not_overlap_stay_in_the_strip_and_fill_most_of_it(int seed, int count)
    {
        var cells = GlyphLikeCells(seed, count);
        var places = new (int X, int Y)[count];
        Assert.True(GlyphPacker.TryPack(cells, 2048, 8192, places, out int height));
        Assert.Equal(0, height % GlyphPacker.Alignment);
        long area = 0;
        int used = 0;
        var grid = new List<(int X, int Y, int W, int H)>();
        for (int i = 0; i < count; i++)
        {
            var (x, y) = places[i];
            var (w, h) = cells[i];
            Assert.InRange(x, 0, 2048 - w);
            Assert.InRange(y, 0, height - h);
            used = Math.Max(used, y + h);
            area += (long)w * h;
            grid.Add((x, y, w, h));
        }
        for (int i = 0; i < grid.Count; i++)
        {
            for (int j = i + 1; j < grid.Count; j++)
            {
                var (a, b) = (grid[i], grid[j]);
                Assert.True(a.X >= b.X + b.W || b.X >= a.X + a.W || a.Y >= b.Y + b.H || b.Y >= a.Y + a.H, $"cells {i} and {j} overlap");
            }
        }
        Assert.True(height - used < GlyphPacker.Alignment, "the strip is taller than its rounding needs");
        // Rows of one fixed height (a row a glyph size) filled less than half of such a strip.
        if (count >= 500)
        {
            Assert.True(area > 0.75 * 2048 * used, $"cells cover {area / (2048.0 * used):P0} of the rows used");
        }

        var again = new (int X, int Y)[count];
        Assert.True(GlyphPacker.TryPack(cells, 2048, 8192, again, out int height2));
        Assert.Equal(height, height2);
        Assert.Equal(places, again);
    }

    [Theory]
    [InlineData(2049, 50, 8192)] // a cell wider than the strip
    [InlineData(100, 100, 1000)] // 533 cells of 100 x 100 need far more than 1,000 rows
    public void Cells_that_cannot_fit_are_refused(int w, int h, int maxHeight)
    {
        var cells = Enumerable.Repeat((w, h), 533).ToArray();
        Assert.False(GlyphPacker.TryPack(cells, 2048, maxHeight, new (int X, int Y)[cells.Length], out _));
    }

    [Theory]
    [InlineData(1152, 1824, 1216)] // outlined bold face: glyphs, then the band of their half-size copy
    [InlineData(1152, 1216, 1216)] // no outlined copy
    [InlineData(64, 96, 64)]
    public void Pictures_go_only_outside_the_glyphs_and_their_outlined_copy(int rh, int bh, int boldGlyphRows)
    {
        var layout = GlyphPageLayout.TryMake(2048, rh, 2048, bh, boldGlyphRows);
        Assert.NotNull(layout);
        Assert.Equal((0, 0, 2048, rh), layout.Regular);
        Assert.Equal((0, rh, 2048, bh), layout.Bold);
        static bool Meets((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b) =>
            a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
        static bool Holds((int X, int Y, int W, int H) outer, (int X, int Y, int W, int H) inner) =>
            inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.W <= outer.X + outer.W && inner.Y + inner.H <= outer.Y + outer.H;
        var page = (0, 0, GlyphPageLayout.Width, GlyphPageLayout.Height);
        // The bold glyphs and the outlined copy (left half of the band, grown by the outline) are read through mipmaps.
        var boldGlyphs = (0, rh, 2048, boldGlyphRows);
        var copy = (0, rh + boldGlyphRows, 1024 + 4, bh - boldGlyphRows);
        Assert.Contains(layout.GlyphAreas, a => Holds(a, layout.Regular));
        Assert.Contains(layout.GlyphAreas, a => Holds(a, boldGlyphs));
        if (bh > boldGlyphRows)
        {
            Assert.Contains(layout.GlyphAreas, a => Holds(a, copy));
        }
        foreach (var f in layout.Free)
        {
            Assert.True(Holds(page, f), $"{f} is off the page");
            Assert.DoesNotContain(layout.GlyphAreas, a => Meets(a, f));
            Assert.False(Meets(f, layout.Regular) || Meets(f, boldGlyphs) || Meets(f, copy), $"{f} covers glyphs");
        }
        long free = layout.Free.Sum(f => (long)f.W * f.H);
        long glyphs = layout.GlyphAreas.Sum(a => (long)a.W * a.H);
        Assert.Equal((long)GlyphPageLayout.Width * GlyphPageLayout.Height, free + glyphs);
    }

    [Theory]
    [InlineData(1024, 1152, 2048, 1824, 1216)] // not a page wide
    [InlineData(2048, 1100, 2048, 1824, 1216)] // the bold part would start between pixels down the chain
    [InlineData(2048, 1152, 2048, 1824, 0)]
    public void Atlases_that_do_not_stack_on_the_page_are_refused(int rw, int rh, int bw, int bh, int boldGlyphRows)
    {
        Assert.Null(GlyphPageLayout.TryMake(rw, rh, bw, bh, boldGlyphRows));
    }

    [Fact]
    public void Atlases_that_leave_too_little_room_for_pictures_are_refused()
    {
        int bold = GlyphPageLayout.Height - 2048 - GlyphPageLayout.PictureRows + 64;
        Assert.Null(GlyphPageLayout.TryMake(2048, 2048, 2048, bold, bold));
    }
}
