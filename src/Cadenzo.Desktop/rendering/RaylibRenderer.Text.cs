/*
 * Draws one text item as textured quads, one for each glyph that is not blank. DrawText picks the
 * face and scale, has Layout split the string into lines, then calls DrawLines once for each copy
 * needed: the dark outline first, the text itself over it, and a shifted repeat when bold has to
 * be imitated. Layout leaves its result in shared line arrays that DrawLines reads, so it must run
 * first, and the arrays hold only the latest text's lines. Positions stay relative to the item's
 * centre until Rotate turns them into final coordinates.
 */
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Cadenzo.Desktop;

/// <summary>Text: word-wrapped lines aligned in the item's rectangle, rotated about its centre.</summary>
internal sealed unsafe partial class RaylibRenderer
{
    private const float LineSpacing = 1.05f;

    /// <summary>
    /// Parallel arrays, one entry a line: start index, end index (exclusive) and width in scaled
    /// units. They are reused from text to text, so entries at or beyond _lineCount are stale.
    /// </summary>
    private int[] _lineStart = new int[16];
    private int[] _lineEnd = new int[16];
    private float[] _lineWidth = new float[16];
    private int _lineCount;

    private void DrawText(in DrawItem it)
    {
        string? text = it.Text;
        if (string.IsNullOrEmpty(text) || it.FontSize < 0.5f)
        {
            return;
        }
        var color = ToRl(it.Color);
        if (color.A == 0)
        {
            return;
        }
        var font = it.Bold && _bold != null ? _bold : _regular;
        bool fakeBold = it.Bold && _bold == null;
        float scale = it.FontSize / font.Size;
        // A width of 1 or less turns wrapping off; otherwise half a unit of slack keeps a line
        // that just fits from wrapping on rounding error.
        float maxWidth = it.Size.X > 1 ? it.Size.X + 0.5f : float.MaxValue;
        Layout(text, font, scale, maxWidth);

        float lineHeight = it.FontSize * LineSpacing;
        // The last line counts without its extra spacing: three lines at size 20 take 2 * 21 + 20
        // = 62.
        float blockHeight = (_lineCount - 1) * lineHeight + it.FontSize;
        float halfW = it.Size.X * 0.5f;
        float halfH = it.Size.Y * 0.5f;
        // Alignment is read as a 3 by 3 grid, row by row: 5 gives row 1 and column 2, centred
        // vertically and flush right.
        int row = (int)it.Alignment / 3;
        int col = (int)it.Alignment % 3;
        float top = row switch
        {
            0 => -halfH,
            1 => -blockHeight * 0.5f,
            _ => halfH - blockHeight,
        };
        float rad = it.Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(rad);
        float sin = MathF.Sin(rad);

        if (it.Outline && font.HasOutline)
        {
            // One pass of the grown glyphs from the atlas's lower half, under the text.
            var dark = new RlColor((byte)(color.R / 6), (byte)(color.G / 6), (byte)(color.B / 6), color.A);
            DrawLines(text, font, scale, it.Center, cos, sin, top, lineHeight, halfW, col, Vector2.Zero, dark, true);
        }
        else if (it.Outline)
        {
            // Without an outlined copy in the atlas, the outline is eight dark copies around the
            // text, at a distance of 4% of the font size but at least 1: size 50 gives 2.
            float o = Math.Max(1f, it.FontSize * 0.04f);
            var dark = new RlColor((byte)(color.R / 6), (byte)(color.G / 6), (byte)(color.B / 6), (byte)(color.A * 0.8f));
            for (int k = 0; k < 8; k++)
            {
                // k walks round the square from the top left: 0 is (-o, -o), 2 is (o, -o), 4 is
                // (o, o) and 6 is (-o, o).
                float ox = k switch { 0 or 6 or 7 => -o, 2 or 3 or 4 => o, _ => 0 };
                float oy = k switch { 0 or 1 or 2 => -o, 4 or 5 or 6 => o, _ => 0 };
                DrawLines(text, font, scale, it.Center, cos, sin, top, lineHeight, halfW, col, new Vector2(ox, oy), dark);
            }
        }
        DrawLines(text, font, scale, it.Center, cos, sin, top, lineHeight, halfW, col, Vector2.Zero, color);
        if (fakeBold)
        {
            // The offset is applied before rotation, so the thickening follows the text's own
            // direction.
            DrawLines(text, font, scale, it.Center, cos, sin, top, lineHeight, halfW, col, new Vector2(1, 0), color);
        }
    }

