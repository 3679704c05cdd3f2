/*
 * Checks what happens when a song ends or is paused: rank, reward, best score, bonus song, pause
 * and resume, and sharing a screenshot. Apart from the pure rank and reward table, the tests open
 * a small results scene through OpenResults, which hands back the game, its UIManager and its
 * DataReader. A test then selects a song, sets the play counts where it needs them, calls the UI
 * and steps the clock. Texts and popups change over game time, so the step lengths between checks
 * are part of what is tested.
 */
using Cadenzo.Tests.Support;
using Observer;

namespace Cadenzo.Tests.Road;

public class ResultsTests
{
    /// <summary>
    /// The columns are score, notes, perfect, great, bad, best combo, then expected rank and
    /// reward. Rank 0 is the highest, and the pairs around 900000 and 600000 show that a score must
    /// exceed the limit: 900001 gives 0, 900000 gives 1. A reward adds a rank, a combo and an
    /// accuracy part, so 17 Perfects of 20 with a combo of 7 at rank 1 give 9 + 1 + 2 = 12.
    /// </summary>
    [Theory]
    [InlineData(1000000, 10, 10, 0, 0, 10, 0, 18)] // every note Perfect: rank S, combo 3, accuracy 5
    [InlineData(0, 10, 2, 0, 0, 2, 4, 0)] // 2 of 10 hit: not more than a fifth, nothing granted
    [InlineData(440000, 10, 0, 8, 0, 8, 4, 9)] // eight Greats then two Misses
    [InlineData(900001, 10, 9, 1, 0, 10, 0, 10 + 3 + 2)] // 9 of 10 Perfect is not above 0.9
    [InlineData(900000, 10, 9, 0, 1, 9, 1, 9 + 2 + 2)]
    [InlineData(800001, 20, 17, 0, 3, 7, 1, 9 + 1 + 2)]
    [InlineData(600001, 10, 3, 5, 2, 8, 3, 7 + 2 + 0)]
    [InlineData(600000, 10, 3, 5, 2, 5, 4, 7 + 1 + 0)]
    public void Rank_and_reward_follow_score_combo_and_accuracy(int score, int notes, int perfect, int great, int bad, int maxCombo, int rank, int reward)
    {
        // Notes without a judgement count as misses; the 440000 row gives 10 - 0 - 8 - 0 = 2.
        int miss = notes - perfect - great - bad;
        Assert.Equal(rank, UIManager.RankOf(score));
        Assert.Equal(reward, UIManager.RewardOf(score, notes, perfect, great, bad, miss, maxCombo));
    }

    /// <summary>
    /// Starts the results scene with the given songs and returns once its singletons can be used.
    /// The caller owns the returned game and must dispose it, which the tests do with a using right
    /// after the call.
    /// </summary>
    private static (TestGame Game, UIManager Ui, DataReader Reader) OpenResults(params (int Id, bool Open, int High)[] songs)
    {
        var game = new TestGame();
        RoadScenes.RegisterResultsScene(game.Host);
        // An empty object stands in for the play scene, so a test can see that the game moved
        // there without loading a real play.
        game.Host.Scenes.Register(StringDefine.SCENE_MAIN, _ => new GameObject("MainProbe"));
        RoadScenes.StartThen(game, "ResultsTest");
        var reader = DataReader.Instance!;
        RoadScenes.SetSongs(reader, songs);
        return (game, UIManager.Instance!, reader);
    }

