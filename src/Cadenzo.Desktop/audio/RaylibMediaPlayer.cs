using Raylib_cs;

namespace Cadenzo.Desktop;

/// <summary>
/// The song player over a Raylib music stream. The audio system's feeder thread fills the stream and
/// shows <see cref="SmoothPositionClock"/> the device's position about once a millisecond, so neither
/// the music nor the clock depends on how slowly the game's frames run. Every call into the stream,
/// from either thread, holds <see cref="RaylibAudioSystem.StreamGate"/>.
/// The window library's MP3 decoder plays what a gapless decoder drops: the encoder's tag frame, the
/// encoder's delay and the decoder's own delay. The player seeks past them at the start and counts
/// its position and length from the first sample the encoder was given, so song time 0 is the
/// first sample of the song as it was written, where its chart's times start.
/// </summary>
internal sealed class RaylibMediaPlayer : IMediaPlayer, IRawPositionSource
{
    /// <summary>PCM frames an MPEG layer III decoder outputs before the encoder's delay starts.</summary>
    public const int DecoderDelayFrames = 529;

    private static object Gate => RaylibAudioSystem.StreamGate;

    private readonly MainThreadQueue _queue;
    private readonly Action<RaylibMediaPlayer> _onDispose;
    private readonly SmoothPositionClock _clock;
    private string _path = "";
    private Music _music;
    private bool _loaded;
    private bool _playing;
    private bool _paused;
    private bool _ended;
    private float _volume = 1f;
    private float _rate = 1f;
    private double _startAtSeconds;
    private float _leadInSeconds;

    public RaylibMediaPlayer(MainThreadQueue queue, Action<RaylibMediaPlayer> onDispose)
    {
        _queue = queue;
        _onDispose = onDispose;
        _clock = new SmoothPositionClock(this);
    }

    public event Action? Completion;

    public int Duration { get; private set; }

    public bool IsPlaying => _playing;

    /// <summary>Decoded frames skipped at the start, in ms (0 for formats that need none).</summary>
    public double LeadInMs => _leadInSeconds * 1000.0;

    public float Volume
    {
        get => _volume;
        set
        {
            lock (Gate)
            {
                _volume = Math.Clamp(value, 0, 1);
                if (_loaded)
                {
                    Raylib.SetMusicVolume(_music, _volume);
                }
            }
        }
    }

    /// <summary>
    /// The stream's pitch: the window library resamples, so the song plays faster or slower and its
    /// pitch moves with it. The stream's own time counts song samples, so the position stays song time.
    /// </summary>
    public float Rate
    {
        get => _rate;
        set
        {
            lock (Gate)
            {
                _rate = float.IsFinite(value) && value > 0 ? value : 1f;
                _clock.ExpectedRate = _rate;
                if (_loaded)
                {
                    Raylib.SetMusicPitch(_music, _rate);
                }
            }
        }
    }

    public int CurrentPosition => (int)PositionMs;

    public double PositionMs
    {
        get
        {
            lock (Gate)
            {
                if (!_loaded)
                {
                    return 0;
                }
                if (_ended)
                {
                    return Duration;
                }
                return Math.Clamp(_clock.PositionMs, 0, Duration);
            }
        }
    }

    double IRawPositionSource.PositionMs => _loaded ? (Raylib.GetMusicTimePlayed(_music) - _leadInSeconds) * 1000.0 : 0;

    bool IRawPositionSource.IsRunning => _playing && _loaded && Raylib.IsMusicStreamPlaying(_music);

    public void SetDataSource(string path)
    {
        lock (Gate)
        {
            Unload();
        }
        _path = path.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? path["file://".Length..] : path;
    }

    public bool Prepare()
    {
        lock (Gate)
        {
            return PrepareLocked();
        }
    }

    private bool PrepareLocked()
    {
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
        _music.Looping = false;
        _loaded = true;
        double decoded = Raylib.GetMusicTimeLength(_music);
        var (leadIn, length) = GaplessSpan(_path, decoded);
        _leadInSeconds = (float)leadIn;
        Duration = (int)Math.Round(length * 1000.0);
        Raylib.SetMusicVolume(_music, _volume);
        Raylib.SetMusicPitch(_music, _rate);
        return true;
    }

