/*
 * Collects the code points a font maps to glyphs by walking the big-endian tables of its raw
 * bytes. Codepoints owns the result set and hands it to Read, which finds the cmap table, then
 * visits its subtables and adds what those of format 4 or 12 list. Offsets are not checked
 * beforehand: a read outside the span throws, and that ends the walk.
 */
using System.Buffers.Binary;

namespace Cadenzo.Platform;

/// <summary>
/// The characters a face has glyphs for, read from its Unicode character map (cmap subtables of
/// formats 4 and 12). Run on a file that passed <see cref="FontFileCheck"/>; anything it cannot read
/// counts as not covered.
/// </summary>
public static class FontCoverage
{
    public static HashSet<int> Codepoints(ReadOnlySpan<byte> font)
    {
        var result = new HashSet<int>();
        try
        {
            // The set is filled in place rather than returned, so entries added before an
            // exception survive it.
            Read(font, result);
        }
        catch (ArgumentOutOfRangeException)
        {
            // A map that points past the file: what was read so far stands.
        }
        return result;
    }

    private static void Read(ReadOnlySpan<byte> d, HashSet<int> result)
    {
        int cmap = -1;
        int tables = U16(d, 4);
        for (int i = 0; i < tables; i++)
        {
            // Table records are 16 bytes each after a 12-byte header, with the table's offset at
            // byte 8: record 2 starts at 44 and its offset is at 52.
            if (BinaryPrimitives.ReadUInt32BigEndian(d[(12 + (i * 16))..]) == 0x636D6170)
            {
                cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(12 + (i * 16) + 8)..]);
            }
        }
        if (cmap < 0)
        {
            return;
        }
        int subtables = U16(d, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            // Subtable offsets count from the start of cmap, not of the file.
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d[(cmap + 4 + (i * 8) + 4)..]);
            int format = U16(d, sub);
            if (format == 4)
            {
                int segments = U16(d, sub + 6) / 2;
                int ends = sub + 14;
                // The extra 2 skips a padding word between the end and start arrays.
                int starts = ends + (segments * 2) + 2;
                int deltas = starts + (segments * 2);
                int ranges = deltas + (segments * 2);
                for (int s = 0; s < segments; s++)
                {
                    int end = U16(d, ends + (s * 2));
                    int start = U16(d, starts + (s * 2));
                    int delta = U16(d, deltas + (s * 2));
                    int range = U16(d, ranges + (s * 2));
                    for (int c = start; c <= end && c != 0xFFFF; c++)
                    {
                        // With range 0 the sum wraps at 16 bits: 0x41 + 0xFFE0 gives glyph 0x21.
                        // Otherwise range is a byte distance from its own entry.
                        int glyph = range == 0 ? (c + delta) & 0xFFFF : U16(d, ranges + (s * 2) + range + ((c - start) * 2));
                        if (glyph != 0)
                        {
                            result.Add(c);
                        }
                    }
                }
            }
            else if (format == 12)
            {
                uint groups = BinaryPrimitives.ReadUInt32BigEndian(d[(sub + 12)..]);
                // The ceiling bounds the work a corrupt count can cause.
                for (uint g = 0; g < groups && g < 100_000; g++)
                {
                    int at = sub + 16 + (int)(g * 12);
                    uint first = BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
                    // Clamping to the last Unicode code point keeps a huge end value from running
                    // on.
                    uint last = Math.Min(BinaryPrimitives.ReadUInt32BigEndian(d[(at + 4)..]), 0x10FFFF);
                    for (uint c = first; c <= last; c++)
                    {
                        result.Add((int)c);
                    }
                }
            }
        }
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
}
