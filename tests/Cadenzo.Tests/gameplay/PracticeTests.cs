/*
 * Checks play at a rate other than 1 and play started from a chosen point. The first test drives a
 * SilentMediaPlayer directly with a clock it advances by hand; the others run the play scene
 * through PlayHarness, where the rate has to be set in the callback that runs before the scene
 * opens. From there each follows one path: StartPlay, RunTo to move song time, a call on the note
 * itself, then checks on the hud, the controller or the store. Tests that change
 * Input.EventAgeSeconds or Log.Sink put them back in a finally block, because that state outlives
 * the harness.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Gameplay;

/// <summary>
/// Practice at a playback rate: song time runs at the rate times real time, judgement windows stay
/// the same in song time, and the score stays out of the song's best.
/// </summary>
public sealed class PracticeTests
{
    [Theory]
    [InlineData(0.75f)]
    [InlineData(1.25f)]
    public void The_silent_players_song_time_runs_at_the_rate_and_the_song_ends_in_its_length_over_the_rate(float rate)
    {
        // With useTimer off nothing advances by itself: position follows the now variable, and the
        // test calls Tick and then Drain before it looks at completions.
        using var dir = new TempFolder("cadenzo-practice");
        string path = dir.File("song.wav");
        File.WriteAllBytes(path, TestAudio.Wav(4));
        var queue = new MainThreadQueue();
        double now = 50;
        using var player = new SilentMediaPlayer(queue, () => now, useTimer: false);
        int completions = 0;
        player.Completion += () => completions++;
        player.SetDataSource(path);
        Assert.True(player.Prepare());
        player.Rate = rate;
        player.Start();

        now += 2;
        // At 0.75, two real seconds give 1500 ms of song; at 1.25 they give 2500 ms.
        Assert.Equal(2000 * rate, player.PositionMs, 3);
        // A change while playing goes on from where the song stood.
        player.Rate = 1f;
        now += 0.5;
        // Only the half second after the change counts at rate 1, so 0.75 gives 1500 + 500 = 2000
        // ms. Applying the new rate to the whole elapsed time would give 2500 ms instead.
        Assert.Equal((2000 * rate) + 500, player.PositionMs, 3);
        player.Rate = rate;
        double left = player.Duration - player.PositionMs;
        // The remaining song time divided by the rate is the real time left. The clock stops 10 ms
        // short of it, where completion must not have fired, and the next step of 20 ms lands 10
        // ms past it.
        now += (left / rate / 1000) - 0.01;
        player.Tick();
        queue.Drain();
        Assert.Equal((0, true), (completions, player.IsPlaying));
        now += 0.02;
        player.Tick();
        queue.Drain();
        Assert.Equal((1, false, player.Duration), (completions, player.IsPlaying, player.CurrentPosition));
    }

    private static string OneNote(TypeNote kind = TypeNote.NHAN_BINH_THUONG) => new ChartBuilder().Add(1, kind, 4000).Json();

    // A press 0.2 s old (real time) lands the given song ms before the note: its age covers 0.2 s
    // times the rate of song, and the windows (Perfect within 80 ms) are the same at every rate.
    [Theory]
    [InlineData(75, 70, "Perfect")]
    [InlineData(75, 90, "Great")]
    [InlineData(125, 70, "Perfect")]
    [InlineData(125, 90, "Great")]
    [InlineData(100, 90, "Great")]
    public void A_press_is_judged_in_song_time_with_the_same_windows_at_every_rate(int percent, int earlyMs, string expected)
    {
        using var h = new PlayHarness(OneNote(), g => PlayRate.Percent = percent);
        h.StartPlay();
        float rate = percent / 100f;
        Assert.Equal((rate, rate), (h.Player.Rate, h.Ctrl.Rate));
        // The frame is placed later than the intended press by the song time its age covers. For
        // 75 percent and 70 ms early: 4000 - 70 + 150 = 4080, and taking the 150 ms back off
        // judges the press at 3930. At 125 percent the age covers 250 ms.
        int at = 4000 - earlyMs + (int)MathF.Round(200 * rate);
        h.RunTo(at);
        Input.EventAgeSeconds = 0.2;
        try
        {
            h.NoteById(1)!.OnPointerDown();
        }
        finally
        {
            Input.EventAgeSeconds = 0;
        }
        var hud = h.Hud;
        Assert.Equal(expected == "Perfect" ? (1, 0) : (0, 1), (hud.TotalPerfect, hud.TotalGreat));
    }

    [Fact]
    public void A_hold_lasts_its_span_of_song_time_so_longer_in_real_time_at_half_speed()
    {
        using var h = new PlayHarness(OneNote(TypeNote.HOLD_1_NOTE_CO_LYRICS), g => PlayRate.Percent = 50);
        h.StartPlay();
        h.RunTo(3400);
        h.NoteById(1)!.OnPointerDown();
        // 0.7 s of song is 1.4 s of real time at 0.5x.
        h.Game.StepSeconds(0.9);
        // 0.9 s of real time is only 0.45 s of song here, so the hold must still be running; at
        // full speed it would already be over. The next 0.6 s brings the total to 0.75 s of song,
        // just past the end.
        Assert.True(h.NoteById(1)!.IsPress);
        Assert.Equal(0, h.Hud.TotalPerfect);
        h.Game.StepSeconds(0.6);
        Assert.Equal(1, h.Hud.TotalPerfect);
    }

    private static string TwoNotes() => new ChartBuilder()
        .Add(1, TypeNote.NHAN_BINH_THUONG, 3000, 100, 100)
        .Add(2, TypeNote.NHAN_BINH_THUONG, 3500, 400, 100)
        .Json();

    [Theory]
    [InlineData(75, " rate 0.75")]
    [InlineData(125, " rate 1.25")]
    [InlineData(100, "")]
    public void A_practice_score_is_kept_apart_from_the_best_earns_nothing_and_the_line_names_the_rate(int percent, string suffix)
    {
        var log = new List<string>();
        Log.Sink = log.Add;
        try
        {
            using var h = new PlayHarness(TwoNotes(), g => PlayRate.Percent = percent);
            // Read before play starts, so the reward can be checked as a difference, whatever the
            // store held at first.
            int money = Services.Store.GetInt(StringDefine.KEY_MONEY_NOTE);
            h.StartPlay();
            h.RunTo(3000);
            h.NoteById(1)!.OnClickOrDragNote();
            h.RunTo(3500);
            h.NoteById(2)!.OnClickOrDragNote();
            h.RunTo(3700);
            h.Player.FireCompletion();
            h.Game.Step();
            var hud = h.Hud;
            Assert.True(hud.IsEndShown);
            Assert.True(hud.CountScore > 0);

            string songBest = StringDefine.SongRecordHighScoreKey(PlayHarness.SongId);
            string catalogueBest = StringDefine.HighScoreKey(SongMode.NORMAL, PlayHarness.SongId);
            string practiceBest = PlayRate.PracticeBestKey(SongMode.NORMAL, PlayHarness.SongId, percent);
            bool practice = percent != 100;
            Assert.Equal(!practice, Services.Store.HasKey(songBest));
            // Constrains practice plays only; at 100 percent this line passes whether or not the
            // key exists.
            Assert.False(Services.Store.HasKey(catalogueBest) && practice);
            Assert.Equal(practice ? hud.CountScore : 0, Services.Store.GetInt(practiceBest));
            Assert.Equal(practice ? 0 : hud.LastReward, Services.Store.GetInt(StringDefine.KEY_MONEY_NOTE) - money);
            Assert.True(practice || hud.LastReward > 0, "a full play earns a reward, so the practice check means something");
            // Matching the end of the line is what makes the empty suffix meaningful: at 100
            // percent nothing may follow the score.
            Assert.Contains(log, l => l.EndsWith(PlayEndedLine.Prefix + "song " + PlayHarness.SongId + " normal perfect 2 great 0 bad 0 miss 0 combo 2 score " + hud.CountScore + suffix, StringComparison.Ordinal));
            Assert.Equal(practice ? "PRACTICE " + PlayRate.Describe(percent) + "  BEST" : Ui.Spaced("BEST"), hud._txtResultRate!.Value);
        }
        finally
        {
            Log.Sink = null;
        }
    }

    [Fact]
    public void Practice_from_a_point_leaves_out_earlier_notes_leads_in_two_seconds_and_keeps_no_best()
    {
        var chart = new ChartBuilder()
            .Add(1, TypeNote.NHAN_BINH_THUONG, 3000, 100, 100)
            .Add(2, TypeNote.NHAN_BINH_THUONG, 3500, 400, 100)
            .Add(3, TypeNote.NHAN_BINH_THUONG, 9000, 100, 300)
            .Add(4, TypeNote.NHAN_BINH_THUONG, 9500, 400, 300)
            .Json();
        using var h = new PlayHarness(chart);
        h.StartPlay();
        h.RunTo(3000);
        h.NoteById(1)!.OnClickOrDragNote();
        h.Hud.OnClickPause();
        var seek = h.Game.Get<SeekBar>()!;
        Assert.True(seek.GameObject.ActiveInHierarchy);
        // It opens where the song stood.
        Assert.InRange(seek.FromMs, 2990, 3000);
        // The bar takes a fraction of the song, so the target is divided by the duration; the
        // check below allows 1 ms for rounding on the way back.
        seek.SetFraction(8000f / h.Player.Duration);
        int from = seek.FromMs;
        Assert.InRange(from, 7999, 8000);
        seek.PlayFrom();

        Assert.False(h.Hud.IsPausePanelOpen);
        Assert.Equal(from - MainGameController.PracticeLeadInMs, h.Player.SeekedTo);
        // Only notes 3 and 4 remain queued and counted, and the Perfect already earned on note 1
        // is gone.
        Assert.Equal((2, 2, 0), (h.Ctrl.QueuedNoteCount, h.Hud.TotalNote, h.Hud.TotalPerfect));
        Assert.True(h.Game.StepUntil(() => h.Ctrl.IsReady && h.Player.IsPlaying, 5), "the song did not start again");
        Assert.True(h.Ctrl.IsPractice);
        h.RunTo(9000);
        h.NoteById(3)!.OnClickOrDragNote();
        h.RunTo(9500);
        h.NoteById(4)!.OnClickOrDragNote();
        h.RunTo(9700);
        h.Player.FireCompletion();
        h.Game.Step();
        // No misses shows that notes 1 and 2, left out by the start point, are not charged to the
        // player.
        Assert.Equal((2, 0), (h.Hud.TotalPerfect, h.Hud.TotalMiss));
        // This test sets no rate, so the chosen start point alone has to keep the best and the
        // reward away.
        Assert.False(Services.Store.HasKey(StringDefine.SongRecordHighScoreKey(PlayHarness.SongId)));
        Assert.Equal(0, h.Hud.LastReward);

        // Retry plays the whole song again, as a play of its own.
        h.Hud.ReloadScene();
        Assert.Equal((4, false, 0), (h.Ctrl.QueuedNoteCount, h.Ctrl.IsPractice, h.Ctrl.StartFromMs));
    }
}
