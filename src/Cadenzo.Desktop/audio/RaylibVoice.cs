/*
 * Plays one clip at a time in one of two ways, chosen in PlayLocked: an alias of a shared sound,
 * or a music stream over native bytes this voice owns. The two flags record which native objects
 * are loaded, not which are playing. Stopping leaves them loaded; they are freed when the next
 * clip of the same kind replaces them, or on Dispose. Methods ending in Locked expect the caller
 * to hold the gate, as the feeder thread also uses the stream.
 */
using Raylib_cs;

namespace Cadenzo.Desktop;

using Sound = Raylib_cs.Sound;

/// <summary>
/// One channel of an audio source. Short clips play through an alias of the clip's shared sound;
/// long or looping clips stream from a private copy of their bytes, fed by the audio system's
/// feeder thread; every call holds <see cref="RaylibAudioSystem.StreamGate"/>.
/// </summary>
internal sealed unsafe class RaylibVoice : IAudioVoice
{
    private readonly RaylibAudioSystem _system;
    private readonly Action<RaylibVoice> _onDispose;
    private Sound _alias;
    private bool _hasAlias;
    private Music _music;
    /// <summary>
    /// The stream decodes from this memory while it plays, so it must outlive _music.
    /// </summary>
    private NativeAudioData? _musicData;
    private bool _hasMusic;
    private float _volume = 1f;

    public RaylibVoice(RaylibAudioSystem system, Action<RaylibVoice> onDispose)
    {
        _system = system;
        _onDispose = onDispose;
    }

    private static object Gate => RaylibAudioSystem.StreamGate;

    public bool IsPlaying
    {
        get
        {
            lock (Gate)
            {
                return (_hasAlias && Raylib.IsSoundPlaying(_alias)) || (_hasMusic && Raylib.IsMusicStreamPlaying(_music));
            }
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            lock (Gate)
            {
                _volume = Math.Clamp(value, 0, 1);
                if (_hasAlias)
                {
                    Raylib.SetSoundVolume(_alias, _volume);
                }
                if (_hasMusic)
                {
                    Raylib.SetMusicVolume(_music, _volume);
                }
            }
        }
    }

    public void Play(AudioClip clip, float volume, bool loop)
    {
        lock (Gate)
        {
            PlayLocked(clip, volume, loop);
        }
    }

    private void PlayLocked(AudioClip clip, float volume, bool loop)
    {
        // Silences both kinds, since the previous clip may have used the other path.
        StopLocked();
        _volume = Math.Clamp(volume, 0, 1);
        // A clip of exactly MaxSoundSeconds still takes the alias path; a looping one streams
        // however short it is.
        if (!loop && clip.Length <= RaylibAudioSystem.MaxSoundSeconds)
        {
            var sound = _system.SoundOf(clip);
            if (sound == null)
            {
                return;
            }
            // Freed only once the new sound is known to exist; the handle would otherwise be
            // overwritten and its alias leaked.
            FreeAlias();
            _alias = Raylib.LoadSoundAlias(sound.Sound);
            _hasAlias = true;
            Raylib.SetSoundVolume(_alias, _volume);
            Raylib.PlaySound(_alias);
            return;
        }
        // Must run before _musicData is replaced, while the old stream and its bytes can still be
        // released together.
        FreeMusic();
        _musicData = new NativeAudioData(clip.Data);
        // Raylib picks its decoder by this zero-terminated extension; a format other than "wav" or
        // "ogg" is treated as MP3.
        var fileType = clip.Format == "wav" ? ".wav\0"u8 : clip.Format == "ogg" ? ".ogg\0"u8 : ".mp3\0"u8;
        fixed (byte* ft = fileType)
        {
            _music = Raylib.LoadMusicStreamFromMemory((sbyte*)ft, _musicData.Pointer, _musicData.Length);
        }
        if (!Raylib.IsMusicValid(_music))
        {
            Log.Warn("audio clip " + clip.Name + " could not be streamed");
            // _hasMusic is still false here, so this releases only the byte copy.
            FreeMusic();
            return;
        }
        _hasMusic = true;
        _music.Looping = loop;
        Raylib.SetMusicVolume(_music, _volume);
        // An MP3 starts at its first real sample, as songs do (a loop's later passes start at the file's start).
        var (leadIn, _) = RaylibMediaPlayer.GaplessSpan(clip.Data, Raylib.GetMusicTimeLength(_music));
        if (leadIn > 0)
        {
            Raylib.SeekMusicStream(_music, (float)leadIn);
        }
        Raylib.PlayMusicStream(_music);
        // Fills the buffers now instead of waiting for the feeder thread's next pass.
        Raylib.UpdateMusicStream(_music);
    }

    public void Stop()
    {
        lock (Gate)
        {
            StopLocked();
        }
    }

    private void StopLocked()
    {
        if (_hasAlias)
        {
            Raylib.StopSound(_alias);
        }
        if (_hasMusic)
        {
            Raylib.StopMusicStream(_music);
        }
    }

    /// <summary>Feeds a streaming clip; the feeder thread calls it holding the gate.</summary>
    internal void FeedLocked()
    {
        if (_hasMusic)
        {
            Raylib.UpdateMusicStream(_music);
        }
    }

    private void FreeAlias()
    {
        if (_hasAlias)
        {
            Raylib.StopSound(_alias);
            Raylib.UnloadSoundAlias(_alias);
            _hasAlias = false;
        }
    }

    private void FreeMusic()
    {
        if (_hasMusic)
        {
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
            _hasMusic = false;
        }
        // Comes after the unload because the decoder reads these bytes, and outside the check so
        // that a failed load releases them too.
        _musicData?.Dispose();
        _musicData = null;
    }

    public void Dispose()
    {
        // Holding the gate across both frees and the callback keeps the feeder from updating a
        // half-freed stream.
        lock (Gate)
        {
            FreeAlias();
            FreeMusic();
            _onDispose(this);
        }
    }
}
