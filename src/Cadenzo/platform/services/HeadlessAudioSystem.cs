namespace Cadenzo.Platform;

/// <summary>
/// Audio with no output device: silent song players (or whatever <see cref="MediaPlayerFactory"/> makes),
/// sound pools that check and count, voices that record. When recording (tests) everything it made is
/// kept for them to read; the game's own fallback without a device keeps nothing, so visit after visit
/// leaves no players, pools or plays behind.
/// </summary>
public sealed class HeadlessAudioSystem : IAudioSystem
{
    private readonly MainThreadQueue _queue;
    private readonly string _assetsPath;
    private readonly Func<double> _seconds;
    private readonly List<IMediaPlayer> _players = new();
    private readonly List<HeadlessSoundPool> _pools = new();
    private readonly List<HeadlessVoice> _voices = new();
    private readonly List<VoicePlay> _voicePlays = new();
    private readonly bool _record;

    public HeadlessAudioSystem(MainThreadQueue queue, string assetsPath, Func<double>? seconds = null, bool record = true)
    {
        _queue = queue;
        _assetsPath = assetsPath;
        _seconds = seconds ?? MonotonicClock.Seconds;
        _record = record;
    }

    public bool HasDevice => false;

    /// <summary>Makes the song players; null gives <see cref="SilentMediaPlayer"/>s. Tests set it to hand out <see cref="ManualMediaPlayer"/>s.</summary>
    public Func<IMediaPlayer>? MediaPlayerFactory { get; set; }

    public IReadOnlyList<IMediaPlayer> MediaPlayers => _players;

    public IReadOnlyList<HeadlessSoundPool> SoundPools => _pools;

    public IReadOnlyList<HeadlessVoice> Voices => _voices;

    /// <summary>Every play on every voice, in order.</summary>
    public IReadOnlyList<VoicePlay> VoicePlays => _voicePlays;

    public IMediaPlayer CreateMediaPlayer()
    {
        var player = MediaPlayerFactory?.Invoke() ?? new SilentMediaPlayer(_queue, _seconds);
        if (_record)
        {
            _players.Add(player);
        }
        return player;
    }

    public ISoundPool CreateSoundPool(int maxStreams)
    {
        var pool = new HeadlessSoundPool(_assetsPath, maxStreams, _record);
        if (_record)
        {
            _pools.Add(pool);
        }
        return pool;
    }

    /// <summary>Thread-safe: it only reads the headers.</summary>
    public AudioClip? DecodeClip(byte[] data, string nameHint) => AudioFileProbe.ToClip(data, nameHint);

    public IAudioVoice CreateVoice()
    {
        if (!_record)
        {
            return new HeadlessVoice(_seconds, record: false);
        }
        var voice = new HeadlessVoice(_seconds, _voicePlays.Add);
        _voices.Add(voice);
        return voice;
    }
}
