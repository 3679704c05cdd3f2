namespace Cadenzo.Platform;

/// <summary>Wait the given seconds of scene time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
