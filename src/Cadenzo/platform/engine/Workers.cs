namespace Cadenzo.Platform;

/// <summary>
/// Background work whose result a later frame picks up (charts parsed, files read and saved, pictures
/// painted). Everything started here is counted until it ends, so a host driven frame by frame can
/// wait for it in wall-clock time before the next frame (<see cref="GameHost.WaitForWorkers"/>): the
/// frames then see the same results in the same frame however loaded the machine is. The game itself
/// never waits. Long jobs with their own progress (imports) and network transfers are not counted.
/// </summary>
public static class Workers
{
    private static readonly object _gate = new();
    private static int _pending;

    /// <summary>Jobs started and not yet ended.</summary>
    public static int Pending => Volatile.Read(ref _pending);

    public static Task Run(Action work) => Track(Task.Run(work));

    public static Task<T> Run<T>(Func<T> work) => Track(Task.Run(work));

    public static Task Run(Func<Task> work) => Track(Task.Run(work));

    /// <summary>Waits until no job is running; false when some still run after <paramref name="limit"/>.</summary>
    public static bool WaitIdle(TimeSpan limit)
    {
        double end = MonotonicClock.Seconds() + limit.TotalSeconds;
        lock (_gate)
        {
            while (_pending > 0)
            {
                double left = end - MonotonicClock.Seconds();
                if (left <= 0)
                {
                    return false;
                }
                Monitor.Wait(_gate, TimeSpan.FromSeconds(left));
            }
        }
        return true;
    }

    private static T Track<T>(T task)
        where T : Task
    {
        lock (_gate)
        {
            _pending++;
        }
        // The count drops only once the task has ended, so "none pending" means every result is there.
        task.ContinueWith(
            static _ =>
            {
                lock (_gate)
                {
                    _pending--;
                    Monitor.PulseAll(_gate);
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return task;
    }
}
