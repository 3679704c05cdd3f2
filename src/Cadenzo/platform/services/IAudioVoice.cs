namespace Cadenzo.Platform;

/// <summary>One playing channel of an audio source.</summary>
public interface IAudioVoice : IDisposable
{
    void Play(AudioClip clip, float volume, bool loop);

    void Stop();

    bool IsPlaying { get; }

    float Volume { get; set; }
}