    private void DrawLines(string text, GlyphFont font, float scale, Vector2 center, float cos, float sin, float top, float lineHeight, float halfW, int col, Vector2 offset, RlColor color, bool outline = false)
    {
        uint tex = font.TextureId;
        float iw = 1f / font.TextureWidth;
        float ih = 1f / font.TextureHeight;
        // The outlined copy sits below the glyphs at half their size.
        float k = outline ? 0.5f : 1f;
        // The origin shifts every lookup to where this face's atlas starts within its texture.
        float row = font.OriginY + (outline ? font.GlyphRows : 0);
        float column = font.OriginX;
        for (int l = 0; l < _lineCount; l++)
        {
            float w = _lineWidth[l];
            float x = col switch
            {
                0 => -halfW,
                1 => -w * 0.5f,
                _ => halfW - w,
            };
            x += offset.X;
            float y = top + (l * lineHeight) + offset.Y;
            for (int i = _lineStart[l]; i < _lineEnd[l]; i++)
            {
                char c = text[i];
                if (c == '\r')
                {
                    continue;
                }
                int g = font.GlyphIndex(c);
                float adv = font.Advance(g) * scale;
                // Blanks emit no quad but still advance the pen below.
                if (!font.IsBlank(c))
                {
                    font.Glyph(g, out float gx, out float gy, out var src);
                    float x0 = x + (gx * scale);
                    float y0 = y + (gy * scale);
                    float x1 = x0 + (src.Width * scale);
                    float y1 = y0 + (src.Height * scale);
                    // Only the texture coordinates shrink for the outline: a glyph 20 texels wide
                    // reads 10, yet its quad keeps the full size and lines up with the text.
                    float u0 = (column + (src.X * k)) * iw;
                    float v0 = (row + (src.Y * k)) * ih;
                    float u1 = (column + ((src.X + src.Width) * k)) * iw;
                    float v1 = (row + ((src.Y + src.Height) * k)) * ih;
                    EmitQuad(
                        tex,
                        Rotate(center, x0, y0, cos, sin), new Vector2(u0, v0),
                        Rotate(center, x0, y1, cos, sin), new Vector2(u0, v1),
                        Rotate(center, x1, y1, cos, sin), new Vector2(u1, v1),
                        Rotate(center, x1, y0, cos, sin), new Vector2(u1, v0),
                        color,
                        mipmapped: true);
                }
                x += adv;
            }
        }
    }

    /// <summary>A point given relative to the text's centre (y down), turned clockwise on screen by the item's rotation.</summary>
    private static Vector2 Rotate(Vector2 center, float x, float y, float cos, float sin) =>
        new(center.X + (x * cos) - (y * sin), center.Y + (x * sin) + (y * cos));

    /// <summary>Splits the text at line breaks and, where a line is wider than the rectangle, at the last space.</summary>
    private void Layout(string text, GlyphFont font, float scale, float maxWidth)
    {
        _lineCount = 0;
        int start = 0;
        int lastSpace = -1;
        float width = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                AddLine(start, i, width);
                start = i + 1;
                width = 0;
                lastSpace = -1;
                continue;
            }
            if (c == '\r')
            {
                continue;
            }
            float adv = font.Advance(font.GlyphIndex(c)) * scale;
            bool blank = font.IsBlank(c);
            // Breaks only at a blank after the line's start, so a word too long for the rectangle
            // overflows whole. With advances of 10 and a limit of 45, "aa bb" breaks at the second
            // b: the first line is 0 to 2, width 20, and the next starts at 3.
            if (!blank && width + adv > maxWidth && lastSpace > start)
            {
                AddLine(start, lastSpace, Measure(text, start, lastSpace, font, scale));
                start = lastSpace + 1;
                // Recounts the characters already carried over to the new line; the current one is
                // added below.
                width = Measure(text, start, i, font, scale);
                lastSpace = -1;
            }
            if (blank)
            {
                lastSpace = i;
            }
            width += adv;
        }
        // Runs even after a final line break, so there is at least one line and a trailing break
        // adds an empty one to the block's height.
        AddLine(start, text.Length, width);
    }

    private static float Measure(string text, int from, int to, GlyphFont font, float scale)
    {
        float w = 0;
        for (int i = from; i < to; i++)
        {
            // Skips what Layout and DrawLines skip, so measured widths match what is drawn.
            if (text[i] != '\r' && text[i] != '\n')
            {
                w += font.Advance(font.GlyphIndex(text[i])) * scale;
            }
        }
        return w;
    }

    private void AddLine(int start, int end, float width)
    {
        // One length check serves all three arrays because they grow together.
        if (_lineCount == _lineStart.Length)
        {
            Array.Resize(ref _lineStart, _lineCount * 2);
            Array.Resize(ref _lineEnd, _lineCount * 2);
            Array.Resize(ref _lineWidth, _lineCount * 2);
        }
        _lineStart[_lineCount] = start;
        _lineEnd[_lineCount] = end;
        _lineWidth[_lineCount] = width;
        _lineCount++;
    }
}
