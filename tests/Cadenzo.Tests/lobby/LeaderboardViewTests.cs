/*
 * Checks the song leaderboard in the lobby and on the results screen by stepping a headless game
 * against a loopback server whose answers each test maps. The lobby tests build their game with
 * World, choose a song, wait for Settled, then compare the text from Shown and the request paths
 * from Asked with exact lists. The results tests start from ResultsOfSong4 and also count score
 * uploads, because there the board may be asked only after the play's own update is answered. Each
 * test declares the server before the game, so the game is disposed first.
 */
using System.Text;
using Cadenzo.Tests.Road;
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Lobby;

/// <summary>The song detail panel's leaderboard, against a real loopback server speaking the game server's protocol.</summary>
public sealed class LeaderboardViewTests
{
    private const string Access = "boardaccess12345";

    /// <summary>
    /// Both arguments are spliced in as raw JSON: entries is a comma-separated run of objects, or
    /// empty for a board without places, and mine is an object or the word null.
    /// </summary>
    private static string Board(string entries, string mine) =>
        "{\"error\":0,\"msg\":\"\",\"entries\":[" + entries + "],\"mine\":" + mine + "}";

    /// <summary>
    /// A null server leaves the host empty and the port 0, so the game counts as having no server;
    /// reachable false keeps the address but reports the network as down. The caller owns the
    /// returned world and must dispose it.
    /// </summary>
    private static LobbyWorld World(LoopbackServer? server, string email = "", bool reachable = true)
    {
        var w = new LobbyWorld(
            new[] { LobbyWorld.MakeSong(7), LobbyWorld.MakeSong(8), LobbyWorld.MakeSong(9, SongTypeOpen.NOTE, 100, open: false) },
            s => s.SetString(StringDefine.LOCAL_USER_EMAIL, email),
            g =>
            {
                g.GameServerHost = server == null ? "" : "127.0.0.1";
                g.GameServerPort = server?.Port ?? 0;
                g.AccessSegment = Access;
            },
            networkReachable: () => reachable);
        // If opening fails the caller's using never receives the world, so it has to be disposed
        // here.
        try
        {
            // LobbyWorld makes no ApiLinker among its keepers, so one is added before the lobby
            // opens; Settled reads its Instance.
            new GameObject("ApiLinker").AddComponent<ApiLinker>();
            w.OpenLobby();
            return w;
        }
        catch
        {
            w.Dispose();
            throw;
        }
    }

    private static LeaderboardView View(LobbyWorld w) => w.Detail._leaderboard!;

    /// <summary>What the view shows: the status line when shown, then each shown row as "caption | score".</summary>
    private static List<string> Shown(LeaderboardView v)
    {
        var lines = new List<string>();
        if (v._txtStatus!.GameObject.ActiveSelf)
        {
            lines.Add(v._txtStatus.Value);
        }
        // Names and scores are read by the same index. A row counts only while its object is
        // active, so text left in a hidden row is not reported.
        for (int i = 0; i < v._names.Count; i++)
        {
            if (v._names[i].GameObject.ActiveSelf)
            {
                lines.Add(v._names[i].Value + " | " + v._scores[i].Value);
            }
        }
        return lines;
    }

