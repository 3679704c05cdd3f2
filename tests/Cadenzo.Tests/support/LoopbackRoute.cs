namespace Cadenzo.Tests.Support;

/// <summary>What the <see cref="LoopbackServer"/> answers on one path.</summary>
public sealed class LoopbackRoute
{
    public int Status { get; init; } = 200;

    public byte[] Body { get; init; } = Array.Empty<byte>();

    public string ContentType { get; init; } = "application/octet-stream";

    /// <summary>Extra response headers.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();

    /// <summary>Wait before answering (for timeouts and "still loading" states).</summary>
    public int DelayMs { get; init; }

    /// <summary>Held until this task ends (a test's gate, to keep a request in flight as long as it needs).</summary>
    public Task? HoldUntil { get; init; }

    /// <summary>Write the body in pieces of this size (0: at once), pausing <see cref="ChunkDelayMs"/> between them.</summary>
    public int ChunkSize { get; init; }

    public int ChunkDelayMs { get; init; }

    /// <summary>False: chunked transfer encoding, so the client cannot know the length.</summary>
    public bool SendContentLength { get; init; } = true;

    /// <summary>When above 0: <see cref="Body"/> is sent again and again up to this many bytes (a huge body without holding it).</summary>
    public long RepeatTotal { get; init; }

    /// <summary>A body streamed slowly in pieces.</summary>
    public static LoopbackRoute Slow(byte[] body, int chunkSize, int chunkDelayMs, bool sendContentLength = true) =>
        new() { Body = body, ChunkSize = chunkSize, ChunkDelayMs = chunkDelayMs, SendContentLength = sendContentLength };
}
