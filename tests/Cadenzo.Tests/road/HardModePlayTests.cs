/*
 * Plays songs in hard mode inside a stepped test game and checks which chart was loaded and where
 * the best score ended up. Three tests run from a lobby to a playing song, picking hard on the
 * carousel, in the list lobby or for an imported song; the first two also play to the end and read
 * the results. The last two open a results scene directly and feed it made-up counts. The tests
 * talk to the game through singletons such as UIManager.Instance and ConfigLoader.Instance, so the
 * stored settings come first, then the scene start, then the reads. Normal and hard bests live
 * under different store keys, and much of the checking is that a play writes only its own.
 */
using System.Net;
using System.Text;
using Cadenzo.Tests.Support;
using Observer;

namespace Cadenzo.Tests.Road;

public class HardModePlayTests
{
    /// <summary>
    /// Reads a bundled chart and counts the notes whose type value is below 4, the count the game
    /// is expected to report as TotalNote. Types 4 and up are left out, so a chart with types 0, 3,
    /// 4 and 5 counts as 2.
    /// </summary>
    private static int PlayableNotes(string chart) =>
        Json.FromJson<DataNote>(File.ReadAllText(Path.Combine(AppPaths.FindBundledFolder("content", AppContext.BaseDirectory), "charts", chart)))!
            .Notes.Count(n => (int)n.TypeNote < 4);

    /// <summary>
    /// Goes from a locked hard mode through purchase, play and results. The song starts with a
    /// normal best of 4321 and no hard best, so a score written under the wrong key shows up as a
    /// changed 4321 or a normal key that is no longer 0.
    /// </summary>
    [Fact]
    public void A_hard_pick_in_the_carousel_plays_the_hard_chart_and_keeps_its_best_under_the_hard_key_only()
    {
        using var g = new TestGame();
        const int id = 3;
        g.Store.SetInt(StringDefine.KEY_MONEY_NOTE, 200);
        g.Store.SetInt(StringDefine.KEY_MONEY_GEM, 50);
        g.Store.SetInt(StringDefine.TUTORIAL, 1);
        g.Store.SetInt(StringDefine.COUNT_RATE, 2);
        g.Store.SetInt(StringDefine.SONG_ID, id);
        g.Store.SetInt(StringDefine.SongRecordHighScoreKey(id), 4321);
        // Autoplay hits the notes, so the run ends with a positive score without simulated key
        // presses.
        LaunchOptions.Autoplay = true;
        RoadScenes.StartThen(g, StringDefine.SCENE_LOBBY);
        Assert.True(g.StepUntil(() => UILobbyMgr.Instance != null, 10));
        EventDispatcher.Instance.PostEvent(EventID.SceneLoadDone, null);
        var screen = UILobbyMgr.Instance!;
        var catalogue = ConfigLoader.Instance!;
        screen.Show();
        g.StepSeconds(2.5);
        var song = screen.SongSelected!;
        // Nothing above sets a mode, so this pins that the carousel comes up on HARD by itself, on
        // the song whose id was stored. The purchase below depends on both.
        Assert.Equal(("Clockwork Garden", SongMode.HARD), (song.SongName, catalogue.SongMode));
        Assert.True(song.IsOpened);
        Assert.False(song.HasBuyHardMode);

        // Hard mode is locked: Enter opens the unlock dialog; buying it takes 50 notes.
        g.Host.PressKey(Key.Enter);
        g.Step();
        var dialog = screen._unlockSongCtrl!;
        Assert.True(dialog.GameObject.ActiveSelf);
        g.Click(dialog._btnUnlockHard!.GameObject);
        g.Step();
        Assert.Equal(150, catalogue.GetMoneyNote());
        Assert.True(song.HasBuyHardMode);
        g.StepSeconds(0.3);
        g.Click(dialog._btnHideDone!.GameObject);
        g.StepSeconds(0.5);
        Assert.False(dialog.GameObject.ActiveSelf);

        screen.StartGame();
        Assert.True(g.StepUntilReal(() => UIManager.Instance != null && g.Player is { IsPlaying: true }, 30), "play did not start");
        int hardNotes = PlayableNotes(song.JsonHard);
        // Guards the next check: if both charts had the same number of playable notes, a matching
        // TotalNote could not tell which one was loaded.
        Assert.NotEqual(PlayableNotes(song.JsonNormal), hardNotes);
        Assert.Equal(hardNotes, UIManager.Instance!.TotalNote);
        Assert.True(File.Exists(StringDefine.LOCAL_JSON_PATH + song.JsonHard));
        Assert.EndsWith(PlayPick.HardSuffix, g.Get<SongLoading>()!._txtSongName!.Value);

        // Autoplay to the end of the chart, then the song ends.
        var player = g.Player!;
        // Takes the latest moment in the chart. A note counts by its start or its end, whichever
        // is later, so one running from 1000 to 1800 gives 1800. The chart is read from the local
        // path, where the file was just seen to exist.
        int last = (int)Json.FromJson<DataNote>(File.ReadAllText(StringDefine.LOCAL_JSON_PATH + song.JsonHard))!.Notes.Max(n => Math.Max(n.BMPNote, n.BMPEnd));
        // Runs 1500 past the last note so that late judgements are in before the song ends. With
        // last = 60000 and a clock starting at 0 that only this loop moves, it takes 3618 steps
        // and stops at 61506, the first multiple of 17 not below 61500.
        while (player.Position < last + 1500)
        {
            player.Position += 17;
            g.Step();
        }
        // The song's end is raised by hand, after the loop; raised earlier, notes still to come
        // would not have been judged by play.
        player.FireCompletion();
        var ui = UIManager.Instance!;
        Assert.True(g.StepUntil(() => ui._objEndGame!.ActiveSelf, 10));
        // Each playable note must land in exactly one of the four totals; a note judged twice or
        // dropped would break the sum.
        Assert.Equal(hardNotes, ui.TotalPerfect + ui.TotalGreat + ui.TotalBad + ui.TotalMiss);
        Assert.True(ui.CountScore > 0);
        Assert.EndsWith("HARD", ui._txtSongNameEndGame!.Value);
        Assert.Equal(ui.CountScore, g.Store.GetInt(StringDefine.HighScoreKey(SongMode.HARD, id)));
        // The hard best must agree in the store and in the catalogue's record, while the normal
        // best stays 4321 in the store and in the reader's own song record.
        Assert.Equal(ui.CountScore, catalogue.GetSongById(id)!.HightScoreHard);
        Assert.Equal(0, g.Store.GetInt(StringDefine.HighScoreKey(SongMode.NORMAL, id)));
        Assert.Equal(4321, g.Store.GetInt(StringDefine.SongRecordHighScoreKey(id)));
        Assert.Equal(4321, DataReader.Instance!.GetSongByID(id)!.HighScore);

        // A lower hard score later leaves the stored best as it is.
        int best = ui.CountScore;
        g.Store.SetInt(StringDefine.HighScoreKey(SongMode.HARD, id), best + 1000);
        // StoreHardBest returns the best that stands after the call, not the score passed in. With
        // 701000 stored and 700000 passed, it returns 701000 and the store is unchanged.
        Assert.Equal(best + 1000, UIManager.StoreHardBest(id, best));
        Assert.Equal(best + 1000, g.Store.GetInt(StringDefine.HighScoreKey(SongMode.HARD, id)));
    }

