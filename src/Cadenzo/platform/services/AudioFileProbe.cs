namespace Cadenzo.Platform;

/// <summary>Tells WAV, MPEG and Ogg Vorbis audio apart and gives its length, without decoding the sound.</summary>
public static class AudioFileProbe
{
    /// <summary>Length in seconds and "wav", "mp3" or "ogg"; false when the bytes are none of them.</summary>
    public static bool TryProbe(ReadOnlySpan<byte> data, out double seconds, out string format)
    {
        if (WavInfo.TryRead(data, out var wav) && wav!.Duration > 0)
        {
            seconds = wav.Duration;
            format = "wav";
            return true;
        }
        if (data.StartsWith("OggS"u8) && TryOgg(data, out seconds))
        {
            format = "ogg";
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

    // The Vorbis headers and the last page's granule position give the length.
    private static bool TryOgg(ReadOnlySpan<byte> data, out double seconds)
    {
        seconds = 0;
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(data.ToArray(), false), true);
            seconds = reader.TotalTime.TotalSeconds;
            return seconds > 0;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException or IOException or IndexOutOfRangeException or NullReferenceException)
        {
            return false;
        }
    }

    /// <summary>An audio clip of the bytes, or null when they are not audio.</summary>
    public static AudioClip? ToClip(byte[] data, string name) =>
        TryProbe(data, out double seconds, out string format) ? new AudioClip(name, data, (float)seconds, format) : null;
}
