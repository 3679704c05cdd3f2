namespace Cadenzo.Platform;

/// <summary>
/// The song player when no audio device exists: it plays nothing, but its position runs with a
/// monotonic clock (times the rate) while playing, so the game's clock still runs. Prepare reads the length from the
/// file's headers (MPEG or WAV).
/// End of song: a timer armed at Start for the remaining time posts a check to the main-thread queue,
/// and every read of <see cref="CurrentPosition"/> (and <see cref="Tick"/>) checks too; whichever comes
/// first raises <see cref="Completion"/>, once, through the queue. All state lives on the main thread;
/// the timer thread only posts.
/// </summary>
public sealed class SilentMediaPlayer : IMediaPlayer
{
    private readonly MainThreadQueue _queue;
    private readonly Func<double> _seconds;
    private readonly bool _useTimer;
    private string _path = "";
    private bool _prepared;
    private bool _playing;
    private bool _completionRaised;
    private double _positionMs;
    private double _startedAt;
    private float _rate = 1f;
    private Timer? _timer;

    /// <param name="queue">Where the completion notice is handed to the main thread.</param>
    /// <param name="seconds">Monotonic seconds; a test can drive it by hand (then it would pass useTimer: false).</param>
    /// <param name="useTimer">Arm a wall-clock timer for the end of the song.</param>
    public SilentMediaPlayer(MainThreadQueue queue, Func<double>? seconds = null, bool useTimer = true)
    {
        _queue = queue;
        _seconds = seconds ?? MonotonicClock.Seconds;
        _useTimer = useTimer;
    }

    public event Action? Completion;

    public int Duration { get; private set; }

    public bool IsPlaying => _playing;

    public float Volume { get; set; } = 1f;

    /// <summary>Song ms per real ms; a change while playing keeps the position reached and goes on from there.</summary>
    public float Rate
    {
        get => _rate;
        set
        {
            float rate = float.IsFinite(value) && value > 0 ? value : 1f;
            if (_playing)
            {
                _positionMs = CurrentMs();
                _startedAt = _seconds();
                _rate = rate;
                ArmTimer();
                return;
            }
            _rate = rate;
        }
    }

    public string DataSource => _path;

    public int CurrentPosition
    {
        get
        {
            CheckEnd();
            return (int)Math.Floor(CurrentMs());
        }
    }

    public double PositionMs
    {
        get
        {
            CheckEnd();
            return CurrentMs();
        }
    }

    public void SetDataSource(string path)
    {
        _path = path.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? path["file://".Length..] : path;
        _prepared = false;
        _playing = false;
        _positionMs = 0;
        Duration = 0;
        CancelTimer();
    }

    public bool Prepare()
    {
        _prepared = false;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn("media player: cannot open " + _path + ": " + e.Message);
            return false;
        }
        if (!AudioFileProbe.TryProbe(data, out double seconds, out _))
        {
            Log.Warn("media player: " + _path + " is not playable audio");
            return false;
        }
        Duration = (int)Math.Round(seconds * 1000.0);
        _positionMs = 0;
        _completionRaised = false;
        _prepared = true;
        return true;
    }

    /// <summary>Starts or resumes; after the end it starts again from the beginning.</summary>
    public void Start()
    {
        if (!_prepared)
        {
            Log.Warn("media player: start before a successful prepare ignored");
            return;
        }
        if (_playing)
        {
            return;
        }
        if (_positionMs >= Duration)
        {
            _positionMs = 0;
        }
        _completionRaised = false;
        _startedAt = _seconds();
        _playing = true;
        ArmTimer();
    }

    public void Pause()
    {
        if (!_playing)
        {
            return;
        }
        _positionMs = CurrentMs();
        _playing = false;
        CancelTimer();
    }

    public void Seek(int ms)
    {
        if (!_prepared)
        {
            return;
        }
        _positionMs = Math.Clamp(ms, 0, Duration);
        _completionRaised = false;
        if (_playing)
        {
            _startedAt = _seconds();
            ArmTimer();
        }
    }

    /// <summary>Stops and goes back to the beginning; the file stays prepared.</summary>
    public void Stop()
    {
        _playing = false;
        _positionMs = 0;
        CancelTimer();
    }

    /// <summary>Checks for the end of the song; the host may call it every frame.</summary>
    public void Tick() => CheckEnd();

    public void Dispose()
    {
        Stop();
        _prepared = false;
    }

    private double CurrentMs() =>
        _playing ? Math.Min(Duration, _positionMs + ((_seconds() - _startedAt) * 1000.0 * _rate)) : _positionMs;

    private void CheckEnd()
    {
        if (!_playing || _completionRaised || CurrentMs() < Duration)
        {
            return;
        }
        _positionMs = Duration;
        _playing = false;
        _completionRaised = true;
        CancelTimer();
        _queue.Post(() => Completion?.Invoke());
    }

    private void ArmTimer()
    {
        CancelTimer();
        if (!_useTimer)
        {
            return;
        }
        double remainingMs = Math.Max(0, Duration - _positionMs) / _rate;
        // A little late rather than early, so the check finds the end reached.
        _timer = new Timer(_ => _queue.Post(OnTimer), null, TimeSpan.FromMilliseconds(remainingMs + 5), System.Threading.Timeout.InfiniteTimeSpan);
    }

    private void OnTimer()
    {
        CheckEnd();
        // Timers run on a coarse clock and may fire a few ms early by ours: arm again for what is left.
        if (_playing && !_completionRaised)
        {
            ArmTimer();
        }
    }

    private void CancelTimer()
    {
        _timer?.Dispose();
        _timer = null;
    }
}
