namespace Cadenzo.Tests.Gameplay;

/// <summary>Pops at the note, the hit-error meter, the combo break, offsets and the play keys, in the real play scene.</summary>
public sealed class HitFeedbackTests
{
    private static void Press(PlayHarness h, Key key)
    {
        h.Game.Host.PressKey(key);
        h.Game.Step();
    }

    private static string Taps(params int[] times)
    {
        var b = new ChartBuilder();
        for (int i = 0; i < times.Length; i++)
        {
            b.Add(i + 1, TypeNote.NHAN_BINH_THUONG, times[i], x: 60 + (i * 40 % 400), y: 60 + (i * 70 % 260));
        }
        return b.Json();
    }

    [Fact]
    public void The_meter_keeps_the_errors_of_scripted_early_and_late_presses_and_pops_show_word_colour_and_mark()
    {
        // Presses at these offsets from each note (ms, positive: late).
        int[] offsets = [-40, 60, -150, 200, 0, -350];
        int[] notes = [3000, 4000, 5000, 6000, 7000, 8000];
        using var h = new PlayHarness(Taps(notes));
        h.StartPlay();
        var fb = HitFeedback.Instance!;
        var words = new List<(string Word, string Mark)>();
        for (int i = 0; i < notes.Length; i++)
        {
            h.RunTo(notes[i] + offsets[i]);
            h.NoteById(i + 1)!.OnPointerDown();
            var pop = fb._popWords[fb.LastPop];
            Assert.True(pop.GameObject.ActiveSelf);
            Assert.Equal(HitFeedback.ColorOf(ScoreKeeper.Parse(pop.Value.ToLowerInvariant() switch
            {
                "perfect" => StringDefine.PERFECT,
                "great" => StringDefine.GREAT,
                _ => StringDefine.BAD,
            })!.Value), pop.Color.WithAlpha(1));
            words.Add((pop.Value, fb._popMarks[fb.LastPop].Value));
        }
        Assert.Equal([("PERFECT", ""), ("PERFECT", ""), ("GREAT", "EARLY"), ("GREAT", "LATE"), ("PERFECT", ""), ("GREAT", "EARLY")], words);
        Assert.Equal(offsets.Length, fb.Meter.Count);
        for (int i = 0; i < offsets.Length; i++)
        {
            Assert.Equal(offsets[i], fb.Meter[i], 0.5f);
        }
        Assert.Equal(offsets.Average(), fb.Meter.Mean, 0.5f);
        h.Game.Step();
        // Visible ticks match the kept hits and sit on the bar by their error, early left.
        var shown = fb._meterTicks.Where(t => t.Enabled).ToList();
        Assert.Equal(offsets.Length, shown.Count);
        Assert.True(shown[2].GameObject.LocalPosition2.X < 0 && shown[3].GameObject.LocalPosition2.X > 0);
        Assert.Equal(-fb._meterHalfWidth, shown[5].GameObject.LocalPosition2.X, 0.5f);

        // The summary for the results: early and late beyond the Perfect window.
        Assert.Equal((2, 1), (fb.Summary.Early, fb.Summary.Late));
        Assert.Equal(offsets.Average(), fb.Summary.Mean, 0.5f);

        // A pop is gone once its time is over.
        h.Game.StepSeconds(HitFeedback.PopSeconds + 0.1);
        Assert.All(fb._popWords, p => Assert.False(p.GameObject.ActiveSelf));
    }

    [Fact]
    public void The_meter_keeps_only_the_last_twenty_hits_oldest_first()
    {
        var m = new HitErrorMeter();
        for (int i = 1; i <= 25; i++)
        {
            m.Add(i);
        }
        Assert.Equal(HitErrorMeter.Capacity, m.Count);
        Assert.Equal(Enumerable.Range(6, 20).Select(i => (float)i), Enumerable.Range(0, m.Count).Select(i => m[i]));
        Assert.Equal(15.5f, m.Mean, 3);
        Assert.Equal((-1f, 0.5f, 1f), (HitErrorMeter.Place(-900), HitErrorMeter.Place(HitErrorMeter.RangeMs / 2), HitErrorMeter.Place(400)));
    }

    [Fact]
    public void A_Miss_or_a_Bad_drops_the_combo_to_zero_at_once_and_shakes_it_while_a_missed_note_pops_MISS()
    {
        using var h = new PlayHarness(Taps(3000, 3500, 4000, 6000, 6500));
        h.StartPlay();
        h.RunTo(3000);
        h.NoteById(1)!.OnPointerDown();
        h.RunTo(3500);
        h.NoteById(2)!.OnPointerDown();
        Assert.Equal("2", h.Hud._txtTotalCombo!.Value);

        // Note 3 is never pressed: its Miss shows at the note and the counter drops and shakes.
        var at = h.NoteById(3)!.GameObject.WorldPosition;
        var combo = h.Hud._animCombo!.GameObject;
        h.Game.StepSeconds(0.3);
        var rest = combo.LocalPosition2;
        h.RunTo(4400);
        var fb = HitFeedback.Instance!;
        Assert.Equal("MISS", fb._popWords[fb.LastPop].Value);
        Assert.True(Vector2.Distance(HitFeedback.CanvasPoint(at), fb.PopPosition(fb.LastPop)) < 40);
        Assert.Equal("0", h.Hud._txtTotalCombo.Value);
        Assert.Equal(1, h.Hud.ComboBreaks);
        Assert.NotEqual(rest.X, combo.LocalPosition2.X);
        h.Game.StepSeconds(0.4);
        Assert.Equal(rest, combo.LocalPosition2);
        // A Miss has no timing: the meter stays as it was.
        Assert.Equal(2, fb.Meter.Count);

        // A Bad (far too early) breaks again; the next hit counts up from zero.
        h.RunTo(5400);
        h.NoteById(4)!.OnPointerDown();
        Assert.Equal(1, h.Hud.TotalBad);
        Assert.Equal(1, h.Hud.ComboBreaks);
        h.RunTo(6500);
        h.NoteById(5)!.OnPointerDown();
        Assert.Equal("1", h.Hud._txtTotalCombo.Value);
    }

