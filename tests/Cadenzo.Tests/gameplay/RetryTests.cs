/*
 * Plays a four-note chart imperfectly, retries through ReloadScene, and checks that the second
 * play starts from clean counters. One test retries from the results and compares the log line of
 * both plays; the other retries from the pause panel with notes still on the field. After each
 * retry the test puts the player's position back to 0 and steps until the controller is ready and
 * the song plays.
 */
namespace Cadenzo.Tests.Gameplay;

/// <summary>Retry starts the same song again in place, and every finished play says how it went in one log line.</summary>
public sealed class RetryTests
{
    private static string Chart() => new ChartBuilder()
        .Add(1, TypeNote.NHAN_BINH_THUONG, 3000, 100, 100)
        .Add(2, TypeNote.NHAN_BINH_THUONG, 3500, 400, 100)
        .Add(3, TypeNote.NHAN_BINH_THUONG, 4000, 100, 300)
        .Add(4, TypeNote.NHAN_BINH_THUONG, 4500, 400, 300)
        .Json();

    // Note 1 on time, note 2 120 ms late (Great), notes 3 and 4 left alone (Miss), then the song ends.
    private static void PlayImperfectly(PlayHarness h)
    {
        h.RunTo(3000);
        h.NoteById(1)!.OnClickOrDragNote();
        h.RunTo(3620);
        h.NoteById(2)!.OnClickOrDragNote();
        h.RunTo(5200);
        h.Player.FireCompletion();
        h.Game.Step();
    }

    /// <summary>
    /// Each of the four notes is worth 250,000: the Perfect pays all of it and the Great 55%,
    /// 137,500, which makes 387,500. The combo of 2 is the two hits before the misses.
    /// </summary>
    private static readonly string Expected = PlayEndedLine.Prefix + "song " + PlayHarness.SongId + " normal perfect 1 great 1 bad 0 miss 2 combo 2 score 387500";

    [Fact]
    public void Retry_on_the_results_plays_again_at_once_without_the_card_or_a_reload_and_ends_with_the_same_line()
    {
        // Log.Sink is static, so the finally block must clear it or later tests would write into
        // this list.
        var log = new List<string>();
        Log.Sink = log.Add;
        try
        {
            using var h = new PlayHarness(Chart());
            h.StartPlay();
            PlayImperfectly(h);
            Assert.True(h.Hud.IsEndShown);
            Assert.Single(log, l => l.Contains(PlayEndedLine.Prefix, StringComparison.Ordinal));
            Assert.Contains(log, l => l.EndsWith(Expected, StringComparison.Ordinal));

            var player = h.Player;
            var hud = h.Hud;
            // Taken before the retry, to be compared after it: a new prepare, media player or
            // scene would show up as a difference.
            int prepares = player.PrepareCount;
            int players = h.Audio.MediaPlayers.Count;
            string scene = h.Game.Host.Scenes.ActiveScene.Name;
            hud.ReloadScene();
            player.Position = 0;
            Assert.False(hud.IsEndShown);
            Assert.Equal((0, 0, 0, 0, 4), (hud.CountScore, hud.TotalPerfect, hud.TotalMiss, hud.CountCombo, hud.TotalNote));
            Assert.Equal("0", hud._txtCountScore!.Value);
            Assert.False(h.Game.Get<SongLoading>()!._pnLoading!.ActiveSelf, "the card before play showed again");
            Assert.True(h.Game.StepUntil(() => h.Ctrl.IsReady && player.IsPlaying, 5), "the song did not start again");
            // The same scene, song player and chart: nothing was loaded again.
            Assert.Same(hud, UIManager.Instance);
            Assert.Equal((scene, prepares, players), (h.Game.Host.Scenes.ActiveScene.Name, player.PrepareCount, h.Audio.MediaPlayers.Count));
            Assert.Equal(4, h.Ctrl.QueuedNoteCount);

            // Without this the line from the first play would satisfy the check below.
            log.Clear();
            PlayImperfectly(h);
            Assert.Contains(log, l => l.EndsWith(Expected, StringComparison.Ordinal));
        }
        finally
        {
            Log.Sink = null;
        }
    }

    [Fact]
    public void Retry_from_the_pause_panel_clears_the_field_and_the_counters()
    {
        using var h = new PlayHarness(Chart());
        h.StartPlay();
        h.RunTo(3000);
        h.NoteById(1)!.OnClickOrDragNote();
        // Note 2 is due at 3500 and already on the field, so the retry has something to clear.
        h.RunTo(3300);
        Assert.NotEmpty(NoteTapCtrl.Active);
        h.Hud.OnClickPause();
        Assert.True(h.Hud.IsPausePanelOpen);
        h.Hud.ReloadScene();
        // Checked before any further frame: ReloadScene itself must empty the field and close the
        // panel.
        Assert.Empty(NoteTapCtrl.Active);
        Assert.False(h.Hud.IsPausePanelOpen);
        Assert.Equal((0, 0), (h.Hud.CountScore, h.Hud.TotalPerfect));
        h.Player.Position = 0;
        Assert.True(h.Game.StepUntil(() => h.Ctrl.IsReady && h.Player.IsPlaying, 5));
        // Notes come again from the first one, and move (nothing stays frozen by the pause).
        h.RunTo(2200);
        // Taken at 2200 and hit at 3000. Had the pause still frozen the note, its own time would
        // not have moved on and the hit would not be Perfect.
        var first = h.NoteById(1)!;
        h.RunTo(3000);
        first.OnClickOrDragNote();
        Assert.Equal(1, h.Hud.TotalPerfect);
        Assert.Equal(1, h.Ctrl.Restarts);
    }
}
