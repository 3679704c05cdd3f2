namespace Cadenzo;

/// <summary>
/// When a note shows, can be hit and goes, and the judgement windows, in milliseconds from the
/// note's time (positive: before it, early; negative: after it, late).
/// </summary>
public static class NoteTiming
{
    /// <summary>The note starts growing in.</summary>
    public const float AppearMs = 1000;

    /// <summary>Fully grown and open to taps; the approach circle starts closing.</summary>
    public const float OpenMs = 700;

    /// <summary>Last moment a press is accepted, after the note's time; then the note fades out.</summary>
    public const float LateMs = 300;

    /// <summary>The faded note goes back to its pool.</summary>
    public const float GoneMs = 600;

    /// <summary>A tap within this of the note's time, either side, is Perfect.</summary>
    public const float PerfectMs = 80;

    /// <summary>Beyond Perfect, a tap up to this early is Great (earlier is Bad).</summary>
    public const float GreatEarlyMs = 450;

    /// <summary>Beyond Perfect, a tap or drag up to this late is Great (later is Bad, or a Miss for a drag).</summary>
    public const float GreatLateMs = 270;

    /// <summary>A drag chain's Perfect window, either side.</summary>
    public const float DragPerfectMs = 100;

    /// <summary>How long the note takes to grow in.</summary>
    public const float GrowMs = AppearMs - OpenMs;

    /// <summary>How long the missed note takes to fade.</summary>
    public const float FadeMs = GoneMs - LateMs;
}
