namespace Cadenzo.Platform;

/// <summary>Wait the given seconds of wall-clock time (not affected by scripted frame lengths).</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
