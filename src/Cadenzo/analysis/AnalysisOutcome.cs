namespace Cadenzo.Analysis;

/// <summary>The analysis of a song, or why there is none.</summary>
public sealed record AnalysisOutcome(SongAnalysis? Analysis, AnalysisFailure Failure, string Detail, string Format)
{
    public bool Succeeded => Analysis != null;

    /// <summary>Time the decoder worked, in seconds (it runs beside the analysis, not before it).</summary>
    public double DecodeSeconds { get; init; }

    /// <summary>Time of the onset function, onsets, tempo and sections, in seconds.</summary>
    public double AnalysisSeconds { get; init; }
}
