namespace Cadenzo.Rendering;

/// <summary>Which picture gives up its place on the full glyph page for a new one. Window-free.</summary>
internal static class GlyphPageEviction
{
    /// <summary>
    /// The least recently drawn picture on the glyph page (page 0) whose place holds w x h and that has
    /// gone <paramref name="idleFrames"/> frames undrawn; -1 when there is none.
    /// </summary>
    public static int Pick<T>(IReadOnlyList<T> entries, Func<T, (bool InAtlas, int Page, int W, int H, long LastUsed)> of, int w, int h, long frame, int idleFrames)
    {
        int best = -1;
        long bestUsed = long.MaxValue;
        for (int i = 0; i < entries.Count; i++)
        {
            var (inAtlas, page, pw, ph, used) = of(entries[i]);
            if (inAtlas && page == 0 && pw >= w && ph >= h && frame - used >= idleFrames && used < bestUsed)
            {
                best = i;
                bestUsed = used;
            }
        }
        return best;
    }
}