    /// <summary>
    /// Given to the game as its server setting and expected back as a segment of the upload and
    /// leaderboard paths, which lets the request checks compare whole paths.
    /// </summary>
    private const string Access = "hardaccess123456";

    /// <summary>Steps the song's clock to the end of the chart, then ends the song.</summary>
    private static void PlayToTheEnd(TestGame g, string chartFile)
    {
        // Call it only once play has started: the player must exist and the chart must already be
        // at the local path, or the lines below throw.
        var player = g.Player!;
        int last = (int)Json.FromJson<DataNote>(File.ReadAllText(StringDefine.LOCAL_JSON_PATH + chartFile))!.Notes.Max(n => Math.Max(n.BMPNote, n.BMPEnd));
        while (player.Position < last + 1500)
        {
            player.Position += 17;
            g.Step();
        }
        player.FireCompletion();
    }

    /// <summary>
    /// Follows a hard pick made on the song panel through play, upload, results, retry and the
    /// return to the lobby. A loopback server records the requests, so both their content and their
    /// order can be checked.
    /// </summary>
    [Fact]
    public void Hard_chosen_in_the_list_lobby_plays_the_hard_chart_keeps_its_best_under_the_hard_key_only_and_retry_stays_hard()
    {
        using var server = new LoopbackServer();
        using var g = new TestGame(s => s.UseServer(server.Port, Access));
        const int id = 3;
        g.Store.SetInt(StringDefine.KEY_MONEY_NOTE, 200);
        g.Store.SetInt(StringDefine.TUTORIAL, 1);
        g.Store.SetInt(StringDefine.COUNT_RATE, 2);
        // Uses the test game's clock rather than the machine's, so the stored day is the day the
        // game believes it is.
        g.Store.SetString(StringDefine.KEY_DAY_OPEN_APP, GameDate.Format(g.Clock.Now.Date));
        g.Store.SetString(StringDefine.LOCAL_USER_EMAIL, "pat@example.com");
        // Hard mode is marked as bought before the scene starts, so the panel shows PLAY for it at
        // once and no unlock dialog is involved.
        g.Store.SetInt(StringDefine.KEY_HAS_BUY_HARD_MODE + id, 1);
        g.Store.SetInt(StringDefine.SongRecordHighScoreKey(id), 4321);
        LaunchOptions.Autoplay = true;
        RoadScenes.StartThen(g, StringDefine.SCENE_LOBBY);
        Assert.True(g.StepUntil(() => g.Get<LobbyCtrl>() is { ListReady: true }, 10));
        var catalogue = ConfigLoader.Instance!;
        // The carousel's own mode is set to NORMAL on purpose. The panel's pick must reach the
        // play without it, and a later check expects it still to be NORMAL.
        catalogue.SongMode = SongMode.NORMAL;
        var record = catalogue.GetSongById(id)!;
        var lobby = g.Get<LobbyCtrl>()!;
        var detail = lobby._songDetail!;
        lobby.Items.First(i => i.MyID() == id).OnClickSelectSong();
        g.StepSeconds(0.5);
        // The leaderboard numbers the modes, 0 for normal and 1 for hard, and must follow the
        // panel when the mode button is clicked.
        Assert.Equal((SongMode.NORMAL, 0), (detail.Mode, detail._leaderboard!.Mode));

        g.Click(detail._btnModeHard!.GameObject);
        Assert.Equal((SongMode.HARD, 1), (detail.Mode, detail._leaderboard.Mode));
        Assert.True(detail._btnPlay!.GameObject.ActiveSelf, "hard mode is bought: PLAY plays it");
        g.Click(detail._btnPlay.GameObject);
        Assert.True(g.StepUntilReal(() => UIManager.Instance != null && g.Player is { IsPlaying: true }, 30), "play did not start");
        int hardNotes = PlayableNotes(record.JsonHard);
        Assert.NotEqual(PlayableNotes(record.JsonNormal), hardNotes);
        Assert.Equal(hardNotes, UIManager.Instance!.TotalNote);
        Assert.EndsWith(PlayPick.HardSuffix, g.Get<SongLoading>()!._txtSongName!.Value);

        PlayToTheEnd(g, record.JsonHard);
        var ui = UIManager.Instance!;
        Assert.True(g.StepUntil(() => ui._objEndGame!.ActiveSelf, 10));
        int score = ui.CountScore;
        Assert.True(score > 0);
        Assert.EndsWith("HARD", ui._txtSongNameEndGame!.Value);
        Assert.Equal(1, ui._leaderboard!.Mode);
        // Under the hard key only, through the catalogue, which uploads the song; the carousel's mode is left as it was.
        Assert.Equal((score, score), (g.Store.GetInt(StringDefine.HighScoreKey(SongMode.HARD, id)), record.HightScoreHard));
        Assert.Equal((0, 4321), (g.Store.GetInt(StringDefine.HighScoreKey(SongMode.NORMAL, id)), g.Store.GetInt(StringDefine.SongRecordHighScoreKey(id))));
        Assert.Equal(SongMode.NORMAL, catalogue.SongMode);
        // Bodies arrive URL-encoded, so the quotes around the JSON field name match only after
        // decoding.
        string Body(LoopbackRequest r) => WebUtility.UrlDecode(Encoding.UTF8.GetString(r.Body));
        Assert.True(g.StepUntilReal(() => server.Requests.Any(r => r.PathAndQuery == "/update_song/" + Access && Body(r).Contains("\"highscore_hard\":" + score, StringComparison.Ordinal))), "the hard best was not uploaded");
        // The panel asked for the normal board, then the hard one; the results (once the upload is answered) for the hard one.
        List<string> Boards() => server.Requests.Select(r => r.PathAndQuery.Split('?')[0]).Where(p => p.StartsWith("/leaderboard/", StringComparison.Ordinal)).ToList();
        // Waits for exactly three board requests before comparing, because they arrive while the
        // game runs. Query strings are cut off and arrival order is kept, so the list shows which
        // board was asked for when.
        Assert.True(g.StepUntilReal(() => Boards().Count == 3));
        Assert.Equal(new[] { "/3/0", "/3/1", "/3/1" }.Select(p => "/leaderboard/" + Access + p), Boards());

        // The reward is claimed and the next song's offer declined (either would hold the next start), then RETRY plays the hard chart again.
        var loader = LoadingCtrl.Instance!;
        Assert.True(g.StepUntil(() => loader._rewardCtrl is { CanClose: true, GameObject.ActiveInHierarchy: true }, 5), "no reward popup");
        g.Click(loader._rewardCtrl!.GameObject.Find("Body/BtnClaim")!);
        // Song 4, still locked, is the bonus of song 3.
        Assert.True(g.StepUntil(() => loader.IsAnnouncementOpen, 5), "no bonus song offer");
        g.Click(loader.GameObject.FindDeep("BtnCancel")!);
        Assert.True(g.StepUntil(() => !ui.DialogOpen, 5));
        ui.ReloadScene();
        // The finished play left the clock at least 1500 past the chart's last note; the retry has
        // to begin at the chart's start.
        g.Player!.Position = 0;
        Assert.True(g.StepUntil(() => MainGameController.Instance is { IsReady: true } && g.Player is { IsPlaying: true }, 10), "retry did not start");
        Assert.Equal(hardNotes, UIManager.Instance!.TotalNote);
        // The pick itself must survive the reload. The note count shows which chart was loaded,
        // this shows that the song is still recorded as a hard pick.
        Assert.True(PlayPick.IsHard(id));

        // Back in the lobby the card and the panel, still on HARD, show the new hard best.
        UIManager.Instance.BackToMenu();
        // The lobby from before the play may still be found for a while, so the wait also demands
        // a different instance. Without that, the checks below could read the old cards and panel.
        Assert.True(g.StepUntil(() => g.Get<LobbyCtrl>() is { ListReady: true } l && !ReferenceEquals(l, lobby), 20));
        lobby = g.Get<LobbyCtrl>()!;
        var item = lobby.Items.First(i => i.MyID() == id);
        Assert.Equal(NumberStrings.Score(score), item.GetComponent<SongCardFacts>()!._txtScoreHard!.Value);
        item.OnClickSelectSong();
        g.StepSeconds(0.5);
        detail = lobby._songDetail!;
        Assert.Equal(SongMode.HARD, detail.Mode);
        Assert.Equal(NumberStrings.Score(score), detail._txtBestScore!.Value);
        // Only the start is compared, since the label may carry more text after the score.
        Assert.StartsWith("HARD  " + NumberStrings.Score(score), detail.GameObject.GetComponent<SongDetailFacts>()!._txtModeHard!.Value);
    }

