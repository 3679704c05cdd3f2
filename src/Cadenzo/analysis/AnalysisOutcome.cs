namespace Cadenzo.Analysis;

/// <summary>The analysis of a song, or why there is none.</summary>
public sealed record AnalysisOutcome(SongAnalysis? Analysis, AnalysisFailure Failure, string Detail, string Format)
{
    public bool Succeeded => Analysis != null;
}
