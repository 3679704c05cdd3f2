/*
 * Plays one song at a time from a file through a Raylib stream. SetDataSource stores the path,
 * Prepare opens the stream, and Start, Pause and Stop drive it. While it plays, Tick has to run
 * each frame to refill the buffers; it also detects the end and queues Completion. The clock reads
 * the raw position back through IRawPositionSource, fed both by the sampler thread and by the
 * calls that change the playing state. Dispose ends that thread before it unloads the stream.
 */
using Raylib_cs;

namespace Cadenzo.Desktop;

/// <summary>
/// The song player over a Raylib music stream. The stream's own position moves in steps of a device
/// period; <see cref="SmoothPositionClock"/> turns it into a smooth, monotonic position. A sampler
/// thread shows the clock the device's position about once a millisecond, so the clock learns when
/// each step happened to within a millisecond however slowly the game's frames run. Every call into
/// the stream, from either thread, holds <c>_gate</c>.
/// </summary>
internal sealed class RaylibMediaPlayer : IMediaPlayer, IRawPositionSource
{
    private readonly object _gate = new();
    private readonly Thread _sampler;
    /// <summary>
    /// Volatile because the sampler thread reads it outside the lock to learn that it must stop.
    /// </summary>
    private volatile bool _disposed;
    private readonly MainThreadQueue _queue;
    private readonly Action<RaylibMediaPlayer> _onDispose;
    private readonly SmoothPositionClock _clock;
    private string _path = "";
    private Music _music;
    private bool _loaded;
    private bool _playing;
    /// <summary>
    /// Tells StartLocked whether to resume the stream where it stood or to play it with a fresh
    /// clock.
    /// </summary>
    private bool _paused;
    /// <summary>
    /// Set when Tick sees the stream run out; from then on PositionMs answers Duration instead of
    /// asking the clock.
    /// </summary>
    private bool _ended;
    private float _volume = 1f;

    public RaylibMediaPlayer(MainThreadQueue queue, Action<RaylibMediaPlayer> onDispose)
    {
        _queue = queue;
        _onDispose = onDispose;
        _clock = new SmoothPositionClock(this);
        _sampler = new Thread(SampleLoop) { IsBackground = true, Name = "song clock sampler" };
        _sampler.Start();
    }

    public event Action? Completion;

    public int Duration { get; private set; }

    public bool IsPlaying => _playing;

    public float Volume
    {
        get => _volume;
        // With no stream loaded the clamped value is only stored; PrepareLocked applies it to the
        // next stream.
        set
        {
            lock (_gate)
            {
                _volume = Math.Clamp(value, 0, 1);
                if (_loaded)
                {
                    Raylib.SetMusicVolume(_music, _volume);
                }
            }
        }
    }

    public int CurrentPosition => (int)PositionMs;

    public double PositionMs
    {
        get
        {
            lock (_gate)
            {
                if (!_loaded)
                {
                    return 0;
                }
                if (_ended)
                {
                    return Duration;
                }
                // Clamped so that a clock estimate slightly past either end never leaves the range
                // 0 to Duration.
                return Math.Clamp(_clock.PositionMs, 0, Duration);
            }
        }
    }

    /// <summary>
    /// Takes no lock itself: the clock calls back into it, and this class uses the clock with the
    /// lock held.
    /// </summary>
    double IRawPositionSource.PositionMs => _loaded ? Raylib.GetMusicTimePlayed(_music) * 1000.0 : 0;

    bool IRawPositionSource.IsRunning => _playing && _loaded && Raylib.IsMusicStreamPlaying(_music);

    public void SetDataSource(string path)
    {
        lock (_gate)
        {
            Unload();
        }
        _path = path.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? path["file://".Length..] : path;
    }

    public bool Prepare()
    {
        lock (_gate)
        {
            return PrepareLocked();
        }
    }

    private bool PrepareLocked()
    {
        // Unloading first frees the previous stream on a repeated Prepare, and leaves the player
        // unloaded with Duration 0 if a check below fails.
        Unload();
        if (!File.Exists(_path))
        {
            Log.Warn("media player: cannot open " + _path + ": no such file");
            return false;
        }
        _music = Raylib.LoadMusicStream(_path);
        if (!Raylib.IsMusicValid(_music))
        {
            Log.Warn("media player: " + _path + " is not playable audio");
            return false;
        }
        // A looping stream would never stop by itself, and Tick recognises the end by the stream
        // having stopped.
        _music.Looping = false;
        _loaded = true;
        // Seconds become whole milliseconds, so a length of 2.5 gives 2500.
        Duration = (int)Math.Round(Raylib.GetMusicTimeLength(_music) * 1000.0);
        Raylib.SetMusicVolume(_music, _volume);
        return true;
    }

    public void Start()
    {
        lock (_gate)
        {
            StartLocked();
            // The clock starts its line at the moment the stream starts.
            _clock.Sample();
        }
    }

    private void StartLocked()
    {
        if (!_loaded)
        {
            Log.Warn("media player: start before a successful prepare ignored");
            return;
        }
        if (_playing)
        {
            return;
        }
        if (_paused)
        {
            Raylib.ResumeMusicStream(_music);
        }
        else
        {
            // Reached on a first start, after Stop and after the song has ended: the clock must
            // forget its old line before the position starts again.
            _clock.Reset();
            Raylib.PlayMusicStream(_music);
        }
        _ended = false;
        _paused = false;
        _playing = true;
        // Fill the device's buffers now so the position starts moving at once.
        Raylib.UpdateMusicStream(_music);
    }

    public void Pause()
    {
        lock (_gate)
        {
            if (!_playing)
            {
                return;
            }
            Raylib.PauseMusicStream(_music);
            _playing = false;
            _paused = true;
            // One more sample after _playing is cleared shows the clock that the source no longer
            // runs; the sampler thread skips a paused player.
            _clock.Sample();
        }
    }

    public void Stop()
    {
        lock (_gate)
        {
            if (_loaded)
            {
                Raylib.StopMusicStream(_music);
            }
            _playing = false;
            _paused = false;
            _ended = false;
            _clock.Reset();
        }
    }

    /// <summary>Feeds the stream and notices its end; called once a frame.</summary>
    public void Tick()
    {
        lock (_gate)
        {
            if (!_playing)
            {
                return;
            }
            Raylib.UpdateMusicStream(_music);
            if (Raylib.IsMusicStreamPlaying(_music))
            {
                return;
            }
            _playing = false;
            _paused = false;
            _ended = true;
        }
        // Posted after the lock is released and run from the queue, so a handler can call Start or
        // SetDataSource without running inside Tick.
        _queue.Post(() => Completion?.Invoke());
    }

    private void SampleLoop()
    {
        while (!_disposed)
        {
            bool playing;
            lock (_gate)
            {
                playing = _playing && _loaded;
                if (playing)
                {
                    _clock.Sample();
                }
            }
            // Sleeps outside the lock so that other callers can take it. An idle player is checked
            // only every 10 ms, which is why Start takes its own first sample.
            Thread.Sleep(playing ? 1 : 10);
        }
    }

    private void Unload()
    {
        if (_loaded)
        {
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
        }
        _loaded = false;
        _playing = false;
        _paused = false;
        _ended = false;
        Duration = 0;
        _clock.Reset();
    }

    public void Dispose()
    {
        _disposed = true;
        // Joined before taking the lock: the sampler needs that lock to finish its round, so
        // waiting for it while holding the lock could deadlock.
        _sampler.Join();
        lock (_gate)
        {
            Unload();
        }
        _onDispose(this);
    }
}
