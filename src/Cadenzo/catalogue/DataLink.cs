namespace Cadenzo;

/// <summary>One downloadable asset: its file name in the cache and where it is fetched from.</summary>
public class DataLink
{
    public string LocalUrl = "";

    /// <summary>Server address; a relative address is resolved against the content base address.</summary>
    public string SeverUrl = "";
}
