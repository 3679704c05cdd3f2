using System.Runtime.InteropServices;

namespace Cadenzo.Desktop;

/// <summary>
/// The first atlas page: both faces' glyph atlases (with their mipmap chains, as white with the
/// glyphs' coverage in alpha) one above the other at the top of a 2048 x 4096 RGBA page, and the room
/// left below them for pictures, so text and pictures share one texture and batch together. Built on
/// the CPU on any thread; the pixels live in native memory, freed once uploaded.
/// </summary>
internal sealed unsafe class GlyphPage : IDisposable
{
    public const int Width = 2048;
    public const int Height = 4096;

    // Rows kept for pictures at the least, else the faces get textures of their own.
    private const int PictureRows = 256;

    // Pictures keep this far right of the outlined copy (its smaller mipmap levels spread a little).
    private const int OutlineMargin = 16;

    private byte* _pixels;

    private GlyphPage(int levels, long bytes)
    {
        Levels = levels;
        Bytes = bytes;
        _pixels = (byte*)NativeMemory.AllocZeroed((nuint)bytes);
    }

    public int Levels { get; }

    public long Bytes { get; }

    /// <summary>The page's mipmap chain, RGBA, level after level.</summary>
    public byte* Pixels => _pixels;

    /// <summary>Where each face sits (pixels, top-left origin).</summary>
    public (int X, int Y, int W, int H) Regular { get; private set; }

    public (int X, int Y, int W, int H) Bold { get; private set; }

    /// <summary>The parts read through mipmaps: both faces' glyphs, and the outlined copy below them.</summary>
    public IReadOnlyList<(int X, int Y, int W, int H)> GlyphAreas { get; private set; } = [];

    /// <summary>The parts of the page left for pictures.</summary>
    public IReadOnlyList<(int X, int Y, int W, int H)> Free { get; private set; } = [];

    /// <summary>The page for two faces waiting on the CPU; null when their atlases do not fit side by side with room to spare.</summary>
    public static GlyphPage? TryBuild(GlyphFont regular, GlyphFont bold)
    {
        if (!regular.PendingChain(out var rc, out int rw, out int rh) || !bold.PendingChain(out var bc, out int bw, out int bh))
        {
            return null;
        }
        // Each level of the bold part must land on whole pixels: its top edge halves exactly down the chain.
        if (rw != Width || bw != Width || rh + bh > Height - PictureRows || rh % GlyphPacker.Alignment != 0)
        {
            return null;
        }
        int levels = FontCache.Levels(Width, Height);
        long bytes = 0;
        for (int k = 0; k < levels; k++)
        {
            bytes += (long)Math.Max(1, Width >> k) * Math.Max(1, Height >> k) * 4;
        }
        // The bold face's outlined copy fills only the left half of the band below its glyphs: the
        // right half takes pictures, outside the areas read through mipmaps.
        int glyphRows = rh + (bold.HasOutline ? bold.GlyphRows : bh);
        int band = rh + bh - glyphRows;
        int copyEnd = band > 0 ? (bw / 2) + OutlineMargin : 0;
        var free = new List<(int X, int Y, int W, int H)> { (0, rh + bh, Width, Height - rh - bh) };
        if (band > 0)
        {
            free.Add((copyEnd, glyphRows, Width - copyEnd, band));
        }
        var page = new GlyphPage(levels, bytes)
        {
            Regular = (0, 0, rw, rh),
            Bold = (0, rh, bw, bh),
            GlyphAreas = [(0, 0, Width, glyphRows), (0, glyphRows, copyEnd, band)],
            Free = free,
        };
        page.Place(rc.Span, rw, rh, 0);
        page.Place(bc.Span, bw, bh, rh);
        return page;
    }

    /// <summary>Writes a grey-alpha chain into the page's levels at row y (halved with each level).</summary>
    private void Place(ReadOnlySpan<byte> chain, int w, int h, int y)
    {
        int partLevels = FontCache.Levels(w, h);
        long src = 0;
        long dst = 0;
        byte* px = _pixels;
        fixed (byte* from = chain)
        {
            byte* f = from;
            for (int k = 0; k < Math.Min(partLevels, Levels); k++)
            {
                int pw = Math.Max(1, w >> k);
                int ph = Math.Max(1, h >> k);
                int s = Math.Max(1, Width >> k);
                int sh = Math.Max(1, Height >> k);
                int y0 = y >> k;
                long s0 = src;
                long d0 = dst;
                if (pw <= s && y0 + ph <= sh)
                {
                    nint fp = (nint)f;
                    nint pp = (nint)px;
                    Parallel.For(0, ph, row =>
                    {
                        byte* line = (byte*)fp + s0 + ((long)row * pw * 2);
                        byte* o = (byte*)pp + d0 + ((long)(y0 + row) * s * 4);
                        for (int i = 0; i < pw; i++)
                        {
                            // Grey-alpha reads as grey, grey, grey, alpha: the same colour as before.
                            byte g = line[i * 2];
                            o[i * 4] = g;
                            o[(i * 4) + 1] = g;
                            o[(i * 4) + 2] = g;
                            o[(i * 4) + 3] = line[(i * 2) + 1];
                        }
                    });
                }
                src += (long)pw * ph * 2;
                dst += (long)s * sh * 4;
            }
        }
    }

    public void Dispose()
    {
        if (_pixels != null)
        {
            NativeMemory.Free(_pixels);
            _pixels = null;
        }
    }
}
