namespace Cadenzo.Platform;

/// <summary>
/// Audio with no output device: silent song players (or whatever <see cref="MediaPlayerFactory"/> makes),
/// sound pools that check and count, voices that record. Everything it made is kept for tests to read.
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

    public HeadlessAudioSystem(MainThreadQueue queue, string assetsPath, Func<double>? seconds = null)
    {
        _queue = queue;
        _assetsPath = assetsPath;
        _seconds = seconds ?? MonotonicClock.Seconds;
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
        _players.Add(player);
        return player;
    }

    public ISoundPool CreateSoundPool(int maxStreams)
    {
        var pool = new HeadlessSoundPool(_assetsPath, maxStreams);
        _pools.Add(pool);
        return pool;
    }

    /// <summary>Thread-safe: it only reads the headers.</summary>
    public AudioClip? DecodeClip(byte[] data, string nameHint) => AudioFileProbe.ToClip(data, nameHint);

    public IAudioVoice CreateVoice()
    {
        var voice = new HeadlessVoice(_seconds, _voicePlays.Add);
        _voices.Add(voice);
        return voice;
    }
}
