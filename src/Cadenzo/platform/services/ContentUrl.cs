namespace Cadenzo.Platform;

/// <summary>Turns a content address from the song records into one the web loader can fetch.</summary>
public static class ContentUrl
{
    /// <summary>
    /// Absolute http, https and file addresses are kept as they are; a relative one is joined to
    /// <paramref name="baseUrl"/> with exactly one slash between. The relative part is decoded first
    /// (also when encoded twice), then normalised; one that would climb above the base path with "..",
    /// in any spelling, gives "" (which the loader reports as a failed request), so a song list cannot
    /// reach files outside the content folder. The result carries the checked segments re-encoded, so
    /// what is fetched is exactly what was checked.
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
        string? relative = NormaliseRelative(address);
        if (relative == null)
        {
            Log.Warn("content address " + severUrl + " leaves the content folder; ignored");
            return "";
        }
        if (string.IsNullOrEmpty(baseUrl))
        {
            return relative;
        }
        return baseUrl.TrimEnd('/') + "/" + relative;
    }

    /// <summary>
    /// The relative address as decoded, normalised segments, each re-encoded; null when it climbs
    /// above its start, holds a control character or does not settle after a few rounds of decoding.
    /// A query or fragment is kept as written.
    /// </summary>
    internal static string? NormaliseRelative(string address)
    {
        int q = address.IndexOfAny(['?', '#']);
        string path = q >= 0 ? address[..q] : address;
        string tail = q >= 0 ? address[q..] : "";
        string decoded = path;
        for (int round = 0; ; round++)
        {
            string next = Uri.UnescapeDataString(decoded);
            if (next == decoded)
            {
                break;
            }
            if (round == 4)
            {
                return null;
            }
            decoded = next;
        }
        var kept = new List<string>();
        foreach (string segment in decoded.Split('/', '\\'))
        {
            if (segment.Length == 0 || segment == ".")
            {
                continue;
            }
            if (segment == ".." || segment.Any(char.IsControl))
            {
                return null;
            }
            kept.Add(Uri.EscapeDataString(segment));
        }
        return kept.Count == 0 ? null : string.Join('/', kept) + tail;
    }

    public static bool IsAbsolute(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
        || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
        || url.StartsWith("file://", StringComparison.OrdinalIgnoreCase);
}
