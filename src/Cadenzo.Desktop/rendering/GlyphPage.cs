using System.Runtime.InteropServices;

namespace Cadenzo.Desktop;

/// <summary>
/// The first atlas page: both faces' glyph atlases (with their mipmap chains, as white with the
/// glyphs' coverage in alpha) side by side at the top of a 4096 x 4096 RGBA page, and the room left
/// below them for pictures, so text and pictures share one texture and batch together. Built on the
/// CPU on any thread; the pixels live in native memory, freed once uploaded.
/// </summary>
internal sealed unsafe class GlyphPage : IDisposable
{
    public const int Size = 4096;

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

    /// <summary>The parts of the page left for pictures.</summary>
    public IReadOnlyList<(int X, int Y, int W, int H)> Free { get; private set; } = [];

    /// <summary>The page for two faces waiting on the CPU; null when their atlases do not fit side by side with room to spare.</summary>
    public static GlyphPage? TryBuild(GlyphFont regular, GlyphFont bold)
    {
        if (!regular.PendingChain(out var rc, out int rw, out int rh) || !bold.PendingChain(out var bc, out int bw, out int bh))
        {
            return null;
        }
        // Each level of a part must land on whole pixels: its left edge halves exactly down the chain.
        if (rw + bw > Size || rh > Size - 256 || bh > Size - 256 || !IsPowerOfTwo(rw))
        {
            return null;
        }
        int levels = FontCache.Levels(Size, Size);
        long bytes = 0;
        for (int k = 0; k < levels; k++)
        {
            long s = Math.Max(1, Size >> k);
            bytes += s * s * 4;
        }
        var page = new GlyphPage(levels, bytes)
        {
            Regular = (0, 0, rw, rh),
            Bold = (rw, 0, bw, bh),
            Free = [(0, rh, rw, Size - rh), (rw, bh, bw, Size - bh), (rw + bw, 0, Size - rw - bw, Size)],
        };
        page.Place(rc.Span, rw, rh, 0);
        page.Place(bc.Span, bw, bh, rw);
        return page;
    }

    private static bool IsPowerOfTwo(int v) => v > 0 && (v & (v - 1)) == 0;

    /// <summary>Writes a grey-alpha chain into the page's levels at column x (halved with each level).</summary>
    private void Place(ReadOnlySpan<byte> chain, int w, int h, int x)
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
                int s = Math.Max(1, Size >> k);
                int x0 = x >> k;
                long s0 = src;
                long d0 = dst;
                if (x0 + pw <= s && ph <= s)
                {
                    nint fp = (nint)f;
                    nint pp = (nint)px;
                    Parallel.For(0, ph, y =>
                    {
                        byte* row = (byte*)fp + s0 + ((long)y * pw * 2);
                        byte* o = (byte*)pp + d0 + ((((long)y * s) + x0) * 4);
                        for (int i = 0; i < pw; i++)
                        {
                            // Grey-alpha reads as grey, grey, grey, alpha: the same colour as before.
                            byte g = row[i * 2];
                            o[i * 4] = g;
                            o[(i * 4) + 1] = g;
                            o[(i * 4) + 2] = g;
                            o[(i * 4) + 3] = row[(i * 2) + 1];
                        }
                    });
                }
                src += (long)pw * ph * 2;
                dst += (long)s * s * 4;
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
