/*
 * Answers the game's requests from the database: logins, song progress, balances, reviews,
 * telemetry and rankings. Each method hands a delegate to GameDatabase, which supplies the
 * connection and, for multi-step writes, a transaction that commits only if the delegate finishes.
 * Addresses pass through AccountKeys.Key before they reach SQL, because rows are stored under the
 * lower-case form. Reads run without a shared transaction, so two queries in one answer can see
 * different moments. The store keeps no data between calls, only the database and the clock.
 */
using System.Data.Common;
using System.Globalization;

namespace Cadenzo.Server;

/// <summary>The protocol's reads and writes over <see cref="GameDatabase"/>.</summary>
internal sealed class GameStore
{
    private const int TopScoreRows = 10;

    /// <summary>How many places a leaderboard answers.</summary>
    public const int LeaderboardRows = 50;

    private readonly GameDatabase _db;
    private readonly TimeProvider _time;

    public GameStore(GameDatabase db, TimeProvider time)
    {
        _db = db;
        _time = time;
    }

    /// <summary>
    /// Unix seconds, the unit of the stored time columns. Methods that write several values read it
    /// once, so those values agree.
    /// </summary>
    private long Now => _time.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// Creates the account on first sight and refreshes its profile; status 0 on its first login (also for
    /// an account whose balances arrived before it ever logged in), so the game sends its whole catalogue.
    /// </summary>
    public Task<LoginResponse> LoginAsync(LoginForm f) => _db.WriteAsync(async (c, tx) =>
    {
        long now = Now;
        string email = AccountKeys.Key(f.email);
        // The insert reports one row when it created the account and zero when the address was
        // already there, so the count tells the two cases apart without a separate lookup that
        // another login could overtake.
        int created = await GameDatabase.ExecAsync(c, tx,
            "INSERT INTO accounts (email, user_id, username, avatar, gem, note, created_at, updated_at, logged_in_at) " +
            "VALUES (@email, @uid, @name, @avatar, 0, 0, @now, @now, @now) ON CONFLICT (email) DO NOTHING",
            ("email", email), ("uid", f.email_id), ("name", f.username), ("avatar", f.avatar), ("now", now)).ConfigureAwait(false);
        bool first = created == 1;
        // An account made by a balance update has logged_in_at 0, so this update hits one row and
        // the login still counts as first. On later logins it hits none. Balances are left alone
        // either way.
        if (!first)
        {
            // Only one of two logins at once sees the account as never logged in.
            first = await GameDatabase.ExecAsync(c, tx, "UPDATE accounts SET logged_in_at = @now WHERE email = @email AND logged_in_at = 0",
                ("email", email), ("now", now)).ConfigureAwait(false) == 1;
            await GameDatabase.ExecAsync(c, tx,
                "UPDATE accounts SET user_id = @uid, username = @name, avatar = @avatar, updated_at = @now WHERE email = @email",
                ("email", email), ("uid", f.email_id), ("name", f.username), ("avatar", f.avatar), ("now", now)).ConfigureAwait(false);
        }
        // Read back inside the same transaction, so the row is certain to exist and gem and note
        // include balances that arrived before the first login.
        await using var cmd = GameDatabase.Command(c, tx, "SELECT id, username, gem, note FROM accounts WHERE email = @email", ("email", email));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        await r.ReadAsync().ConfigureAwait(false);
        return new LoginResponse
        {
            userId = Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture),
            nickname = r.GetString(1),
            gem = Convert.ToInt32(r.GetValue(2), CultureInfo.InvariantCulture),
            note = Convert.ToInt32(r.GetValue(3), CultureInfo.InvariantCulture),
            status = first ? 0 : 1,
            msg = first ? "new account" : "welcome back",
        };
    });

    /// <summary>One song's progress: best scores and unlocks only go up; the update counts as a play.</summary>
    public Task<int> UpdateSongAsync(UpdateSongForm f) => _db.WriteStatementAsync(async (c, tx) =>
    {
        // On PostgreSQL tx is null here, so only work done in a single statement is atomic.
        await SongWrites.UpdateAsync(c, tx, _db.IsPostgres, AccountKeys.Key(f.email_id), f.song_id, f.highscore_normal, f.highscore_hard,
            f.has_buy, f.is_open, Now).ConfigureAwait(false);
        return 1;
    });

    /// <summary>The full upload after a first login: merged like single updates, not counted as plays.</summary>
    public Task<int> UpdateAllAsync(UpdateAllSongForm f) => _db.WriteAsync(async (c, tx) =>
    {
        long now = Now;
        string email = AccountKeys.Key(f.email);
        // Songs are filed under the form's own address; the email_id inside each song is not read.
        // They share one transaction, so a failing song undoes the whole upload.
        foreach (var s in f.songs)
        {
            await SongWrites.UpdateAsync(c, tx, _db.IsPostgres, email, s.song_id, s.highscore_normal, s.highscore_hard, s.has_buy, s.is_open, now,
                countPlay: false).ConfigureAwait(false);
        }
        // Counts the songs sent, not the rows changed: a song listed twice counts twice, and an
        // empty list gives 0.
        return f.songs.Count;
    });

    /// <summary>Balances are the last reported values.</summary>
    public Task<int> UpdateMoneyAsync(UpdateMoneyForm f) => _db.WriteStatementAsync((c, tx) =>
    {
        long now = Now;
        // The insert leaves logged_in_at at its default of 0, which LoginAsync relies on to
        // recognise a first login. For an existing account only the balances and updated_at
        // change.
        return GameDatabase.ExecAsync(c, tx,
            "INSERT INTO accounts (email, gem, note, created_at, updated_at) VALUES (@email, @gem, @note, @now, @now) " +
            "ON CONFLICT (email) DO UPDATE SET gem = excluded.gem, note = excluded.note, updated_at = excluded.updated_at",
            ("email", AccountKeys.Key(f.email_id)), ("gem", f.gem), ("note", f.note), ("now", now));
    });

    public Task<int> AddReviewAsync(RateForm f) => _db.WriteStatementAsync((c, tx) =>
        GameDatabase.ExecAsync(c, tx, "INSERT INTO reviews (rate, review, at_unix) VALUES (@rate, @review, @now)",
            ("rate", f.rate), ("review", f.review), ("now", Now)));

    /// <summary>
    /// The caller must pass at least six fields in this order; a shorter array throws before
    /// anything is written.
    /// </summary>
    public Task<int> AddTelemetryAsync(string[] fields) => _db.WriteStatementAsync((c, tx) =>
        GameDatabase.ExecAsync(c, tx,
            "INSERT INTO telemetry (app_name, device_id, version, platform, event_key, events, at_unix) VALUES (@a, @d, @v, @p, @k, @e, @now)",
            ("a", fields[0]), ("d", fields[1]), ("v", fields[2]), ("p", fields[3]), ("k", fields[4]), ("e", fields[5]), ("now", Now)));

    public Task<UserSongs> UserSongsAsync(string address) => _db.ReadAsync(async c =>
    {
        string email = AccountKeys.Key(address);
        // The answer repeats the address as the caller wrote it, while the queries use the
        // lower-case key.
        var answer = new UserSongs { email = address };
        await using (var cmd = GameDatabase.Command(c, null, "SELECT gem, note FROM accounts WHERE email = @email", ("email", email)))
        await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
        {
            if (await r.ReadAsync().ConfigureAwait(false))
            {
                answer.gem = Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture);
                answer.note = Convert.ToInt32(r.GetValue(1), CultureInfo.InvariantCulture);
            }
            else
            {
                // The song query below still runs, so progress stored without an account row is
                // returned along with the error.
                answer.error = 1;
                answer.msg = "no such account";
            }
        }
        await using (var cmd = GameDatabase.Command(c, null,
            "SELECT song_id, highscore_normal, highscore_hard, has_buy, is_open FROM song_progress WHERE email = @email ORDER BY song_id", ("email", email)))
        await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await r.ReadAsync().ConfigureAwait(false))
            {
                answer.songs.Add(new UpdateSongForm
                {
                    song_id = Int(r, 0),
                    highscore_normal = Int(r, 1),
                    highscore_hard = Int(r, 2),
                    has_buy = Int(r, 3) != 0,
                    is_open = Int(r, 4) != 0,
                });
            }
        }
        return answer;
    });

    /// <summary>The best players of one song (by their better mode) and the asking account's own entry.</summary>
    public Task<TopScores> TopScoresAsync(string address, int songId) => _db.ReadAsync(async c =>
    {
        // "-1" means nobody is asking, so the second query is skipped and mine stays null.
        string account = address == "-1" ? address : AccountKeys.Key(address);
        var answer = new TopScores { song_id = songId };
        // The better of the two modes: 700 normal and 900 hard rank as 900. The expression names
        // alias p, so any query that uses it must call song_progress p.
        const string best = "CASE WHEN p.highscore_hard > p.highscore_normal THEN p.highscore_hard ELSE p.highscore_normal END";
        // The left join keeps players who have progress but no account row, with an empty
        // nickname. Equal scores are ordered by the earlier update, then by address, so the order
        // is stable.
        await using (var cmd = GameDatabase.Command(c, null,
            "SELECT COALESCE(a.username, ''), p.highscore_normal, p.highscore_hard, p.email FROM song_progress p " +
            "LEFT JOIN accounts a ON a.email = p.email WHERE p.song_id = @song " +
            "ORDER BY " + best + " DESC, p.updated_at, p.email LIMIT @n", ("song", songId), ("n", TopScoreRows)))
        await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await r.ReadAsync().ConfigureAwait(false))
            {
                var entry = new TopScoreEntry { rank = answer.top.Count + 1, nickname = r.GetString(0), highscore_normal = Int(r, 1), highscore_hard = Int(r, 2) };
                answer.top.Add(entry);
                if (r.GetString(3) == account)
                {
                    answer.mine = entry;
                }
            }
        }
        if (answer.mine == null && account != "-1")
        {
            // Reached only when the account is outside the top rows. The subquery counts players
            // with a strictly higher best, and the rank is one more: 14 ahead gives 15. An account
            // without progress on this song yields no row.
            await using var cmd = GameDatabase.Command(c, null,
                "SELECT COALESCE(a.username, ''), p.highscore_normal, p.highscore_hard, " +
                "(SELECT COUNT(*) FROM song_progress q WHERE q.song_id = p.song_id AND " +
                "(CASE WHEN q.highscore_hard > q.highscore_normal THEN q.highscore_hard ELSE q.highscore_normal END) > " + best + ") " +
                "FROM song_progress p LEFT JOIN accounts a ON a.email = p.email WHERE p.song_id = @song AND p.email = @email",
                ("song", songId), ("email", account));
            await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
            if (await r.ReadAsync().ConfigureAwait(false))
            {
                answer.mine = new TopScoreEntry { nickname = r.GetString(0), highscore_normal = Int(r, 1), highscore_hard = Int(r, 2), rank = Int(r, 3) + 1 };
            }
        }
        return answer;
    });

    /// <summary>
    /// One song's best scores in one mode (0 normal, 1 hard), one entry per account, highest first; equal
    /// scores share a place. <paramref name="account"/>, when given, also gets its own place.
    /// </summary>
    public Task<Leaderboard> LeaderboardAsync(int songId, int mode, string? account) => _db.ReadAsync(async c =>
    {
        // A column name cannot be a query parameter, so it is joined into the SQL text, and only
        // these two literals can be chosen. Any mode other than 1 reads the normal score.
        string score = mode == 1 ? "p.highscore_hard" : "p.highscore_normal";
        string key = account == null ? "" : AccountKeys.Key(account);
        var answer = new Leaderboard();
        // Rows with a score of 0 are left out, because progress can exist for a song that was
        // never scored in this mode.
        await using (var cmd = GameDatabase.Command(c, null,
            "SELECT COALESCE(a.username, ''), " + score + ", p.email FROM song_progress p LEFT JOIN accounts a ON a.email = p.email " +
            "WHERE p.song_id = @song AND " + score + " > 0 ORDER BY " + score + " DESC, p.email LIMIT @n", ("song", songId), ("n", LeaderboardRows)))
        await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await r.ReadAsync().ConfigureAwait(false))
            {
                int value = Int(r, 1);
                var previous = answer.entries.Count > 0 ? answer.entries[^1] : null;
                // A tie takes the rank of the entry before it, and the next lower score skips
                // ahead: 900, 900, 800 get ranks 1, 1, 3. This depends on rows arriving highest
                // first.
                var entry = new LeaderboardEntry
                {
                    rank = previous != null && previous.score == value ? previous.rank : answer.entries.Count + 1,
                    name = r.GetString(0),
                    score = value,
                };
                answer.entries.Add(entry);
                if (account != null && r.GetString(2) == key)
                {
                    answer.mine = entry;
                }
            }
        }
        if (answer.mine == null && account != null)
        {
            // The same column under the subquery's alias, so each other player's score is compared
            // with the account's own.
            string other = score.Replace("p.", "q.", StringComparison.Ordinal);
            // Counting strictly higher scores and adding one matches the list's tie rule: two
            // players above 800 give rank 3, however many share 800. With no score above 0 there
            // is no row, and mine stays null.
            await using var cmd = GameDatabase.Command(c, null,
                "SELECT COALESCE(a.username, ''), " + score + ", " +
                "(SELECT COUNT(*) FROM song_progress q WHERE q.song_id = p.song_id AND " + other + " > " + score + ") " +
                "FROM song_progress p LEFT JOIN accounts a ON a.email = p.email WHERE p.song_id = @song AND p.email = @email AND " + score + " > 0",
                ("song", songId), ("email", key));
            await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
            if (await r.ReadAsync().ConfigureAwait(false))
            {
                answer.mine = new LeaderboardEntry { name = r.GetString(0), score = Int(r, 1), rank = Int(r, 2) + 1 };
            }
        }
        return answer;
    });

    /// <summary>Songs with the most reported plays in the last 7 days, most first (ties: lower id first).</summary>
    public Task<List<int>> TopWeekAsync(int size) => _db.ReadAsync(async c =>
    {
        var ids = new List<int>();
        // A rolling window of 604,800 seconds back from now, not a calendar week; an event exactly
        // on the boundary counts.
        long since = _time.GetUtcNow().AddDays(-7).ToUnixTimeSeconds();
        // Songs without an event in the window do not appear, so the list can be shorter than
        // size, or empty.
        await using var cmd = GameDatabase.Command(c, null,
            "SELECT song_id, COUNT(*) AS plays FROM song_events WHERE at_unix >= @since GROUP BY song_id ORDER BY plays DESC, song_id LIMIT @n",
            ("since", since), ("n", size));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        while (await r.ReadAsync().ConfigureAwait(false))
        {
            ids.Add(Int(r, 0));
        }
        return ids;
    });

    /// <summary>
    /// Goes through Convert because the two drivers return integers in different widths; the
    /// has_buy and is_open columns are also read this way and compared with 0.
    /// </summary>
    private static int Int(DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i), CultureInfo.InvariantCulture);
}
