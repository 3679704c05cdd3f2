/*
 * Prints a Markdown table of clock errors and turns it into an exit code. Main walks the device
 * steps and read rates; for each pair, Worst runs one kind of clock under both drift rates and
 * merges the two results, and Run builds new simulated time, a device and a clock for that run, so
 * no clock state passes between runs. The limits apply to the sampled clock alone: Main returns 0
 * when it meets them in all the cases and 1 otherwise.
 */
using System.Globalization;
using Cadenzo.Tests.Support;

namespace Cadenzo.ClockBench;

/// <summary>
/// The song clock against a simulated stepped device: for each read rate and device step (with ±2 ms
/// jitter, one 100 ms device stall, one 100 ms frame and a device running 0.1 % fast or slow), the
/// error the game sees at its reads (median, p99, max, mean bias), for the previous clock, the current
/// clock fed only by the game's reads, and the current clock with the player's sampler.
/// Usage: dotnet run -c Release --project tools/Cadenzo.ClockBench [-- --seconds 30]
/// </summary>
public static class Program
{
    private static readonly double[] _readRates = { 30, 42, 60, 144, 240 };
    private static readonly double[] _steps = { 10, 25 };

    public static int Main(string[] args)
    {
        int seconds = 30;
        // Without the flag, or with the flag as the last argument, the run keeps 30 seconds; a
        // value that is not an integer makes int.Parse throw.
        int i = Array.IndexOf(args, "--seconds");
        if (i >= 0 && i + 1 < args.Length)
        {
            seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        Console.WriteLine($"song clock error at the game's reads, ms ({seconds} s runs, ±2 ms step jitter, 100 ms device stall, 100 ms frame; drift +0.1 % and -0.1 %, worst of the two)");
        Console.WriteLine();
        Console.WriteLine("| read Hz | step ms | previous: median / p99 / max / bias | reads only: median / p99 / max / bias | with sampler: median / p99 / max / bias |");
        Console.WriteLine("|--------:|--------:|-------------------------------------|---------------------------------------|-----------------------------------------|");
        bool ok = true;
        foreach (double step in _steps)
        {
            foreach (double hz in _readRates)
            {
                var previous = Worst(hz, step, seconds, Kind.Previous);
                var readsOnly = Worst(hz, step, seconds, Kind.ReadsOnly);
                var sampled = Worst(hz, step, seconds, Kind.Sampled);
                // One failed case keeps ok false for the rest of the run; the other two clocks are
                // printed for comparison only.
                ok &= sampled.P99Ms <= 1 && sampled.MaxMs <= 2 && sampled.BackwardSteps == 0;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {hz,7:0} | {step,7:0} | {Cell(previous),-35} | {Cell(readsOnly),-37} | {Cell(sampled),-39} |"));
            }
        }
        Console.WriteLine();
        Console.WriteLine(ok ? "with the sampler: p99 <= 1 ms, max <= 2 ms, never backwards, in every case" : "WARNING: the sampled clock misses p99 <= 1 ms / max <= 2 ms somewhere");
        return ok ? 0 : 1;
    }

    private enum Kind
    {
        Previous,
        ReadsOnly,
        Sampled,
    }

    /// <summary>
    /// A bias of -0.004 rounds to negative zero; adding 0.0 makes it plain zero, so it prints as
    /// 0.00 without a sign.
    /// </summary>
    private static string Cell(ClockErrors e) =>
        string.Create(CultureInfo.InvariantCulture, $"{e.MedianMs:0.00} / {e.P99Ms:0.00} / {e.MaxMs:0.00} / {Math.Round(e.MeanBiasMs, 2) + 0.0:+0.00;-0.00;0.00}") + (e.BackwardSteps > 0 ? " back!" : "");

    /// <summary>
    /// Median, p99 and bias come from the run with the higher p99, while the maximum is the larger
    /// of both and backward steps are summed. Runs with p99 0.8, max 1.5 and p99 0.9, max 1.2 give
    /// p99 0.9, max 1.5. Seeds restart at 1 on each call, so the three clocks face the same setups.
    /// </summary>
    private static ClockErrors Worst(double hz, double step, int seconds, Kind kind)
    {
        ClockErrors? worst = null;
        int seed = 1;
        foreach (double rate in new[] { 1.001, 0.999 })
        {
            var r = Run(new ClockSimulation.Setup(hz, step, Rate: rate, Seconds: seconds, Seed: seed++), kind);
            if (worst == null || r.P99Ms > worst.P99Ms)
            {
                worst = r with { MaxMs = Math.Max(r.MaxMs, worst?.MaxMs ?? 0), BackwardSteps = r.BackwardSteps + (worst?.BackwardSteps ?? 0) };
            }
            else
            {
                worst = worst with { MaxMs = Math.Max(r.MaxMs, worst.MaxMs), BackwardSteps = r.BackwardSteps + worst.BackwardSteps };
            }
        }
        return worst!;
    }

    private static ClockErrors Run(ClockSimulation.Setup setup, Kind kind)
    {
        // Device, clock and simulation must share this one time object, or their readings would
        // not belong to the same moment.
        var time = new SimTime { Now = 1.0 };
        var device = new SteppedDevice(time, setup.StepMs, setup.JitterMs, setup.Seed, setup.Rate);
        if (kind == Kind.Previous)
        {
            var old = new PreviousPositionClock(device, time.Seconds);
            return ClockSimulation.Run(setup, time, device, () => old.PositionMs, null);
        }
        var clock = new SmoothPositionClock(device, time.Seconds);
        return ClockSimulation.Run(setup, time, device, () => clock.PositionMs, kind == Kind.Sampled ? clock.Sample : null);
    }
}
