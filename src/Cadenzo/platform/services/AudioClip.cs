namespace Cadenzo.Platform;

/// <summary>Decoded audio: the encoded bytes, its length and whatever handle the audio system keeps for it.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, byte[] data, float lengthSeconds, string format)
    {
        Name = name;
        Data = data;
        Length = lengthSeconds;
        Format = format;
    }

    public string Name { get; }

    public byte[] Data { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>"mp3" or "wav".</summary>
    public string Format { get; }

    /// <summary>The audio system's own object for this clip (a Raylib sound, for instance).</summary>
    public object? Native { get; set; }
}
