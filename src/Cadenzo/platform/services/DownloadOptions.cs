namespace Cadenzo.Platform;

/// <summary>
/// Limits and destination of one download. <see cref="MaxBytes"/> 0 takes the cap of the result kind
/// (<see cref="DownloadCaps.ForKind"/>); a <see cref="SaveTo"/> path streams the body into that file
/// instead of memory, and the request then carries the file's path rather than its bytes.
/// </summary>
public sealed record DownloadOptions(long MaxBytes = 0, string? SaveTo = null);
