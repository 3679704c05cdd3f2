using System.Globalization;

namespace Cadenzo.Platform;

/// <summary>
/// Dates as the store keeps them: "MM/dd/yyyy HH:mm:ss", invariant culture, 24-hour clock
/// ("04/20/2020 00:00:00"). Day counts compare local dates at midnight.
/// </summary>
public static class GameDate
{
    public const string Pattern = "MM/dd/yyyy HH:mm:ss";

    /// <summary>What <see cref="DaysSince"/> answers for text that is not a date: a century, so
    /// anything waiting for "at least a day" is due, and the next write puts a proper date back.</summary>
    public const int LongAgoDays = 36500;

    public static string Format(DateTime value) => value.ToString(Pattern, CultureInfo.InvariantCulture);

    /// <summary>The local date at midnight, in stored form.</summary>
    public static string FormatDay(DateTime value) => Format(value.Date);

    /// <summary>Parses only the stored form; anything else (another regional form, empty text) is false.</summary>
    public static bool TryParse(string? text, out DateTime value) =>
        DateTime.TryParseExact(text?.Trim(), Pattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);

    /// <summary>Whole days from <paramref name="from"/> to <paramref name="to"/>, counting midnights
    /// (23:59 to 00:01 the next day is one day); negative when <paramref name="to"/> is earlier.</summary>
    public static int WholeDaysBetween(DateTime from, DateTime to) => (to.Date - from.Date).Days;

    /// <summary>How far ahead of today a stored date may be and still count as a date: a clock set
    /// back by a few days (a time zone, a small correction) waits until that date comes.</summary>
    public const int FutureSlackDays = 7;

    /// <summary>Whole days from a stored date to <paramref name="now"/>; <see cref="LongAgoDays"/> when
    /// the text is not a date, or is a date more than <see cref="FutureSlackDays"/> ahead (written while
    /// the clock was set years ahead: once it is back, waiting for that date would lock for years).</summary>
    public static int DaysSince(string? stored, DateTime now)
    {
        if (!TryParse(stored, out var then))
        {
            return LongAgoDays;
        }
        int days = WholeDaysBetween(then, now);
        return days < -FutureSlackDays ? LongAgoDays : days;
    }
}
