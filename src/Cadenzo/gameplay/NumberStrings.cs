using System.Globalization;

namespace Cadenzo;

/// <summary>Decimal texts of small numbers, made once, so changing counters need no new strings during play.</summary>
public static class NumberStrings
{
    private static string[] _plain = Array.Empty<string>();

    /// <summary>Makes the texts of 0..max ahead of play.</summary>
    public static void EnsureUpTo(int max)
    {
        if (max < _plain.Length)
        {
            return;
        }
        int n = Math.Max(max + 1, Math.Max(1024, _plain.Length * 2));
        var a = new string[n];
        Array.Copy(_plain, a, _plain.Length);
        for (int i = _plain.Length; i < n; i++)
        {
            a[i] = i.ToString(CultureInfo.InvariantCulture);
        }
        _plain = a;
    }

    /// <summary>The decimal text of a number.</summary>
    public static string Get(int value)
    {
        if (value >= 0 && value < _plain.Length)
        {
            return _plain[value];
        }
        if (value >= 0 && value < 1024)
        {
            EnsureUpTo(1023);
            return _plain[value];
        }
        return value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A score as every screen shows it: digits in groups of three, "1,000,000".</summary>
    public static string Score(int value) => value.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>Reads a number shown with or without group commas; 0 when it is none.</summary>
    public static int ParseShown(string text) =>
        int.TryParse(text, NumberStyles.AllowThousands | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;
}
