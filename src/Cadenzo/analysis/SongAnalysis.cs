namespace Cadenzo.Analysis;

/// <summary>What listening to a song found: its onsets, its beat grid, its sections and its level over time.</summary>
public sealed class SongAnalysis
{
    public required double DurationMs { get; init; }

    public required List<Onset> Onsets { get; init; }

    public required BeatGrid Grid { get; init; }

    /// <summary>Bars where sections begin, ascending, starting with 0.</summary>
    public required List<int> SectionStarts { get; init; }

    /// <summary>Mean level of each bar.</summary>
    public required double[] BarLevel { get; init; }

    /// <summary>RMS level per onset-function frame (100 a second).</summary>
    public required float[] Level { get; init; }

    /// <summary>Onset function per frame, scaled so the song's clear hits are about 1.</summary>
    public required float[] Flux { get; init; }

    public int Bars => BarLevel.Length;

    /// <summary>Mean level from <paramref name="fromMs"/> to <paramref name="toMs"/>.</summary>
    public double MeanLevel(double fromMs, double toMs)
    {
        int a = Math.Clamp((int)(fromMs / 10), 0, Level.Length);
        int b = Math.Clamp((int)(toMs / 10), a, Level.Length);
        if (b <= a)
        {
            return 0;
        }
        double s = 0;
        for (int i = a; i < b; i++)
        {
            s += Level[i];
        }
        return s / (b - a);
    }

    /// <summary>Mean scaled flux from <paramref name="fromMs"/> to <paramref name="toMs"/>.</summary>
    public double MeanFlux(double fromMs, double toMs)
    {
        int a = Math.Clamp((int)(fromMs / 10), 0, Flux.Length);
        int b = Math.Clamp((int)(toMs / 10), a, Flux.Length);
        if (b <= a)
        {
            return 0;
        }
        double s = 0;
        for (int i = a; i < b; i++)
        {
            s += Flux[i];
        }
        return s / (b - a);
    }
}
