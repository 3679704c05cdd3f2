namespace Cadenzo.Platform;

/// <summary>The song player. Its position is the game's only clock.</summary>
public interface IMediaPlayer : IDisposable
{
    /// <summary>Path of a local file (a "file://" prefix is accepted).</summary>
    void SetDataSource(string path);

    /// <summary>Opens and decodes enough of the file to know its duration. False when it cannot be played.</summary>
    bool Prepare();

    int Duration { get; }

    void Start();

    void Pause();

    void Stop();

    /// <summary>Current position in whole milliseconds; smooth and monotonic while playing.</summary>
    int CurrentPosition { get; }

    bool IsPlaying { get; }

    /// <summary>Raised on the main thread (through the main-thread queue) when the end of the song is reached.</summary>
    event Action? Completion;

    /// <summary>Volume 0..1.</summary>
    float Volume { get; set; }
}

/// <summary>Low-latency hit sounds with overlapping plays.</summary>
public interface ISoundPool : IDisposable
{
    /// <summary>Loads a sound from the packaged assets (a path relative to the assets folder); returns a handle, or 0 on failure.</summary>
    int Load(string assetPath);

    /// <summary>Plays a loaded sound; right volume below 0 means the same as the left. Returns a stream id, 0 on failure.</summary>
    int Play(int handle, float leftVolume, float rightVolume, int priority, int loop, float rate);

    void Unload(int handle);

    void Release();
}

/// <summary>Creates the window-dependent audio objects; the desktop gives Raylib ones, tests give fakes.</summary>
public interface IAudioSystem
{
    /// <summary>True when a real output device is open.</summary>
    bool HasDevice { get; }

    IMediaPlayer CreateMediaPlayer();

    ISoundPool CreateSoundPool(int maxStreams);

    /// <summary>Decodes MPEG (or WAV) bytes into a clip; null when they are not audio.</summary>
    AudioClip? DecodeClip(byte[] data, string nameHint);

    /// <summary>A voice for menu sounds and previews.</summary>
    IAudioVoice CreateVoice();
}

/// <summary>One playing channel of an audio source.</summary>
public interface IAudioVoice : IDisposable
{
    void Play(AudioClip clip, float volume, bool loop);

    void Stop();

    bool IsPlaying { get; }

    float Volume { get; set; }
}
