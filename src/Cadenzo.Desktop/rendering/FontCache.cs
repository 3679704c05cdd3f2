using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Raylib_cs;

namespace Cadenzo.Desktop;

/// <summary>
/// Keeps rasterised font atlases on disk under the cache folder, keyed by the font file (path, size
/// and modification time), the pixel size and the character set, and remembers which file each
/// fontconfig pattern resolved to, so a warm start runs no fc-match process and no rasteriser.
/// A missing, stale or damaged entry is simply rebuilt.
/// </summary>
internal sealed unsafe class FontCache
{
    private const uint Magic = 0x34544E46; // "FNT4": the tightly packed atlas with its mipmap chain
    private readonly string _folder;

    public FontCache(string folder) => _folder = folder;

    /// <summary>The font file for a pattern: the remembered one while it still exists, else fontconfig's answer (then remembered).</summary>
    public string ResolvePattern(string pattern, Func<string, string> lookup)
    {
        string memo = Path.Combine(_folder, "pattern-" + Hash(pattern) + ".txt");
        try
        {
            if (File.Exists(memo))
            {
                string known = File.ReadAllText(memo).Trim();
                if (known.Length > 0 && File.Exists(known))
                {
                    return known;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        string file = lookup(pattern);
        if (file.Length > 0)
        {
            TryWrite(memo, Encoding.UTF8.GetBytes(file));
        }
        return file;
    }

    /// <summary>Where the atlas of a font file at a size is kept; empty when the file cannot be read.</summary>
    public string EntryPath(string fontFile, int size, int[] codepoints, string fallbackFile = "")
    {
        try
        {
            var info = new FileInfo(fontFile);
            if (!info.Exists)
            {
                return "";
            }
            var key = new StringBuilder();
            key.Append(info.FullName).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks).Append('|').Append(size);
            // Glyphs borrowed from a fallback face make it part of the atlas too.
            if (fallbackFile.Length > 0 && new FileInfo(fallbackFile) is { Exists: true } fallback)
            {
                key.Append("|fallback:").Append(fallback.FullName).Append('|').Append(fallback.Length).Append('|').Append(fallback.LastWriteTimeUtc.Ticks);
            }
            foreach (int c in codepoints)
            {
                key.Append(',').Append(c);
            }
            return Path.Combine(_folder, "atlas-" + Hash(key.ToString()) + ".bin");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return "";
        }
    }

    /// <summary>Reads a font's atlas back from its texture as grey-alpha pixels (two bytes a pixel).</summary>
    public static byte[] ReadAtlas(Font font, out int width, out int height)
    {
        var image = Raylib.LoadImageFromTexture(font.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedGrayAlpha)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
            }
            width = image.Width;
            height = image.Height;
            return new ReadOnlySpan<byte>(image.Data, width * height * 2).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A font's glyph table and its grey-alpha atlas as cache bytes.</summary>
    public static byte[] Serialize(Font font, byte[] atlas, int width, int height)
    {
        int n = font.GlyphCount;
        var bytes = new byte[24 + (n * 32) + atlas.Length];
        var s = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], font.BaseSize);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], n);
        BinaryPrimitives.WriteInt32LittleEndian(s[12..], font.GlyphPadding);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], width);
        BinaryPrimitives.WriteInt32LittleEndian(s[20..], height);
        for (int i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            var o = s[(24 + (i * 32))..];
            BinaryPrimitives.WriteInt32LittleEndian(o, g.Value);
            BinaryPrimitives.WriteInt32LittleEndian(o[4..], g.OffsetX);
            BinaryPrimitives.WriteInt32LittleEndian(o[8..], g.OffsetY);
            BinaryPrimitives.WriteInt32LittleEndian(o[12..], g.AdvanceX);
            BinaryPrimitives.WriteSingleLittleEndian(o[16..], r.X);
            BinaryPrimitives.WriteSingleLittleEndian(o[20..], r.Y);
            BinaryPrimitives.WriteSingleLittleEndian(o[24..], r.Width);
            BinaryPrimitives.WriteSingleLittleEndian(o[28..], r.Height);
        }
        atlas.CopyTo(s[(24 + (n * 32))..]);
        return bytes;
    }

    /// <summary>Replaces a font's texture with one made from grey-alpha pixels: one level, or a whole mipmap chain.</summary>
    public static void Upload(ref Font font, ReadOnlySpan<byte> atlas, int width, int height)
    {
        int levels = atlas.Length == ChainBytes(width, height) ? Levels(width, height) : 1;
        if (font.Texture.Id != 0)
        {
            Raylib.UnloadTexture(font.Texture);
        }
        fixed (byte* px = &MemoryMarshal.GetReference(atlas))
        {
            uint id = Rlgl.LoadTexture(px, width, height, PixelFormat.UncompressedGrayAlpha, levels);
            font.Texture = new Raylib_cs.Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayAlpha };
        }
    }

    /// <summary>Mipmap levels down to one pixel, each side halved (never below one), as the GPU would make them.</summary>
    public static int Levels(int width, int height)
    {
        int n = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            n++;
        }
        return n;
    }

    /// <summary>Bytes of a grey-alpha mipmap chain.</summary>
    public static long ChainBytes(int width, int height)
    {
        long total = 0;
        for (int i = Levels(width, height); i > 0; i--)
        {
            total += (long)width * height * 2;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }

    /// <summary>
    /// The atlas followed by its smaller levels (2 x 2 averages), made once and kept in the cache, so
    /// a start uploads them instead of having the GPU driver make them (slow under software GL).
    /// </summary>
    public static byte[] WithMipmaps(byte[] atlas, int width, int height)
    {
        var chain = new byte[ChainBytes(width, height)];
        atlas.AsSpan(0, width * height * 2).CopyTo(chain);
        int src = 0;
        int sw = width, sh = height;
        int dst = sw * sh * 2;
        while (sw > 1 || sh > 1)
        {
            int dw = Math.Max(1, sw / 2);
            int dh = Math.Max(1, sh / 2);
            int s0 = src, d0 = dst, w0 = sw, h0 = sh;
            Parallel.For(0, dh, y => HalveRow(chain, s0, w0, h0, d0, dw, y));
            src = dst;
            dst += dw * dh * 2;
            sw = dw;
            sh = dh;
        }
        return chain;
    }

    /// <summary>
    /// The atlas with an outlined copy of itself below it, at half the resolution (an outline is soft
    /// anyway): each glyph's coverage grown by <paramref name="radius"/> half-size pixels (a round max
    /// filter), so outlined text is one extra pass of quads on the same texture instead of eight offset
    /// copies. The result is <paramref name="width"/> x (height + height / 2).
    /// </summary>
    public static byte[] WithOutline(byte[] atlas, int width, int height, int radius)
    {
        int hw = width / 2;
        int hh = height / 2;
        var result = new byte[width * (height + hh) * 2];
        atlas.CopyTo(result, 0);
        // Half-size coverage: the max of each 2 x 2 block keeps thin strokes.
        var alpha = new byte[hw * hh];
        for (int y = 0; y < hh; y++)
        {
            for (int x = 0; x < hw; x++)
            {
                int o = (((2 * y) * width) + (2 * x)) * 2;
                int a = Math.Max(Math.Max(atlas[o + 1], atlas[o + 3]), Math.Max(atlas[o + (width * 2) + 1], atlas[o + (width * 2) + 3]));
                alpha[(y * hw) + x] = (byte)a;
            }
        }
        var disc = new List<(int Dx, int Dy)>();
        for (int dy = -radius; dy <= radius; dy++)
        {
            for (int dx = -radius; dx <= radius; dx++)
            {
                if ((dx * dx) + (dy * dy) <= (radius * radius) + radius)
                {
                    disc.Add((dx, dy));
                }
            }
        }
        int outline = width * height * 2;
        Parallel.For(0, hh, y =>
        {
            for (int x = 0; x < hw; x++)
            {
                int best = 0;
                foreach (var (dx, dy) in disc)
                {
                    int xx = x + dx;
                    int yy = y + dy;
                    if (xx >= 0 && yy >= 0 && xx < hw && yy < hh && alpha[(yy * hw) + xx] > best)
                    {
                        best = alpha[(yy * hw) + xx];
                    }
                }
                int o = outline + (((y * width) + x) * 2);
                result[o] = 255;
                result[o + 1] = (byte)best;
            }
        });
        return result;
    }

    /// <summary>Rebuilds a font from its cache bytes (GPU upload included); false when the bytes do not hold one.</summary>
    public static bool TryDeserialize(byte[] bytes, out Font font)
    {
        if (!TryDeserialize(bytes, out font, out var chain, out int w, out int h))
        {
            return false;
        }
        Upload(ref font, chain.Span, w, h);
        return true;
    }

    /// <summary>A font's glyph table from cache bytes, and its atlas chain left on the CPU (no texture yet).</summary>
    public static bool TryDeserialize(byte[] bytes, out Font font, out ReadOnlyMemory<byte> chain, out int w, out int h)
    {
        font = default;
        chain = default;
        w = h = 0;
        var s = bytes.AsSpan();
        if (s.Length < 24 || BinaryPrimitives.ReadUInt32LittleEndian(s) != Magic)
        {
            return false;
        }
        int baseSize = BinaryPrimitives.ReadInt32LittleEndian(s[4..]);
        int n = BinaryPrimitives.ReadInt32LittleEndian(s[8..]);
        int padding = BinaryPrimitives.ReadInt32LittleEndian(s[12..]);
        w = BinaryPrimitives.ReadInt32LittleEndian(s[16..]);
        h = BinaryPrimitives.ReadInt32LittleEndian(s[20..]);
        if (n <= 0 || n > 65536 || w <= 0 || h <= 0 || w > 16384 || h > 16384 || baseSize <= 0 || padding < 0
            || s.Length != 24 + ((long)n * 32) + ChainBytes(w, h))
        {
            return false;
        }
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(n * sizeof(GlyphInfo)));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
        for (int i = 0; i < n; i++)
        {
            var o = s[(24 + (i * 32))..];
            glyphs[i] = new GlyphInfo
            {
                Value = BinaryPrimitives.ReadInt32LittleEndian(o),
                OffsetX = BinaryPrimitives.ReadInt32LittleEndian(o[4..]),
                OffsetY = BinaryPrimitives.ReadInt32LittleEndian(o[8..]),
                AdvanceX = BinaryPrimitives.ReadInt32LittleEndian(o[12..]),
            };
            recs[i] = new Rectangle(
                BinaryPrimitives.ReadSingleLittleEndian(o[16..]),
                BinaryPrimitives.ReadSingleLittleEndian(o[20..]),
                BinaryPrimitives.ReadSingleLittleEndian(o[24..]),
                BinaryPrimitives.ReadSingleLittleEndian(o[28..]));
        }
        font = new Font
        {
            BaseSize = baseSize,
            GlyphCount = n,
            GlyphPadding = padding,
            Glyphs = glyphs,
            Recs = recs,
        };
        chain = bytes.AsMemory(24 + (n * 32));
        return true;
    }

    /// <summary>
    /// One grey-alpha mipmap chain of two atlases of one width, the second below the first: each
    /// level is the two levels stacked while their heights add up, and past that (the last few
    /// pixel-sized levels) a box filter of the level above. Null when the widths differ.
    /// </summary>
    public static byte[]? StackChains(ReadOnlySpan<byte> top, int topHeight, ReadOnlySpan<byte> bottom, int bottomHeight, int width)
    {
        if (top.Length != ChainBytes(width, topHeight) || bottom.Length != ChainBytes(width, bottomHeight))
        {
            return null;
        }
        int height = topHeight + bottomHeight;
        var chain = new byte[ChainBytes(width, height)];
        int w = width, h = height, ht = topHeight, hb = bottomHeight;
        int at = 0, ab = 0, dst = 0, prev = 0, pw = 0, ph = 0;
        bool parts = true;
        for (int level = 0; level < Levels(width, height); level++)
        {
            int bytes = w * h * 2;
            if (parts && ht + hb == h)
            {
                top.Slice(at, w * ht * 2).CopyTo(chain.AsSpan(dst));
                bottom.Slice(ab, w * hb * 2).CopyTo(chain.AsSpan(dst + (w * ht * 2)));
            }
            else
            {
                parts = false;
                Halve(chain, prev, pw, ph, dst, w, h);
            }
            if (parts)
            {
                at += w * ht * 2;
                ab += w * hb * 2;
                parts = at < top.Length && ab < bottom.Length;
                ht = Math.Max(1, ht / 2);
                hb = Math.Max(1, hb / 2);
            }
            prev = dst;
            pw = w;
            ph = h;
            dst += bytes;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return chain;
    }

    private static void Halve(byte[] chain, int src, int sw, int sh, int dst, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            HalveRow(chain, src, sw, sh, dst, dw, y);
        }
    }

    // One row of the next level: each grey-alpha pixel the rounded average of a 2 x 2 block.
    private static void HalveRow(byte[] chain, int src, int sw, int sh, int dst, int dw, int y)
    {
        int y0 = Math.Min(2 * y, sh - 1);
        int y1 = Math.Min((2 * y) + 1, sh - 1);
        for (int x = 0; x < dw; x++)
        {
            int x0 = Math.Min(2 * x, sw - 1);
            int x1 = Math.Min((2 * x) + 1, sw - 1);
            int a = src + (((y0 * sw) + x0) * 2);
            int b = src + (((y0 * sw) + x1) * 2);
            int c = src + (((y1 * sw) + x0) * 2);
            int d = src + (((y1 * sw) + x1) * 2);
            int o = dst + (((y * dw) + x) * 2);
            chain[o] = (byte)((chain[a] + chain[b] + chain[c] + chain[d] + 2) / 4);
            chain[o + 1] = (byte)((chain[a + 1] + chain[b + 1] + chain[c + 1] + chain[d + 1] + 2) / 4);
        }
    }

    public byte[]? Read(string entry)
    {
        try
        {
            return entry.Length > 0 && File.Exists(entry) ? File.ReadAllBytes(entry) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Writes through a temporary file so a crash never leaves half an entry under the final name.</summary>
    public void TryWrite(string entry, byte[] bytes)
    {
        if (entry.Length == 0)
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(_folder);
            string tmp = entry + "." + Environment.ProcessId + ".part";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, entry, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("font cache " + entry + " could not be written: " + e.Message);
        }
    }

    private static string Hash(string s) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(s)))[..24];
}