    /// <summary>
    /// Imports an audio file into the player's own library, then plays its hard chart from the
    /// list. No hard mode purchase is stored: an imported song must offer PLAY on HARD without one.
    /// </summary>
    [Fact]
    public void An_imported_song_chosen_on_HARD_plays_the_hard_chart_written_beside_its_normal_one()
    {
        using var g = new TestGame();
        g.Store.SetInt(StringDefine.TUTORIAL, 1);
        g.Store.SetInt(StringDefine.COUNT_RATE, 2);
        g.Store.SetString(StringDefine.KEY_DAY_OPEN_APP, GameDate.Format(g.Clock.Now.Date));
        string mp3 = g.Folder.File("Sunday Tune.mp3");
        // A bundled track is copied under a new name into the test's folder, so the importer gets
        // a real audio file without touching the bundled one.
        File.Copy(Path.Combine(AppPaths.FindBundledFolder("content", AppContext.BaseDirectory), "audio", "song05.mp3"), mp3);
        var imported = SongImporter.Import(mp3, MySongLibrary.Load());
        Assert.True(imported.Added, imported.Notice);
        int id = imported.Record!.ID;
        // Same filter as PlayableNotes, but reading from the imported song's library folder, where
        // its two charts are written, instead of the bundled charts.
        int Playable(string chart) => Json.FromJson<DataNote>(File.ReadAllText(Path.Combine(MySongLibrary.FolderOf(id), chart)))!.Notes.Count(n => (int)n.TypeNote < 4);
        int hardNotes = Playable(MySongLibrary.HardChart);
        Assert.NotEqual(Playable(MySongLibrary.NormalChart), hardNotes);
        LaunchOptions.Autoplay = true;
        RoadScenes.StartThen(g, StringDefine.SCENE_LOBBY);
        Assert.True(g.StepUntil(() => g.Get<LobbyCtrl>() is { ListReady: true }, 10));
        var lobby = g.Get<LobbyCtrl>()!;
        // The imported song is looked up among the cards of this category, so it has to be opened
        // before the search by id.
        lobby.OnClickCategory(LobbyCtrl.MySongsCategory);
        g.StepSeconds(1);
        lobby.Items.First(i => i.MyID() == id).OnClickSelectSong();
        g.StepSeconds(0.5);
        var detail = lobby._songDetail!;
        g.Click(detail._btnModeHard!.GameObject);
        Assert.True(detail._btnPlay!.GameObject.ActiveSelf, "an imported song's hard mode is its own");
        g.Click(detail._btnPlay.GameObject);
        Assert.True(g.StepUntilReal(() => UIManager.Instance != null && g.Player is { IsPlaying: true }, 30), "play did not start");
        Assert.Equal(hardNotes, UIManager.Instance!.TotalNote);
        Assert.True(File.Exists(StringDefine.LOCAL_JSON_PATH + MySongLibrary.HardChartOf(id).LocalUrl));
    }