    /// <summary>
    /// Follows one perfect play along the timeline: money at once, final numbers after about a
    /// second, popup after two, and the popup's own count a second later.
    /// </summary>
    [Fact]
    public void All_perfect_song_scores_a_million_pays_18_notes_and_opens_the_popup_two_seconds_later()
    {
        var (game, ui, reader) = OpenResults((1, true, 0), (3, false, 0));
        using var _ = game;
        reader.SetSongSelected(1);
        ui.SetPlayCounts(totalNote: 10, perfect: 10, great: 0, bad: 0, maxCombo: 10, score: 999998);

        ui.ShowEndGame();
        // The second call must change nothing: the money stays at 18 and does not become 36.
        ui.ShowEndGame();
        Assert.Equal(18, game.Store.GetInt(StringDefine.KEY_MONEY_NOTE));
        Assert.Equal(0, ui.LastRank);
        Assert.Same(ui._sprRanks[0], ui._imgRank!.Sprite);
        Assert.Equal("SONG 1", ui._txtSongNameEndGame!.Value);
        Assert.Equal("Artist 1", ui._txtAuthorEndgame!.Value);
        // The numbers are read a little over one second in, when they must have reached their
        // final values. The score reads 1,000,000 although 999998 was counted, because every note
        // was Perfect.
        game.StepSeconds(1.05);
        Assert.Equal("1,000,000", ui._txtYourScore!.Value);
        Assert.Equal("10", ui._txtTotalPerfect!.Value);
        Assert.Equal("0", ui._txtTotalMiss!.Value);
        Assert.Equal("1,000,000", ui._txtBestScore!.Value);

        var popup = LoadingCtrl.Instance!._rewardCtrl!;
        Assert.False(popup.GameObject.ActiveSelf);
        // This brings the time since the results to 2.05 seconds. The popup was still hidden at
        // 1.05, so it opened in between.
        game.StepSeconds(1.0);
        Assert.True(popup.GameObject.ActiveSelf);
        game.StepSeconds(1.05);
        Assert.Equal("+ 18", popup._txtTotalNote!.Value);
    }

    /// <summary>
    /// The kept best of 950000 beats this play's 440000 and must be shown. Eight Greats out of ten
    /// leave two misses, and the reward is 7 for the rank plus 2 for the combo.
    /// </summary>
    [Fact]
    public void Best_score_shown_is_the_higher_of_this_play_and_the_kept_best_and_misses_fill_the_unjudged_notes()
    {
        var (game, ui, reader) = OpenResults((4, true, 950000));
        using var _ = game;
        reader.SetSongSelected(4);
        ui.SetPlayCounts(totalNote: 10, perfect: 0, great: 8, bad: 0, maxCombo: 8, score: 440000);
        ui.ShowEndGame();
        game.StepSeconds(1.05);
        Assert.Equal("950,000", ui._txtBestScore!.Value);
        Assert.Equal("2", ui._txtTotalMiss!.Value);
        Assert.Equal(4, ui.LastRank);
        Assert.Equal(9, ui.LastReward);
        Assert.Equal(9, game.Store.GetInt(StringDefine.KEY_MONEY_NOTE));
    }

    /// <summary>
    /// Crosses both modes with a play that pays and one that does not. The unpaid one matters
    /// because no reward is saved there, so the best score has to reach the disk on its own.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_new_best_is_on_disk_when_the_results_show_it_with_or_without_a_reward(bool hard, bool rewarded)
    {
        var (game, ui, reader) = OpenResults((5, true, 1000));
        using var _ = game;
        game.Store.SetInt(StringDefine.SongRecordHighScoreKey(5), 1000);
        game.Store.SetInt(StringDefine.HighScoreKey(SongMode.HARD, 5), 1000);
        // Puts the old best of 1000 on disk first. If the results did not save the new one, the
        // store read after the crash would still hold 1000 and the test would fail.
        game.Store.Flush();
        ConfigLoader.Instance!.SongMode = hard ? SongMode.HARD : SongMode.NORMAL;
        ConfigLoader.Instance.SaveSongPicked(5, false);
        reader.SetSongSelected(5);
        PlayPick.Set(5, hard, trial: false);
        // Two hits in ten earn nothing; ten perfect hits earn a reward.
        if (rewarded)
        {
            ui.SetPlayCounts(totalNote: 10, perfect: 10, great: 0, bad: 0, maxCombo: 10, score: 999998);
        }
        else
        {
            ui.SetPlayCounts(totalNote: 10, perfect: 2, great: 0, bad: 0, maxCombo: 2, score: 200000);
        }
        ui.ShowEndGame();
        Assert.Equal(rewarded, ui.LastReward > 0);
        // Read after ShowEndGame rather than taken from the counts, since the results can raise
        // the score, as with 999998.
        int best = ui.CountScore;
        Assert.True(best > 1000);

        // What a crash right after the results leaves behind.
        var crashed = game.Store.AfterCrash();
        string key = hard ? StringDefine.HighScoreKey(SongMode.HARD, 5) : StringDefine.SongRecordHighScoreKey(5);
        Assert.Equal(best, crashed.GetInt(key));
        Assert.Equal(ui.LastReward, crashed.GetInt(StringDefine.KEY_MONEY_NOTE));
    }

