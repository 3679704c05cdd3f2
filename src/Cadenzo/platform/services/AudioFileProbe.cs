namespace Cadenzo.Platform;

/// <summary>Tells WAV from MPEG audio and gives its length, without decoding.</summary>
public static class AudioFileProbe
{
    /// <summary>Length in seconds and "wav" or "mp3"; false when the bytes are neither.</summary>
    public static bool TryProbe(ReadOnlySpan<byte> data, out double seconds, out string format)
    {
        if (WavInfo.TryRead(data, out var wav) && wav!.Duration > 0)
        {
            seconds = wav.Duration;
            format = "wav";
            return true;
        }
        if (Mp3Info.TryRead(data, out var mp3))
        {
            seconds = mp3!.Duration;
            format = "mp3";
            return true;
        }
        seconds = 0;
        format = "";
        return false;
    }

    /// <summary>An audio clip of the bytes, or null when they are not audio.</summary>
    public static AudioClip? ToClip(byte[] data, string name) =>
        TryProbe(data, out double seconds, out string format) ? new AudioClip(name, data, (float)seconds, format) : null;
}
