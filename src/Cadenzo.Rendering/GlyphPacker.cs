namespace Cadenzo.Rendering;

/// <summary>
/// Packs a face's glyph cells tallest first on shelves (<see cref="ShelfPacker"/>) in a strip of a
/// given width, and gives the strip's height rounded up to <see cref="Alignment"/> rows, so faces
/// stacked in one mipmapped texture start on whole pixels at every level that text is drawn from.
/// Window-free.
/// </summary>
internal static class GlyphPacker
{
    /// <summary>A strip's height is a multiple of this (2^6: exact down to the 1/64 level).</summary>
    public const int Alignment = 64;

    /// <summary>
    /// The top-left corner of each w x h cell in a strip <paramref name="width"/> wide; false when a cell
    /// is wider than the strip or they do not fit in <paramref name="maxHeight"/> rows.
    /// </summary>
    public static bool TryPack(ReadOnlySpan<(int W, int H)> cells, int width, int maxHeight, Span<(int X, int Y)> places, out int height)
    {
        height = 0;
        if (places.Length < cells.Length)
        {
            return false;
        }
        var order = new int[cells.Length];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }
        var sizes = cells.ToArray();
        // Tallest first, then widest, then in the given order: the same glyphs always land in the same places.
        Array.Sort(order, (a, b) => sizes[a].H != sizes[b].H ? sizes[b].H.CompareTo(sizes[a].H)
            : sizes[a].W != sizes[b].W ? sizes[b].W.CompareTo(sizes[a].W) : a.CompareTo(b));
        var shelves = new ShelfPacker(width, maxHeight);
        int used = 0;
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            if (w <= 0 || h <= 0)
            {
                places[i] = (0, 0);
                continue;
            }
            if (!shelves.TryPlace(w, h, out int x, out int y))
            {
                return false;
            }
            places[i] = (x, y);
            used = Math.Max(used, y + h);
        }
        height = Math.Max(Alignment, (used + Alignment - 1) / Alignment * Alignment);
        return height <= maxHeight;
    }
}