    [Theory]
    [InlineData(40, 0, 3040, "Perfect", 0)]
    [InlineData(0, 0, 3040, "Perfect", 40)]
    [InlineData(-100, 0, 2900, "Perfect", 0)]
    [InlineData(200, 0, 3200, "Perfect", 0)]
    [InlineData(0, 0, 3200, "Great", 200)]
    [InlineData(40, 60, 3040, "Perfect", 0)]
    public void The_audio_offset_moves_judgement_and_the_visual_offset_only_the_picture(int audio, int visual, int pressAt, string expected, int error)
    {
        using var h = new PlayHarness(Taps(3000), g =>
        {
            g.Store.SetInt(PlayOffsets.AudioKey, audio);
            g.Store.SetInt(PlayOffsets.VisualKey, visual);
        });
        h.StartPlay();
        h.RunTo(pressAt);
        Assert.Equal(pressAt - audio + visual, h.Ctrl.GetCurrentSongPos(), 0.5f);
        h.NoteById(1)!.OnPointerDown();
        Assert.Equal(1, expected == "Perfect" ? h.Hud.TotalPerfect : h.Hud.TotalGreat);
        Assert.Equal(error, HitFeedback.Instance!.Meter[0], 0.5f);
    }

    /// <summary>
    /// The visual offset draws the note earlier or later, but the moment an untouched note becomes a
    /// Miss and the last moment a late press still counts stay on the heard song clock.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(80)]
    [InlineData(-80)]
    [InlineData(400)]
    public void The_visual_offset_moves_neither_the_miss_nor_the_last_press(int visual)
    {
        using var h = new PlayHarness(Taps(3000, 6000), g => g.Store.SetInt(PlayOffsets.VisualKey, visual));
        h.StartPlay();
        h.RunTo(3200);
        int missedAt = -1;
        for (int t = 3204; t <= 3800 && missedAt < 0; t += 4)
        {
            h.At(t);
            if (h.Hud.TotalMiss > 0)
            {
                missedAt = t;
            }
        }
        // The first frame past 300 ms late, whatever is drawn.
        Assert.Equal(3304, missedAt);
        Assert.Equal(1, h.Hud.TotalMiss);

        // 290 ms late on the heard clock is still a Bad, however far ahead the picture is.
        h.RunTo(6290, 10);
        var second = h.NoteById(2);
        Assert.NotNull(second);
        second.OnPointerDown();
        Assert.Equal((1, 1), (h.Hud.TotalBad, h.Hud.TotalMiss));
    }

    [Fact]
    public void Escape_pauses_then_resumes_from_the_pause_panel_and_does_nothing_on_the_results()
    {
        using var h = new PlayHarness(Taps(3000, 9000));
        h.StartPlay();
        h.RunTo(2000);
        Press(h, Key.Escape);
        Assert.True(h.Ctrl.IsPause);
        Assert.True(h.Hud.IsPausePanelOpen);
        Assert.False(h.Player.IsPlaying);

        Press(h, Key.Escape);
        Assert.True(h.Hud.IsResuming);
        // During the countdown a further Escape neither pauses again nor restarts the countdown.
        Press(h, Key.Escape);
        Assert.True(h.Hud.IsResuming);
        h.Game.StepSeconds(3.2);
        Assert.False(h.Ctrl.IsPause);
        Assert.True(h.Player.IsPlaying);

        // Space no longer ends the song.
        Press(h, Key.Space);
        Assert.False(h.Hud.IsEndShown);

        h.Player.FireCompletion();
        h.Game.Step();
        Assert.True(h.Hud.IsEndShown);
        Press(h, Key.Escape);
        Assert.False(h.Hud._animPause!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_retry_key_fires_after_half_a_second_held_and_a_shorter_hold_does_nothing()
    {
        var hold = new HoldToRetry();
        Assert.False(hold.Step(true, 0.3f));
        Assert.False(hold.Step(false, 0.1f));
        Assert.Equal(0, hold.Fill);
        Assert.False(hold.Step(true, 0.3f));
        Assert.Equal(0.6f, hold.Fill, 3);
        Assert.True(hold.Step(true, 0.25f));
        // Held on, it does not fire again until let go.
        Assert.False(hold.Step(true, 1f));
        Assert.False(hold.Step(false, 0));
        Assert.False(hold.Step(true, 0.45f));

        using var h = new PlayHarness(Taps(3000, 9000));
        h.StartPlay();
        h.RunTo(2000);
        var keys = h.Game.Get<PlayKeys>()!;
        h.Game.Host.KeyDown(Key.R);
        h.Game.StepSeconds(0.3);
        Assert.Equal(0, keys.Retries);
        Assert.True(keys._retryFill!.Enabled && keys._retryFill.FillAmount > 0.4f);
        h.Game.Host.KeyUp(Key.R);
        h.Game.Step();
        Assert.False(keys._retryFill.Enabled);

        // Held through on the pause panel, the backquote retries: the scene loads again.
        h.Hud.OnClickPause();
        h.Game.Host.KeyDown(Key.Backquote);
        h.Game.StepSeconds(0.6);
        Assert.Equal(1, keys.Retries);
    }
}
