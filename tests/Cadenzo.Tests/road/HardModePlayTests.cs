using Cadenzo.Tests.Support;
using Observer;

namespace Cadenzo.Tests.Road;

public class HardModePlayTests
{
    private static int PlayableNotes(string chart) =>
        Json.FromJson<DataNote>(File.ReadAllText(Path.Combine(AppPaths.FindBundledFolder("content", AppContext.BaseDirectory), "charts", chart)))!
            .Notes.Count(n => (int)n.TypeNote < 4);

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
        LaunchOptions.Autoplay = true;
        RoadScenes.StartThen(g, StringDefine.SCENE_LOBBY);
        Assert.True(g.StepUntil(() => UILobbyMgr.Instance != null, 10));
        EventDispatcher.Instance.PostEvent(EventID.SceneLoadDone, null);
        var screen = UILobbyMgr.Instance!;
        var catalogue = ConfigLoader.Instance!;
        screen.Show();
        g.StepSeconds(2.5);
        var song = screen.SongSelected!;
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
        Assert.NotEqual(PlayableNotes(song.JsonNormal), hardNotes);
        Assert.Equal(hardNotes, UIManager.Instance!.TotalNote);
        Assert.True(File.Exists(StringDefine.LOCAL_JSON_PATH + song.JsonHard));
        Assert.EndsWith(PlayPick.HardSuffix, g.Get<SongLoading>()!._txtSongName!.Value);

        // Autoplay to the end of the chart, then the song ends.
        var player = g.Player!;
        int last = (int)Json.FromJson<DataNote>(File.ReadAllText(StringDefine.LOCAL_JSON_PATH + song.JsonHard))!.Notes.Max(n => Math.Max(n.BMPNote, n.BMPEnd));
        while (player.Position < last + 1500)
        {
            player.Position += 17;
            g.Step();
        }
        player.FireCompletion();
        var ui = UIManager.Instance!;
        Assert.True(g.StepUntil(() => ui._objEndGame!.ActiveSelf, 10));
        Assert.Equal(hardNotes, ui.TotalPerfect + ui.TotalGreat + ui.TotalBad + ui.TotalMiss);
        Assert.True(ui.CountScore > 0);
        Assert.EndsWith("HARD", ui._txtSongNameEndGame!.Value);
        Assert.Equal(ui.CountScore, g.Store.GetInt(StringDefine.HighScoreKey(SongMode.HARD, id)));
        Assert.Equal(ui.CountScore, catalogue.GetSongById(id)!.HightScoreHard);
        Assert.Equal(0, g.Store.GetInt(StringDefine.HighScoreKey(SongMode.NORMAL, id)));
        Assert.Equal(4321, g.Store.GetInt(StringDefine.SongRecordHighScoreKey(id)));
        Assert.Equal(4321, DataReader.Instance!.GetSongByID(id)!.HighScore);

        // A lower hard score later leaves the stored best as it is.
        int best = ui.CountScore;
        g.Store.SetInt(StringDefine.HighScoreKey(SongMode.HARD, id), best + 1000);
        Assert.Equal(best + 1000, UIManager.StoreHardBest(id, best));
        Assert.Equal(best + 1000, g.Store.GetInt(StringDefine.HighScoreKey(SongMode.HARD, id)));
    }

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
        ConfigLoader.Instance.SaveSongPicked(6, true);
        reader.SetSongSelected(6);
        PlayPick.Set(6, hard, trial: true);
        var ui = UIManager.Instance!;
        ui.SetPlayCounts(totalNote: 10, perfect: 10, great: 0, bad: 0, maxCombo: 10, score: 999998);
        ui.ShowEndGame();
        Assert.Equal(18, ui.LastReward);
        Assert.False(ui._btnRetry!.GameObject.ActiveSelf);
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
        catalogue.OpenNewSong(4);
        catalogue.UnLockHardMode(4);
        catalogue.SongMode = hard ? SongMode.HARD : SongMode.NORMAL;
        catalogue.SaveSongPicked(4, false);
        reader.SetSongSelected(4);
        PlayPick.Set(4, hard, trial: false);
        var ui = UIManager.Instance!;
        ui.OnClickPause();
        Assert.True(ui._btnPauseRetry!.GameObject.ActiveSelf, "pause panel");
        ui.SetPlayCounts(totalNote: 10, perfect: 6, great: 4, bad: 0, maxCombo: 10, score: 800000);
        ui.ShowEndGame();
        Assert.True(ui.CanRetry);
        Assert.True(ui._btnRetry!.GameObject.ActiveSelf, "results panel");
    }
}
