namespace Cadenzo.Platform;

/// <summary>
/// The largest answer accepted from outside, by kind. An answer announced or found larger is refused
/// before it is kept, and a refused file is never cached. The figures are documented in docs/limits.md.
/// </summary>
public static class DownloadCaps
{
    public const long MiB = 1024 * 1024;

    /// <summary>Game-server and telemetry answers (the top lists, a login).</summary>
    public const long ServerAnswer = 1 * MiB;

    /// <summary>A song chart (JSON text).</summary>
    public const long Chart = 8 * MiB;

    /// <summary>A poster file.</summary>
    public const long Picture = 16 * MiB;

    /// <summary>A decoded poster: 4096 x 4096 pixels (64 MiB of RGBA); larger headers are refused before decoding.</summary>
    public const long PicturePixels = 4096L * 4096;

    /// <summary>A full song (MP3), streamed to its file, never held whole in memory.</summary>
    public const long Audio = 64 * MiB;

    /// <summary>A short preview (MP3).</summary>
    public const long PreviewAudio = 16 * MiB;

    /// <summary>Any other bytes.</summary>
    public const long Bytes = 16 * MiB;

    public static long ForKind(WebResultKind kind) => kind switch
    {
        WebResultKind.Text => ServerAnswer,
        WebResultKind.Texture => Picture,
        WebResultKind.AudioClip => Audio,
        _ => Bytes,
    };
}
