namespace Cadenzo.Analysis;

/// <summary>Why a file gave no analysis.</summary>
public enum AnalysisFailure
{
    None,
    NotAudio,
    Undecodable,
    TooShort,
    TooLong,
    NoBeat,
    Cancelled,
}
