namespace Cadenzo;

/// <summary>
/// The queue of files the player asked to import (dropped on the window or named on the command
/// line). One worker thread imports them in turn; what the progress card shows is read from here,
/// and finished songs and notices are handed to the main thread through its queue.
/// </summary>
public static class SongImports
{
    private static readonly object _gate = new();
    private static readonly Queue<string> _pending = new();
    private static readonly Queue<(string File, string Notice)> _notices = new();
    private static CancellationTokenSource? _cancel;
    private static bool _running;
    private static string _current = "";
    private static ImportStage _stage = ImportStage.Waiting;
    private static double _progress;

    /// <summary>A song was added to MY SONGS (main thread).</summary>
    public static event Action<Song>? SongAdded;

    /// <summary>The last finished import's result (main thread; tests and the journey scripts read it).</summary>
    public static ImportResult? LastResult { get; private set; }

    public static bool Busy
    {
        get
        {
            lock (_gate)
            {
                return _running || _pending.Count > 0;
            }
        }
    }

    public static (string File, ImportStage Stage, double Progress, int Waiting) Status
    {
        get
        {
            lock (_gate)
            {
                return (_current, _stage, _progress, _pending.Count);
            }
        }
    }

    public static void Enqueue(IEnumerable<string> paths)
    {
        lock (_gate)
        {
            foreach (string p in paths)
            {
                if (!string.IsNullOrWhiteSpace(p))
                {
                    _pending.Enqueue(p);
                }
            }
            if (_running || _pending.Count == 0)
            {
                return;
            }
            _running = true;
        }
        Task.Run(Work);
    }

    /// <summary>Stops the import in progress; files still waiting are dropped too.</summary>
    public static void Cancel()
    {
        lock (_gate)
        {
            _pending.Clear();
            _cancel?.Cancel();
        }
    }

    /// <summary>The next notice to show and the file it is about, or null.</summary>
    public static (string File, string Notice)? TakeNotice()
    {
        lock (_gate)
        {
            return _notices.Count > 0 ? _notices.Dequeue() : null;
        }
    }

    private static void Work()
    {
        var queue = Services.MainThread;
        while (true)
        {
            string path;
            CancellationToken token;
            lock (_gate)
            {
                if (_pending.Count == 0)
                {
                    _running = false;
                    _current = "";
                    _stage = ImportStage.Waiting;
                    return;
                }
                path = _pending.Dequeue();
                _current = Path.GetFileName(path);
                _stage = ImportStage.Decoding;
                _progress = 0;
                _cancel = new CancellationTokenSource();
                token = _cancel.Token;
            }
            ImportResult result;
            try
            {
                MySongLibrary.ClearPartials();
                result = SongImporter.Import(path, MySongLibrary.Load(), Report, token);
            }
            catch (Exception e)
            {
                Log.Error("import of " + path + " failed: " + e);
                result = new ImportResult(null, false, SongImporter.UndecodableNotice);
            }
            lock (_gate)
            {
                _notices.Enqueue((_current, result.Notice));
                _cancel.Dispose();
                _cancel = null;
            }
            queue.Post(() => Finish(result));
        }
    }

    private static void Report(ImportStage stage, double progress)
    {
        lock (_gate)
        {
            _stage = stage;
            _progress = progress;
        }
    }

    private static void Finish(ImportResult result)
    {
        LastResult = result;
        if (result.Added && result.Record != null)
        {
            var song = MySongLibrary.ToSong(result.Record);
            DataReader.Instance?.AddMySong(song);
            SongAdded?.Invoke(song);
        }
    }
}