    /// <summary>
    /// Ends a trial play with ten Perfects in each mode. The reward is the usual 18, but retry
    /// stays hidden although the song is listed as open, so the trial flag decides that.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_try_out_plays_once_pays_its_reward_and_keeps_its_best_without_a_retry(bool hard)
    {
        const int storedNormal = 4321;
        using var g = new TestGame();
        RoadScenes.RegisterResultsScene(g.Host);
        RoadScenes.StartThen(g, "ResultsTest");
        var reader = DataReader.Instance!;
        RoadScenes.SetSongs(reader, (6, true, storedNormal));
        g.Store.SetInt(StringDefine.SongRecordHighScoreKey(6), storedNormal);
        ConfigLoader.Instance!.SongMode = hard ? SongMode.HARD : SongMode.NORMAL;
        // The pick is recorded in the catalogue, the reader and PlayPick, and all three must name
        // the same song, as they would after a real choice. Here the second argument is true, in
        // line with trial: true below.
        ConfigLoader.Instance.SaveSongPicked(6, true);
        reader.SetSongSelected(6);
        PlayPick.Set(6, hard, trial: true);
        var ui = UIManager.Instance!;
        ui.SetPlayCounts(totalNote: 10, perfect: 10, great: 0, bad: 0, maxCombo: 10, score: 999998);
        ui.ShowEndGame();
        Assert.Equal(18, ui.LastReward);
        Assert.False(ui._btnRetry!.GameObject.ActiveSelf);
        // The million goes to the key of the mode played and the other key keeps its value: hard
        // leaves 1000000 and 4321, normal leaves 0 and 1000000. The counted 999998 is raised to a
        // full million because all notes were Perfect.
        Assert.Equal(hard ? 1000000 : 0, g.Store.GetInt(StringDefine.HighScoreKey(SongMode.HARD, 6)));
        Assert.Equal(hard ? storedNormal : 1000000, g.Store.GetInt(StringDefine.SongRecordHighScoreKey(6)));
        Assert.Equal(hard ? "SONG 6" + PlayPick.HardSuffix.ToUpperInvariant() : "SONG 6", ui._txtSongNameEndGame!.Value);
    }

