/*
 * Exercises DataReader against a simulated game: the song list read, display order, favourites,
 * best scores, balances, server top lists, telemetry and content addresses. Most tests feed a
 * small JSON list through PlayHarness.StartReader, while StartFromFile lets the start step pick
 * the prefetched or packaged list. Stored keys are seeded before the reader starts, since opened
 * songs, scores and favourites are derived from them then. Network tests run against a loopback
 * server and step the game in real time until the replies or requests are in.
 */
using Cadenzo.Tests.Gameplay;
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Catalogue;

public class DataReaderTests
{
    /// <summary>
    /// Builds the list with only ID, name and TypeOpen, so the other fields take their defaults.
    /// TypeOpen 0 is a free song; 1 and 2 start closed unless bought.
    /// </summary>
    private static string List(params (int Id, int TypeOpen)[] songs) =>
        "{\"ListSong\":[" + string.Join(",", songs.Select(s => "{\"ID\":" + s.Id + ",\"SongName\":\"S" + s.Id + "\",\"TypeOpen\":" + s.TypeOpen + "}")) + "]}";

    private static int[] Order(DataReader r) => r.ListSong().Select(s => s.ID).ToArray();

    [Fact]
    public void A_song_list_read_ahead_is_taken_by_the_start_step_and_one_that_failed_or_is_of_another_folder_is_read_again()
    {
        int bundled;
        using (var g = new TestGame())
        {
            string file = Path.Combine(g.Paths.AssetsPath, DataReader.SongListFile);
            bundled = Json.FromJson<AllSong>(File.ReadAllText(file))!.ListSong.Count;
            var asked = new List<(string Path, int Thread)>();
            DataReader.PrefetchSongList(g.Paths.AssetsPath, path =>
            {
                // The delegate runs on a worker thread, so the shared list is locked. Recording
                // each call lets the test prove that the file was asked for exactly once.
                lock (asked)
                {
                    asked.Add((path, Environment.CurrentManagedThreadId));
                }
                return List((7, 0), (8, 1));
            });
            var r = StartFromFile(g);
            Assert.Equal(new[] { 7, 8 }, Order(r));
            // The JSON has no artist, and the record still gives an empty string, not null.
            Assert.Equal("", r.GetSongByID(7)!.Artist);
            var (askedPath, thread) = Assert.Single(asked);
            Assert.Equal(file, askedPath);
            Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        }
        Assert.True(bundled > 2);
        // Covers both ways a prefetch can fail, a read that throws and text that does not parse.
        // Neither may break the start, which reads the packaged list instead.
        foreach (Func<string, string> failing in new Func<string, string>[]
        {
            _ => throw new IOException("disk gone"),
            _ => "{ not json",
        })
        {
            using var g = new TestGame();
            DataReader.PrefetchSongList(g.Paths.AssetsPath, failing);
            Assert.Equal(bundled, StartFromFile(g).ListSong().Count);
        }
        using (var g = new TestGame())
        {
            using var other = new TempFolder("cadenzo-songlist");
            // The prefetch result belongs to the folder it was read from. This one succeeds, but
            // for another folder, so the start must ignore its single song and load the packaged
            // list.
            DataReader.PrefetchSongList(other.Path, _ => List((7, 0)));
            Assert.Equal(bundled, StartFromFile(g).ListSong().Count);
        }
    }

    private static DataReader StartFromFile(TestGame game)
    {
        var reader = new GameObject("DataReader").AddComponent<DataReader>();
        game.Step();
        return reader;
    }

    [Fact]
    public void First_run_sets_balances_and_date_and_later_runs_keep_them()
    {
        using var g = new TestGame(freshInstall: true);
        var r = PlayHarness.StartReader(g, List((1, 0)));
        Assert.Equal((200, 50, "04/20/2020 00:00:00", 1), (r.GetMoneyNote(), r.GetMoneyGem(), g.Store.GetString(StringDefine.KEY_DAY_OPEN_APP), g.Store.GetInt(StringDefine.KEY_FIRST_OPEN_APP)));
        Assert.Equal(250, r.AddMoneyNote(50));
        // 50 - 100 = -50: a balance may go below zero, as nothing clamps it.
        Assert.Equal(-50, r.AddMoneyGem(-100));
        Assert.True(g.Services.Device.KeepScreenOn);
    }

