namespace Cadenzo.Platform;

/// <summary>What a request's answer is decoded into, besides the raw bytes and text.</summary>
public enum WebResultKind
{
    Text,
    Bytes,
    AudioClip,
    Texture,
}
