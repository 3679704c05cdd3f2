/*
 * Loads short sounds from the assets folder and plays them by integer handle. Load decodes a file
 * once and makes a ring of aliases over the same samples; Play takes the next idle alias, so
 * repeats can overlap. Zero means failure from both Load and Play. Unload frees one sound, while
 * Release frees the rest, makes later loads fail and tells the owner to forget the pool.
 */
using Raylib_cs;

namespace Cadenzo.Desktop;

using Sound = Raylib_cs.Sound;

/// <summary>Hit sounds: each loaded sound has several aliases, so quick repeats overlap instead of cutting off.</summary>
internal sealed class RaylibSoundPool : ISoundPool
{
    private sealed class Loaded
    {
        public Sound Sound;
        public Sound[] Aliases = Array.Empty<Sound>();
        /// <summary>
        /// Index in Aliases where the next search for an idle voice begins.
        /// </summary>
        public int Next;
    }

    private readonly string _assetsPath;
    private readonly int _aliases;
    private readonly Action<RaylibSoundPool> _onRelease;
    private readonly Dictionary<int, Loaded> _sounds = new();
    private int _nextHandle = 1;
    private int _nextStream = 1;
    private bool _released;

    public RaylibSoundPool(string assetsPath, int maxStreams, Action<RaylibSoundPool> onRelease)
    {
        _assetsPath = assetsPath;
        // Each sound gets one to eight voices: asking for 0 gives 1, asking for 20 gives 8.
        _aliases = Math.Clamp(maxStreams, 1, 8);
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
        // Compared after resolving "..", and with the separator appended, so that for a root of
        // /app/assets a path in /app/assets-old does not match.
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
        var sound = Raylib.LoadSound(full);
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warn("sound pool: " + full + " is not a playable sound");
            return 0;
        }
        var loaded = new Loaded { Sound = sound, Aliases = new Sound[_aliases] };
        // Slot 0 is the source sound itself, so only the slots from 1 up are real aliases; Free
        // relies on this.
        loaded.Aliases[0] = sound;
        for (int i = 1; i < _aliases; i++)
        {
            loaded.Aliases[i] = Raylib.LoadSoundAlias(sound);
        }
        int handle = _nextHandle++;
        _sounds[handle] = loaded;
        return handle;
    }

    public int Play(int handle, float leftVolume, float rightVolume, int priority, int loop, float rate)
    {
        if (!_sounds.TryGetValue(handle, out var s))
        {
            return 0;
        }
        // A negative right volume means "same as left".
        if (rightVolume < 0)
        {
            rightVolume = leftVolume;
        }
        float l = Math.Clamp(leftVolume, 0, 1);
        float r = Math.Clamp(rightVolume, 0, 1);
        // The next alias that is free, else the oldest one.
        int pick = s.Next;
        for (int k = 0; k < s.Aliases.Length; k++)
        {
            int i = (s.Next + k) % s.Aliases.Length;
            if (!Raylib.IsSoundPlaying(s.Aliases[i]))
            {
                pick = i;
                break;
            }
        }
        s.Next = (pick + 1) % s.Aliases.Length;
        var alias = s.Aliases[pick];
        Raylib.SetSoundVolume(alias, Math.Max(l, r));
        // The louder side sets the volume and the balance sets the pan: left 0.5 and right 1 give
        // volume 1 and pan about 0.67. Two silent sides would divide by zero, so they take the
        // centre.
        Raylib.SetSoundPan(alias, l + r > 0 ? 0.5f + (0.5f * (r - l) / (l + r)) : 0.5f);
        // A rate of zero or less plays at normal pitch; others are held between 0.5 and 2.
        Raylib.SetSoundPitch(alias, rate > 0 ? Math.Clamp(rate, 0.5f, 2f) : 1f);
        Raylib.PlaySound(alias);
        return _nextStream++;
    }

    public void Unload(int handle)
    {
        if (_sounds.Remove(handle, out var s))
        {
            Free(s);
        }
    }

    public void Release()
    {
        if (_released)
        {
            return;
        }
        _released = true;
        foreach (var s in _sounds.Values)
        {
            Free(s);
        }
        _sounds.Clear();
        _onRelease(this);
    }

    private static void Free(Loaded s)
    {
        // Aliases share the source's sample data, so they go before the sound that owns it.
        for (int i = 1; i < s.Aliases.Length; i++)
        {
            Raylib.StopSound(s.Aliases[i]);
            Raylib.UnloadSoundAlias(s.Aliases[i]);
        }
        Raylib.StopSound(s.Sound);
        Raylib.UnloadSound(s.Sound);
    }

    public void Dispose() => Release();
}