    /// <summary>
    /// Keeps the query string, so a test can see whether an e-mail was sent, and drops the other
    /// requests the lobby or the results make.
    /// </summary>
    private static List<string> Asked(LoopbackServer server) =>
        server.Requests.Select(r => r.PathAndQuery).Where(p => p.StartsWith("/leaderboard/", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Both halves matter: the view can stop loading while an abandoned request is still on its
    /// way, and a late answer must have landed before a test can say it changed nothing.
    /// </summary>
    private static bool Settled(LeaderboardView v) => !v.IsLoading && ApiLinker.Instance!.InFlight == 0;

    /// <summary>
    /// Ranks are shown as sent, not recounted: two places share #2 and the next is #4. An empty
    /// name becomes "(no name)", and the long one is cut to 17 characters and three dots.
    /// </summary>
    [Fact]
    public void The_detail_panel_lists_the_top_places_in_order_with_grouped_scores_and_the_own_place()
    {
        using var server = new LoopbackServer();
        // Seven places: only the first five show, then the player's own place on a line of its own.
        server.MapText("/leaderboard/" + Access + "/7/0", Board(
            "{\"rank\":1,\"name\":\"Bo\",\"score\":1234567},{\"rank\":2,\"name\":\"Ana\",\"score\":500000},{\"rank\":2,\"name\":\"\",\"score\":500000}," +
            "{\"rank\":4,\"name\":\"A name far too long to sit beside a score\",\"score\":9999},{\"rank\":5,\"name\":\"Cy\",\"score\":10}," +
            "{\"rank\":6,\"name\":\"Di\",\"score\":5},{\"rank\":7,\"name\":\"Ed\",\"score\":1}",
            "{\"rank\":52,\"name\":\"Pat\",\"score\":1000}"), contentType: ApiLinker.JsonContentType);
        using var w = World(server, "pat@example.com");
        w.Game.Click(w.Item(7).GameObject);
        var v = View(w);
        Assert.True(w.StepUntilReal(() => Settled(v)), "no answer");

        Assert.Equal(new[]
        {
            "#1  Bo | 1,234,567",
            "#2  Ana | 500,000",
            "#2  (no name) | 500,000",
            "#4  A name far too lo... | 9,999",
            "#5  Cy | 10",
            "YOU  #52 | 1,000",
        }, Shown(v));
        Assert.Equal("LEADERBOARD  \u00b7  NORMAL", v._txtHeader!.Value);
        // The exact list proves that one click made one request, and that the @ of the address
        // goes out escaped as %40.
        Assert.Equal(new[] { "/leaderboard/" + Access + "/7/0?email=pat%40example.com" }, Asked(server));
    }

    /// <summary>
    /// In the first row the game is given no server address; in the second it has one but the
    /// network check says no.
    /// </summary>
    [Theory]
    // the game server set, the network up -> the one line shown, with nothing sent
    [InlineData(false, true, LeaderboardView.NoServer)]
    [InlineData(true, false, LeaderboardView.Offline)]
    public void Without_a_server_or_a_network_the_panel_says_so_in_one_line(bool serverSet, bool reachable, string line)
    {
        using var server = new LoopbackServer();
        using var w = World(serverSet ? server : null, "pat@example.com", reachable);
        w.Game.Click(w.Item(7).GameObject);
        var v = View(w);
        // Checked straight after the click, without stepping: the view must decide this locally,
        // not after a failed request.
        Assert.Equal(new[] { line }, Shown(v));
        Assert.False(v.IsLoading);
        // In the second row the game knows this server's port, so an empty list shows that the
        // network check held the request back.
        Assert.Empty(Asked(server));
    }

    /// <summary>
    /// Both songs go through one view, failure first, so the second round also shows that the
    /// failure line gives way to the next song's result.
    /// </summary>
    [Fact]
    public void A_failed_answer_or_an_empty_board_each_say_so()
    {
        using var server = new LoopbackServer();
        server.MapText("/leaderboard/" + Access + "/7/0", "boom", status: 500);
        server.MapText("/leaderboard/" + Access + "/8/0", Board("", "null"), contentType: ApiLinker.JsonContentType);
        using var w = World(server);
        var v = View(w);
        foreach (var (id, line) in new[] { (7, LeaderboardView.Failed), (8, LeaderboardView.Empty) })
        {
            // SetData alone starts the ask, with no click on a card; the panel is the same in both
            // rounds, so v stays valid.
            w.Detail.SetData(w.Reader.ListSong().First(s => s.ID == id));
            Assert.True(w.StepUntilReal(() => Settled(v)), "no answer for " + id);
            Assert.Equal(new[] { line }, Shown(v));
        }
        // Nobody signed in: no e-mail goes out.
        Assert.Equal(new[] { "/leaderboard/" + Access + "/7/0", "/leaderboard/" + Access + "/8/0" }, Asked(server));
    }

    /// <summary>
    /// The 400 ms delay keeps song 7's request open while the panel moves on, first to song 8 and
    /// later to being closed.
    /// </summary>
    [Fact]
    public void A_late_answer_for_a_song_no_longer_shown_changes_nothing()
    {
        using var server = new LoopbackServer();
        // Song 7's board comes long after song 8 is asked for; song 8's at once.
        server.Map("/leaderboard/" + Access + "/7/0", new LoopbackRoute
        {
            Body = Encoding.UTF8.GetBytes(Board("{\"rank\":1,\"name\":\"Late\",\"score\":777}", "null")),
            ContentType = ApiLinker.JsonContentType,
            DelayMs = 400,
        });
        server.MapText("/leaderboard/" + Access + "/8/0", Board("{\"rank\":1,\"name\":\"Eight\",\"score\":888}", "null"), contentType: ApiLinker.JsonContentType);
        using var w = World(server);
        var v = View(w);
        var songs = w.Reader.ListSong();

        w.Detail.SetData(songs.First(s => s.ID == 7));
        // Loading must show at once, before any frame is stepped.
        Assert.Equal(new[] { LeaderboardView.Loading }, Shown(v));
        w.Detail.SetData(songs.First(s => s.ID == 8));
        // Both requests answered, song 7's after song 8 was asked for.
        Assert.True(w.StepUntilReal(() => Asked(server).Count == 2 && Settled(v)), "asked: " + string.Join(",", Asked(server)));
        // Song 7's "Late" row with 777 arrived last and must not have replaced this one.
        Assert.Equal(new[] { "#1  Eight | 888" }, Shown(v));
        Assert.Equal(8, v.SongId);

        // Closing forgets the ask in flight too: the answer lands on a panel that shows nothing.
        w.Detail.SetData(songs.First(s => s.ID == 7));
        w.Detail.OnClickClose();
        // Steps game time so the panel can finish closing before it is checked to be inactive.
        w.Game.StepSeconds(0.6);
        // The third ask is song 7's second one. Only the request count is watched here, since the
        // closed view is no longer waiting for it.
        Assert.True(w.StepUntilReal(() => Asked(server).Count == 3 && ApiLinker.Instance!.InFlight == 0), "asked: " + string.Join(",", Asked(server)));
        Assert.Null(v.Board);
        Assert.False(w.Detail.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The results scene with song 4 open and selected, signed in as pat against the server;
    /// <paramref name="stored"/> is the song's kept normal best.
    /// </summary>
    private static TestGame ResultsOfSong4(LoopbackServer server, int stored = 0)
    {
        var g = new TestGame(s => s.UseServer(server.Port, Access));
        try
        {
            // Set before the start-up scene makes the server client, which reads the account once.
            g.Store.SetString(StringDefine.LOCAL_USER_EMAIL, "pat@example.com");
            // The best is stored under the song record's key alone; the tests then check that the
            // catalogue picks it up from there.
            g.Store.SetInt(StringDefine.SongRecordHighScoreKey(4), stored);
            // The scene is registered before StartThen has to open it, and the DataReader and
            // ConfigLoader instances are used only after the start-up has run.
            RoadScenes.RegisterResultsScene(g.Host);
            RoadScenes.StartThen(g, "ResultsTest");
            RoadScenes.SetSongs(DataReader.Instance!, (4, true, stored));
            ConfigLoader.Instance!.OpenNewSong(4);
            DataReader.Instance!.SetSongSelected(4);
            return g;
        }
        catch
        {
            g.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The slash after the endpoint name keeps /update_song_all/ out of the count.
    /// </summary>
    private static List<LoopbackRequest> SongUpdates(LoopbackServer server) =>
        server.Requests.Where(r => r.PathAndQuery.StartsWith("/update_song/", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The update's answer is held back by a task, which opens a window in which a board asked too
    /// early would be seen.
    /// </summary>
    [Fact]
    public void The_results_ask_for_the_board_once_the_plays_own_score_has_gone_out()
    {
        using var server = new LoopbackServer();
        var release = new TaskCompletionSource();
        // Answers at once for now, so the updates sent by opening the song can finish; the same
        // path is mapped again below with a held answer.
        server.MapText("/update_song/" + Access, "{\"error\":0}", contentType: ApiLinker.JsonContentType);
        server.MapText("/leaderboard/" + Access + "/4/1", Board("{\"rank\":1,\"name\":\"Pat\",\"score\":800000}", "{\"rank\":1,\"name\":\"Pat\",\"score\":800000}"), contentType: ApiLinker.JsonContentType);
        using var g = ResultsOfSong4(server);
        var catalogue = ConfigLoader.Instance!;
        catalogue.UnLockHardMode(4);
        catalogue.SongMode = SongMode.HARD;
        catalogue.SaveSongPicked(4, false);
        PlayPick.Set(4, true, trial: false);
        var ui = UIManager.Instance!;
        var api = ApiLinker.Instance!;
        // Opening the song sent its own updates: let them land, then hold the play's.
        Assert.True(g.StepUntilReal(() => api.InFlight == 0, 10), "earlier requests did not settle");
        // The baseline lets the wait below tell the play's own update from the earlier ones.
        int updates = SongUpdates(server).Count;
        server.Map("/update_song/" + Access, new LoopbackRoute { HoldUntil = release.Task, Body = Encoding.UTF8.GetBytes("{\"error\":0}"), ContentType = ApiLinker.JsonContentType });
        ui.SetPlayCounts(totalNote: 10, perfect: 6, great: 4, bad: 0, maxCombo: 10, score: 800000);
        ui.ShowEndGame();

        // The hard best goes out at once (the reward's balance too); the board waits for their answers.
        var v = ui._leaderboard!;
        Assert.True(v.IsLoading);
        Assert.Equal(new[] { LeaderboardView.Loading }, Shown(v));
        // Everything but the held update answered: a board asked alongside would have been answered by now too.
        Assert.True(g.StepUntilReal(() => api.InFlight == 1 && SongUpdates(server).Count > updates, 10), "in flight: " + api.InFlight);
        // One request is still in flight, the held update, and the board has not been asked.
        Assert.Empty(Asked(server));
        Assert.Equal(new[] { LeaderboardView.Loading }, Shown(v));

        release.SetResult();
        Assert.True(g.StepUntilReal(() => Asked(server).Count == 1 && Settled(v), 10), "asked: " + string.Join(",", Asked(server)));
        // The player holds first place, so the same score shows twice: in the list and on the own
        // line.
        Assert.Equal(new[] { "#1  Pat | 800,000", "YOU  #1 | 800,000" }, Shown(v));
        Assert.Equal("LEADERBOARD  \u00b7  HARD", v._txtHeader!.Value);
    }

    /// <summary>
    /// The kept best is the larger of the two numbers: 500000 and 800000 give 800000 and one
    /// update, while 900000 and 800000 leave 900000 and send nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 800000, true)]
    [InlineData(500000, 800000, true)] // an older best kept under the song records' key only
    [InlineData(900000, 800000, false)]
    public void A_normal_best_from_the_song_list_reaches_the_server_and_a_lower_play_sends_nothing(int stored, int score, bool sent)
    {
        using var server = new LoopbackServer();
        server.MapText("/update_song/" + Access, "{\"error\":0}", contentType: ApiLinker.JsonContentType);
        server.MapText("/leaderboard/" + Access + "/4/0", Board("", "null"), contentType: ApiLinker.JsonContentType);
        using var g = ResultsOfSong4(server, stored);
        PlayPick.Set(4, false, trial: false);
        var ui = UIManager.Instance!;
        var api = ApiLinker.Instance!;
        // Shows that the stored best reached the catalogue before the play; the comparison at the
        // end of the play depends on it.
        Assert.Equal(stored, ConfigLoader.Instance!.GetSongById(4)!.HightScoreNormal);
        Assert.True(g.StepUntilReal(() => api.InFlight == 0, 10), "earlier requests did not settle");
        int before = SongUpdates(server).Count;

        ui.SetPlayCounts(totalNote: 10, perfect: 6, great: 4, bad: 0, maxCombo: 10, score: score);
        ui.ShowEndGame();
        // The board waits for the play's own update, so once it has been asked every update has landed.
        Assert.True(g.StepUntilReal(() => api.InFlight == 0 && server.Requests.Any(r => r.PathAndQuery.StartsWith("/leaderboard/", StringComparison.Ordinal)), 10), "the board was not asked");
        var updates = SongUpdates(server).Skip(before).ToList();
        int best = Math.Max(stored, score);
        if (sent)
        {
            var update = Assert.Single(updates);
            // The body is URL-encoded, so it is decoded before the JSON text is looked for.
            Assert.Contains("\"highscore_normal\":" + score, System.Net.WebUtility.UrlDecode(update.BodyText), StringComparison.Ordinal);
            Assert.Contains("\"highscore_hard\":0", System.Net.WebUtility.UrlDecode(update.BodyText), StringComparison.Ordinal);
        }
        else
        {
            Assert.Empty(updates);
        }
        // The best must agree in the catalogue and in the store, and the hard score must stay 0
        // after a normal play.
        Assert.Equal(best, ConfigLoader.Instance.GetSongById(4)!.HightScoreNormal);
        Assert.Equal(best, g.Store.GetInt(StringDefine.SongRecordHighScoreKey(4)));
        Assert.Equal(0, g.Store.GetInt(StringDefine.HighScoreKey(SongMode.HARD, 4)));
    }
}
