/*
 * Checks the game server's answers, stored results and log lines by sending it real HTTP requests.
 * A subclass chooses the storage through the constructor, and xUnit builds a new instance for each
 * test, so each one starts on an empty database of its own. A test reads Db, which skips it when
 * there is no database, starts a RunningServer on it, posts JSON and reads the results back
 * through the public GET endpoints. Parse, Song and Places build the requests and unpack the
 * answers.
 */
using System.Net;
using System.Text.Json;

namespace Cadenzo.Server.Tests;

/// <summary>The protocol through real HTTP against the real server; run once per storage backend.</summary>
public abstract class GameServerSuite : IDisposable
{
    /// <summary>
    /// Null only when PostgreSQL was asked for and could not be had; _skipReason then says why.
    /// </summary>
    private readonly Backend? _backend;
    private readonly string _skipReason = "";

    protected GameServerSuite(bool postgres)
    {
        _backend = postgres ? Backend.Postgres(out _skipReason) : Backend.Sqlite();
        if (_backend == null)
        {
            Console.WriteLine("PostgreSQL server tests skipped: " + _skipReason);
        }
    }

    public void Dispose()
    {
        _backend?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Skip.If throws when there is no backend, so the return is reached only with one. Tests read
    /// this before they start a server, which turns a missing PostgreSQL into a skip and not a
    /// failure.
    /// </summary>
    private Backend Db
    {
        get
        {
            Skip.If(_backend == null, _skipReason);
            return _backend!;
        }
    }

    /// <summary>
    /// The document is deliberately left undisposed here: disposing it would make the returned
    /// element unusable.
    /// </summary>
    private static JsonElement Parse(string text) => JsonDocument.Parse(text).RootElement;

    /// <summary>
    /// Joins the text by hand without escaping, so the arguments must need none. The fixed spelling
    /// lets tests swap exact fragments such as "song_id":1 for broken ones. Inside update_song_all
    /// the address is passed empty, because the outer "email" names the account.
    /// </summary>
    private static string Song(string email, int id, int normal, int hard, bool buy = false, bool open = false) =>
        "{\"email_id\":\"" + email + "\",\"song_id\":" + id + ",\"highscore_normal\":" + normal + ",\"highscore_hard\":" + hard +
        ",\"has_buy\":" + (buy ? "true" : "false") + ",\"is_open\":" + (open ? "true" : "false") + "}";

    /// <summary>
    /// Status 0 means the login made the account and 1 that it was known. The second login sends
    /// the same address with another username, so the user id must stay while the nickname follows
    /// the latest login.
    /// </summary>
    [SkippableFact]
    public async Task Login_creates_an_account_once_then_knows_it()
    {
        await using var s = await RunningServer.StartAsync(Db);
        const string login = "{\"email_id\":\"g-1\",\"email\":\"ana@example.com\",\"username\":\"Ana\",\"avatar\":\"http://a/p.png\"}";
        var first = Parse(await s.Text(await s.PostJson("login_em", login)));
        // The quotes are part of the search text, so only the username value changes and the
        // address is left alone.
        var again = Parse(await s.Text(await s.PostJson("login_em", login.Replace("\"Ana\"", "\"Ana B\"", StringComparison.Ordinal))));
        Assert.Equal((0, 0, "Ana"), (first.GetProperty("status").GetInt32(), first.GetProperty("error").GetInt32(), first.GetProperty("nickname").GetString()));
        Assert.Equal((1, "Ana B"), (again.GetProperty("status").GetInt32(), again.GetProperty("nickname").GetString()));
        Assert.Equal(first.GetProperty("userId").GetInt32(), again.GetProperty("userId").GetInt32());
        // Compares names in the order they were sent, so moving, adding or dropping a field of the
        // answer fails here.
        Assert.Equal(new[] { "userId", "nickname", "gem", "note", "status", "error", "msg" }, first.EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// Each mode keeps its own maximum: song 3 is sent as 900/100, 500/700 and 10/10 and must end
    /// at 900/700. The purchase flag stays true although later uploads send false. Balances are
    /// replaced and not added up, so 50/300 followed by 5/-20 leaves 5/-20, a negative amount
    /// included.
    /// </summary>
    [SkippableFact]
    public async Task Progress_keeps_best_scores_and_balances_are_the_last_reported()
    {
        await using var s = await RunningServer.StartAsync(Db);
        const string me = "bo@example.com";
        Assert.Equal(HttpStatusCode.OK, (await s.PostJson("update_song", Song(me, 3, 900, 100, buy: true))).StatusCode);
        await s.PostJson("update_song", Song(me, 3, 500, 700));
        await s.PostJson("update_song_all", "{\"email\":\"" + me + "\",\"songs\":[" + Song("", 3, 10, 10) + "," + Song("", 8, 40, 0, buy: true, open: true) + "]}");
        await s.PostJson("update_money", "{\"email_id\":\"" + me + "\",\"gem\":50,\"note\":300}");
        var okAnswer = await s.PostJson("update_money", "{\"email_id\":\"" + me + "\",\"gem\":5,\"note\":-20}");
        // Compared as raw text, which also fixes the field order and spacing of the plain success
        // answer.
        Assert.Equal("{\"error\":0,\"msg\":\"ok\"}", await s.Text(okAnswer));

        var songs = Parse(await s.Client.GetStringAsync("UserSongs/" + RunningServer.Access + "/" + me));
        Assert.Equal((0, 5, -20), (songs.GetProperty("error").GetInt32(), songs.GetProperty("gem").GetInt32(), songs.GetProperty("note").GetInt32()));
        var list = songs.GetProperty("songs").EnumerateArray().Select(e => (
            e.GetProperty("song_id").GetInt32(), e.GetProperty("highscore_normal").GetInt32(), e.GetProperty("highscore_hard").GetInt32(),
            e.GetProperty("has_buy").GetBoolean(), e.GetProperty("is_open").GetBoolean())).ToArray();
        Assert.Equal(new[] { (3, 900, 700, true, false), (8, 40, 0, true, true) }, list);

        // An unknown address is still a successful HTTP answer, since GetStringAsync throws on any
        // other; only error 1 and an empty list tell it apart.
        var unknown = Parse(await s.Client.GetStringAsync("UserSongs/" + RunningServer.Access + "/nobody@example.com"));
        Assert.Equal((1, 0), (unknown.GetProperty("error").GetInt32(), unknown.GetProperty("songs").GetArrayLength()));
    }

    /// <summary>
    /// On day 0 song 1 gets three plays; on day 3 song 2 gets two and song 5 gets one. The order by
    /// count is therefore 1, 2, 5, and song 6, sent only in a full upload, must be missing.
    /// </summary>
    [SkippableFact]
    public async Task Top_of_the_week_counts_plays_of_the_last_seven_days_and_new_songs_are_configured()
    {
        var time = new MovableTime();
        // The server runs on the movable clock, so the test can age plays without waiting. The new
        // song ids must come back in configured order, 9 before 4, not sorted.
        await using var s = await RunningServer.StartAsync(Db, time, "--Cadenzo:NewSongIds:0=9", "--Cadenzo:NewSongIds:1=4");
        await s.PostJson("update_song", Song("a@x.org", 1, 1, 1));
        await s.PostJson("update_song", Song("a@x.org", 1, 2, 2));
        await s.PostJson("update_song", Song("b@x.org", 1, 3, 3));
        time.Now = time.Now.AddDays(3);
        await s.PostJson("update_song", Song("a@x.org", 2, 1, 1));
        await s.PostJson("update_song", Song("b@x.org", 2, 1, 1));
        await s.PostJson("update_song", Song("b@x.org", 5, 1, 1));
        // A full upload is a sync, not a play.
        await s.PostJson("update_song_all", "{\"email\":\"c@x.org\",\"songs\":[" + Song("", 6, 1, 1) + "]}");

        string top = await s.Client.GetStringAsync("SongPlayNewAndTopWeek/" + RunningServer.Access);
        Assert.Equal("{\"newUpdateSongIds\":[9,4],\"topWeekSongIds\":[1,2,5],\"error\":0,\"msg\":\"\"}", top);
        // Now day 8: the plays of day 0 are eight days old and drop out, while those of day 3 are
        // five days old and still count.
        time.Now = time.Now.AddDays(5);
        Assert.Equal("[2,5]", Parse(await s.Client.GetStringAsync("SongPlayNewAndTopWeek/" + RunningServer.Access)).GetProperty("topWeekSongIds").GetRawText());
    }

    /// <summary>
    /// The better modes are 900, 800 and 950, so the order is 950, 900, 800. The normal scores read
    /// in that order are 950, 100, 800; ranking by normal score alone would give 950, 800, 100 and
    /// fail.
    /// </summary>
    [SkippableFact]
    public async Task Top_scores_rank_players_by_their_better_mode()
    {
        await using var s = await RunningServer.StartAsync(Db);
        await s.PostJson("login_em", "{\"email_id\":\"1\",\"email\":\"c@x.org\",\"username\":\"Cy\",\"avatar\":\"\"}");
        await s.PostJson("update_song", Song("a@x.org", 7, 100, 900));
        await s.PostJson("update_song", Song("c@x.org", 7, 800, 0));
        await s.PostJson("update_song", Song("b@x.org", 7, 950, 10));
        // The -1 stands where an address would go and asks without an account, so "mine" must be
        // null.
        var anon = Parse(await s.Client.GetStringAsync("user_top_score/" + RunningServer.Access + "/-1/7"));
        Assert.Equal(new[] { 950, 100, 800 }, anon.GetProperty("top").EnumerateArray().Select(e => e.GetProperty("highscore_normal").GetInt32()));
        Assert.Equal(JsonValueKind.Null, anon.GetProperty("mine").ValueKind);
        var mine = Parse(await s.Client.GetStringAsync("user_top_score/" + RunningServer.Access + "/c@x.org/7")).GetProperty("mine");
        Assert.Equal((3, "Cy"), (mine.GetProperty("rank").GetInt32(), mine.GetProperty("nickname").GetString()));
    }

    /// <summary>
    /// Flattens a board into tuples, so one assertion compares rank, name, score and order
    /// together.
    /// </summary>
    private static (int Rank, string Name, int Score)[] Places(JsonElement board) =>
        board.GetProperty("entries").EnumerateArray().Select(e => (e.GetProperty("rank").GetInt32(), e.GetProperty("name").GetString()!, e.GetProperty("score").GetInt32())).ToArray();

    /// <summary>
    /// Covers the board of one song and one mode: best scores only, shared places, names without
    /// addresses, the asker's own place, and the paths that must be refused.
    /// </summary>
    [SkippableFact]
    public async Task Leaderboard_holds_each_accounts_best_score_of_the_mode_highest_first_by_name_only()
    {
        await using var s = await RunningServer.StartAsync(Db);
        foreach (var (email, name) in new[] { ("ana@x.org", "Ana"), ("bo@x.org", "Bo"), ("cy@x.org", "Cy") })
        {
            await s.PostJson("login_em", "{\"email_id\":\"g\",\"email\":\"" + email + "\",\"username\":\"" + name + "\",\"avatar\":\"\"}");
        }
        await s.PostJson("update_song", Song("ana@x.org", 7, 500, 900));
        await s.PostJson("update_song", Song("bo@x.org", 7, 800, 0));
        await s.PostJson("update_song", Song("cy@x.org", 7, 300, 0));
        // Later and lower: the best stays.
        await s.PostJson("update_song", Song("cy@x.org", 7, 100, 0));
        // The same account under other capitals and with lower scores: it must neither add a
        // second row nor lower the 500 and 900 already held.
        await s.PostJson("update_song", Song("Ana@X.org", 7, 400, 50));
        // An account that never logged in has no name; an equal score shares the place.
        await s.PostJson("update_song", Song("dee@x.org", 7, 500, 0));
        // A high score on song 8, which must not leak into the board of song 7.
        await s.PostJson("update_song_all", "{\"email\":\"bo@x.org\",\"songs\":[" + Song("", 8, 999, 999) + "]}");

        string normalText = await s.Client.GetStringAsync("leaderboard/" + RunningServer.Access + "/7/0");
        var normal = Parse(normalText);
        // Two accounts with 500 share place 2, and the next one is 4th, not 3rd, because three
        // players stand above it.
        Assert.Equal(new[] { (1, "Bo", 800), (2, "Ana", 500), (2, "", 500), (4, "Cy", 300) }, Places(normal));
        Assert.Equal((0, JsonValueKind.Null), (normal.GetProperty("error").GetInt32(), normal.GetProperty("mine").ValueKind));
        // Searches the whole raw answer, so an address appearing in any field would fail, not just
        // in the ones Places reads.
        Assert.DoesNotContain("@", normalText, StringComparison.Ordinal);
        // Mode 1 is the hard mode. The other accounts have a hard score of 0 there, and a score of
        // 0 earns no place on the board.
        Assert.Equal(new[] { (1, "Ana", 900) }, Places(Parse(await s.Client.GetStringAsync("leaderboard/" + RunningServer.Access + "/7/1"))));

        // Read as the game reads it.
        var mine = Cadenzo.Platform.Json.FromJson<global::Cadenzo.Leaderboard>(await s.Client.GetStringAsync("leaderboard/" + RunningServer.Access + "/7/0?email=CY%40x.org"))!;
        // The asker's address was sent with capitals and an escaped @ sign, and must still find
        // the account.
        Assert.Equal((4, "Cy", 300), (mine.mine!.rank, mine.mine.name, mine.mine.score));
        Assert.Equal(Places(normal), mine.entries.Select(e => (e.rank, e.name, e.score)));
        // This account has played the song, but its hard score is 0, so it has no place to report.
        var noScore = Parse(await s.Client.GetStringAsync("leaderboard/" + RunningServer.Access + "/7/1?email=cy@x.org"));
        Assert.Equal(JsonValueKind.Null, noScore.GetProperty("mine").ValueKind);
        Assert.Empty(Places(Parse(await s.Client.GetStringAsync("leaderboard/" + RunningServer.Access + "/5/0"))));

        // A wrong or incomplete path is 404. With the right access segment, a mode other than 0 or
        // 1, a song id that is not a number, or an address that is present but empty is 400.
        foreach (var (path, status) in new[]
        {
            ("leaderboard/wrongsegment999/7/0", HttpStatusCode.NotFound),
            ("leaderboard/" + RunningServer.Access + "/7", HttpStatusCode.NotFound),
            ("leaderboard/" + RunningServer.Access + "/7/2", HttpStatusCode.BadRequest),
            ("leaderboard/" + RunningServer.Access + "/x/0", HttpStatusCode.BadRequest),
            ("leaderboard/" + RunningServer.Access + "/7/0?email=", HttpStatusCode.BadRequest),
        })
        {
            // The path is passed as the message, so a failure names the row that caused it.
            Assert.True(status == (await s.Client.GetAsync(path)).StatusCode, path);
        }
    }

    /// <summary>
    /// Player i scores i * 10 in the hard mode, from 10 to 530. The top fifty run from 530 down to
    /// 40, and the asker with 20 has 51 players above, so its place is 52 although it is not in the
    /// list.
    /// </summary>
    [SkippableFact]
    public async Task Leaderboard_answers_the_top_fifty_and_the_askers_place_beyond_them()
    {
        await using var s = await RunningServer.StartAsync(Db);
        // Sent at once: on SQLite they share commits, and none may be lost.
        var sends = Enumerable.Range(1, 53).Select(i => s.PostJson("update_song", Song("p" + i + "@x.org", 3, 0, i * 10))).ToArray();
        // Checked before the board is read, so a refused upload shows up as itself and not as a
        // gap in the ranks.
        Assert.All(await Task.WhenAll(sends), r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        var board = Parse(await s.Client.GetStringAsync("leaderboard/" + RunningServer.Access + "/3/1?email=p2@x.org"));
        var places = Places(board);
        Assert.Equal(Enumerable.Range(1, 50), places.Select(p => p.Rank));
        Assert.Equal((530, 40), (places[0].Score, places[^1].Score));
        Assert.Equal((52, 20), (board.GetProperty("mine").GetProperty("rank").GetInt32(), board.GetProperty("mine").GetProperty("score").GetInt32()));
    }

    /// <summary>
    /// Both the wrong segment and the right one must stay out of the log, since either could reveal
    /// a value that opens the server.
    /// </summary>
    [SkippableFact]
    public async Task A_wrong_access_segment_is_404_and_its_value_is_not_logged()
    {
        await using var s = await RunningServer.StartAsync(Db);
        const string wrong = "wrongsegment999";
        var posts = new[] { "login_em", "update_song", "update_song_all", "update_money", "add_review" };
        foreach (string e in posts)
        {
            // The body is valid and properly encoded, so the segment alone can be the cause of the
            // 404.
            Assert.Equal(HttpStatusCode.NotFound, (await s.PostRaw(e + "/" + wrong, PercentBody.Encode(Song("a@x.org", 1, 1, 1)))).StatusCode);
        }
        foreach (string path in new[] { "user_top_score/" + wrong + "/-1/1", "UserSongs/" + wrong + "/a@x.org", "SongPlayNewAndTopWeek/" + wrong, "SongPlayNewAndTopWeek/" })
        {
            Assert.Equal(HttpStatusCode.NotFound, (await s.Client.GetAsync(path)).StatusCode);
        }
        // Five posts and three GETs carry the wrong segment, which makes 8. The last GET has no
        // segment at all: it is 404 too but adds no such line.
        Assert.Equal(8, s.Logs.Lines.Count(l => l.Contains("wrong access segment", StringComparison.Ordinal)));
        Assert.DoesNotContain(s.Logs.Lines, l => l.Contains(wrong, StringComparison.Ordinal) || l.Contains(RunningServer.Access, StringComparison.Ordinal));
    }

    /// <summary>
    /// The body limit is lowered to 4096 bytes, so a padding of 5000 characters is enough to reach
    /// the 413 answer.
    /// </summary>
    [SkippableFact]
    public async Task Bad_bodies_get_400_or_413_with_a_reason_and_change_nothing()
    {
        await using var s = await RunningServer.StartAsync(Db, null, "--Cadenzo:MaxBodyBytes=4096");
        string path = "update_song/" + RunningServer.Access;
        // Each row has one cause for refusal, and Reason is a part of the message that must name
        // it. For example, 99999999999 is a number but does not fit a 32-bit integer, so the
        // reader must point at $.song_id, while 2,000,000 fits and is refused by the range check.
        var cases = new (string Body, int Status, string Reason)[]
        {
            (Song("a@x.org", 1, 5, 5), 400, "not percent-encoded"),
            (PercentBody.Encode("not json"), 400, "not valid JSON"),
            ("%7b%22song_id%22%3a1%zz", 400, "broken percent escape"),
            ("%ff%fe", 400, "not UTF-8"),
            (PercentBody.Encode("null"), 400, "not a JSON object"),
            (PercentBody.Encode("[1,2]"), 400, "not valid JSON"),
            (PercentBody.Encode(Song("a@x.org", 1, 5, 5).Replace("\"song_id\":1", "\"song_id\":\"1\"", StringComparison.Ordinal)), 400, "$.song_id"),
            (PercentBody.Encode(Song("a@x.org", 1, 5, 5).Replace("false", "0", StringComparison.Ordinal)), 400, "$.has_buy"),
            (PercentBody.Encode(Song("a@x.org", 1, 5, 5).Replace("\"song_id\":1", "\"song_id\":99999999999", StringComparison.Ordinal)), 400, "$.song_id"),
            (PercentBody.Encode(Song("a@x.org", 1, -5, 5)), 400, "out of range"),
            (PercentBody.Encode(Song("a@x.org", 1, 5, 2_000_000)), 400, "out of range"),
            (PercentBody.Encode(Song("", 1, 5, 5)), 400, "email_id is required"),
            (PercentBody.Encode(Song(new string('a', 300), 1, 5, 5)), 400, "longer than 254"),
            (PercentBody.Encode("{\"email_id\":\"a@x.org\",\"pad\":\"" + new string('x', 5000) + "\"}"), 413, "larger than 4096"),
        };
        foreach (var (body, status, reason) in cases)
        {
            HttpResponseMessage response;
            try
            {
                response = await s.PostRaw(path, body);
            }
            catch (HttpRequestException e)
            {
                // The original exception does not say which row was being sent, so the start of
                // the body is added and the cause kept inside.
                throw new InvalidOperationException(body[..Math.Min(60, body.Length)] + " failed to send", e);
            }
            string text = await s.Text(response);
            Assert.True(status == (int)response.StatusCode, body[..Math.Min(60, body.Length)] + " -> " + (int)response.StatusCode + " " + text);
            // The status alone could come from another check; the message shows that the intended
            // one refused the body.
            Assert.Contains(reason, Parse(text).GetProperty("msg").GetString(), StringComparison.Ordinal);
        }
        // A rating of 0 is below the accepted range, and the valid review that follows shows that
        // the endpoint itself works.
        var review = await s.PostJson("add_review", "{\"rate\":0,\"review\":\"meh\"}");
        Assert.Equal(HttpStatusCode.BadRequest, review.StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await s.PostJson("add_review", "{\"rate\":5,\"review\":\"Good game\"}")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Client.GetAsync("user_top_score/" + RunningServer.Access + "/-1/abc")).StatusCode);
        // The array is well formed but holds null in place of a song, which must be refused and
        // not end in a server error.
        Assert.Equal(HttpStatusCode.BadRequest, (await s.PostJson("update_song_all", "{\"email\":\"a@x.org\",\"songs\":[null]}")).StatusCode);
        // An accepted update_song counts as a play, so an empty list shows that none of the
        // refused ones was recorded.
        Assert.Equal("[]", Parse(await s.Client.GetStringAsync("SongPlayNewAndTopWeek/" + RunningServer.Access)).GetProperty("topWeekSongIds").GetRawText());
        // Bad input is the sender's mistake, so it must not leave a line at Error level.
        Assert.DoesNotContain(s.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    /// <summary>
    /// PostgreSQL text cannot hold a zero character while SQLite can, so the refusal has to come
    /// before storage for both to answer alike.
    /// </summary>
    [SkippableFact]
    public async Task Control_characters_in_text_fields_get_400_on_every_database_and_change_nothing()
    {
        await using var s = await RunningServer.StartAsync(Db);
        // The doubled backslashes in the cases send JSON escapes, not raw control characters. The
        // body is therefore valid JSON, and the character appears only once it has been parsed.
        string Login(string name, string avatar = "", string id = "g-1") =>
            "{\"email_id\":\"" + id + "\",\"email\":\"cc@x.org\",\"username\":\"" + name + "\",\"avatar\":\"" + avatar + "\"}";
        var cases = new (string Endpoint, string Json, string Reason)[]
        {
            ("login_em", Login("A\\u0000na"), "username holds control characters"),
            ("login_em", Login("Ana\\u001b[31m"), "username holds control characters"),
            ("login_em", Login("Ana", avatar: "http://a/\\u0000.png"), "avatar holds control characters"),
            ("login_em", Login("Ana", id: "g\\n1"), "email_id holds control characters"),
            ("add_review", "{\"rate\":4,\"review\":\"good\\u0000game\"}", "review holds control characters"),
            ("add_review", "{\"rate\":4,\"review\":\"good\\u0007game\"}", "review holds control characters"),
            ("update_money", "{\"email_id\":\"cc\\u0000@x.org\",\"gem\":1,\"note\":1}", "email_id holds control characters"),
        };
        foreach (var (endpoint, json, reason) in cases)
        {
            var response = await s.PostJson(endpoint, json);
            string text = await s.Text(response);
            Assert.True(response.StatusCode == HttpStatusCode.BadRequest, json + " -> " + (int)response.StatusCode + " " + text);
            // Compares the whole message, so the field named must be the one that holds the
            // character.
            Assert.Equal(reason, Parse(text).GetProperty("msg").GetString());
        }
        // Error 1 means that the account is unknown: the refused logins created nothing.
        Assert.Equal(1, Parse(await s.Client.GetStringAsync("UserSongs/" + RunningServer.Access + "/cc@x.org")).GetProperty("error").GetInt32());

        // A comment may run over lines; a name may hold any printable letter.
        Assert.Equal(HttpStatusCode.OK, (await s.PostJson("add_review", "{\"rate\":4,\"review\":\"good\\ngame\\tok\"}")).StatusCode);
        // Status 0 confirms that this is the first login to get through for the address, with an
        // accented letter and an emoji in the name.
        Assert.Equal(0, Parse(await s.Text(await s.PostJson("login_em", Login("Zoë 🎵")))).GetProperty("status").GetInt32());
        Assert.DoesNotContain(s.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reporting balances creates a record without a login. The first login must still answer 0,
    /// and return the stored 3 and 40 and not start from zero; only the second answers 1.
    /// </summary>
    [SkippableFact]
    public async Task An_account_known_only_by_its_balances_is_new_at_its_first_login()
    {
        await using var s = await RunningServer.StartAsync(Db);
        const string login = "{\"email_id\":\"g-2\",\"email\":\"bal@x.org\",\"username\":\"Bal\",\"avatar\":\"\"}";
        Assert.Equal(HttpStatusCode.OK, (await s.PostJson("update_money", "{\"email_id\":\"bal@x.org\",\"gem\":3,\"note\":40}")).StatusCode);
        var first = Parse(await s.Text(await s.PostJson("login_em", login)));
        var again = Parse(await s.Text(await s.PostJson("login_em", login)));
        Assert.Equal((0, 3, 40), (first.GetProperty("status").GetInt32(), first.GetProperty("gem").GetInt32(), first.GetProperty("note").GetInt32()));
        Assert.Equal(1, again.GetProperty("status").GetInt32());
    }

    /// <summary>
    /// Sends one address in several spellings through the login, song, full upload, balance and
    /// ranking endpoints. All of them must reach the same account, or scores and balances would be
    /// split between rows.
    /// </summary>
    [SkippableFact]
    public async Task An_e_mail_address_names_one_account_whatever_its_case()
    {
        await using var s = await RunningServer.StartAsync(Db);
        string Login(string email, string name) => "{\"email_id\":\"g-3\",\"email\":\"" + email + "\",\"username\":\"" + name + "\",\"avatar\":\"\"}";
        var first = Parse(await s.Text(await s.PostJson("login_em", Login("Robin@Example.com", "Robin"))));
        var again = Parse(await s.Text(await s.PostJson("login_em", Login("robin@example.com", "Robin R"))));
        Assert.Equal((0, 1), (first.GetProperty("status").GetInt32(), again.GetProperty("status").GetInt32()));
        Assert.Equal(first.GetProperty("userId").GetInt32(), again.GetProperty("userId").GetInt32());

        await s.PostJson("update_song", Song("ROBIN@EXAMPLE.COM", 7, 900, 0));
        await s.PostJson("update_song_all", "{\"email\":\"robin@Example.COM\",\"songs\":[" + Song("", 7, 100, 300) + "]}");
        await s.PostJson("update_money", "{\"email_id\":\"Robin@example.com\",\"gem\":9,\"note\":90}");
        var songs = Parse(await s.Client.GetStringAsync("UserSongs/" + RunningServer.Access + "/robin@example.com"));
        Assert.Equal((0, 9, 90), (songs.GetProperty("error").GetInt32(), songs.GetProperty("gem").GetInt32(), songs.GetProperty("note").GetInt32()));
        // One row for the song shows that the single and the full upload met: 900/0 and 100/300
        // merge to 900/300.
        var song = Assert.Single(songs.GetProperty("songs").EnumerateArray());
        Assert.Equal((900, 300), (song.GetProperty("highscore_normal").GetInt32(), song.GetProperty("highscore_hard").GetInt32()));
        var top = Parse(await s.Client.GetStringAsync("user_top_score/" + RunningServer.Access + "/RoBiN@example.com/7"));
        Assert.Single(top.GetProperty("top").EnumerateArray());
        Assert.Equal((1, "Robin R"), (top.GetProperty("mine").GetProperty("rank").GetInt32(), top.GetProperty("mine").GetProperty("nickname").GetString()));
    }

    /// <summary>
    /// Builds a database in the older form, then starts a server on it and checks how rows that
    /// differ only in capitals are merged.
    /// </summary>
    [SkippableFact]
    public async Task Rows_stored_under_addresses_with_capitals_join_their_account_when_the_server_is_updated()
    {
        await using var db = Db.Open();
        // Stops at the first migration, so the rows below go in before the later steps that join
        // them. Migrating fully here would leave nothing for the server's start to convert.
        await db.MigrateAsync(upTo: 1);
        await db.WriteAsync(async (c, tx) =>
        {
            // As an older server stored them: one person under two spellings, an account with only
            // balances, and one with capitals alone.
            foreach (var (email, uid, name, gem, note, updated) in new[]
            {
                ("Robin@Example.com", "g-1", "Robin", 5, 50, 100L),
                ("robin@example.com", "g-1", "Robin R", 7, 70, 200L),
                ("bal@x.org", "", "", 3, 30, 100L),
                ("Ana@X.org", "g-4", "Ana", 1, 10, 100L),
            })
            {
                // Only updated_at tells the two spellings of one account apart in age: 100 for the
                // first and 200 for the second.
                await GameDatabase.ExecAsync(c, tx,
                    "INSERT INTO accounts (email, user_id, username, avatar, gem, note, created_at, updated_at) VALUES (@e, @u, @n, '', @g, @o, 10, @t)",
                    ("e", email), ("u", uid), ("n", name), ("g", gem), ("o", note), ("t", updated));
            }
            foreach (var (email, song, normal, hard, buy, open) in new[]
            {
                ("Robin@Example.com", 1, 900, 10, 1, 0),
                ("robin@example.com", 1, 500, 700, 0, 1),
                ("robin@example.com", 2, 5, 5, 0, 0),
                ("ROBIN@example.com", 3, 8, 8, 1, 1),
            })
            {
                // The last row's spelling has no account row at all, so its progress must be
                // joined by address alone.
                await GameDatabase.ExecAsync(c, tx,
                    "INSERT INTO song_progress (email, song_id, highscore_normal, highscore_hard, has_buy, is_open, updated_at) VALUES (@e, @s, @n, @h, @b, @o, 100)",
                    ("e", email), ("s", song), ("n", normal), ("h", hard), ("b", buy), ("o", open));
            }
            // The callback has to return a value; this one is not used.
            return 0;
        });

        await using var s = await RunningServer.StartAsync(Db);
        var robin = Parse(await s.Client.GetStringAsync("UserSongs/" + RunningServer.Access + "/robin@example.com"));
        // The balances come from the row updated last, 7 and 70, and are not summed to 12 and 120.
        Assert.Equal((0, 7, 70), (robin.GetProperty("error").GetInt32(), robin.GetProperty("gem").GetInt32(), robin.GetProperty("note").GetInt32()));
        // Song 1 takes the better of each mode, 900 over 500 and 700 over 10, and a flag set under
        // either spelling stays set. Songs 2 and 3 each exist under one spelling and come over
        // unchanged.
        Assert.Equal(new[] { (1, 900, 700, true, true), (2, 5, 5, false, false), (3, 8, 8, true, true) }, robin.GetProperty("songs").EnumerateArray().Select(e => (
            e.GetProperty("song_id").GetInt32(), e.GetProperty("highscore_normal").GetInt32(), e.GetProperty("highscore_hard").GetInt32(),
            e.GetProperty("has_buy").GetBoolean(), e.GetProperty("is_open").GetBoolean())));
        // Two entries here would mean that the spellings still count as separate players.
        Assert.Single(Parse(await s.Client.GetStringAsync("user_top_score/" + RunningServer.Access + "/-1/1")).GetProperty("top").EnumerateArray());

        // Accounts that had logged in stay known; the one with only balances is new at its first login.
        string Login(string email) => "{\"email_id\":\"g\",\"email\":\"" + email + "\",\"username\":\"N\",\"avatar\":\"\"}";
        var statuses = new List<int>();
        foreach (string email in new[] { "ROBIN@EXAMPLE.COM", "ana@x.org", "bal@x.org" })
        {
            statuses.Add(Parse(await s.Text(await s.PostJson("login_em", Login(email)))).GetProperty("status").GetInt32());
        }
        // The last account was stored with an empty user id, the mark of one that has never logged
        // in, so it alone answers 0.
        Assert.Equal(new[] { 1, 1, 0 }, statuses);
        // The account stored only with capitals is found by its lower-case address and keeps its
        // balance.
        Assert.Equal(10, Parse(await s.Client.GetStringAsync("UserSongs/" + RunningServer.Access + "/ana@x.org")).GetProperty("note").GetInt32());
    }

    /// <summary>
    /// Two servers take 120 uploads for one account at the same time, ten for each of twelve songs.
    /// All songs end with equal play counts, so the closing check also shows that ties go by id and
    /// that the weekly list stops at ten.
    /// </summary>
    [SkippableFact]
    public async Task Two_instances_over_one_database_lose_no_concurrent_update()
    {
        var db = Db;
        await using var a = await RunningServer.StartAsync(db);
        await using var b = await RunningServer.StartAsync(db);
        const string me = "race@x.org";
        var sends = new List<Task<HttpResponseMessage>>();
        for (int i = 1; i <= 120; i++)
        {
            var server = i % 2 == 0 ? a : b;
            int song = (i % 12) + 1;
            // Normal scores rise with i while hard scores fall, so the best of each comes from a
            // different upload. Keeping only the last write would lose one of them.
            sends.Add(server.PostJson("update_song", Song(me, song, i * 10, 1000 - i, buy: i % 5 == 0)));
        }
        var answers = await Task.WhenAll(sends);
        // On failure the message shows the first two Error lines from the servers' logs, since the
        // status code alone would not give the cause.
        Assert.True(answers.All(r => r.StatusCode == HttpStatusCode.OK), string.Join("\n", a.Logs.Lines.Concat(b.Logs.Lines).Where(l => l.StartsWith("Error", StringComparison.Ordinal)).Take(2)));

        var songs = Parse(await a.Client.GetStringAsync("UserSongs/" + RunningServer.Access + "/" + me)).GetProperty("songs").EnumerateArray().ToArray();
        Assert.Equal(12, songs.Length);
        foreach (var e in songs)
        {
            int song = e.GetProperty("song_id").GetInt32();
            // Works out which uploads went to this song. Song 1 got i = 12, 24 and so on to 120,
            // so it must hold 1200 and 988, and has_buy is true thanks to 60 and 120 alone.
            var mine = Enumerable.Range(1, 120).Where(i => (i % 12) + 1 == song).ToArray();
            Assert.Equal(mine.Max() * 10, e.GetProperty("highscore_normal").GetInt32());
            Assert.Equal(1000 - mine.Min(), e.GetProperty("highscore_hard").GetInt32());
            Assert.Equal(mine.Any(i => i % 5 == 0), e.GetProperty("has_buy").GetBoolean());
        }
        // Every play was counted: twelve songs with ten plays each, ties by id.
        Assert.Equal("[1,2,3,4,5,6,7,8,9,10]", Parse(await b.Client.GetStringAsync("SongPlayNewAndTopWeek/" + RunningServer.Access)).GetProperty("topWeekSongIds").GetRawText());
    }
}