    /// <summary>A song bought on the carousel screen is the player's on the results and pause panels, whose song record predates the purchase.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_song_bought_on_the_carousel_offers_retry_after_its_play(bool hard)
    {
        using var g = new TestGame();
        RoadScenes.RegisterResultsScene(g.Host);
        RoadScenes.StartThen(g, "ResultsTest");
        var reader = DataReader.Instance!;
        // The list's record was read before the purchase: still locked there.
        RoadScenes.SetSongs(reader, (4, false, 0));
        var catalogue = ConfigLoader.Instance!;
        // The purchase has to come after SetSongs. Only then does the reader's record still say
        // locked while the catalogue says bought, which is the disagreement under test.
        catalogue.OpenNewSong(4);
        catalogue.UnLockHardMode(4);
        catalogue.SongMode = hard ? SongMode.HARD : SongMode.NORMAL;
        catalogue.SaveSongPicked(4, false);
        reader.SetSongSelected(4);
        PlayPick.Set(4, hard, trial: false);
        var ui = UIManager.Instance!;
        // The pause panel is checked first, as it decides about its retry button separately from
        // the results panel; both must go by the purchase.
        ui.OnClickPause();
        Assert.True(ui._btnPauseRetry!.GameObject.ActiveSelf, "pause panel");
        ui.SetPlayCounts(totalNote: 10, perfect: 6, great: 4, bad: 0, maxCombo: 10, score: 800000);
        ui.ShowEndGame();
        Assert.True(ui.CanRetry);
        Assert.True(ui._btnRetry!.GameObject.ActiveSelf, "results panel");
    }
}
