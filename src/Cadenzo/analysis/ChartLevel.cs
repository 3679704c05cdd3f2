namespace Cadenzo.Analysis;

/// <summary>The difficulty shown in the lobby, from a chart's playable notes per second.</summary>
public static class ChartLevel
{
    public static bool IsPlayable(TypeNote t) => t is TypeNote.NHAN_BINH_THUONG or TypeNote.NHAN_2_NOTE or TypeNote.HOLD_1_NOTE_CO_LYRICS or TypeNote.VUOT_LIEN_TIEP;

    public static int Of(DataNote chart)
    {
        var times = chart.Notes.Where(n => IsPlayable(n.TypeNote)).Select(n => (double)n.BMPNote).ToList();
        if (times.Count < 2)
        {
            return 1;
        }
        double span = (times[^1] - times[0]) / 1000.0;
        double perSecond = times.Count / Math.Max(1.0, span);
        return Math.Clamp((int)Math.Round((perSecond * 4.0) - 1.0), 1, 15);
    }

    /// <summary>The hard level is always above the normal one.</summary>
    public static int Hard(DataNote normal, DataNote hard) => Math.Max(Of(hard), Of(normal) + 1);
}
