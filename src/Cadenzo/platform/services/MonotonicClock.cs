using System.Diagnostics;

namespace Cadenzo.Platform;

/// <summary>Seconds from a monotonic clock, the time source players use when none is injected.</summary>
public static class MonotonicClock
{
    private static readonly long _origin = Stopwatch.GetTimestamp();

    public static double Seconds() => (Stopwatch.GetTimestamp() - _origin) / (double)Stopwatch.Frequency;
}
