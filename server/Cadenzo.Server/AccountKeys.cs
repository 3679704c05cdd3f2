/*
 * Keeps one account per e-mail address by lower-casing every address and merging rows stored under
 * mixed-case spellings. The merge gathers the addresses that differ from their lower-case key,
 * then for each one moves its song progress, deletes the old progress rows and folds the account
 * row. Everything runs on the caller's connection and transaction, so a failure part-way leaves
 * nothing half merged once that transaction rolls back. The accounts table must already have its
 * logged_in_at column, which the calling migration adds just before.
 */
using System.Data.Common;
using System.Globalization;

namespace Cadenzo.Server;

/// <summary>
/// An account is named by its e-mail address whatever its case: providers hand out "Robin@Example.com"
/// and "robin@example.com" for one person, so every address is stored and looked up in lower case.
/// </summary>
internal static class AccountKeys
{
    /// <summary>
    /// Invariant casing gives the same key under any server culture. Only case changes: spaces and
    /// other characters stay, and a key passed in again comes back unchanged.
    /// </summary>
    public static string Key(string email) => email.ToLowerInvariant();

    /// <summary>The merge of one song's progress into a stored row: best scores and unlocks only go up.</summary>
    public const string KeepBest =
        "highscore_normal = CASE WHEN excluded.highscore_normal > song_progress.highscore_normal THEN excluded.highscore_normal ELSE song_progress.highscore_normal END, " +
        "highscore_hard = CASE WHEN excluded.highscore_hard > song_progress.highscore_hard THEN excluded.highscore_hard ELSE song_progress.highscore_hard END, " +
        "has_buy = CASE WHEN excluded.has_buy > song_progress.has_buy THEN excluded.has_buy ELSE song_progress.has_buy END, " +
        "is_open = CASE WHEN excluded.is_open > song_progress.is_open THEN excluded.is_open ELSE song_progress.is_open END";

    /// <summary>
    /// Rows stored under an address with capitals join the lower-case account: progress merged as
    /// single updates are, balances from the row updated last, the profile from the last one that logged in.
    /// </summary>
    public static async Task FoldStoredAsync(DbConnection c, DbTransaction tx)
    {
        // The addresses are collected first, so the reader is closed before the loop below writes
        // to the tables it was reading. UNION returns an address once even when both tables hold
        // it, and it also finds progress that has no account row.
        var variants = new List<string>();
        await using (var cmd = GameDatabase.Command(c, tx, "SELECT email FROM accounts UNION SELECT email FROM song_progress"))
        await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await r.ReadAsync().ConfigureAwait(false))
            {
                string email = r.GetString(0);
                if (Key(email) != email)
                {
                    variants.Add(email);
                }
            }
        }
        // Ordinal order makes the merge repeatable when several spellings share one key; each is
        // folded into the result of those before it.
        foreach (string email in variants.Order(StringComparer.Ordinal))
        {
            string key = Key(email);
            // Songs the key lacks are copied, the others merged: 900 under the old spelling and
            // 700 under the key leave 900. The old rows can go only after this copy.
            await GameDatabase.ExecAsync(c, tx,
                "INSERT INTO song_progress (email, song_id, highscore_normal, highscore_hard, has_buy, is_open, updated_at) " +
                "SELECT @key, song_id, highscore_normal, highscore_hard, has_buy, is_open, updated_at FROM song_progress WHERE email = @email " +
                "ON CONFLICT (email, song_id) DO UPDATE SET " + KeepBest + ", " +
                "updated_at = CASE WHEN excluded.updated_at > song_progress.updated_at THEN excluded.updated_at ELSE song_progress.updated_at END",
                ("key", key), ("email", email)).ConfigureAwait(false);
            await GameDatabase.ExecAsync(c, tx, "DELETE FROM song_progress WHERE email = @email", ("email", email)).ConfigureAwait(false);
            await FoldAccountAsync(c, tx, email, key).ConfigureAwait(false);
        }
    }

    private static async Task FoldAccountAsync(DbConnection c, DbTransaction tx, string email, string key)
    {
        var from = await ReadAsync(c, tx, email).ConfigureAwait(false);
        if (from == null)
        {
            return;
        }
        var into = await ReadAsync(c, tx, key).ConfigureAwait(false);
        // With no lower-case row yet, renaming is enough and the account keeps its id. A later
        // spelling of the same address then finds this row and merges into it.
        if (into == null)
        {
            await GameDatabase.ExecAsync(c, tx, "UPDATE accounts SET email = @key WHERE email = @email", ("key", key), ("email", email)).ConfigureAwait(false);
            return;
        }
        // On equal times the lower-case row wins.
        var balances = from.UpdatedAt > into.UpdatedAt ? from : into;
        // A row that never logged in cannot replace a profile. With from logged in at 100 and
        // updated at 200, and into never logged in but updated at 300, the balances come from into
        // and the profile from from.
        var profile = from.LoggedInAt > 0 && (into.LoggedInAt == 0 || from.UpdatedAt > into.UpdatedAt) ? from : into;
        // Zero means never logged in, so it must not win the minimum: 0 and 500 give 500, 300 and
        // 500 give 300.
        long loggedIn = from.LoggedInAt == 0 ? into.LoggedInAt : into.LoggedInAt == 0 ? from.LoggedInAt : Math.Min(from.LoggedInAt, into.LoggedInAt);
        await GameDatabase.ExecAsync(c, tx,
            "UPDATE accounts SET user_id = @uid, username = @name, avatar = @avatar, gem = @gem, note = @note, " +
            "created_at = @created, updated_at = @updated, logged_in_at = @logged WHERE email = @key",
            ("uid", profile.UserId), ("name", profile.Username), ("avatar", profile.Avatar), ("gem", balances.Gem), ("note", balances.Note),
            ("created", Math.Min(from.CreatedAt, into.CreatedAt)), ("updated", Math.Max(from.UpdatedAt, into.UpdatedAt)), ("logged", loggedIn),
            ("key", key)).ConfigureAwait(false);
        await GameDatabase.ExecAsync(c, tx, "DELETE FROM accounts WHERE email = @email", ("email", email)).ConfigureAwait(false);
    }

    private static async Task<Row?> ReadAsync(DbConnection c, DbTransaction tx, string email)
    {
        await using var cmd = GameDatabase.Command(c, tx,
            "SELECT user_id, username, avatar, gem, note, created_at, updated_at, logged_in_at FROM accounts WHERE email = @email", ("email", email));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false))
        {
            return null;
        }
        return new Row(r.GetString(0), r.GetString(1), r.GetString(2), Int(r, 3), Int(r, 4), Long(r, 5), Long(r, 6), Long(r, 7));
    }

    /// <summary>
    /// SQLite hands integers back as 64-bit values and PostgreSQL by column type, so the value is
    /// converted rather than cast. One outside the int range throws.
    /// </summary>
    private static int Int(DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i), CultureInfo.InvariantCulture);

    private static long Long(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), CultureInfo.InvariantCulture);

    private sealed record Row(string UserId, string Username, string Avatar, int Gem, int Note, long CreatedAt, long UpdatedAt, long LoggedInAt);
}
