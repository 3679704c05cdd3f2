/*
 * Turns request forms into either null, meaning acceptable, or a short reason naming what is
 * wrong. The per-form checks are built from the shared email, text and song checks, and stop at
 * the first failure, so a caller gets one reason at a time. Nothing is changed or stored, so calls
 * need no order.
 */
namespace Cadenzo.Server;

/// <summary>Field checks of the request records; each answers a short reason or null.</summary>
internal static class Validate
{
    /// <summary>
    /// The limits are inclusive: a score of 1,000,000 passes and 1,000,001 is refused.
    /// </summary>
    public const int MaxScore = 1_000_000;
    public const int MaxSongId = 1_000_000;
    public const int MaxSongs = 10_000;

    public static string? Email(string? email, string field)
    {
        if (string.IsNullOrWhiteSpace(email))
        {
            return field + " is required";
        }
        if (email.Length > 254)
        {
            return field + " is longer than 254 characters";
        }
        return Characters(email, field, lineBreaks: false);
    }

    /// <summary>
    /// Control characters (a NUL above all, which PostgreSQL cannot store in text) are refused alike on
    /// every database; free text may hold line breaks and tabs.
    /// </summary>
    public static string? Characters(string value, string field, bool lineBreaks) =>
        value.Any(c => char.IsControl(c) && !(lineBreaks && c is '\n' or '\r' or '\t')) ? field + " holds control characters" : null;

    /// <summary>
    /// Null is tested first because the later tests read the value. An empty string passes, and
    /// length counts UTF-16 units, so most emoji take two or more.
    /// </summary>
    public static string? Text(string? value, string field, int max, bool lineBreaks = false) =>
        value == null ? field + " must be a string"
        : value.Length > max ? field + " is longer than " + max + " characters"
        : Characters(value, field, lineBreaks);

    public static string? Login(LoginForm f) =>
        Email(f.email, "email") ?? Text(f.email_id, "email_id", 256) ?? Text(f.username, "username", 100) ?? Text(f.avatar, "avatar", 2048);

    public static string? Song(UpdateSongForm? s)
    {
        if (s == null)
        {
            return "songs holds a null";
        }
        if (s.song_id < 0 || s.song_id > MaxSongId)
        {
            return "song_id is out of range";
        }
        if (s.highscore_normal < 0 || s.highscore_normal > MaxScore || s.highscore_hard < 0 || s.highscore_hard > MaxScore)
        {
            return "a high score is out of range (0 to " + MaxScore + ")";
        }
        // An empty email_id passes here, but null does not.
        return Text(s.email_id, "email_id", 254);
    }

    /// <summary>
    /// Email runs first because Song alone would accept a blank email_id.
    /// </summary>
    public static string? UpdateSong(UpdateSongForm f) => Email(f.email_id, "email_id") ?? Song(f);

    public static string? UpdateAll(UpdateAllSongForm f)
    {
        string? e = Email(f.email, "email");
        if (e != null)
        {
            return e;
        }
        if (f.songs == null)
        {
            return "songs must be a list";
        }
        // Checked before the loop, so an oversized list costs no per-song work; an empty list
        // passes.
        if (f.songs.Count > MaxSongs)
        {
            return "songs holds more than " + MaxSongs + " songs";
        }
        foreach (var s in f.songs)
        {
            string? why = Song(s);
            if (why != null)
            {
                // One bad song refuses the whole list.
                return why;
            }
        }
        return null;
    }

    public static string? Money(UpdateMoneyForm f) => Email(f.email_id, "email_id");

    /// <summary>
    /// Rates 1 and 5 pass, 0 and 6 do not; the review may be empty but not null.
    /// </summary>
    public static string? Rate(RateForm f) =>
        f.rate is < 1 or > 5 ? "rate must be 1 to 5" : Text(f.review, "review", 2000, lineBreaks: true);
}
