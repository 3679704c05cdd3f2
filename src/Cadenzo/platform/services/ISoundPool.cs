namespace Cadenzo.Platform;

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
