/*
 * Tells a caller whether a font file can be handed to a loader, answering with a sentence on the
 * first fault found. The path overload deals with missing, oversized and unreadable files, then
 * passes the bytes to the span overload, which makes the structural checks. Those run from the
 * file header to the table directory, the required tables and last the glyph index. Their order
 * matters, because each step reads at positions whose bounds an earlier step has proved. No state
 * is kept between calls.
 */
using System.Buffers.Binary;

namespace Cadenzo.Platform;

/// <summary>
/// Checks that a font file is a whole TrueType or OpenType face before it reaches a native loader,
/// which trusts every offset in the file: the table directory, the tables a loader reads, and the
/// glyph locations all have to lie inside the file.
/// </summary>
public static class FontFileCheck
{
    private const long MaxFontBytes = 64 * 1024 * 1024;

    /// <summary>"" when the file looks sound; else what is wrong with it.</summary>
    public static string Problem(string path)
    {
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return "the file does not exist";
            }
            // Tested before the read, so an oversized file is never loaded into memory.
            if (info.Length > MaxFontBytes)
            {
                return "the file is larger than " + MaxFontBytes + " bytes";
            }
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "the file cannot be read (" + e.Message + ")";
        }
        return Problem(data);
    }

    public static string Problem(ReadOnlySpan<byte> data)
    {
        // The fixed header takes 12 bytes; the table records start right after it.
        if (data.Length < 12)
        {
            return "the file is too short to be a font";
        }
        int face = 0;
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag == Tag("ttcf"))
        {
            // A collection: the first face is the one loaded.
            if (data.Length < 16 || BinaryPrimitives.ReadUInt32BigEndian(data[8..]) == 0)
            {
                return "the font collection has no faces";
            }
            uint first = BinaryPrimitives.ReadUInt32BigEndian(data[12..]);
            // Leaves room for a 12-byte face header: in a 100-byte file the face may start at 88
            // at the latest. Passing this also makes the cast to int lossless.
            if (first > data.Length - 12)
            {
                return "the font collection's first face lies outside the file";
            }
            face = (int)first;
            tag = BinaryPrimitives.ReadUInt32BigEndian(data[face..]);
        }
        if (tag != 0x00010000 && tag != Tag("true") && tag != Tag("OTTO"))
        {
            return "the file is not a TrueType or OpenType font";
        }
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data[(face + 4)..]);
        // Each record takes 16 bytes, so 10 tables with the face at 0 need 12 + 160 = 172 bytes.
        if (numTables == 0 || face + 12 + (numTables * 16) > data.Length)
        {
            return "the font's table directory is cut short";
        }
        var tables = new Dictionary<uint, (int Offset, int Length)>();
        for (int i = 0; i < numTables; i++)
        {
            var rec = data.Slice(face + 12 + (i * 16), 16);
            uint t = BinaryPrimitives.ReadUInt32BigEndian(rec);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            // Added as 64-bit values because a 32-bit sum could wrap: 0xFFFFFFF0 + 0x20 would come
            // out as 0x10 and pass. Once this holds, both numbers fit an int.
            if ((ulong)offset + length > (ulong)data.Length)
            {
                return "the font's table " + TagText(t) + " lies outside the file (the file is cut short)";
            }
            // If a tag is repeated, the first record counts; later ones are only bounds-checked.
            tables.TryAdd(t, ((int)offset, (int)length));
        }
        foreach (string required in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
        {
            if (!tables.ContainsKey(Tag(required)))
            {
                return "the font has no " + required + " table";
            }
        }
        var head = tables[Tag("head")];
        // The length test comes first and covers the reads at 12 here and at 50 further down.
        if (head.Length < 54 || BinaryPrimitives.ReadUInt32BigEndian(data[(head.Offset + 12)..]) != 0x5F0F3CF5)
        {
            return "the font's head table is damaged";
        }
        var maxp = tables[Tag("maxp")];
        if (maxp.Length < 6)
        {
            return "the font's maxp table is damaged";
        }
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(data[(maxp.Offset + 4)..]);
        if (glyphs == 0)
        {
            return "the font has no glyphs";
        }
        // CFF outlines carry their own glyph index, so the loca check does not apply. The tag's
        // trailing space is part of it.
        if (tables.ContainsKey(Tag("CFF ")))
        {
            return "";
        }
        if (!tables.TryGetValue(Tag("loca"), out var loca) || !tables.TryGetValue(Tag("glyf"), out var glyf))
        {
            return "the font has neither glyf/loca nor CFF outlines";
        }
        bool longOffsets = BinaryPrimitives.ReadInt16BigEndian(data[(head.Offset + 50)..]) != 0;
        int entry = longOffsets ? 4 : 2;
        // There is one entry more than there are glyphs, since a glyph ends where the next begins:
        // 100 glyphs need 202 bytes with short entries, 404 with long ones.
        if ((long)(glyphs + 1) * entry > loca.Length)
        {
            return "the font's glyph index is cut short";
        }
        long previous = 0;
        for (int g = 0; g <= glyphs; g++)
        {
            var at = data[(loca.Offset + (g * entry))..];
            // Short entries store half the offset, so a stored 150 means byte 300.
            long offset = longOffsets ? BinaryPrimitives.ReadUInt32BigEndian(at) : BinaryPrimitives.ReadUInt16BigEndian(at) * 2L;
            // Equal neighbours are allowed and mean an empty glyph. The last pass checks the end
            // of the final glyph.
            if (offset < previous || offset > glyf.Length)
            {
                return "the font's glyph " + g + " lies outside its outlines (the file is damaged)";
            }
            previous = offset;
        }
        return "";
    }

    /// <summary>
    /// Packs the characters in file order, so "head" gives 0x68656164, as the big-endian reads do.
    /// The text must have at least four characters.
    /// </summary>
    private static uint Tag(string s) => ((uint)s[0] << 24) | ((uint)s[1] << 16) | ((uint)s[2] << 8) | s[3];

    private static string TagText(uint t) =>
        new string([(char)(t >> 24), (char)((t >> 16) & 0xFF), (char)((t >> 8) & 0xFF), (char)(t & 0xFF)]).Trim();
}
