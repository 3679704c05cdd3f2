using Raylib_cs;

namespace Cadenzo.Desktop;

using Sound = Raylib_cs.Sound;

/// <summary>
/// Audio through the sound card: song players over Raylib music streams, sound pools of Raylib sounds
/// with aliases, voices for clips. <see cref="Create"/> falls back to the silent headless system when
/// no output device opens (machines without a sound card).
/// </summary>
internal sealed unsafe class RaylibAudioSystem : IAudioSystem, IDisposable
{
    /// <summary>Clips up to this long play as in-memory sounds; longer ones stream.</summary>
    public const float MaxSoundSeconds = 12f;

    /// <summary>Frames in each of a music stream's two buffers.</summary>
    public const int StreamBufferFrames = 4096;

    private readonly MainThreadQueue _queue;
    private readonly string _assetsPath;
    private readonly List<RaylibMediaPlayer> _players = new();
    private readonly List<RaylibSoundPool> _pools = new();
    private readonly List<RaylibVoice> _voices = new();
    private readonly List<ClipSound> _clipSounds = new();
    private readonly Thread _feeder;
    private volatile bool _disposed;

    /// <summary>
    /// Held by every call that feeds or changes a music stream: the window library fills all streams
    /// through one shared scratch buffer, so two feeds must never overlap.
    /// </summary>
    internal static readonly object StreamGate = new();

    private readonly HitMixer _hits;

    private RaylibAudioSystem(MainThreadQueue queue, string assetsPath, HitMixer hits)
    {
        _queue = queue;
        _assetsPath = assetsPath;
        _hits = hits;
        _feeder = new Thread(FeedLoop) { IsBackground = true, Name = "audio feeder" };
        _feeder.Start();
    }

    public bool HasDevice => true;

