/*
 * Stands in for a sound device by handing out numbers instead of playing anything. Load reads and
 * probes an asset, then keeps just its path under a new handle; Play looks that handle up and
 * returns a stream number, noting the play when recording is on. Both answer 0 on failure. After
 * Release no handle is known and Load refuses, so a released pool cannot be used again.
 */
namespace Cadenzo.Platform;

/// <summary>
/// A sound pool with no device: loading checks that the asset is WAV or MPEG audio, and every play is
/// recorded in <see cref="Plays"/> (unless told not to).
/// </summary>
public sealed class HeadlessSoundPool : ISoundPool
{
    private readonly string _assetsRoot;
    private readonly Dictionary<int, string> _loaded = new();
    private readonly List<SoundPoolPlay> _plays = new();
    private readonly bool _record;
    /// <summary>
    /// Both counters start at 1, which keeps 0 free to mean failure, and numbers are not reused
    /// after an unload.
    /// </summary>
    private int _nextHandle = 1;
    private int _nextStream = 1;

    public HeadlessSoundPool(string assetsRoot, int maxStreams, bool record = true)
    {
        _assetsRoot = Path.GetFullPath(assetsRoot);
        MaxStreams = maxStreams;
        _record = record;
    }

    public int MaxStreams { get; }

    public bool IsReleased { get; private set; }

    public IReadOnlyList<SoundPoolPlay> Plays => _plays;

    /// <summary>Loaded handles and their asset paths.</summary>
    public IReadOnlyDictionary<int, string> Loaded => _loaded;

    public int Load(string assetPath)
    {
        if (IsReleased)
        {
            Log.Warn("sound pool: load after release ignored: " + assetPath);
            return 0;
        }
        string full = Path.GetFullPath(Path.Combine(_assetsRoot, assetPath));
        // The full path has ".." already resolved, and the added separator stops a sibling such as
        // "assets-old" from matching the root "assets".
        if (!full.StartsWith(_assetsRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Warn("sound pool: " + assetPath + " is outside the assets folder");
            return 0;
        }
        byte[] data;
        try
        {
            data = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("sound pool: cannot load " + assetPath + ": " + e.Message);
            return 0;
        }
        if (!AudioFileProbe.TryProbe(data, out _, out _))
        {
            Log.Warn("sound pool: " + assetPath + " is not WAV or MPEG audio");
            return 0;
        }
        // Taken only after the probe succeeds, so a failed load uses up no number. Loading one
        // asset twice gives two handles.
        int handle = _nextHandle++;
        _loaded[handle] = assetPath;
        return handle;
    }

    public int Play(int handle, float leftVolume, float rightVolume, int priority, int loop, float rate)
    {
        if (!_loaded.TryGetValue(handle, out string? asset))
        {
            return 0;
        }
        int stream = _nextStream++;
        // The stream number is taken before this test, so callers get the same numbering with or
        // without recording.
        if (!_record)
        {
            return stream;
        }
        // A negative right volume means "same as left": 0.8 and -1 are recorded as 0.8 and 0.8.
        _plays.Add(new SoundPoolPlay(handle, asset, leftVolume, rightVolume < 0 ? leftVolume : rightVolume, priority, loop, rate, stream));
        return stream;
    }

    public void Unload(int handle) => _loaded.Remove(handle);

    /// <summary>
    /// Recorded plays stay readable afterwards, and a second call changes nothing.
    /// </summary>
    public void Release()
    {
        _loaded.Clear();
        IsReleased = true;
    }

    public void Dispose() => Release();
}
