namespace Cadenzo.Platform;

/// <summary>
/// A song player whose position the test sets. It records what the game asked of it; the end of the
/// song comes only from <see cref="FireCompletion"/>.
/// </summary>
public sealed class ManualMediaPlayer : IMediaPlayer
{
    public event Action? Completion;

    /// <summary>What the next Prepare answers.</summary>
    public bool PrepareResult { get; set; } = true;

    /// <summary>Set by the test (ms).</summary>
    public int Position { get; set; }

    public int Duration { get; set; } = 180_000;

    public int CurrentPosition => Position;

    public bool IsPlaying { get; set; }

    public float Volume { get; set; } = 1f;

    /// <summary>Recorded only: the test moves the position itself.</summary>
    public float Rate { get; set; } = 1f;

    public string? DataSource { get; private set; }

    public int PrepareCount { get; private set; }

    public int StartCount { get; private set; }

    public int PauseCount { get; private set; }

    public int StopCount { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>The last position asked for by <see cref="Seek"/>, or null.</summary>
    public int? SeekedTo { get; private set; }

    public void Seek(int ms)
    {
        SeekedTo = ms;
        Position = ms;
    }

    public void SetDataSource(string path) => DataSource = path;

    public bool Prepare()
    {
        PrepareCount++;
        return PrepareResult;
    }

    public void Start()
    {
        StartCount++;
        IsPlaying = true;
    }

    public void Pause()
    {
        PauseCount++;
        IsPlaying = false;
    }

    public void Stop()
    {
        StopCount++;
        IsPlaying = false;
    }

    /// <summary>Raises the end-of-song notice at once (the test is the main thread).</summary>
    public void FireCompletion()
    {
        IsPlaying = false;
        Completion?.Invoke();
    }

    public void Dispose() => IsDisposed = true;
}
