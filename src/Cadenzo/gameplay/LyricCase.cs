using Observer;

namespace Cadenzo;

/// <summary>Upper-case lyric copies, kept so a syllable that comes back needs no new string.</summary>
public static class LyricCase
{
    private static readonly Dictionary<string, string> _upper = new();

    public static string Upper(string? lyric)
    {
        if (string.IsNullOrEmpty(lyric))
        {
            return "";
        }
        if (!_upper.TryGetValue(lyric, out var u))
        {
            u = lyric.ToUpperInvariant();
            if (_upper.Count < 4096)
            {
                _upper[lyric] = u;
            }
        }
        return u;
    }
}
