/*
 * Runs ApiLinker against a local server that records raw requests, and checks what goes over the
 * wire, what is held back and what the callbacks receive. A test builds a game with Game, which
 * stores the player's address, then calls Start to create the component, sends requests, and steps
 * the game with Settle until the answers are in. That order matters because the sign-in state is
 * read when the component initialises, not when a request is made. Tests that watch the log
 * replace the static Log.Sink and put it back in a finally block.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Server;

public class ApiLinkerTests
{
    /// <summary>
    /// The path segment that follows the endpoint name in each request. The logging tests also
    /// search for it, since log lines must show *** in its place.
    /// </summary>
    private const string Access = "abcdefghijklmno";
    private const string Json = "application/json; charset=UTF-8";

    /// <summary>
    /// Points a new game at the recorder's port and stores the address before any ApiLinker exists,
    /// so that the component finds it on start-up. An empty address stands for a signed-out player.
    /// The recorder stays with the caller, who disposes both.
    /// </summary>
    private static TestGame Game(RawHttpRecorder server, string email, bool reachable = true)
    {
        var g = new TestGame(
            s => s.UseServer(server.Port, Access),
            networkReachable: () => reachable);
        g.Store.SetString(StringDefine.LOCAL_USER_EMAIL, email);
        return g;
    }

    /// <summary>
    /// The single step lets the new component start, and with that read the stored address, before
    /// a test sends its first request.
    /// </summary>
    private static ApiLinker Start(TestGame g)
    {
        var api = new GameObject("ApiLinker").AddComponent<ApiLinker>();
        g.Step();
        return api;
    }

    /// <summary>
    /// Waits for at least count requests and for none to be in flight, so the answers have been
    /// handled too. The count is a minimum: a test that forbids extra requests must check that
    /// itself. It goes through ApiLinker.Instance, so Start has to come first.
    /// </summary>
    private static void Settle(TestGame g, RawHttpRecorder server, int count) =>
        Assert.True(g.StepUntilReal(() => server.Requests.Count >= count && ApiLinker.Instance!.InFlight == 0, 10), "requests: " + server.Requests.Count);

    /// <summary>
    /// Letters, digits and -._~*() stay as they are; other characters become their UTF-8 bytes as
    /// %xx in lower case. A space is %20 and not a plus sign, and é takes two bytes, giving %c3%a9.
    /// </summary>
    [Theory]
    [InlineData("{\"rate\":5,\"review\":\"Good game\"}", "%7b%22rate%22%3a5%2c%22review%22%3a%22Good%20game%22%7d")]
    [InlineData("say \"hi\" café", "say%20%22hi%22%20caf%c3%a9")]
    [InlineData("az09-._~*()", "az09-._~*()")]
    [InlineData("@&;:<=>?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3d%3e%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("a\tb\nc\u007f", "a%09b%0ac%7f")]
    public void Bodies_are_percent_encoded_with_lower_case_hex(string text, string expected) =>
        Assert.Equal(expected, PercentBody.Encode(text));

    /// <summary>
    /// Sends each kind once with a null callback and compares method, path, headers and body with
    /// the expected text. The JSON is written out by hand and then passed through
    /// PercentBody.Encode, so a change in field names or their order shows up as a failure.
    /// </summary>
    [Fact]
    public void Every_request_kind_goes_out_byte_for_byte()
    {
        using var server = new RawHttpRecorder();
        using var g = Game(server, "p@example.com");
        var api = Start(g);
        var songs = new List<SongData>
        {
            new() { ID = 1, HightScoreNormal = 10, HightScoreHard = 20, IsOpened = true, HasBuyHardMode = false },
            new() { ID = 2 },
        };

        api.RequestLogin("uid-1", "Pat \"P\"", "http://img/a.png", null);
        api.RequestUpdateSong(7, 1000, 2000, true, false, null);
        api.RequestUpdateAllSong(songs, null);
        api.RequestUpdateMoney(5, 300, null);
        api.RequestListTop(7, null);
        api.RequestListAllSong(null);
        api.RequestPost(GameServerAddress.Url("add_review"), Cadenzo.Platform.Json.ToJson(new Rate { rate = 4, review = "Très \"bien\", l'été" }), null);
        Settle(g, server, 7);

        // The path starts with a slash, so element 0 of the split is empty and element 1 is the
        // endpoint. A request sent twice would make ToDictionary throw on the repeated key.
        var byPath = server.Requests.ToDictionary(r => r.Path.Split('/')[1]);
        var expected = new (string Endpoint, string Method, string Path, string Body)[]
        {
            ("login_em", "POST", "/login_em/" + Access, "{\"email_id\":\"uid-1\",\"email\":\"p@example.com\",\"username\":\"Pat \\\"P\\\"\",\"avatar\":\"http://img/a.png\"}"),
            ("update_song", "POST", "/update_song/" + Access, "{\"email_id\":\"p@example.com\",\"song_id\":7,\"highscore_normal\":1000,\"highscore_hard\":2000,\"has_buy\":true,\"is_open\":false}"),
            ("update_song_all", "POST", "/update_song_all/" + Access, "{\"email\":\"p@example.com\",\"songs\":[" +
                "{\"email_id\":\"\",\"song_id\":1,\"highscore_normal\":10,\"highscore_hard\":20,\"has_buy\":true,\"is_open\":false}," +
                "{\"email_id\":\"\",\"song_id\":2,\"highscore_normal\":0,\"highscore_hard\":0,\"has_buy\":false,\"is_open\":false}]}"),
            ("update_money", "POST", "/update_money/" + Access, "{\"email_id\":\"p@example.com\",\"gem\":5,\"note\":300}"),
            ("user_top_score", "GET", "/user_top_score/" + Access + "/p@example.com/7", ""),
            ("UserSongs", "GET", "/UserSongs/" + Access + "/p@example.com", ""),
            ("add_review", "POST", "/add_review/" + Access, "{\"rate\":4,\"review\":\"Très \\\"bien\\\", l'été\"}"),
        };
        foreach (var (endpoint, method, path, body) in expected)
        {
            var r = byPath[endpoint];
            Assert.Equal((method, path), (r.Method, r.Path));
            if (method == "POST")
            {
                Assert.Equal(PercentBody.Encode(body), r.BodyText);
                Assert.Equal(Json, r.Header("Content-Type"));
                Assert.Equal(Json, r.Header("Accept"));
                // Looks at the raw text independently of the encoder: printable ASCII only, no
                // space, and none of the JSON punctuation left unescaped.
                Assert.All(r.BodyText.ToCharArray(), ch => Assert.True(ch is > ' ' and < (char)0x7f && "\"{}:,".IndexOf(ch) < 0));
            }
            else
            {
                Assert.Empty(r.Body);
                Assert.Null(r.Header("Content-Type"));
            }
            // No BearerToken has been set here, so the header must be missing altogether, not sent
            // empty.
            Assert.Null(r.Header("Authorization"));
        }
        // Spelled out literally, because the comparison above uses the encoder on both sides and
        // would not notice a mistake in the encoder itself.
        Assert.EndsWith("%2c%20l%27%c3%a9t%c3%a9%22%7d", byPath["add_review"].BodyText);
        Assert.Contains("Tr%c3%a8s%20%5c%22bien", byPath["add_review"].BodyText);
    }

    /// <summary>
    /// The player is signed out here, and the review must still go out: RequestPost does not depend
    /// on a stored address.
    /// </summary>
    [Fact]
    public void A_review_of_five_stars_travels_as_the_known_text()
    {
        using var server = new RawHttpRecorder();
        using var g = Game(server, "");
        var api = Start(g);
        api.RequestPost(GameServerAddress.Url("add_review"), Cadenzo.Platform.Json.ToJson(new Rate { rate = 5, review = "Good game" }), null);
        Settle(g, server, 1);
        Assert.Equal("%7b%22rate%22%3a5%2c%22review%22%3a%22Good%20game%22%7d", server.Requests[0].BodyText);
        Assert.Equal("/add_review/" + Access, server.Requests[0].Path);
    }

    /// <summary>
    /// The rows show three levels of gating. Login goes out regardless, the top score needs only a
    /// network, and the remaining four need both a network and a signed-in player.
    /// </summary>
    [Theory]
    // signed in, reachable -> endpoints that went out
    [InlineData(false, true, "login_em,user_top_score")]
    [InlineData(true, false, "login_em")]
    [InlineData(false, false, "login_em")]
    [InlineData(true, true, "login_em,update_song,update_song_all,update_money,user_top_score,UserSongs")]
    public void Gating_is_read_when_each_request_is_made(bool signedIn, bool reachable, string sent)
    {
        using var server = new RawHttpRecorder();
        using var g = Game(server, signedIn ? "p@example.com" : "", reachable);
        var api = Start(g);
        int calls = 0;
        Action<string> cb = _ => calls++;
        api.RequestLogin("id", "n", "a", cb);
        api.RequestUpdateSong(1, 1, 1, true, true, cb);
        api.RequestUpdateAllSong(new List<SongData>(), cb);
        api.RequestUpdateMoney(1, 1, cb);
        api.RequestListTop(7, cb);
        api.RequestListAllSong(cb);
        var names = sent.Split(',');
        Settle(g, server, names.Length);
        // Settle returns once the expected number has arrived. The extra pause and steps give a
        // request that should have been held back time to turn up and fail the comparison.
        Thread.Sleep(200);
        g.Step(3);
        // Both sides are sorted because requests running side by side may arrive in any order.
        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), server.Requests.Select(r => r.Path.Split('/')[1]).OrderBy(n => n, StringComparer.Ordinal));
        // One callback for each request sent, which also shows that a request held back does not
        // call its callback.
        Assert.Equal(names.Length, calls);
        if (!signedIn && reachable)
        {
            // Without an address the path carries -1 in the user's place, so the segment is never
            // left empty.
            Assert.Contains(server.Requests, r => r.Path == "/user_top_score/" + Access + "/-1/7");
        }
    }

    /// <summary>
    /// Changing the stored address is not enough. The first update is dropped because the component
    /// still counts as signed out; after Init reads the store again the second one goes out, so
    /// exactly one request is recorded.
    /// </summary>
    [Fact]
    public void Sign_in_state_is_what_the_last_init_read()
    {
        using var server = new RawHttpRecorder();
        using var g = Game(server, "");
        var api = Start(g);
        g.Store.SetString(StringDefine.LOCAL_USER_EMAIL, "new@example.com");
        api.RequestUpdateMoney(1, 2, null);
        api.Init();
        api.RequestUpdateMoney(3, 4, null);
        Settle(g, server, 1);
        Assert.Single(server.Requests);
        Assert.Contains("new%40example.com", server.Requests[0].BodyText);
    }

    [Theory]
    [InlineData("p@example.com", "p@example.com")]
    [InlineData("first.last+tag@mail.example.org", "first.last+tag@mail.example.org")]
    [InlineData("a/b@x.com", "a%2Fb@x.com")]
    [InlineData("x?y#z@x.com", "x%3Fy%23z@x.com")]
    [InlineData("é 1%@x", "%C3%A9%201%25@x")]
    public void Path_segments_are_escaped_so_an_address_cannot_change_the_request(string email, string segment)
    {
        using var server = new RawHttpRecorder();
        using var g = Game(server, email);
        var api = Start(g);
        api.RequestListAllSong(null);
        Settle(g, server, 1);
        Assert.Equal("/UserSongs/" + Access + "/" + segment, server.Requests[0].Path);
    }

    /// <summary>
    /// A status of 404 or 500 leaves the callback uncalled and writes one log line. A 200 calls it
    /// with the body, even when that is empty, so callers must be ready for an empty text.
    /// </summary>
    [Theory]
    [InlineData(404, "not here", false, "")]
    [InlineData(500, "boom", false, "")]
    [InlineData(200, "", true, "")]
    [InlineData(200, "{\"status\":1}", true, "{\"status\":1}")]
    public void Failures_log_once_and_call_nothing_and_an_empty_answer_is_passed_on(int status, string body, bool called, string text)
    {
        using var server = new RawHttpRecorder();
        server.Answer("/", status, body);
        using var g = Game(server, "p@example.com");
        var lines = new List<string>();
        // Lines may be written from worker threads, so the list is guarded by a lock both here and
        // where it is read.
        Log.Sink = l =>
        {
            lock (lines)
            {
                lines.Add(l);
            }
        };
        try
        {
            var api = Start(g);
            var answers = new List<string>();
            api.RequestUpdateSong(1, 2, 3, true, false, answers.Add);
            Settle(g, server, 1);
            g.Step(2);
            Assert.Equal(called ? new[] { text } : Array.Empty<string>(), answers);
            string[] snapshot;
            lock (lines)
            {
                // Copied under the lock so that the assertions run over a list that can no longer
                // change.
                snapshot = lines.ToArray();
            }
            // One line per failure (the web loader's), naming the request and the status.
            var failures = snapshot.Where(l => l.Contains("update_song/***", StringComparison.Ordinal)).ToList();
            Assert.Equal(called ? 0 : 1, failures.Count);
            Assert.DoesNotContain(snapshot, l => l.Contains(Access, StringComparison.Ordinal));
            if (!called)
            {
                Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), failures[0], StringComparison.Ordinal);
            }
        }
        finally
        {
            // The sink is static, so it is cleared even when an assertion fails; otherwise later
            // tests would go on writing to this list.
            Log.Sink = null;
        }
    }

    /// <summary>
    /// A segment of one or two dots is resolved away when a URL is normalised: /UserSongs/key/..
    /// would turn into /UserSongs/. The two requests that put the address in the path are therefore
    /// dropped, while the money update carries it in the body and still goes out.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData(".")]
    public void A_dot_segment_address_is_not_sent(string email)
    {
        using var server = new RawHttpRecorder();
        using var g = Game(server, email);
        var api = Start(g);
        api.RequestListAllSong(null);
        api.RequestListTop(3, null);
        api.RequestUpdateMoney(1, 1, null);
        Settle(g, server, 1);
        Assert.Equal(new[] { "/update_money/" + Access }, server.Requests.Select(r => r.Path));
    }

    /// <summary>
    /// Uses a free port instead of a recorder, so the connection itself fails. With no recorded
    /// requests to count, the test waits on InFlight directly and not through Settle.
    /// </summary>
    [Fact]
    public void A_refused_connection_logs_and_calls_nothing()
    {
        int port = LoopbackServer.FreePort();
        using var g = new TestGame(s => s.UseServer(port, Access));
        var lines = new List<string>();
        Log.Sink = l =>
        {
            lock (lines)
            {
                lines.Add(l);
            }
        };
        try
        {
            var api = Start(g);
            bool called = false;
            api.RequestLogin("id", "n", "a", _ => called = true);
            Assert.True(g.StepUntilReal(() => api.InFlight == 0, 10));
            g.Step(2);
            Assert.False(called);
            lock (lines)
            {
                Assert.Single(lines, l => l.Contains("login_em/***", StringComparison.Ordinal));
            }
        }
        finally
        {
            Log.Sink = null;
        }
    }

    [Fact]
    public void Several_requests_are_in_flight_at_once_and_an_optional_bearer_token_is_sent()
    {
        using var server = new RawHttpRecorder();
        using var g = Game(server, "p@example.com");
        var api = Start(g);
        // A function and not a fixed text, so the token is supplied by the caller's code when it
        // is needed.
        api.BearerToken = () => "tok123";
        var answers = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            api.RequestUpdateSong(i, i, i, false, false, answers.Add);
        }
        api.RequestListAllSong(answers.Add);
        // Read before the game is stepped again, which shows that the seven requests do not queue
        // up behind one another.
        Assert.Equal(7, api.InFlight);
        Settle(g, server, 7);
        Assert.Equal(7, answers.Count);
        Assert.All(server.Requests, r => Assert.Equal("Bearer tok123", r.Header("Authorization")));
        // The GET has no body and is filtered out. Six different bodies remain, one for each i, so
        // no request was sent with another's content.
        Assert.Equal(6, server.Requests.Select(r => r.BodyText).Where(b => b.Length > 0).Distinct().Count());
    }

    /// <summary>
    /// Three songs cover the three outcomes: a valid board, a server error, and a 200 whose body is
    /// not JSON. In contrast to the other requests, a failed leaderboard does call back, with null,
    /// so a waiting screen can stop waiting.
    /// </summary>
    [Fact]
    public void A_leaderboard_is_read_with_the_own_place_and_every_failure_answers_null()
    {
        // The text the game server writes for a board (names only, equal scores share a rank).
        const string board = "{\"error\":0,\"msg\":\"\",\"entries\":[{\"rank\":1,\"name\":\"Bo\",\"score\":800}," +
            "{\"rank\":2,\"name\":\"Ana\",\"score\":500},{\"rank\":2,\"name\":\"\",\"score\":500}],\"mine\":{\"rank\":52,\"name\":\"Pat\",\"score\":20}}";
        using var server = new RawHttpRecorder();
        server.Answer("/leaderboard/" + Access + "/7/", 200, board);
        server.Answer("/leaderboard/" + Access + "/8/", 500, "boom");
        server.Answer("/leaderboard/" + Access + "/9/", 200, "<html>");
        using var g = Game(server, "p+1@example.com");
        var api = Start(g);
        api.BearerToken = () => "tok123";
        // Keyed by song because the answers may come back in any order.
        var answers = new Dictionary<int, Leaderboard?>();
        foreach (int song in new[] { 7, 8, 9 })
        {
            api.RequestLeaderboard(song, 1, b => answers[song] = b);
        }
        Assert.True(g.StepUntilReal(() => answers.Count == 3, 10), "answers: " + answers.Count);

        var r = server.Requests.Single(q => q.Path.StartsWith("/leaderboard/" + Access + "/7/", StringComparison.Ordinal));
        // The address travels in the query here, with + written as %2B, since a bare plus sign in
        // a query is commonly read as a space.
        Assert.Equal(("GET", "/leaderboard/" + Access + "/7/1?email=p%2B1%40example.com", "Bearer tok123"), (r.Method, r.Path, r.Header("Authorization")));
        var got = answers[7]!;
        // Rank 2 appears twice and one name is empty; both must come through unchanged and in the
        // server's order.
        Assert.Equal(new[] { (1, "Bo", 800), (2, "Ana", 500), (2, "", 500) }, got.entries.Select(e => (e.rank, e.name, e.score)));
        Assert.Equal((52, "Pat", 20), (got.mine!.rank, got.mine.name, got.mine.score));
        Assert.Null(answers[8]);
        Assert.Null(answers[9]);
    }

    [Theory]
    // signed in, reachable, server set -> the request's path, or null when nothing may be sent
    [InlineData(false, true, true, "/leaderboard/" + Access + "/3/0")]
    [InlineData(true, false, true, null)]
    [InlineData(true, true, false, null)]
    public void A_leaderboard_goes_out_signed_in_or_not_and_without_a_network_or_server_answers_null_at_once(bool signedIn, bool reachable, bool serverSet, string? path)
    {
        using var server = new RawHttpRecorder();
        server.Answer("/leaderboard/", 200, "{\"error\":0,\"msg\":\"\",\"entries\":[],\"mine\":null}");
        using var g = Game(server, signedIn ? "p@example.com" : "", reachable);
        if (!serverSet)
        {
            Services.Settings.GameServerHost = "";
        }
        var api = Start(g);
        bool answered = false;
        Leaderboard? got = null;
        api.RequestLeaderboard(3, 0, b => (answered, got) = (true, b));
        if (path == null)
        {
            // No step lies between the request and this check, so the callback must already have
            // run inside the call, with nothing left in flight.
            Assert.True(answered);
            Assert.Null(got);
            Assert.Equal(0, api.InFlight);
            return;
        }
        Assert.True(g.StepUntilReal(() => answered, 10));
        // Signed out, the path ends after the song and the second number, with no email query
        // added.
        Assert.Equal(path, server.Requests.Single().Path);
        Assert.Empty(got!.entries);
        Assert.Null(got.mine);
    }
}