    [Fact]
    public void Too_few_hits_grant_nothing_and_show_no_popup()
    {
        var (game, ui, reader) = OpenResults((1, true, 0));
        using var _ = game;
        reader.SetSongSelected(1);
        ui.SetPlayCounts(totalNote: 10, perfect: 2, great: 0, bad: 0, maxCombo: 2, score: 200000);
        ui.ShowEndGame();
        // Three seconds is longer than the two-second delay of the reward popup, so a late popup
        // would be caught too.
        game.StepSeconds(3);
        Assert.Equal(0, game.Store.GetInt(StringDefine.KEY_MONEY_NOTE));
        Assert.False(LoadingCtrl.Instance!._rewardCtrl!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The bonus is the next locked song, not simply the next id: after song 1 the open song 2 is
    /// passed over and 3 is offered. After song 11 nothing is offered, although 12 is in the list
    /// and locked. An offered value of 0 stands for no offer.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(10, 11)]
    [InlineData(11, 0)]
    public void Next_song_bonus_offers_the_following_locked_song(int played, int offered)
    {
        var (game, ui, reader) = OpenResults((1, true, 0), (2, true, 0), (3, false, 0), (10, true, 0), (11, false, 0), (12, false, 0));
        using var _ = game;
        reader.SetSongSelected(played);
        ui.CheckRewardNewSong();
        var loader = LoadingCtrl.Instance!;
        if (offered == 0)
        {
            Assert.False(loader.IsAnnouncementOpen);
            return;
        }
        Assert.True(loader.IsAnnouncementOpen);
        // The gift is on disk when it is announced: a crash now must not take it back.
        Assert.Equal(1, game.Store.AfterCrash().GetInt(StringDefine.KEY_HAS_BUY + offered));
        Assert.Equal("CONGRATULATIONS", loader._txtTitleHeader!.Value);
        Assert.Equal("You Get The Song 'Song " + offered + "'", loader._txtDescription!.Value);
        Assert.Equal("P L A Y  N O W", loader._btnOK!.GetComponentInChildren<Text>()!.Value);
        game.Step(30);
        game.Click(loader._btnOK.GameObject);
        // Accepting must select the offered song before the scene changes, so that the play scene
        // starts with it and not with the song just finished.
        Assert.Equal(offered, reader.IDOldSelected);
        game.StepSeconds(2);
        Assert.Equal(StringDefine.SCENE_MAIN, game.Host.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// Covers two lists that hold no locked song after 5: one where 6 is already open, and one that
    /// ends at 5.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Next_song_bonus_is_skipped_when_that_song_is_open_or_missing(bool nextExists)
    {
        var songs = nextExists ? new[] { (5, true, 0), (6, true, 0) } : new[] { (5, true, 0) };
        var (game, ui, reader) = OpenResults(songs);
        using var _ = game;
        reader.SetSongSelected(5);
        ui.CheckRewardNewSong();
        Assert.False(LoadingCtrl.Instance!.IsAnnouncementOpen);
    }

    [Fact]
    public void Resume_restarts_play_exactly_three_seconds_later_and_the_background_pauses()
    {
        var (game, ui, reader) = OpenResults((1, true, 0));
        using var _ = game;
        reader.SetSongSelected(1);
        // The probe's list is shared, so events heard while the scene started are dropped and the
        // counts below begin at zero.
        RoadScenes.BusProbe.Heard.Clear();

        ui.OnClickPause();
        Assert.Equal(1, RoadScenes.BusProbe.Count(EventID.OnGamePause));
        Assert.True(ui._animPause!.GameObject.ActiveSelf);
        Assert.Equal(1, ui._animPause.TriggerCount("show"));
        Assert.True(ui._btnPauseRetry!.GameObject.ActiveSelf);

        double start = Time.GameTime;
        ui.OnClickResume();
        // A second press during the countdown must not start another: the ready trigger fires
        // once, and Single below would throw on a second resume event.
        ui.OnClickResume();
        Assert.Equal(1, ui._animPause.TriggerCount("ready"));
        game.StepSeconds(2.95);
        Assert.Equal(0, RoadScenes.BusProbe.Count(EventID.OnGameResume));
        Assert.True(ui._animPause.GameObject.ActiveSelf);
        game.StepSeconds(0.1);
        var resumed = RoadScenes.BusProbe.Heard.Single(h => h.Id == EventID.OnGameResume);
        // Allows one and a half frames at 60 per second, which is 0.025 seconds, because the event
        // can only fall on a step. It may come late by that much but not early.
        Assert.InRange(resumed.At - start, 3.0, 3.0 + (1.5 / 60));
        Assert.False(ui._animPause.GameObject.ActiveSelf);

        // Background during a countdown: the countdown is dropped, play stays paused.
        ui.OnClickResume();
        game.StepSeconds(1);
        game.Host.SetApplicationPaused(true);
        game.Host.SetApplicationPaused(false);
        // Four seconds is more than the full countdown, so a countdown that survived the
        // background would have raised a second resume by now.
        game.StepSeconds(4);
        Assert.Equal(1, RoadScenes.BusProbe.Count(EventID.OnGameResume));
        Assert.Equal(2, RoadScenes.BusProbe.Count(EventID.OnGamePause));
        Assert.True(ui._animPause.GameObject.ActiveSelf);
    }

    [Fact]
    public void Background_after_the_results_opens_the_pause_panel_over_them()
    {
        // The song is not open to the player, so retry must be hidden on the results panel and
        // also on the pause panel opened over it.
        var (game, ui, reader) = OpenResults((1, false, 0));
        using var _ = game;
        reader.SetSongSelected(1);
        ui.SetPlayCounts(10, 5, 5, 0, 10, 750000);
        ui.ShowEndGame();
        Assert.False(ui._btnRetry!.GameObject.ActiveSelf);
        game.Host.SetApplicationPaused(true);
        Assert.True(ui._animPause!.GameObject.ActiveSelf);
        Assert.False(ui._btnPauseRetry!.GameObject.ActiveSelf);
        var parent = ui._objEndGame!.Parent!;
        // The pause panel must come later among the same parent's children; that order is what the
        // test takes as lying on top.
        Assert.True(parent.Children.ToList().IndexOf(ui._animPause.GameObject) > parent.Children.ToList().IndexOf(ui._objEndGame));
    }

    [Fact]
    public void Share_writes_a_png_of_the_screen_and_reports_where_it_was_saved()
    {
        var (game, ui, _) = OpenResults((1, true, 0));
        using var g = game;
        ui.OnCaptureScreenShot();
        // The capture is not finished when the call returns; two steps are given for the picture
        // to be written and the notice to show.
        game.Step(2);
        var saved = game.Share.LastSavedPath;
        Assert.NotNull(saved);
        var png = Texture2D.Decode(File.ReadAllBytes(saved!));
        Assert.Equal((4, 4), (png!.Width, png.Height));
        Assert.Contains(LoadingCtrl.Instance!._poolNotify, n => n.ActiveSelf && n.GetComponentInChildren<Text>()!.Value == "Screenshot saved: " + saved);
    }

    [Fact]
    public void A_share_whose_copy_fails_says_so_instead_of_naming_the_earlier_picture()
    {
        var (game, ui, _) = OpenResults((1, true, 0));
        using var g = game;
        ui.OnCaptureScreenShot();
        game.Step(2);
        Assert.NotNull(game.Share.LastSavedPath);
        // Hides the notice of the first, successful share. Left active, it would appear in the
        // list below and break the comparison with a single message.
        foreach (var n in LoadingCtrl.Instance!._poolNotify)
        {
            n.SetActive(false);
        }
        // The pictures folder becomes a file: the next copy cannot be made.
        Directory.Delete(game.Paths.PicturesPath, recursive: true);
        File.WriteAllText(game.Paths.PicturesPath, "in the way");

        ui.OnCaptureScreenShot();
        game.Step(2);

        var shown = LoadingCtrl.Instance._poolNotify.Where(n => n.ActiveSelf).Select(n => n.GetComponentInChildren<Text>()!.Value).ToList();
        Assert.Equal(["Could not share the screenshot"], shown);
    }
}
