using System.Data.Common;

namespace Cadenzo.Server;

/// <summary>
/// The statements of one song update, shared by the server and the benchmark's floor (the same
/// statements run straight against the database).
/// </summary>
public static class SongWrites
{
    private const string Upsert =
        "INSERT INTO song_progress (email, song_id, highscore_normal, highscore_hard, has_buy, is_open, updated_at) " +
        "VALUES (@email, @song, @n, @h, @b, @o, @now) ON CONFLICT (email, song_id) DO UPDATE SET " + AccountKeys.KeepBest + ", " +
        "updated_at = excluded.updated_at";

    private const string Play = "INSERT INTO song_events (song_id, at_unix) VALUES (@song, @now)";

    // PostgreSQL takes both writes as one statement: one round trip, its own transaction.
    private const string UpsertAndPlay = "WITH play AS (" + Play + ") " + Upsert;

    /// <summary>
    /// Merges one song's progress into the stored row (best scores and unlocks only go up) and, for a
    /// single update, counts a play. With <paramref name="tx"/> null on PostgreSQL the whole update is one
    /// statement, so one transaction and one commit.
    /// </summary>
    /// <param name="email">The account's key (see <see cref="AccountKeys"/>).</param>
    public static async Task UpdateAsync(DbConnection c, DbTransaction? tx, bool postgres, string email, int songId,
        int normal, int hard, bool hasBuy, bool isOpen, long now, bool countPlay = true)
    {
        var args = new (string, object)[]
        {
            ("email", email), ("song", songId), ("n", normal), ("h", hard), ("b", hasBuy ? 1 : 0), ("o", isOpen ? 1 : 0), ("now", now),
        };
        if (countPlay && postgres)
        {
            await GameDatabase.ExecAsync(c, tx, UpsertAndPlay, args).ConfigureAwait(false);
            return;
        }
        await GameDatabase.ExecAsync(c, tx, Upsert, args).ConfigureAwait(false);
        if (countPlay)
        {
            await GameDatabase.ExecAsync(c, tx, Play, ("song", songId), ("now", now)).ConfigureAwait(false);
        }
    }
}