    [Fact]
    public void Open_rule_swap_order_best_scores_and_favourites()
    {
        using var g = new TestGame();
        g.Store.SetInt(StringDefine.KEY_HAS_BUY + 4, 1);
        // The braces are part of the real key: the song ID is appended to the unfilled pattern, so
        // song 4's best score lives under this literal text.
        g.Store.SetInt("hight_score_{0}_{1}4", 777);
        g.Store.SetInt(StringDefine.KEY_FAVORITE + 3, 1);
        g.Store.SetInt(StringDefine.KEY_FAVORITE + 1, 1);
        // Closed C1, open O1 (free), closed C2, open O2 (bought): O1, O2, C2, C1.
        var r = PlayHarness.StartReader(g, List((1, 1), (2, 0), (3, 2), (4, 1)));
        // Each open song is swapped into the next front slot: 1,2,3,4 becomes 2,1,3,4 and then
        // 2,4,3,1. Open songs keep their order, but closed ones may not.
        Assert.Equal(new[] { 2, 4, 3, 1 }, Order(r));
        Assert.Equal(777, r.GetSongByID(4)!.HighScore);
        Assert.Equal(new[] { 1, 3 }, r.GetFavorite());
        Assert.Null(r.GetSongSelected());

        // UpdateFavorite toggles: 3 was a favourite and is removed, while 5 is added although the
        // catalogue has no such song. Removal writes 0 to the store.
        r.UpdateFavorite(3);
        r.UpdateFavorite(5);
        Assert.Equal(new[] { 1, 5 }, r.GetFavorite());
        Assert.Equal(0, g.Store.GetInt(StringDefine.KEY_FAVORITE + 3));
        r.UpdateFavorite(5);
        Assert.Equal(0, g.Store.GetInt(StringDefine.KEY_FAVORITE + 5));

        r.SetSongSelected(3);
        // The score goes to the selected song, so a song must be selected first. The per-mode key
        // that ConfigLoader reads is left untouched.
        r.UpdateBestScore(12);
        Assert.Equal(12, g.Store.GetInt("hight_score_{0}_{1}3"));
        Assert.Equal(0, g.Store.GetInt("hight_score_1_3"));
    }

    [Fact]
    public void Opening_a_closed_song_moves_it_after_the_open_ones()
    {
        using var g = new TestGame();
        var r = PlayHarness.StartReader(g, List((1, 0), (2, 0), (3, 1), (4, 1), (5, 1)));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Order(r));
        r.OpenSong(5);
        // Opening swaps song 5 with the first closed one, 3, instead of shifting the rest, which
        // is why 3 ends up last.
        Assert.Equal(new[] { 1, 2, 5, 4, 3 }, Order(r));
        Assert.Equal(1, g.Store.GetInt(StringDefine.KEY_HAS_BUY + 5));
        r.OpenSong(99);
        Assert.Equal(new[] { 1, 2, 5, 4, 3 }, Order(r));
    }

    [Fact]
    public void Top_lists_come_from_the_game_server()
    {
        using var server = new LoopbackServer();
        server.MapText("/SongPlayNewAndTopWeek/abcdefghijklmno", "{\"newUpdateSongIds\":[3,4],\"topWeekSongIds\":[1],\"error\":0,\"msg\":\"\"}");
        using var g = new TestGame(s => s.UseServer(server.Port, "abcdefghijklmno"));
        var r = PlayHarness.StartReader(g, List((1, 0)));
        // The request is started by the reader and answered later, so until then the list is
        // empty, not null.
        Assert.Empty(r.GetTopWeek());
        Assert.True(g.StepUntilReal(() => r.TopListRequest!.IsDone));
        // A finished request is not enough; one more step lets the reader take the reply into its
        // lists. IDs 3 and 4 are kept even though the catalogue holds only song 1.
        g.Step();
        Assert.Equal(new[] { 1 }, r.GetTopWeek());
        Assert.Equal(new[] { 3, 4 }, r.GetNewUpdate());
    }

    [Fact]
    public void Telemetry_goes_to_the_configured_host_and_port_as_an_ordered_form()
    {
        using var server = new LoopbackServer();
        server.MapText("/checking", "ok");
        using var g = new TestGame(s =>
        {
            s.TelemetryHost = "127.0.0.1";
            s.TelemetryPort = server.Port;
        });
        var r = PlayHarness.StartReader(g, List((1, 0)));
        r.PushInfo("Buy_Song", "Neon Tide & co");
        // Two requests are expected: the login event sent by the start and the pushed one. The
        // checks below do not depend on which arrives first.
        Assert.True(g.StepUntilReal(() => server.Requests.Count == 2));
        var sent = server.Requests.Select(q => q.BodyText).ToArray();
        Assert.Contains(sent, b => b.StartsWith("app_name=Quillhaven&device_id=", StringComparison.Ordinal) && b.EndsWith("&platform=Android&event_key=User_Login&events=1", StringComparison.Ordinal));
        // Values are form-encoded, a space as + and & as %26; a raw & would split the value into a
        // further field.
        Assert.Contains(sent, b => b.EndsWith("&event_key=Buy_Song&events=Neon+Tide+%26+co", StringComparison.Ordinal));
    }

    /// <summary>
    /// With no base the address is a local file under content. A base without a trailing slash
    /// keeps its last segment, an absolute link ignores the base, and a path that climbs out with
    /// .. resolves to an empty string.
    /// </summary>
    [Theory]
    [InlineData("", "audio/a.mp3", "/content/audio/a.mp3")]
    [InlineData("http://host:8080/base", "audio/a.mp3", "http://host:8080/base/audio/a.mp3")]
    [InlineData("http://host/base/", "https://cdn.example/a.mp3", "https://cdn.example/a.mp3")]
    [InlineData("http://host/base/", "../secret", "")]
    public void Content_addresses_resolve_against_the_base(string baseUrl, string sever, string expected)
    {
        using var g = new TestGame(s => s.ContentBaseUrl = baseUrl);
        string url = DataReader.ResolveUrl(new DataLink { SeverUrl = sever });
        // The local folder differs between machines, so only the scheme and the end of the address
        // are compared.
        if (baseUrl.Length == 0)
        {
            Assert.StartsWith("file://", url);
            Assert.EndsWith(expected, url);
        }
        else
        {
            Assert.Equal(expected, url);
        }
    }
}
