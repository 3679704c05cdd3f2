namespace Cadenzo.Rendering;

/// <summary>
/// Where things sit on the glyph page: the regular face's atlas at the top, the bold one below it
/// (its glyphs, then the band holding their outlined copy in its left half), and the rest of the page
/// for pictures. Pictures never go where text is read through mipmaps. Window-free.
/// </summary>
internal sealed class GlyphPageLayout
{
    public const int Width = 2048;
    public const int Height = 5120;

    // Rows kept for pictures at the least, else the faces get textures of their own.
    public const int PictureRows = 256;

    // Pictures keep this far right of the outlined copy (its smaller mipmap levels spread a little).
    public const int OutlineMargin = 16;

    private GlyphPageLayout()
    {
    }

    public (int X, int Y, int W, int H) Regular { get; private init; }

    public (int X, int Y, int W, int H) Bold { get; private init; }

    /// <summary>The parts read through mipmaps: both faces' glyphs, and the outlined copy below them.</summary>
    public IReadOnlyList<(int X, int Y, int W, int H)> GlyphAreas { get; private init; } = [];

    /// <summary>The parts of the page left for pictures.</summary>
    public IReadOnlyList<(int X, int Y, int W, int H)> Free { get; private init; } = [];

    /// <summary>
    /// The layout for a regular atlas of rw x rh and a bold one of bw x bh whose first
    /// <paramref name="boldGlyphRows"/> rows are glyphs (the rest the outlined copy, half as wide);
    /// null when they are not a page wide, leave too little room, or the bold part would not start on
    /// whole pixels down the mipmap chain.
    /// </summary>
    public static GlyphPageLayout? TryMake(int rw, int rh, int bw, int bh, int boldGlyphRows)
    {
        if (rw != Width || bw != Width || rh <= 0 || bh <= 0 || rh + bh > Height - PictureRows
            || rh % GlyphPacker.Alignment != 0 || boldGlyphRows <= 0 || boldGlyphRows > bh)
        {
            return null;
        }
        int glyphRows = rh + boldGlyphRows;
        int band = bh - boldGlyphRows;
        int copyEnd = band > 0 ? (bw / 2) + OutlineMargin : 0;
        var free = new List<(int X, int Y, int W, int H)> { (0, rh + bh, Width, Height - rh - bh) };
        var areas = new List<(int X, int Y, int W, int H)> { (0, 0, Width, glyphRows) };
        if (band > 0)
        {
            areas.Add((0, glyphRows, copyEnd, band));
            free.Add((copyEnd, glyphRows, Width - copyEnd, band));
        }
        return new GlyphPageLayout
        {
            Regular = (0, 0, rw, rh),
            Bold = (0, rh, bw, bh),
            GlyphAreas = areas,
            Free = free,
        };
    }
}