    /// <summary>Opens the output device; without one, logs a single line and answers the silent system.</summary>
    public static IAudioSystem Create(MainThreadQueue queue, string assetsPath)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("no audio device: playing silently");
            return new HeadlessAudioSystem(queue, assetsPath, record: false);
        }
        // Music streams hold two buffers of this many frames (about 250 ms at 32 kHz): enough to ride
        // out a collection's pause or a descheduled feeder on a busy machine, where the default 70 ms was not.
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        var hits = HitMixer.Open();
        if (hits == null)
        {
            Log.Info("the audio device gives no stream for hit sounds: playing silently");
            Raylib.CloseAudioDevice();
            return new HeadlessAudioSystem(queue, assetsPath, record: false);
        }
        return new RaylibAudioSystem(queue, assetsPath, hits);
    }

    /// <summary>
    /// Feeds the music streams and samples the song clocks about once a millisecond, on a thread of
    /// its own: a stream holds about 70 ms, so feeding it once a frame would starve it at a low frame
    /// rate or across a long frame.
    /// </summary>
    private void FeedLoop()
    {
        bool periodTold = false;
        while (!_disposed)
        {
            // The period bounds how soon a pause or a stop is heard.
            if (!periodTold && _hits.PeriodFrames > 0)
            {
                periodTold = true;
                int period = _hits.PeriodFrames;
                Log.Info("audio device: periods of " + period + " frames (" + (period * 1000.0 / HitMixer.Rate).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " ms)");
            }
            bool busy = false;
            lock (StreamGate)
            {
                for (int i = 0; i < _players.Count; i++)
                {
                    busy |= _players[i].NeedsFeeding;
                    _players[i].FeedLocked();
                }
                for (int i = 0; i < _voices.Count; i++)
                {
                    _voices[i].FeedLocked();
                }
                busy |= _voices.Count > 0;
            }
            Thread.Sleep(busy ? 1 : 5);
        }
    }

    public IMediaPlayer CreateMediaPlayer()
    {
        lock (StreamGate)
        {
            var p = new RaylibMediaPlayer(_queue, player => _players.Remove(player));
            _players.Add(p);
            return p;
        }
    }

    public ISoundPool CreateSoundPool(int maxStreams)
    {
        var pool = new RaylibSoundPool(_assetsPath, _hits, p => _pools.Remove(p));
        _pools.Add(pool);
        return pool;
    }

    /// <summary>Checks that the bytes decode and measures them. Thread-safe: it touches no device state.</summary>
    public AudioClip? DecodeClip(byte[] data, string nameHint)
    {
        if (!AudioFileProbe.TryProbe(data, out double probed, out string format))
        {
            return null;
        }
        string ext = format == "wav" ? ".wav" : format == "ogg" ? ".ogg" : ".mp3";
        var wave = Raylib.LoadWaveFromMemory(ext, data);
        if (!Raylib.IsWaveValid(wave))
        {
            return null;
        }
        float seconds = wave.SampleRate > 0 ? wave.SampleCount / (float)wave.SampleRate : (float)probed;
        Raylib.UnloadWave(wave);
        return new AudioClip(nameHint, data, seconds, format);
    }

    /// <summary>
    /// Checks a downloaded file by opening it as a stream, which decodes only its first frames; the
    /// whole song is never held in memory. Main thread only (it touches the audio system's lists).
    /// </summary>
    /// <summary>The first bytes of a file, at most <paramref name="max"/>; null with a log line when it cannot be read.</summary>
    internal static byte[]? ReadHead(string path, int max, string what)
    {
        try
        {
            using var fs = File.OpenRead(path);
            var head = new byte[(int)Math.Min(fs.Length, max)];
            fs.ReadExactly(head);
            return head;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn(what + " " + path + " could not be read: " + e.Message);
            return null;
        }
    }

    public AudioClip? DecodeClipFile(string path, string nameHint)
    {
        if (ReadHead(path, 1024 * 1024, "audio file") is not { } head)
        {
            return null;
        }
        if (!AudioFileProbe.TryProbe(head, out double probed, out string format))
        {
            return null;
        }
        var music = Raylib.LoadMusicStream(path);
        if (!Raylib.IsMusicValid(music))
        {
            return null;
        }
        float seconds = Raylib.GetMusicTimeLength(music);
        Raylib.UnloadMusicStream(music);
        return new AudioClip(nameHint, [], seconds > 0 ? seconds : (float)probed, format);
    }

    public IAudioVoice CreateVoice()
    {
        lock (StreamGate)
        {
            var v = new RaylibVoice(this, voice => _voices.Remove(voice));
            _voices.Add(v);
            return v;
        }
    }

    /// <summary>The shared in-memory sound of a short clip, made on first play.</summary>
    internal ClipSound? SoundOf(AudioClip clip)
    {
        if (clip.Native is ClipSound cs)
        {
            return cs.IsValid ? cs : null;
        }
        cs = ClipSound.Load(clip);
        clip.Native = cs;
        _clipSounds.Add(cs);
        if (!cs.IsValid)
        {
            Log.Warn("audio clip " + clip.Name + " could not be decoded");
            return null;
        }
        return cs;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _feeder.Join();
        foreach (var v in _voices.ToArray())
        {
            v.Dispose();
        }
        foreach (var p in _players.ToArray())
        {
            p.Dispose();
        }
        foreach (var pool in _pools.ToArray())
        {
            pool.Release();
        }
        foreach (var s in _clipSounds)
        {
            s.Dispose();
        }
        _clipSounds.Clear();
        _hits.Dispose();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>A clip decoded into a Raylib sound that voices play through aliases.</summary>
internal sealed unsafe class ClipSound : IDisposable
{
    private ClipSound(Sound sound, bool valid)
    {
        Sound = sound;
        IsValid = valid;
    }

    public Sound Sound { get; }

    public bool IsValid { get; private set; }

    public static ClipSound Load(AudioClip clip)
    {
        var wave = Raylib.LoadWaveFromMemory(clip.Format == "wav" ? ".wav" : clip.Format == "ogg" ? ".ogg" : ".mp3", clip.Data);
        if (!Raylib.IsWaveValid(wave))
        {
            return new ClipSound(default, false);
        }
        // An MP3's tag frame, codec delays and padding are cut, so the sound starts at its first real sample.
        var (leadIn, length) = RaylibMediaPlayer.GaplessSpan(clip.Data, wave.SampleRate > 0 ? wave.SampleCount / (double)wave.SampleRate : 0);
        if (leadIn > 0)
        {
            int first = (int)(leadIn * wave.SampleRate);
            int last = (int)Math.Min(wave.SampleCount, first + Math.Round(length * wave.SampleRate));
            if (last > first)
            {
                Raylib.WaveCrop(ref wave, first, last);
            }
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return new ClipSound(sound, Raylib.IsSoundValid(sound));
    }

    public void Dispose()
    {
        if (IsValid)
        {
            Raylib.UnloadSound(Sound);
            IsValid = false;
        }
    }
}
