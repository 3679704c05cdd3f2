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

    /// <summary>
    /// Checks that a downloaded file is audio and measures it, without keeping it in memory where the
    /// system can stream; the clip's bytes may be empty. Null when it is not audio.
    /// </summary>
    AudioClip? DecodeClipFile(string path, string nameHint)
    {
        try
        {
            return DecodeClip(File.ReadAllBytes(path), nameHint);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("audio file " + path + " could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>A voice for menu sounds and previews.</summary>
    IAudioVoice CreateVoice();
}
