/*
 * Decodes hit sounds into mono float arrays and hands them to a shared mixer. Load stores each
 * array under a new handle; Play looks that handle up, settles volume and pitch, and passes the
 * samples on with the age of the input event. Unload and Release drop the pool's own references,
 * and the first Release also reports the pool to its owner through a callback.
 */
using Raylib_cs;

namespace Cadenzo.Desktop;

/// <summary>
/// Hit sounds: each loaded sound is decoded once into samples that the <see cref="HitMixer"/> plays,
/// as many at once as are pressed, each starting where the press fell in the music.
/// </summary>
internal sealed unsafe class RaylibSoundPool : ISoundPool
{
    private readonly string _assetsPath;
    private readonly HitMixer _mixer;
    private readonly Action<RaylibSoundPool> _onRelease;
    private readonly Dictionary<int, float[]> _sounds = new();
    /// <summary>
    /// Counting from 1 keeps 0 free to mean failure in what Load and Play return.
    /// </summary>
    private int _nextHandle = 1;
    private int _nextStream = 1;
    private bool _released;

    public RaylibSoundPool(string assetsPath, HitMixer mixer, Action<RaylibSoundPool> onRelease)
    {
        _assetsPath = assetsPath;
        _mixer = mixer;
        _onRelease = onRelease;
    }

    public int Load(string assetPath)
    {
        if (_released)
        {
            return 0;
        }
        string root = Path.GetFullPath(_assetsPath);
        string full = Path.GetFullPath(Path.Combine(root, assetPath));
        // Both paths are already resolved, so ".." cannot hide here; the added separator keeps a
        // sibling such as "assets2" from matching "assets".
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Warn("sound pool: " + assetPath + " is outside the assets folder");
            return 0;
        }
        if (!File.Exists(full))
        {
            Log.Warn("sound pool: no sound at " + full);
            return 0;
        }
        var wave = Raylib.LoadWave(full);
        if (!Raylib.IsWaveValid(wave))
        {
            Log.Warn("sound pool: " + full + " is not a playable sound");
            return 0;
        }
        // One 32-bit channel at the mixer's rate makes each sample exactly one float, which the
        // copy below relies on.
        Raylib.WaveFormat(ref wave, HitMixer.Rate, 32, 1);
        var samples = new float[wave.SampleCount];
        // The copy has to come before UnloadWave, which frees the native samples.
        new ReadOnlySpan<float>((float*)wave.Data, samples.Length).CopyTo(samples);
        Raylib.UnloadWave(wave);
        int handle = _nextHandle++;
        _sounds[handle] = samples;
        return handle;
    }

    public int Play(int handle, float leftVolume, float rightVolume, int priority, int loop, float rate)
    {
        if (!_sounds.TryGetValue(handle, out var samples))
        {
            return 0;
        }
        if (rightVolume < 0)
        {
            rightVolume = leftVolume;
        }
        float l = Math.Clamp(leftVolume, 0, 1);
        float r = Math.Clamp(rightVolume, 0, 1);
        // A rate of 3 becomes 2, 0.1 becomes 0.5, and zero or less plays unchanged.
        float pitch = rate > 0 ? Math.Clamp(rate, 0.5f, 2f) : 1f;
        _mixer.Play(pitch == 1f ? samples : Resampled(samples, pitch), l, r, Input.EventAgeSeconds);
        return _nextStream++;
    }

    /// <summary>The sound played <paramref name="rate"/> times as fast (linear interpolation).</summary>
    private static float[] Resampled(float[] x, float rate)
    {
        var y = new float[(int)(x.Length / rate)];
        for (int i = 0; i < y.Length; i++)
        {
            double at = i * rate;
            int k = (int)at;
            float frac = (float)(at - k);
            // At rate 1.5, output 3 reads position 4.5, halfway between x[4] and x[5]; with no
            // next sample, the last one is held.
            y[i] = k + 1 < x.Length ? x[k] + ((x[k + 1] - x[k]) * frac) : x[^1];
        }
        return y;
    }

    public void Unload(int handle) => _sounds.Remove(handle);

    public void Release()
    {
        if (_released)
        {
            return;
        }
        // Set before the callback, so a Release made from inside it returns at once.
        _released = true;
        _sounds.Clear();
        _onRelease(this);
    }

    public void Dispose() => Release();
}
