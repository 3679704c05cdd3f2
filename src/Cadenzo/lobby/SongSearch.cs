using System.Text;

namespace Cadenzo;

/// <summary>
/// Matching of a typed search against a song's title and artist: case and accents do not count
/// ("beyonce" finds "Beyoncé"), and every word of the search must appear in one of the two.
/// </summary>
public static class SongSearch
{
    /// <summary>Longest search kept; more typing is ignored.</summary>
    public const int MaxLength = 64;

    // The base letter of each accented Latin letter from U+00C0 to U+024F ("." where there is none);
    // the game runs without culture data, so the text cannot be decomposed at run time.
    private const int TableStart = 0xC0;
    private const string BaseLetters =
        "aaaaaa.ceeeeiiii.nooooo..uuuuy..aaaaaa.ceeeeiiii.nooooo..uuuuy.y"
        + "aaaaaaccccccccdd..eeeeeeeeeegggggggghh..iiiiiiiii...jjkk.llllll."
        + "...nnnnnn...oooooo..rrrrrrsssssssstttt..uuuuuuuuuuuuwwyyyzzzzzz."
        + "................................oo.............uu..............."
        + ".............aaiioouuuuuuuuuu.aaaa....ggkkoooo..j...gg..nnaa...."
        + "aaaaeeeeiiiioooorrrruuuusstt..hh......aaeeooooooooyy............"
        + "................";

    /// <summary>Lower case without accents; letters that do not decompose are spelled out ("ß" as "ss").</summary>
    public static string Fold(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        var sb = new StringBuilder(text.Length);
        foreach (char ch in text)
        {
            // Combining marks typed or stored apart from their letter.
            if (ch is >= '\u0300' and <= '\u036f')
            {
                continue;
            }
            int i = ch - TableStart;
            if (i >= 0 && i < BaseLetters.Length && BaseLetters[i] != '.')
            {
                sb.Append(BaseLetters[i]);
                continue;
            }
            char c = char.ToLowerInvariant(ch);
            switch (c)
            {
                case 'ß': sb.Append("ss"); break;
                case 'æ': sb.Append("ae"); break;
                case 'œ': sb.Append("oe"); break;
                case 'ø': sb.Append('o'); break;
                case 'ł': sb.Append('l'); break;
                case 'đ': sb.Append('d'); break;
                case 'ı': sb.Append('i'); break;
                case 'ħ': sb.Append('h'); break;
                case 'þ': sb.Append("th"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>The folded words of a search; none for an empty or blank one.</summary>
    public static string[] Words(string? query) =>
        Fold(query).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>True when every word is in the title or the artist (an empty search matches everything).</summary>
    public static bool Matches(string[] words, string? title, string? artist)
    {
        if (words.Length == 0)
        {
            return true;
        }
        return MatchesFolded(words, Fold(title), Fold(artist));
    }

    /// <summary>As <see cref="Matches(string[], string?, string?)"/>, with the title and artist already folded.</summary>
    public static bool MatchesFolded(string[] words, string t, string a)
    {
        foreach (var w in words)
        {
            if (!t.Contains(w, StringComparison.Ordinal) && !a.Contains(w, StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }

    public static bool Matches(string? query, string? title, string? artist) => Matches(Words(query), title, artist);
}
