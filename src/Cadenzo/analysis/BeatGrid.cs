namespace Cadenzo.Analysis;

/// <summary>A steady beat: beat k falls at <c>PhaseMs + k * PeriodMs</c>; bars are four beats and begin on beats <c>k % 4 == Downbeat</c>.</summary>
public sealed record BeatGrid(double PeriodMs, double PhaseMs, int Downbeat)
{
    public const int BeatsPerBar = 4;

    public double Bpm => 60000.0 / PeriodMs;

    public double BeatMs(double beat) => PhaseMs + (beat * PeriodMs);

    /// <summary>Beat position of a time, fractional.</summary>
    public double BeatOf(double ms) => (ms - PhaseMs) / PeriodMs;

    public bool IsDownbeat(int beat) => ((beat % BeatsPerBar) + BeatsPerBar) % BeatsPerBar == Downbeat;

    /// <summary>Beat index of the first downbeat at or after beat 0.</summary>
    public int FirstDownbeat => Downbeat;

    /// <summary>Beat index where bar <paramref name="bar"/> begins.</summary>
    public int BarStart(int bar) => Downbeat + (bar * BeatsPerBar);
}
