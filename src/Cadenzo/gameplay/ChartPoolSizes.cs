namespace Cadenzo;

/// <summary>
/// How many play objects of each kind a chart has on screen at once: every entry is out from its
/// release (the 2 s lead) until a little after its time or its hold's end, and the size of a pool
/// is the most such entries that overlap, plus a small margin.
/// </summary>
public readonly record struct ChartPoolSizes(int Notes, int Arrows, int Lines, int Figures)
{
    /// <summary>Idle copies kept beyond the busiest moment.</summary>
    public const int Margin = 4;

    /// <summary>
    /// The most notes and figures a chart may have out at once. Each one drawn costs its whole area
    /// again (they overlap), so a chart far above this spends the frame on drawing: 4,300 at once
    /// played at a few frames a second. The bundled charts reach 13, a dense 50-entries-a-second chart 150.
    /// </summary>
    public const int MaxOnScreen = 160;

    /// <summary>Notes and figures out at the busiest moments, without the idle margin.</summary>
    public int OnScreen => Notes + Figures - (2 * Margin);

    /// <summary>More out at once than play can draw at frame rate.</summary>
    public bool TooDense => OnScreen > MaxOnScreen;

    /// <summary>How long a judged or missed entry stays out after its time (fade-out).</summary>
    public const float LingerMs = 600f;

    public static ChartPoolSizes From(IReadOnlyList<Note> notes, float leadMs)
    {
        var note = new List<(float, float)>();
        var chained = new List<(float, float)>();
        var figure = new List<(float, float)>();
        foreach (var n in notes)
        {
            if (n == null || !float.IsFinite(n.BMPNote) || n.TypeNote == TypeNote.CHECK_POINT)
            {
                continue;
            }
            float end = (float.IsFinite(n.BMPEnd) ? Math.Max(n.BMPNote, n.BMPEnd) : n.BMPNote) + LingerMs;
            var span = (n.BMPNote - leadMs, end);
            if ((int)n.TypeNote >= 11)
            {
                figure.Add(span);
                continue;
            }
            note.Add(span);
            if (n.BeginNote != 0)
            {
                chained.Add(span);
            }
        }
        return new ChartPoolSizes(Peak(note) + Margin, Peak(chained) + Margin, Peak(chained) + Margin, Peak(figure) + Margin);
    }

    /// <summary>The most intervals that overlap at one moment (a sweep over starts and ends).</summary>
    public static int Peak(List<(float Start, float End)> spans)
    {
        var starts = new float[spans.Count];
        var ends = new float[spans.Count];
        for (int i = 0; i < spans.Count; i++)
        {
            starts[i] = spans[i].Start;
            ends[i] = spans[i].End;
        }
        Array.Sort(starts);
        Array.Sort(ends);
        int peak = 0, open = 0, e = 0;
        for (int s = 0; s < starts.Length; s++)
        {
            while (e < ends.Length && ends[e] < starts[s])
            {
                e++;
                open--;
            }
            open++;
            peak = Math.Max(peak, open);
        }
        return peak;
    }
}
