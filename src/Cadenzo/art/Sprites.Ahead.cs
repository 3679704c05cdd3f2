namespace Cadenzo;

/// <summary>Painting ahead on workers (the start screen paints the lobby and play pictures) and its progress.</summary>
public static partial class Sprites
{
    private static readonly List<Task> _ahead = new();
    private static int _aheadPictures;
    private static int _aheadPicturesDone;

    // The paint-ahead job whose work runs here (flows into the workers the job starts itself).
    private static readonly AsyncLocal<AheadJob?> _job = new();

    private sealed class AheadJob
    {
        public int Left;

        /// <summary>Counts one stored picture, unless the job already stored as many as it announced.</summary>
        public bool TakeOne()
        {
            int left;
            do
            {
                left = Volatile.Read(ref Left);
                if (left <= 0)
                {
                    return false;
                }
            }
            while (Interlocked.CompareExchange(ref Left, left - 1, left) != left);
            return true;
        }
    }

    /// <summary>
    /// What a scene builder yields to wait for a paint-ahead job without holding a frame: the job
    /// while it runs and pictures are painted off the main thread, else a finished task (the
    /// pictures' own list then waits for the job, or paints them, when it is first read).
    /// </summary>
    public static Task Awaitable(Task? ahead, bool painted) =>
        PaintOffMainThread && !painted && ahead != null ? ahead : Task.CompletedTask;

    /// <summary>
    /// A picture read from the disk cache, or made and written there; nothing is kept in memory.
    /// Safe on a worker thread: callers that keep the picture themselves use it to paint ahead.
    /// </summary>
    public static Sprite Stored(string key, Func<Sprite> make)
    {
        var sprite = FromDisk(key, make);
        if (_job.Value is { } job && job.TakeOne())
        {
            Interlocked.Increment(ref _aheadPicturesDone);
        }
        return sprite;
    }

    /// <summary>
    /// Runs painting on a worker; <see cref="WaitForPaintAhead"/> waits for it (shutdown, so the disk
    /// cache is complete). <paramref name="pictures"/> is how many pictures the job stores, counted
    /// by <see cref="AheadProgress"/> as each is stored.
    /// </summary>
    public static Task PaintAhead(Action paint, int pictures = 1)
    {
        pictures = Math.Max(1, pictures);
        Interlocked.Add(ref _aheadPictures, pictures);
        var task = Task.Run(() =>
        {
            var job = new AheadJob { Left = pictures };
            _job.Value = job;
            try
            {
                paint();
            }
            finally
            {
                // The job's whole count is credited when it ends, whatever it stored on the way.
                Interlocked.Add(ref _aheadPicturesDone, Interlocked.Exchange(ref job.Left, 0));
                _job.Value = null;
            }
        });
        lock (_ahead)
        {
            _ahead.RemoveAll(t => t.IsCompleted);
            _ahead.Add(task);
        }
        return task;
    }

    /// <summary>Pictures painted ahead so far and pictures asked for (both 0 when nothing was asked).</summary>
    public static (int Done, int Total) AheadProgress
    {
        get
        {
            int total = Volatile.Read(ref _aheadPictures);
            return (Math.Min(total, Volatile.Read(ref _aheadPicturesDone)), total);
        }
    }

    /// <summary>Waits up to <paramref name="limit"/> for the painting started by <see cref="PaintAhead"/>.</summary>
    public static void WaitForPaintAhead(TimeSpan limit)
    {
        Task[] tasks;
        lock (_ahead)
        {
            tasks = _ahead.ToArray();
        }
        try
        {
            Task.WaitAll(tasks, limit);
        }
        catch (AggregateException)
        {
            // A failed painting shows where its pictures are read; shutdown goes on.
        }
    }
}
