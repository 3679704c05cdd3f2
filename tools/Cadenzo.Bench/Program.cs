/*
 * Runs the same measurement twice, each time on a new host and scene, and prints one table row per
 * run. Measure warms the scene up, samples every frame, then checks that the tweens and sequences
 * made by BenchScene are still running. The exit code is 0 only if no measured frame in either run
 * allocated managed memory, so a script can use it as a check.
 */
using System.Diagnostics;
using System.Globalization;

namespace Cadenzo.Bench;

/// <summary>
/// Steps a headless scene of many active objects (a sprite, a looping tween and a running sequence
/// each) and reports the time and the managed bytes allocated per frame, with and without the draw
/// list being built. Run it in Release: dotnet run -c Release --project tools/Cadenzo.Bench
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int objects = ArgInt(args, "--objects", 2000);
        int warmup = ArgInt(args, "--warmup", 300);
        int frames = ArgInt(args, "--frames", 600);
        Log.ToConsole = false;

        Console.WriteLine($"engine frame benchmark: {objects} objects (sprite + looping tween + sequence each), {warmup} warm-up frames, {frames} measured frames");
        Console.WriteLine();
        Console.WriteLine("| draw list | median ms | p99 ms | max ms | bytes/frame (mean) | bytes/frame (max) | draw items |");
        Console.WriteLine("|-----------|----------:|-------:|-------:|-------------------:|------------------:|-----------:|");
        bool clean = true;
        foreach (bool drawList in new[] { false, true })
        {
            var r = Measure(objects, warmup, frames, drawList);
            // Judged by the worst frame, not the mean: a single allocating frame in either run
            // makes the exit code 1.
            clean &= r.MaxBytes == 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {(drawList ? "built" : "off"),-9} | {r.MedianMs,9:0.000} | {r.P99Ms,6:0.000} | {r.MaxMs,6:0.000} | {r.MeanBytes,18:0.0} | {r.MaxBytes,17} | {r.Items,10} |"));
        }
        Console.WriteLine();
        Console.WriteLine(clean ? "steady-state frames allocate nothing" : "WARNING: steady-state frames allocate");
        return clean ? 0 : 1;
    }

    private readonly record struct Result(double MedianMs, double P99Ms, double MaxMs, double MeanBytes, long MaxBytes, int Items);

    private static Result Measure(int objects, int warmup, int frames, bool drawList)
    {
        using var host = new GameHost(new GameServices()) { RealTimeFollowsFrames = true, BuildRenderListHeadless = drawList };
        host.Scenes.Register("Bench", _ => BenchScene.Build(objects));
        host.Scenes.LoadSceneNow("Bench");
        // One-time work such as scene start-up and growing buffers should happen here, outside the
        // measured frames.
        host.Step(warmup);
        // The second collection frees what the finalizers released, so leftovers from set-up are
        // less likely to cause a collection during a measured frame.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // Allocated before the loop, so storing samples adds nothing to the per-frame byte counts.
        var times = new double[frames];
        var bytes = new long[frames];
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            // This counter covers the current thread only; allocations made on other threads do
            // not show up.
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Frame(1f / 60f);
            sw.Stop();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        // Each object must still have its tween and its sequence, otherwise the figures would
        // describe a lighter scene than the one reported.
        if (host.ActiveTweenCount < objects || host.RunningSequenceCount < objects)
        {
            throw new InvalidOperationException($"the scene stopped running: {host.ActiveTweenCount} tweens, {host.RunningSequenceCount} sequences");
        }
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        // For 600 frames the median is index 300, the upper of the two middle values, and p99 is
        // index 594 - 1 = 593, the 594th smallest time.
        return new Result(
            sorted[sorted.Length / 2],
            sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)],
            sorted[^1],
            bytes.Average(),
            bytes.Max(),
            host.RenderList.Items.Count);
    }

    /// <summary>
    /// The value is the argument right after the name. A missing name, a name in last place or text
    /// that is not a whole number gives the fallback, so "--frames abc" runs 600 frames.
    /// </summary>
    private static int ArgInt(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }
}
