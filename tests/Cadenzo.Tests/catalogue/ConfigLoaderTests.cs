/*
 * Exercises ConfigLoader against a simulated game: first-run defaults, the catalogue read, the
 * rules that open a song, scores, favourites, balances and uploads. A test seeds the key-value
 * store first, because the load pass run by the first game step turns stored keys into flags on
 * the song records. StartLoader hands the loader a catalogue in memory, while StartFromFile leaves
 * it unset so that the prefetched or packaged one is used. Results are then read back through the
 * loader, the store, the recorded analytics events or a local HTTP recorder.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Catalogue;

public class ConfigLoaderTests
{
    private const string Access = "abcdefghijklmno";

    internal static SongData Song(int id, SongTypeOpen type = SongTypeOpen.FREE, bool vip = false, int priceHard = 0) =>
        new() { ID = id, SongName = "S" + id, TypeOpen = type, IsVIP = vip, PriceSong = 100, PriceHard = priceHard };

    /// <summary>
    /// The catalogue must be assigned before the step, since that step runs the loader's start,
    /// which reads the packaged file when it finds no list.
    /// </summary>
    internal static ConfigLoader StartLoader(TestGame game, params SongData[] songs)
    {
        var loader = new GameObject("ConfigLoader").AddComponent<ConfigLoader>();
        loader._songConfig = new SongListData { ListSong = songs.ToList() };
        game.Step();
        return loader;
    }

    private static string[] Events(TestGame g) => g.Analytics.Events.Select(e => e.Name).ToArray();

    [Fact]
    public void A_catalogue_read_ahead_on_a_worker_is_taken_by_the_start_and_one_that_failed_is_read_again()
    {
        int bundled;
        using (var g = new TestGame())
        {
            string file = Path.Combine(g.Paths.AssetsPath, ConfigLoader.CatalogueFile);
            bundled = Json.FromJson<SongListData>(File.ReadAllText(file))!.ListSong!.Count;
            int thread = 0;
            // The delegate stands in for the file read, so the test sees which path was asked for
            // and on which thread. The prefetch has to be issued before the loader starts, or
            // there is nothing for the start to take.
            ConfigLoader.PrefetchCatalogue(g.Paths.AssetsPath, path =>
            {
                Assert.Equal(file, path);
                thread = Environment.CurrentManagedThreadId;
                return "{\"ListSong\":[{\"ID\":9,\"SongName\":\"S9\",\"TypeOpen\":0}]}";
            });
            var c = StartFromFile(g);
            // One song with ID 9 can only come from the delegate's text, so this proves the start
            // took the prefetched list and not the packaged file.
            Assert.Equal(9, Assert.Single(Enumerable.Range(0, c.GetTotalSong()).Select(c.GetSong)).ID);
            Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        }
        // Guards the test itself: with more than two packaged songs, the fallback count below
        // cannot be mistaken for the one-song list.
        Assert.True(bundled > 2);
        using (var g = new TestGame())
        {
            // Text that does not parse must not surface as an error or an empty catalogue; the
            // start falls back to the packaged file and gets its full count.
            ConfigLoader.PrefetchCatalogue(g.Paths.AssetsPath, _ => "{ not json");
            Assert.Equal(bundled, StartFromFile(g).GetTotalSong());
        }
    }

    private static ConfigLoader StartFromFile(TestGame game)
    {
        var loader = new GameObject("ConfigLoader").AddComponent<ConfigLoader>();
        game.Step();
        return loader;
    }

    [Fact]
    public void First_run_sets_defaults_once_and_later_runs_keep_them()
    {
        // The clock is set to mid-afternoon to show that the stored days drop the time: 15:30 is
        // saved as 00:00:00.
        using var g = new TestGame(freshInstall: true, today: new DateTime(2026, 12, 23, 15, 30, 0));
        var c = StartLoader(g, Song(1));
        Assert.Equal((300, 50, 1, 1), (c.GetMoneyNote(), c.GetMoneyGem(), g.Store.GetInt(StringDefine.COUNT_RATE), g.Store.GetInt(StringDefine.KEY_FIRST_OPEN_APP)));
        Assert.Equal("12/23/2026 00:00:00", g.Store.GetString(StringDefine.KEY_DAY_OPEN_APP));
        Assert.Equal("12/23/2026 00:00:00", g.Store.GetString(StringDefine.KEY_DAY_INSTALL));
        Assert.Contains(StringDefine.KEY_MONEY_NOTE, g.Store.FlushedValues.Keys);
        Assert.Equal(new[] { "First_Open_Game" }, Events(g));
        Assert.Equal(SongMode.HARD, c.SongMode);
        Assert.True(g.Services.Device.KeepScreenOn);

        // 300 - 20 = 280. A second load pass must keep that balance instead of restoring 300, and
        // adds only the daily event, not another first-open one.
        c.AddMoneyNote(-20);
        c.LoadGame();
        Assert.Equal((280, 50), (c.GetMoneyNote(), c.GetMoneyGem()));
        Assert.Equal(new[] { "First_Open_Game", "User_Active_Daily" }, Events(g));
    }

    [Fact]
    public void Song_records_first_run_comes_first_when_both_keepers_start_together()
    {
        using var g = new TestGame(freshInstall: true);
        g.Open(GameScenes.Startup);
        g.Step(2);
        Assert.NotNull(ConfigLoader.Instance);
        Assert.NotNull(ApiLinker.Instance);
        // These are the balances DataReader's first run writes, not the 300 notes ConfigLoader
        // would set. The missing COUNT_RATE key and the absent First_Open_Game event confirm that
        // ConfigLoader found the first run already done and skipped its own defaults.
        Assert.Equal((200, 50), (ConfigLoader.Instance!.GetMoneyNote(), ConfigLoader.Instance.GetMoneyGem()));
        Assert.False(g.Store.HasKey(StringDefine.COUNT_RATE));
        Assert.Equal("04/20/2020 00:00:00", g.Store.GetString(StringDefine.KEY_DAY_OPEN_APP));
        Assert.Equal(new[] { "User_Active_Daily" }, Events(g));
        // The packaged catalogue is read when no asset was assigned.
        Assert.Equal(12, ConfigLoader.Instance.GetTotalSong());
    }

    /// <summary>
    /// The rows fit two rules: a song is open if it is free, VIP or bought, and hard mode is owned
    /// if the song is open and either priceHard is zero or less or the hard key is set. The last
    /// row shows that a hard key alone does not count on a closed song.
    /// </summary>
    [Theory]
    // type, vip, bought, priceHard, hardKey -> opened, hard
    [InlineData(SongTypeOpen.FREE, false, false, 0, false, true, true)]
    [InlineData(SongTypeOpen.FREE, false, false, 50, false, true, false)]
    [InlineData(SongTypeOpen.FREE, false, false, 50, true, true, true)]
    [InlineData(SongTypeOpen.NOTE, true, false, 50, false, true, false)]
    [InlineData(SongTypeOpen.NOTE, false, true, -1, false, true, true)]
    [InlineData(SongTypeOpen.GEM, false, false, 0, false, false, false)]
    [InlineData(SongTypeOpen.GEM, false, false, 0, true, false, false)]
    public void Open_rule(SongTypeOpen type, bool vip, bool bought, int priceHard, bool hardKey, bool opened, bool hard)
    {
        using var g = new TestGame();
        // Store keys are a prefix with the song ID appended, here 5, and are written before the
        // loader starts because its load pass reads them.
        g.Store.SetInt(StringDefine.KEY_HAS_BUY + 5, bought ? 1 : 0);
        g.Store.SetInt(StringDefine.KEY_HAS_BUY_HARD_MODE + 5, hardKey ? 1 : 0);
        var c = StartLoader(g, Song(5, type, vip, priceHard));
        var s = c.GetSongById(5)!;
        Assert.Equal((opened, hard), (s.IsOpened, s.HasBuyHardMode));
    }

    [Fact]
    public void Load_pass_reads_scores_per_mode_and_never_clears_a_flag()
    {
        using var g = new TestGame();
        // The first number in the key is the mode, 0 for normal and 1 for hard, and the second is
        // the song ID. The key with literal braces is the one DataReader uses; its value 5 must
        // not show up in either score here.
        g.Store.SetInt("hight_score_0_12", 900);
        g.Store.SetInt("hight_score_1_12", 700);
        g.Store.SetInt("hight_score_{0}_{1}12", 5);
        g.Store.SetInt(StringDefine.SONG_ID, 12);
        var c = StartLoader(g, Song(12, SongTypeOpen.GEM));
        var s = c.GetSongPicked()!;
        Assert.Equal((900, 700, false), (s.HightScoreNormal, s.HightScoreHard, s.IsOpened));

        c.OpenNewSong(12);
        // Clearing the stored purchase and refreshing leaves the song open: the load pass only
        // raises flags, so a record keeps what it gained while the game runs.
        g.Store.SetInt(StringDefine.KEY_HAS_BUY + 12, 0);
        c.RefreshData();
        Assert.True(s.IsOpened);

        c.SongMode = SongMode.NORMAL;
        // The score is stored as given, without comparing it to the best: 100 replaces 900. Only
        // the current mode's key changes, so hard stays at 700.
        c.UpdateHightScoreSong(100);
        Assert.Equal((100, 100, 700), (s.HightScoreNormal, g.Store.GetInt("hight_score_0_12"), g.Store.GetInt("hight_score_1_12")));

        // Disposing the host resets the flags on the song records, even on one the test still
        // holds, so opened state does not leak into a later game.
        g.Host.Dispose();
        Assert.False(s.IsOpened || s.HasBuyHardMode);
    }

    [Fact]
    public void Lookups_of_missing_ids_and_favourites()
    {
        using var g = new TestGame();
        g.Store.SetInt(StringDefine.KEY_FAVORITE + 3, 1);
        g.Store.SetInt(StringDefine.KEY_FAVORITE + 1, 1);
        var c = StartLoader(g, Song(1), Song(2), Song(3));
        // A missing ID yields index 0, the same as the first song, so the index alone cannot tell
        // a caller whether the song exists.
        Assert.Equal((2, 0, 0), (c.GetIndexByID(3), c.GetIndexByID(99), c.GetIndexFavoriteByID(99)));
        Assert.Null(c.GetSongById(99));
        c.InitSongFavorite();
        // Favourites follow catalogue order, not the order in which the keys were written: 3 was
        // stored first, yet 1 leads.
        Assert.Equal(new[] { 1, 3 }, Enumerable.Range(0, c.GetTotalSongFavorite()).Select(i => c.GetSongFavorite(i).ID));
        Assert.Same(c.GetSongById(3), c.GetSongFavoriteByID(3));
        Assert.Equal(1, c.GetIndexFavoriteByID(3));
        Assert.Null(c.GetSongFavoriteByID(2));

        c.SaveSongPicked(2, true);
        Assert.Equal((2, true, 2), (c.GetSongPicked()!.ID, c.IsTrial, g.Store.GetInt(StringDefine.SONG_ID)));
        // Picking an unknown ID is accepted, after which the picked song is null, so callers have
        // to handle null.
        c.SaveSongPicked(99, false);
        Assert.Null(c.GetSongPicked());
    }

    [Fact]
    public void Unlocks_and_balances_write_flush_and_upload_for_a_signed_in_player()
    {
        using var server = new RawHttpRecorder();
        using var g = new TestGame(s => s.UseServer(server.Port, Access));
        // The stored e-mail is what makes the player count as signed in; it is also sent as
        // email_id in the uploads.
        g.Store.SetString(StringDefine.LOCAL_USER_EMAIL, "p@example.com");
        g.Store.SetInt(StringDefine.KEY_MONEY_NOTE, 500);
        g.Store.SetInt(StringDefine.KEY_MONEY_GEM, 7);
        new GameObject("ApiLinker").AddComponent<ApiLinker>();
        var c = StartLoader(g, Song(1), Song(4, SongTypeOpen.NOTE, priceHard: 80));

        // Unknown IDs leave no key behind and send nothing, which the exact count of four requests
        // below also relies on.
        c.OpenNewSong(99);
        c.UnLockHardMode(99);
        Assert.False(g.Store.HasKey(StringDefine.KEY_HAS_BUY + 99));

        int flushes = g.Store.FlushCount;
        c.OpenNewSong(4);
        Assert.Equal(1, g.Store.FlushedValues[StringDefine.KEY_HAS_BUY + 4]);
        c.UnLockHardMode(4);
        Assert.Equal(1, g.Store.FlushedValues[StringDefine.KEY_HAS_BUY_HARD_MODE + 4]);
        // 500 - 800 = -300: the balance is not clamped at zero, and the negative value is flushed
        // and uploaded like any other.
        Assert.Equal(-300, c.AddMoneyNote(-800));
        Assert.Equal(-300, g.Store.FlushedValues[StringDefine.KEY_MONEY_NOTE]);
        Assert.Equal(10, c.AddMoneyGem(3));
        // Two unlocks and two balance changes make four flushes, one per change, so none waits for
        // a later save.
        Assert.Equal(flushes + 4, g.Store.FlushCount);

        Assert.True(g.StepUntilReal(() => server.Requests.Count == 4 && ApiLinker.Instance!.InFlight == 0, 10));
        // Sorted because the requests may arrive in any order. The two song bodies differ in
        // is_open, which turns true only with the hard mode unlock, while has_buy is true from the
        // purchase on.
        var bodies = server.Requests.Select(r => Uri.UnescapeDataString(r.BodyText)).OrderBy(b => b, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[]
        {
            "{\"email_id\":\"p@example.com\",\"gem\":10,\"note\":-300}",
            "{\"email_id\":\"p@example.com\",\"gem\":7,\"note\":-300}",
            "{\"email_id\":\"p@example.com\",\"song_id\":4,\"highscore_normal\":0,\"highscore_hard\":0,\"has_buy\":true,\"is_open\":false}",
            "{\"email_id\":\"p@example.com\",\"song_id\":4,\"highscore_normal\":0,\"highscore_hard\":0,\"has_buy\":true,\"is_open\":true}",
        }, bodies);
    }

    [Fact]
    public void Nothing_is_uploaded_before_sign_in()
    {
        using var server = new RawHttpRecorder();
        using var g = new TestGame(s => s.UseServer(server.Port, Access));
        new GameObject("ApiLinker").AddComponent<ApiLinker>();
        var c = StartLoader(g, Song(4, SongTypeOpen.NOTE));
        c.OpenNewSong(4);
        c.AddMoneyNote(10);
        // Real time has to pass, as a stray request would travel outside the game's stepped clock;
        // an immediate check could pass before it arrived.
        Thread.Sleep(300);
        g.Step(3);
        Assert.Empty(server.Requests);
        Assert.Equal(1, g.Store.GetInt(StringDefine.KEY_HAS_BUY + 4));
    }
}
