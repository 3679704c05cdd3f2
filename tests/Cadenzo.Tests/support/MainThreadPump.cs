using System.Diagnostics;

namespace Cadenzo.Tests.Support;

/// <summary>Plays the host's part for tests: drains the main-thread queue until a condition holds.</summary>
public static class MainThreadPump
{
    /// <summary>Drains every millisecond until <paramref name="done"/> is true; fails the test after <paramref name="timeoutMs"/>.</summary>
    public static void Until(MainThreadQueue queue, Func<bool> done, int timeoutMs = 10_000, Action? eachDrain = null)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            queue.Drain();
            eachDrain?.Invoke();
            if (done())
            {
                return;
            }
            if (watch.ElapsedMilliseconds > timeoutMs)
            {
                throw new TimeoutException("condition not met within " + timeoutMs + " ms");
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits for a request (or anything completable) to be done.</summary>
    public static void UntilDone(MainThreadQueue queue, ICompletable item, int timeoutMs = 10_000, Action? eachDrain = null) =>
        Until(queue, () => item.IsDone, timeoutMs, eachDrain);
}
