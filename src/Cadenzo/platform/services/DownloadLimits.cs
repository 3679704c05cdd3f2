namespace Cadenzo.Platform;

/// <summary>The cap and destination a transfer runs under, with the clean-up of a partial file.</summary>
internal sealed class DownloadLimits(long maxBytes, string? saveTo)
{
    public long MaxBytes { get; } = maxBytes;

    public string? SaveTo { get; } = saveTo;

    /// <summary>Removes what a failed transfer wrote, so no partial file looks like a download.</summary>
    public void DeletePartial()
    {
        if (SaveTo == null)
        {
            return;
        }
        try
        {
            File.Delete(SaveTo);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("could not remove the partial download " + SaveTo + ": " + e.Message);
        }
    }
}