    /// <summary>
    /// Seconds to skip at the start and the song's own length, from the MP3's tag frame: the decoder
    /// plays the tag frame (it carries no audio), then its own delay and the encoder's delay; the
    /// encoder's padding, less the decoder's delay, follows the last sample. Other formats and untagged MP3s play as decoded.
    /// </summary>
    internal static (double LeadIn, double Length) GaplessSpan(string path, double decodedSeconds)
    {
        var head = RaylibAudioSystem.ReadHead(path, 64 * 1024, "media player: file");
        return head == null ? (0, decodedSeconds) : GaplessSpan(head, decodedSeconds);
    }

    /// <summary>The same from the file's bytes (its first 64 KiB are enough).</summary>
    internal static (double LeadIn, double Length) GaplessSpan(ReadOnlySpan<byte> head, double decodedSeconds)
    {
        if (!AudioFileProbe.TryProbe(head, out _, out string format) || format != "mp3"
            || !Mp3Info.TryRead(head, out var info) || info == null || !info.HasGaplessTag || info.SampleRate <= 0)
        {
            return (0, decodedSeconds);
        }
        int frames = info.SamplesPerFrame + DecoderDelayFrames + info.EncoderDelay;
        // Half a frame more, so the seek's conversion to whole frames cannot fall one short.
        double leadIn = (frames + 0.5) / info.SampleRate;
        // The decoder's delay also pushes the song's end later: of the encoder's padding, all but that
        // much follows the last sample.
        double length = decodedSeconds - ((double)(frames + info.EncoderPadding - DecoderDelayFrames) / info.SampleRate);
        return length > 0 ? (leadIn, length) : (0, decodedSeconds);
    }

    public void Start()
    {
        lock (Gate)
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
            _clock.Reset();
            if (_leadInSeconds + _startAtSeconds > 0)
            {
                Raylib.SeekMusicStream(_music, (float)(_leadInSeconds + _startAtSeconds));
            }
            Raylib.PlayMusicStream(_music);
        }
        _ended = false;
        _paused = false;
        _playing = true;
        // Fill the device's buffers now so the position starts moving at once.
        Raylib.UpdateMusicStream(_music);
    }

    /// <summary>A stopped stream starts there; a playing or paused one moves now and the clock starts a new line.</summary>
    public void Seek(int ms)
    {
        lock (Gate)
        {
            if (!_loaded)
            {
                return;
            }
            _startAtSeconds = Math.Clamp(ms, 0, Duration) / 1000.0;
            if (_playing || _paused)
            {
                Raylib.SeekMusicStream(_music, (float)(_leadInSeconds + _startAtSeconds));
                _clock.Reset();
                _clock.Sample();
            }
        }
    }

    public void Pause()
    {
        lock (Gate)
        {
            if (!_playing)
            {
                return;
            }
            Log.Info("media player: paused at " + PositionMs.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
            Raylib.PauseMusicStream(_music);
            _playing = false;
            _paused = true;
            _clock.Sample();
        }
    }

    public void Stop()
    {
        lock (Gate)
        {
            if (_loaded)
            {
                Raylib.StopMusicStream(_music);
            }
            _playing = false;
            _paused = false;
            _ended = false;
            _startAtSeconds = 0;
            _clock.Reset();
        }
    }

    /// <summary>
    /// Feeds the stream, shows the clock the device's position and notices the end. The feeder thread
    /// calls it about once a millisecond, holding the gate.
    /// </summary>
    internal void FeedLocked()
    {
        if (!_playing || !_loaded)
        {
            return;
        }
        Raylib.UpdateMusicStream(_music);
        _clock.Sample();
        if (Raylib.IsMusicStreamPlaying(_music))
        {
            return;
        }
        _playing = false;
        _paused = false;
        _ended = true;
        _queue.Post(() => Completion?.Invoke());
    }

    /// <summary>True while the stream wants feeding.</summary>
    internal bool NeedsFeeding => _playing;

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
        _leadInSeconds = 0;
        _startAtSeconds = 0;
        Duration = 0;
        _clock.Reset();
    }

    public void Dispose()
    {
        lock (Gate)
        {
            Unload();
            _onDispose(this);
        }
    }
}
