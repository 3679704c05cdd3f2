namespace Cadenzo.Platform;

/// <summary>
/// The saved progress exists (or may exist) but cannot be opened now: busy, locked, a full disk,
/// a read-only folder or an I/O error. The file is left exactly as it is; the player is told why.
/// </summary>
public sealed class StoreUnavailableException : Exception
{
    public StoreUnavailableException(string filePath, string reason, Exception? inner = null)
        : base("the save " + filePath + " cannot be opened: " + reason, inner)
    {
        FilePath = filePath;
        Reason = reason;
    }

    public string FilePath { get; }

    /// <summary>Short words for the player ("the disk is full").</summary>
    public string Reason { get; }
}
