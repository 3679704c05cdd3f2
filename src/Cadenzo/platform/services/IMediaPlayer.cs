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

    /// <summary>The same position read at this moment, with its fraction of a millisecond.</summary>
    double PositionMs => CurrentPosition;

    bool IsPlaying { get; }

    /// <summary>Raised on the main thread (through the main-thread queue) when the end of the song is reached.</summary>
    event Action? Completion;

    /// <summary>Volume 0..1.</summary>
    float Volume { get; set; }

    /// <summary>
    /// Playback rate (1 = as recorded): the position advances this many song milliseconds per
    /// millisecond of real time, and the pitch moves with it. Set at any time; a change while
    /// playing takes effect from the moment of the change.
    /// </summary>
    float Rate { get; set; }

    /// <summary>Moves to a song position (ms, clamped to the song), playing or not; a stopped player starts there next.</summary>
    void Seek(int ms);
}
