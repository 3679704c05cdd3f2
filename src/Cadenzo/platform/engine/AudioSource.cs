namespace Cadenzo.Platform;

/// <summary>Plays one clip at a time through a voice of the audio system (menu sounds, previews).</summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? _voice;
    private float _volume = 1f;

    public AudioClip? Clip;
    public bool Loop;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            if (_voice != null)
            {
                _voice.Volume = _volume;
            }
        }
    }

    public bool IsPlaying => _voice?.IsPlaying ?? false;

    /// <summary>Plays <see cref="Clip"/> from its start, cutting off what was playing.</summary>
    public void Play()
    {
        if (Clip == null)
        {
            return;
        }
        _voice ??= GameServices.Current.Audio?.CreateVoice();
        if (_voice == null)
        {
            return;
        }
        _voice.Stop();
        _voice.Play(Clip, _volume, Loop);
    }

    public void Stop() => _voice?.Stop();

    protected override void OnDestroy()
    {
        _voice?.Stop();
        _voice?.Dispose();
        _voice = null;
    }
}
