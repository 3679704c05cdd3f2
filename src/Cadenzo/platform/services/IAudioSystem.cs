namespace Cadenzo.Platform;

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
