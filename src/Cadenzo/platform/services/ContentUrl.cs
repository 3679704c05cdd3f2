namespace Cadenzo.Platform;

/// <summary>Turns a content address from the song records into one the web loader can fetch.</summary>
public static class ContentUrl
{
    /// <summary>
    /// Absolute http, https and file addresses are kept as they are; a relative one is joined to
    /// <paramref name="baseUrl"/> with exactly one slash between. A relative address that climbs out of
    /// the base with ".." gives "" (which the loader reports as a failed request), so a song list
    /// cannot reach files outside the content folder.
    /// </summary>
    public static string Resolve(string baseUrl, string severUrl)
    {
        string address = severUrl?.Trim() ?? "";
        if (IsAbsolute(address))
        {
            return address;
        }
        if (address.Length == 0)
        {
            return "";
        }
        string relative = address.TrimStart('/');
        foreach (string segment in relative.Split('/', '\\'))
        {
            if (segment == "..")
            {
                Log.Warn("content address " + severUrl + " leaves the content folder; ignored");
                return "";
            }
        }
        if (string.IsNullOrEmpty(baseUrl))
        {
            return relative;
        }
        return baseUrl.TrimEnd('/') + "/" + relative;
    }

    public static bool IsAbsolute(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
        || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
        || url.StartsWith("file://", StringComparison.OrdinalIgnoreCase);
}
