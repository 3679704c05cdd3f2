using System.Runtime.InteropServices;

namespace Cadenzo.Desktop;

/// <summary>
/// The first atlas page: both faces' glyph atlases (with their mipmap chains, as white with the
/// glyphs' coverage in alpha) one above the other at the top of a 2048 x 5120 RGBA page, and the room
/// left below them for pictures, so text and pictures share one texture and batch together. Built on
/// the CPU on any thread; the pixels live in native memory, freed once uploaded.
/// </summary>
internal sealed unsafe class GlyphPage : IDisposable
{
    public const int Width = GlyphPageLayout.Width;
    public const int Height = GlyphPageLayout.Height;

    private byte* _pixels;

    private GlyphPage(int levels, long bytes, GlyphPageLayout layout)
    {
        Levels = levels;
        Layout = layout;
        Bytes = bytes;
        _pixels = (byte*)NativeMemory.AllocZeroed((nuint)bytes);
    }

    public int Levels { get; }

    public long Bytes { get; }

    /// <summary>The page's mipmap chain, RGBA, level after level.</summary>
    public byte* Pixels => _pixels;

    /// <summary>Where each face sits, the parts read through mipmaps and the room for pictures.</summary>
    public GlyphPageLayout Layout { get; }

    /// <summary>The page for two faces waiting on the CPU; null when their atlases do not stack with room to spare.</summary>
    public static GlyphPage? TryBuild(GlyphFont regular, GlyphFont bold)
    {
        if (!regular.PendingChain(out var rc, out int rw, out int rh) || !bold.PendingChain(out var bc, out int bw, out int bh))
        {
            return null;
        }
        // An outlined atlas is its glyphs and half as many rows again for their outlined copy.
        var layout = GlyphPageLayout.TryMake(rw, rh, bw, bh, bold.HasOutline ? bh * 2 / 3 : bh);
        if (layout == null)
        {
            return null;
        }
        int levels = FontCache.Levels(Width, Height);
        long bytes = 0;
        for (int k = 0; k < levels; k++)
        {
            bytes += (long)Math.Max(1, Width >> k) * Math.Max(1, Height >> k) * 4;
        }
        var page = new GlyphPage(levels, bytes, layout);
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
