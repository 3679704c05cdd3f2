/*
 * Checks the play scene from chart loading to the end of the song: note release, judgement, holds,
 * pausing, figures and score. A typical test builds a chart with ChartBuilder, opens the scene in
 * a PlayHarness, calls StartPlay, moves the song with At or RunTo, then reads the counters on Hud,
 * the queue on Ctrl and the live objects. Two clocks matter: the song position in milliseconds,
 * which the test sets, and game seconds, which StepSeconds advances and which time holds, hide
 * animations and the resume delay. NoteById finds a note only once it has been released, 2000 ms
 * ahead of its time.
 */
using Observer;

namespace Cadenzo.Tests.Gameplay;

public class PlayTests
{
    /// <summary>
    /// The chart's centre (256, 192) maps to the scene's origin and y changes sign, because chart y
    /// grows downwards. For (384, 96), x is 128 / 256 of 16.51 = 8.255 and y is 96 / 192 of 12.41 =
    /// 6.205.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -16.51, 12.41)]
    [InlineData(512, 384, 16.51, -12.41)]
    [InlineData(256, 192, 0, 0)]
    [InlineData(384, 96, 8.255, 6.205)]
    public void Chart_positions_become_scene_coordinates(float x, float y, float sx, float sy)
    {
        var p = MainGameController.ToScenePosition(new Vector2(x, y));
        Assert.Equal(sx, p.X, 3);
        Assert.Equal(sy, p.Y, 3);
    }

    [Fact]
    public void A_broken_cached_chart_starts_no_music_and_is_set_aside_for_a_fresh_download()
    {
        // The JSON stops inside its first note, so parsing has to fail as a whole and leaves no
        // usable entries.
        using var h = new PlayHarness("{ \"Notes\": [ {\"Id\": 1, ");
        var loading = h.Game.Get<SongLoading>()!;
        Assert.True(h.Game.StepUntil(() => loading.Ready, 5));
        loading.OnClickPlay();
        string cached = StringDefine.LOCAL_JSON_PATH + "fixture.json";
        // The chart is read on a worker: wait for it in wall-clock time, then give play its frames.
        Assert.True(h.Game.StepUntilReal(() => File.Exists(cached + ".unreadable"), 10));
        // These frames give a wrongly started song time to show itself; checking straight after
        // the rename could pass too early.
        h.Game.StepSeconds(2);
        // Both outcomes count as silence: no player was made, or one exists but is not playing.
        Assert.True(h.LastPlayer is null || !h.LastPlayer.IsPlaying);
        Assert.False(File.Exists(cached));
    }

    [Fact]
    public void Loading_counts_hit_kinds_keeps_file_order_and_first_id()
    {
        // Ids 2 (the tap), 3, 4 and 6 are hit kinds and make a TotalNote of 4. The checkpoint, the
        // lyric-only entry and the figure are queued but not counted, hence 7 in the queue. Id 2
        // appears twice on purpose, to pin down which entry a lookup returns.
        var chart = new ChartBuilder()
            .Add(1, TypeNote.CHECK_POINT, 500)
            .Add(2, TypeNote.NHAN_BINH_THUONG, 3000, 0, 0)
            .Add(2, TypeNote.ONLY_LYRICS, 3100, lyric: "la")
            .Add(3, TypeNote.HOLD_1_NOTE_CO_LYRICS, 3200)
            .Add(4, TypeNote.VUOT_LIEN_TIEP, 3300)
            .Add(5, TypeNote.LUC_GIAC, 3400, end: 5000)
            .Add(6, TypeNote.NHAN_2_NOTE, 3500)
            .Json();
        using var h = new PlayHarness(chart);
        h.StartPlay();
        Assert.Equal(4, h.Hud.TotalNote);
        Assert.Equal(7, h.Ctrl.QueuedNoteCount);
        var first = h.Ctrl.GetNoteByID(2)!;
        Assert.Equal(TypeNote.NHAN_BINH_THUONG, first.TypeNote);
        // Chart position (0, 0) is already converted when the entry is stored, so code reading
        // Position gets scene coordinates, not chart units.
        Assert.Equal(new Vector2(-16.51f, 12.41f), first.Position);
        Assert.Null(h.Ctrl.GetNoteByID(99));
    }

    [Fact]
    public void Out_of_order_times_are_sorted_so_a_far_future_entry_blocks_nothing()
    {
        var chart = new ChartBuilder()
            .Add(1, TypeNote.NHAN_BINH_THUONG, 1000)
            .Add(2, TypeNote.CHECK_POINT, 900_000)
            .Add(3, TypeNote.NHAN_BINH_THUONG, 900_000)
            .Add(4, TypeNote.NHAN_BINH_THUONG, 2000)
            .Add(5, TypeNote.NHAN_BINH_THUONG, 3000)
            .Add(6, TypeNote.NHAN_BINH_THUONG, 3000)
            .Json();
        var log = new List<string>();
        // The sink is static and outlives this test, so the finally block clears it even when an
        // assertion throws; otherwise later log lines would still go to this list.
        Log.Sink = log.Add;
        try
        {
            using var h = new PlayHarness(chart);
            h.StartPlay();
            // Time order, ties in file order; the checkpoint stays just before the entry after it.
            Assert.Equal(new[] { 1, 4, 5, 6, 2, 3 }, h.Ctrl.QueuedIds().ToArray());
            Assert.Contains(log, l => l.Contains("chart:", StringComparison.Ordinal) && l.Contains("sorted", StringComparison.Ordinal));

            // The far-future entry no longer holds back the note at 2000: both due entries go at once.
            h.At(0);
            // At position 0 the notes at 1000 and 2000 are within the 2000 ms lead, whose edge is
            // included. The note at 3000 is not, and it also holds back checkpoint 2 behind it: a
            // checkpoint skips the time test only once it reaches the head of the queue.
            Assert.Equal(new[] { 5, 6, 2, 3 }, h.Ctrl.QueuedIds().ToArray());
        }
        finally
        {
            Log.Sink = null;
        }
    }

    [Fact]
    public void Release_loop_takes_every_due_entry_in_chart_order_two_seconds_ahead_and_drops_late_ones()
    {
        // The checkpoint's own time, 90,000, is the latest in the chart, yet it stays at the head
        // because sorting keeps it just before the entry that follows it in the file.
        var chart = new ChartBuilder()
            .Add(1, TypeNote.CHECK_POINT, 90_000)
            .Add(2, TypeNote.NHAN_BINH_THUONG, 1000)
            .Add(3, TypeNote.NHAN_BINH_THUONG, 1100)
            .Add(4, TypeNote.NHAN_BINH_THUONG, 5000)
            .Add(5, TypeNote.NHAN_BINH_THUONG, 5001)
            .Add(6, TypeNote.SAO_VANG, 5200, end: 6000)
            .Add(7, TypeNote.NHAN_BINH_THUONG, 5300)
            .Add(8, TypeNote.NHAN_BINH_THUONG, 9000)
            .Json();
        using var h = new PlayHarness(chart);
        h.StartPlay();
        Assert.Equal(8, h.Ctrl.QueuedNoteCount);

        // One frame: the checkpoint goes however far ahead it lies, and both taps already behind the
        // clock are dropped, never shown; 5000 is 3000 ahead and waits.
        h.At(2000);
        Assert.Equal(5, h.Ctrl.QueuedNoteCount);
        Assert.Empty(NoteTapCtrl.Active);

        // At 3000, 5000 is exactly 2000 ahead and goes; 5001 waits.
        h.At(3000);
        // The four left are 5, 6, 7 and 8; 5001 is 2001 ms ahead, one more than the lead allows.
        Assert.Equal(4, h.Ctrl.QueuedNoteCount);
        Assert.Equal(new[] { 4 }, NoteTapCtrl.Active.Select(n => n.MyID));

        // A long frame later everything within 2000 ms goes at once, in chart order: each new note is
        // drawn behind the ones before it.
        h.At(3500);
        // The limit is now 3500 + 2000 = 5500, so 5001, 5200 and 5300 leave and only the note at
        // 9000 stays. Entry 6 is a figure, so it turns up as a GeometryCtrl and not in
        // NoteTapCtrl.Active.
        Assert.Equal(1, h.Ctrl.QueuedNoteCount);
        Assert.Equal(new[] { 4, 5, 7 }, NoteTapCtrl.Active.Select(n => n.MyID));
        Assert.Single(h.Live<GeometryCtrl>());
        var container = h.NoteById(4)!.GameObject.Parent!;
        // The child order is the reverse of the release order. Inactive children are filtered out
        // because pooled notes may sit under the same parent.
        Assert.Equal(new[] { 7, 5, 4 }, container.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<NoteTapCtrl>()!.MyID));

        // Dropped entries are never judged.
        Assert.Equal(0, h.Hud.TotalMiss + h.Hud.TotalPerfect + h.Hud.TotalGreat + h.Hud.TotalBad);
    }

    /// <summary>
    /// The number is note time minus touch time in milliseconds, so positive means early. Taps are
    /// Perfect above -80 up to and including 80, Great above -270 up to and including 450, and Bad
    /// outside that. The late edges are exclusive and the early ones inclusive, which is why 80 is
    /// Perfect but -80 is Great. Drag notes have wider windows, and at -270 they give Miss where a
    /// tap gives Bad.
    /// </summary>
    public static IEnumerable<object[]> Windows => new[]
    {
        new object[] { TypeNote.NHAN_BINH_THUONG, 80f, "Perfect" },
        new object[] { TypeNote.NHAN_BINH_THUONG, 80.5f, "Great" },
        new object[] { TypeNote.NHAN_BINH_THUONG, -80f, "Great" },
        new object[] { TypeNote.NHAN_BINH_THUONG, -79.5f, "Perfect" },
        new object[] { TypeNote.NHAN_BINH_THUONG, 450f, "Great" },
        new object[] { TypeNote.NHAN_BINH_THUONG, 450.5f, "Bad" },
        new object[] { TypeNote.NHAN_BINH_THUONG, -269.5f, "Great" },
        new object[] { TypeNote.NHAN_BINH_THUONG, -270f, "Bad" },
        new object[] { TypeNote.HOLD_1_NOTE_CO_LYRICS, 600f, "Bad" },
        new object[] { TypeNote.NHAN_2_NOTE, 0f, "Perfect" },
        new object[] { TypeNote.VUOT_LIEN_TIEP, 100f, "Perfect" },
        new object[] { TypeNote.VUOT_LIEN_TIEP, -100f, "Great" },
        new object[] { TypeNote.VUOT_LIEN_TIEP, 500f, "Great" },
        new object[] { TypeNote.VUOT_LIEN_TIEP, -269.5f, "Great" },
        new object[] { TypeNote.VUOT_LIEN_TIEP, -270f, "Miss" },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Judgement_windows_at_their_edges(TypeNote kind, float early, string expected) =>
        Assert.Equal(expected, NoteTapCtrl.Judge(kind, early));

    /// <summary>
    /// The lyric is lower case here because the touch test expects the burst text in upper case.
    /// </summary>
    private static string OneNote(TypeNote kind) => new ChartBuilder().Add(1, kind, 4000, lyric: "yo").Json();

    /// <summary>
    /// With the note at 4000, a touch at 3950 is 50 early (Perfect), 3600 is 400 early (Great),
    /// 4200 is 200 late (Great) and 3400 is 600 early (Bad). For the drag note 3500 is 500 early,
    /// still Great, and 4280 is 280 late, a Miss.
    /// </summary>
    [Theory]
    [InlineData(TypeNote.NHAN_BINH_THUONG, 3950, "Perfect")]
    [InlineData(TypeNote.NHAN_BINH_THUONG, 3600, "Great")]
    [InlineData(TypeNote.NHAN_BINH_THUONG, 4200, "Great")]
    [InlineData(TypeNote.NHAN_BINH_THUONG, 3400, "Bad")]
    [InlineData(TypeNote.VUOT_LIEN_TIEP, 3500, "Great")]
    [InlineData(TypeNote.VUOT_LIEN_TIEP, 4280, "Miss")]
    public void A_touch_in_play_is_judged_by_the_song_time_of_the_touch(TypeNote kind, int at, string expected)
    {
        using var h = new PlayHarness(OneNote(kind));
        h.StartPlay();
        // RunTo shortens its last step, so the touch lands exactly on the given time. At 4280 the
        // note has not yet reported a Miss of its own, which comes between 290 and 320 ms late, so
        // the Miss counted below comes from the touch.
        h.RunTo(at);
        var note = h.NoteById(1)!;
        // A drag note is hit by the pointer entering it, other kinds by a press, so the test has
        // to call the handler that belongs to the kind.
        if (kind == TypeNote.VUOT_LIEN_TIEP)
        {
            note.OnPointerEnter();
        }
        else
        {
            note.OnPointerDown();
        }
        Assert.Equal(1, Count(h.Hud, expected));
        Assert.Null(h.NoteById(1));
        // A hit plays the hit sound once and shows one burst and the lyric.
        Assert.Single(h.Audio.SoundPools[^1].Plays);
        // The scale is checked as well as the text, because a text object can hold the right
        // string while shrunk to nothing.
        Assert.Contains(FXController.Instance!.LyricTexts, t => t.Value == "YO" && t.GameObject.LocalScale.X > 0);
    }

    /// <summary>
    /// Any name other than the first three reads the Miss counter, so a misspelt expectation would
    /// be compared with TotalMiss instead of failing by itself.
    /// </summary>
    private static int Count(UIManager hud, string j) =>
        j == "Perfect" ? hud.TotalPerfect : j == "Great" ? hud.TotalGreat : j == "Bad" ? hud.TotalBad : hud.TotalMiss;

    [Fact]
    public void Holds_complete_as_Perfect_or_are_judged_on_release()
    {
        var chart = new ChartBuilder()
            .Add(1, TypeNote.HOLD_1_NOTE_CO_LYRICS, 4000)
            .Add(2, TypeNote.HOLD_1_NOTE_CO_LYRICS, 6000)
            .Add(3, TypeNote.HOLD_1_NOTE_CO_LYRICS, 8000)
            .Json();
        using var h = new PlayHarness(chart);
        h.StartPlay();

        // Pressed 600 ms early and held 0.7 s: Perfect, with the hold particle while held.
        h.RunTo(3400);
        h.NoteById(1)!.OnPointerDown();
        Assert.True(h.NoteById(1)!.IsPress);
        // The pool has four hold particles at rest, so three idle means this hold has taken
        // exactly one.
        Assert.Equal(3, BasePools.Instance!.IdleCount(ObjectName.HOLD_PARTICLE));
        // Only game time moves here; the song stays at 3400. A press 600 ms early would be Bad if
        // judged on its timing, so the Perfect below shows that completing a hold overrides the
        // window.
        h.Game.StepSeconds(0.75);
        Assert.Equal(1, h.Hud.TotalPerfect);
        Assert.Equal(4, BasePools.Instance.IdleCount(ObjectName.HOLD_PARTICLE));

        // Pressed 600 ms early and let go at once: Bad.
        h.RunTo(5400);
        var second = h.NoteById(2)!;
        second.OnPointerDown();
        second.OnPointerUp();
        Assert.Equal(1, h.Hud.TotalBad);

        // Pressed while still growing: nothing; lifting judges and removes it (Bad, > 450 early).
        h.RunTo(7100);
        // At 7100 the note at 8000 is 900 ms early and has been out for 1100 ms, too short to be
        // tappable. The press at 600 ms early above was accepted.
        var third = h.NoteById(3)!;
        Assert.False(third.CanTap);
        third.OnPointerDown();
        Assert.False(third.IsPress);
        third.OnPointerUp();
        Assert.Equal(2, h.Hud.TotalBad);
        Assert.Null(h.NoteById(3));
    }

    /// <summary>
    /// The Miss comes between 290 and 320 ms after the note's time, and the object leaves between
    /// 590 and 620 ms. The positions below sit on either side of both limits, so changing either
    /// delay breaks this test.
    /// </summary>
    [Fact]
    public void An_untouched_note_reports_one_Miss_and_a_lyric_only_note_none()
    {
        var chart = new ChartBuilder()
            .Add(1, TypeNote.NHAN_BINH_THUONG, 3000)
            .Add(2, TypeNote.ONLY_LYRICS, 3000, lyric: "oh")
            .Json();
        using var h = new PlayHarness(chart);
        h.StartPlay();
        h.RunTo(3290);
        Assert.Equal(0, h.Hud.TotalMiss);
        h.RunTo(3320);
        Assert.Equal(1, h.Hud.TotalMiss);
        var lyric = h.NoteById(2)!;
        Assert.Same(NoteSkins.Fade, lyric._imgNote!.Sprite);
        h.RunTo(3590);
        Assert.NotNull(h.NoteById(2));
        h.RunTo(3620);
        Assert.Null(h.NoteById(1));
        Assert.Null(h.NoteById(2));
        // The count is read again after both objects have gone, so a second Miss reported on
        // removal, or one from the lyric-only note, would show here.
        Assert.Equal(1, h.Hud.TotalMiss);
    }

    /// <summary>
    /// The other judgement tests call the note's handlers directly; this one goes through the
    /// camera and the host's pointer, so it also covers hit testing. The press is 10 ms early,
    /// hence Perfect.
    /// </summary>
    [Fact]
    public void The_touch_area_forwards_a_real_press()
    {
        using var h = new PlayHarness(new ChartBuilder().Add(1, TypeNote.NHAN_BINH_THUONG, 4000, 100, 100).Json());
        h.StartPlay();
        h.RunTo(3990);
        var note = h.NoteById(1)!;
        var screen = Camera.Main!.WorldToScreenPoint(note.GameObject.WorldPosition);
        h.Game.Host.PointerDown(screen);
        // Press and release each get a frame of their own, so that the input code sees two
        // separate events.
        h.Game.Step();
        h.Game.Host.PointerUp();
        h.Game.Step();
        Assert.Equal(1, h.Hud.TotalPerfect);
    }

    [Fact]
    public void Pair_notes_at_one_time_get_one_line_that_grows_and_leaves()
    {
        var chart = new ChartBuilder()
            .Add(1, TypeNote.NHAN_2_NOTE, 5000, 100, 192)
            .Add(2, TypeNote.NHAN_2_NOTE, 5000, 412, 192)
            .Add(3, TypeNote.CHECK_POINT, 5000)
            .Add(4, TypeNote.NHAN_2_NOTE, 9000, 100, 100)
            .Add(5, TypeNote.ONLY_LYRICS, 9100)
            .Add(6, TypeNote.NHAN_2_NOTE, 9000, 200, 100)
            .Json();
        using var h = new PlayHarness(chart);
        h.StartPlay();
        h.RunTo(3100);
        var lines = h.Live<LineConnectCtrl>().ToList();
        // Two notes were released but only one line may exist, so the pair must not make one line
        // per note.
        var line = Assert.Single(lines);
        Assert.Equal(Vector2.Zero, line.Point0);
        h.RunTo(3990);
        Assert.Equal(Vector2.Zero, line.Point0);
        // Growth begins after 3990 and is finished by 4300; 4150 is a point in between where the
        // end has left the origin but the line is not yet full.
        h.At(4150);
        Assert.False(line.IsFull);
        Assert.NotEqual(Vector2.Zero, line.Point0);
        h.At(4300);
        Assert.True(line.IsFull);
        // Point0 belongs to the later note of the pair and Point1 to the earlier one.
        Assert.Equal(MainGameController.ToScenePosition(new Vector2(412, 192)), line.Point0);
        Assert.Equal(MainGameController.ToScenePosition(new Vector2(100, 192)), line.Point1);
        h.At(5290);
        Assert.True(line.GameObject.ActiveInHierarchy);
        h.At(5300);
        Assert.False(line.GameObject.ActiveInHierarchy);
        // The lyric-only note between the second pair is out of time order: the loader sorts it after
        // them, so they are consecutive and get their line.
        h.RunTo(7500);
        // The first line is inactive by now and Live skips inactive objects, so the single line
        // found is that of the pair at 9000.
        Assert.Single(h.Live<LineConnectCtrl>());
    }

    /// <summary>
    /// Each note's begin value names the id it is reached from, giving the chain 1, 2, 3. No note
    /// is touched, so the arrow must move by song time alone.
    /// </summary>
    [Fact]
    public void An_arrow_shows_at_its_checkpoint_and_follows_the_chain()
    {
        var chart = new ChartBuilder()
            .Add(1, TypeNote.CHECK_POINT, 10_000, 50, 50)
            .Add(2, TypeNote.NHAN_BINH_THUONG, 11_000, 256, 192, begin: 1)
            .Add(3, TypeNote.NHAN_BINH_THUONG, 11_500, 400, 300, begin: 2)
            .Json();
        using var h = new PlayHarness(chart);
        h.StartPlay();
        // The note at 11,000 is due at 9000, so by 9050 the arrow is out. It stays at zero scale
        // until its checkpoint's time, 10,000.
        h.RunTo(9050);
        var arrow = Assert.Single(h.Live<ArrowMoveCtrl>());
        Assert.Equal(Vector3.Zero, arrow.GameObject.LocalScale);
        h.RunTo(9990);
        Assert.Equal(Vector3.Zero, arrow.GameObject.LocalScale);
        h.At(10_000);
        Assert.Equal(ArrowMoveCtrl.ShownScale, arrow.GameObject.LocalScale.X);
        h.RunTo(10_990);
        Assert.Equal(2, arrow.TargetID);
        h.At(11_000);
        // Reached A: re-aimed at B at once.
        Assert.Equal(2, arrow.CurentID);
        Assert.Equal(3, arrow.TargetID);
        Assert.False(arrow.MoveDone);
        h.RunTo(11_490);
        Assert.True(arrow.GameObject.ActiveInHierarchy);
        // Nothing begins at note 3, so arriving there ends the chain and the arrow goes instead of
        // being aimed again.
        h.At(11_500);
        Assert.False(arrow.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Figures_show_half_a_second_early_and_leave_after_their_end()
    {
        var chart = new ChartBuilder()
            .Add(1, TypeNote.SAO_VANG, 5000, 10, 10, end: 7000)
            .Add(2, TypeNote.LYRIC_TO, 5000, 400, 100, lyric: "Hello", end: 6000)
            .Add(3, (TypeNote)99, 9000, end: 9500)
            .Json();
        using var h = new PlayHarness(chart);
        h.StartPlay();
        // Both entries come out at 3000, well before they show, so the objects exist here while
        // the show trigger count is still 0.
        h.RunTo(4400);
        var geos = h.Live<GeometryCtrl>().ToList();
        Assert.Equal(2, geos.Count);
        var figure = geos.Single(g => !g.IsLyric);
        var lyric = geos.Single(g => g.IsLyric);
        Assert.Same(PlayArt.Figures[4], figure.CurrentSprite);
        // The figure ignores its chart position (10, 10) and sits at the origin, while the big
        // lyric is placed where the chart says.
        Assert.Equal(Vector3.Zero, figure.GameObject.WorldPosition);
        var expected = MainGameController.ToScenePosition(new Vector2(400, 100));
        Assert.Equal(expected.X, lyric.GameObject.WorldPosition.X, 3);
        Assert.Equal(expected.Y, lyric.GameObject.WorldPosition.Y, 3);
        Assert.Equal("Hello", lyric._txtLyric!.Value);
        Assert.Equal(0, figure._animHinh!.TriggerCount("show"));
        // Showing is due at 5000 - 500 = 4500, and one millisecond past it is enough. The counts
        // must be exactly 1, so a trigger fired again on each frame would fail.
        h.At(4501);
        Assert.Equal(1, figure._animHinh.TriggerCount("show"));
        Assert.Equal(1, lyric._animLyric!.TriggerCount("show"));
        h.At(6001);
        Assert.Equal(1, lyric._animLyric.TriggerCount("hide"));
        Assert.Equal(0, figure._animHinh.TriggerCount("hide"));
        h.At(7001);
        Assert.Equal(1, figure._animHinh.TriggerCount("hide"));
        // After the hide trigger the object stays active for more than 0.25 s and is gone by 0.35
        // s of game time, which leaves room for the hide animation.
        h.Game.StepSeconds(0.25);
        Assert.True(figure.GameObject.ActiveInHierarchy);
        h.Game.StepSeconds(0.1);
        Assert.False(figure.GameObject.ActiveInHierarchy);
        // An unknown figure kind falls back to picture 0.
        h.RunTo(8000);
        var other = h.Live<GeometryCtrl>().Single();
        Assert.Same(PlayArt.Figures[0], other.CurrentSprite);
    }

    /// <summary>
    /// The loop makes 21 notes over the first four kinds and the last Add puts a pair note at 8000,
    /// the same time as the loop's final note, for 22 in all. One million does not divide by 22: a
    /// share cut down to 45,454 would add up to only 999,988, so the total must not gather rounding
    /// errors.
    /// </summary>
    [Fact]
    public void Autoplay_scores_every_note_Perfect_and_exactly_one_million()
    {
        var b = new ChartBuilder();
        int id = 1;
        b.Add(id++, TypeNote.CHECK_POINT, 2500, 40, 40);
        for (int i = 0; i < 21; i++)
        {
            var kind = (TypeNote)(i % 4);
            b.Add(id, kind, 3000 + (i * 250), 60 + (i * 17 % 400), 60 + (i * 29 % 260), i % 3 == 0 ? "la" : "", begin: id - 1);
            id++;
        }
        b.Add(id, TypeNote.NHAN_2_NOTE, 3000 + (20 * 250), 300, 300);
        using var h = new PlayHarness(b.Json(), g => LaunchOptions.Autoplay = true);
        // StartPlay is not used because autoplay must get past the loading panel without a click.
        Assert.True(h.Game.StepUntil(() => h.LastPlayer is { IsPlaying: true }, 10));
        h.RunTo(10_000);
        Assert.Equal(22, h.Hud.TotalNote);
        Assert.Equal(22, h.Hud.TotalPerfect);
        Assert.Equal(22, h.Hud.MaxCombo);
        Assert.Equal(1_000_000, h.Hud.CountScore);
        // The shown score runs up to the real one over time, so it is read only after some frames.
        h.Game.StepSeconds(0.4);
        Assert.Equal(1_000_000, h.Hud.ShownScore);
    }

    [Fact]
    public void Pause_button_then_resume_restarts_the_music_three_seconds_later_with_notes_frozen_until_then()
    {
        using var h = new PlayHarness(new ChartBuilder().Add(1, TypeNote.NHAN_BINH_THUONG, 4000).Json());
        h.StartPlay();
        h.RunTo(3000);
        var note = h.NoteById(1)!;
        int starts = h.Player.StartCount;

        h.Hud.OnClickPause();
        Assert.False(h.Player.IsPlaying);
        h.Hud.OnClickResume();
        h.Game.StepSeconds(2.9);
        Assert.False(h.Player.IsPlaying);
        Assert.Equal(starts, h.Player.StartCount);
        // The song is moved 500 ms past the note during the wait. A running note would report a
        // Miss; a frozen one keeps its time value of 4000 - 3000 = 1000 ms.
        h.Player.Position = 4500;
        h.Game.Step();
        Assert.Equal(0, h.Hud.TotalMiss);
        Assert.Equal(1000, note.time, 1);

        h.Game.StepSeconds(0.15);
        Assert.True(h.Player.IsPlaying);
        Assert.Equal(starts + 1, h.Player.StartCount);
        // Once the music is back, one frame is enough for the note to see position 4500 and report
        // its Miss.
        h.Game.Step();
        Assert.Equal(1, h.Hud.TotalMiss);
    }

    /// <summary>
    /// The song ends either by the Space debug key or by the player's own completion notice, and
    /// both must leave the same final state.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_song_that_has_ended_stays_ended_through_focus_changes_and_pause_resume(bool endedBySpace)
    {
        var chart = new ChartBuilder().Add(1, TypeNote.NHAN_BINH_THUONG, 4000).Add(2, TypeNote.NHAN_BINH_THUONG, 9000).Json();
        using var h = new PlayHarness(chart, g => LaunchOptions.DebugKeys = endedBySpace);
        h.StartPlay();
        h.RunTo(3000);
        if (endedBySpace)
        {
            h.Game.Host.PressKey(Key.Space);
        }
        else
        {
            h.Player.FireCompletion();
        }
        h.Game.Step();
        Assert.True(h.Hud._objEndGame!.ActiveSelf);
        // The snapshot is taken after the end, so the comparison below catches any later start,
        // pause or change of song position, however it is caused.
        var before = (h.Player.StartCount, h.Player.PauseCount, h.Player.IsPlaying, h.Ctrl.GetCurrentSongPos());

        // Going to the background opens the pause panel over the results; its resume starts nothing.
        h.Game.Host.SetApplicationPaused(true);
        h.Game.Step();
        h.Game.Host.SetApplicationPaused(false);
        h.Game.Step();
        Assert.True(h.Hud._animPause!.GameObject.ActiveSelf);
        h.Hud.OnClickResume();
        h.Game.StepSeconds(3.5);
        // This pair of calls bypasses the pause panel, so the controller itself has to refuse to
        // resume an ended song.
        h.Ctrl.SetPause(true);
        h.Ctrl.SetPause(false);
        // At 8000 the note at 9000 is only 1000 ms ahead, so a release loop that still ran would
        // bring it out within these frames.
        h.Player.Position = 8000;
        h.Game.Step(3);

        // The player is left alone and the release loop stays stopped: the later note never comes.
        Assert.Equal(before, (h.Player.StartCount, h.Player.PauseCount, h.Player.IsPlaying, h.Ctrl.GetCurrentSongPos()));
        Assert.Null(h.NoteById(2));
    }

    /// <summary>
    /// The pointer enters before it is pressed, so no new enter event comes with the press; the
    /// press itself has to count as the hit. The three ids make sure this does not depend on which
    /// pointer is used.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_press_with_the_pointer_already_resting_on_a_drag_note_hits_it(int pointer)
    {
        using var h = new PlayHarness(new ChartBuilder().Add(1, TypeNote.VUOT_LIEN_TIEP, 4000, 100, 100).Json());
        h.StartPlay();
        h.RunTo(3950);
        var note = h.NoteById(1)!;
        var screen = Camera.Main!.WorldToScreenPoint(note.GameObject.WorldPosition);
        // Resting over it without a press does nothing.
        h.Game.Host.MovePointer(screen);
        h.Game.Step();
        Assert.Same(note, h.NoteById(1));
        h.Game.Host.PointerDown(screen, pointer);
        h.Game.Step();
        h.Game.Host.PointerUp(pointer);
        h.Game.Step();
        Assert.Null(h.NoteById(1));
        Assert.Equal((1, 0), (h.Hud.TotalPerfect, h.Hud.TotalMiss));
        Assert.Single(h.Audio.SoundPools[^1].Plays);
    }

    /// <summary>
    /// The rows vary which pointer owns the hold and which one is lifted first, since a second
    /// press could otherwise take another particle or leave one behind.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(0, 1, false)]
    [InlineData(1, 2, true)]
    [InlineData(2, 0, false)]
    public void A_second_press_on_a_held_note_is_ignored_and_the_hold_owns_one_particle(int first, int second, bool firstLetGoFirst)
    {
        // Two holds at one place, so the second note may reuse the first one's object.
        var chart = new ChartBuilder().Add(1, TypeNote.HOLD_1_NOTE_CO_LYRICS, 4000, 200, 200).Add(2, TypeNote.HOLD_1_NOTE_CO_LYRICS, 6500, 200, 200).Json();
        using var h = new PlayHarness(chart);
        h.StartPlay();
        var pools = BasePools.Instance!;
        int idle = pools.IdleCount(ObjectName.HOLD_PARTICLE);
        h.RunTo(3800);
        var screen = Camera.Main!.WorldToScreenPoint(h.NoteById(1)!.GameObject.WorldPosition);

        h.Game.Host.PointerDown(screen, first);
        h.Game.Step();
        h.Game.StepSeconds(0.1);
        h.Game.Host.PointerDown(screen, second);
        h.Game.Step();
        // Two pointers are down, yet only one particle has left the pool.
        Assert.Equal(idle - 1, pools.IdleCount(ObjectName.HOLD_PARTICLE));
        h.Game.Host.PointerUp(firstLetGoFirst ? first : second);
        h.Game.Step();
        h.Game.Host.PointerUp(firstLetGoFirst ? second : first);
        h.Game.Step();
        h.Game.StepSeconds(1);
        // Position 7200 is 700 ms past the second note, after both its Miss and its removal, so
        // nothing should still be holding a particle.
        h.RunTo(7200);

        // One judgement for the first hold, the Miss of the untouched second one, every particle back.
        Assert.Equal(1, h.Hud.TotalPerfect + h.Hud.TotalGreat + h.Hud.TotalBad);
        Assert.Equal(1, h.Hud.TotalMiss);
        Assert.Equal(idle, pools.IdleCount(ObjectName.HOLD_PARTICLE));
        Assert.DoesNotContain(h.Live<BaseObject>(), b => b.Name == ObjectName.HOLD_PARTICLE);
    }

    /// <summary>
    /// Being active is not enough: a figure's object is out well before it shows, so one that is
    /// shrunk or transparent counts as hidden.
    /// </summary>
    private static bool Visible(Graphic g) =>
        g.GameObject.ActiveInHierarchy && g.GameObject.LocalScale.X > 0.01f && g.Color.A > 0.01f;

    [Fact]
    public void A_figure_is_visible_only_between_its_show_and_its_hide_and_a_reused_object_carries_no_motion()
    {
        // Figure 1 has no end time: its end has passed when it is released, so it never shows. Three big
        // lyrics take the other pooled objects; figure 5 then reuses figure 1's object.
        var chart = new ChartBuilder()
            .Add(1, TypeNote.BAN_CO, 3000)
            .Add(2, TypeNote.LYRIC_TO, 3500, lyric: "a", end: 30_000)
            .Add(3, TypeNote.LYRIC_TO, 3600, lyric: "b", end: 30_000)
            .Add(4, TypeNote.LYRIC_TO, 3700, lyric: "c", end: 30_000)
            .Add(5, TypeNote.HINH_TRON, 7500, end: 9000)
            .Json();
        using var h = new PlayHarness(chart);
        h.StartPlay();
        int p = h.Player.Position;
        var shownAt = new List<int>();
        while (p < 9600)
        {
            p += 16;
            h.At(p);
            foreach (var g in h.Live<GeometryCtrl>())
            {
                // Big lyrics use the same component and are on screen for most of this run, so
                // they must be left out.
                if (!g.IsLyric && Visible(g._imgHinhHoc!))
                {
                    shownAt.Add(p);
                }
            }
        }
        Assert.NotEmpty(shownAt);
        // Figure 5 is due to show at 7500 - 500 = 7000, and 16 ms steps find it within 20 ms. If
        // figure 1 showed, the minimum would be near 2500; leftover motion on the reused object
        // would make figure 5 visible from its release at 5500.
        Assert.InRange(shownAt.Min(), 7000, 7020);
        // Hiding starts at 9000, and the extra 350 ms covers the fade.
        Assert.InRange(shownAt.Max(), 9000, 9350);
    }

    [Fact]
    public void The_song_plays_at_the_music_step_and_follows_a_change_made_during_a_pause()
    {
        // The step is stored before the scene opens, so the player has to pick it up when it is
        // made; step 4 gives volume 0.4.
        using var h = new PlayHarness(new ChartBuilder().Add(1, TypeNote.NHAN_BINH_THUONG, 9000).Json(), g => g.Store.SetInt(StringDefine.KEY_VOLUME_MUSIC, 4));
        h.StartPlay();
        Assert.Equal(0.4f, h.Player.Volume, 3);

        h.Hud.OnClickPause();
        var sound = new GameObject("Sound").AddComponent<SoundSetting>();
        // The new component gets a frame to start up before its button is used.
        h.Game.Step();
        sound.OnClickPrevBgm();
        Assert.Equal(0.3f, h.Player.Volume, 3);
        h.Hud.OnClickResume();
        // Resuming from the panel waits three seconds, so 3.2 s reaches the restart, which must
        // keep the new volume.
        h.Game.StepSeconds(3.2);
        Assert.True(h.Player.IsPlaying);
        Assert.Equal(0.3f, h.Player.Volume, 3);
    }

    [Fact]
    public void Pause_freezes_notes_and_the_end_notice_stops_the_clock_and_releases_audio()
    {
        using var h = new PlayHarness(new ChartBuilder().Add(1, TypeNote.NHAN_BINH_THUONG, 4000).Json());
        h.StartPlay();
        h.RunTo(3000);
        var note = h.NoteById(1)!;
        h.Ctrl.SetPause(true);
        // The test pauses the way the game does below the panel: the controller's flag and the
        // event are set separately. Resuming by this route restarts the music at once, without the
        // three-second wait.
        h.Ctrl.PostEvent(EventID.OnGamePause);
        Assert.False(h.Player.IsPlaying);
        h.Player.Position = 4500;
        h.Game.Step(3);
        Assert.Equal(0, h.Hud.TotalMiss);
        Assert.Equal(1000, note.time, 1);
        h.Ctrl.SetPause(false);
        h.Ctrl.PostEvent(EventID.OnGameResume);
        Assert.True(h.Player.IsPlaying);
        // Position 4400 is 400 ms past the note, beyond the point where an untouched note reports
        // its Miss.
        h.At(4400);
        Assert.Equal(1, h.Hud.TotalMiss);

        h.Player.FireCompletion();
        // No frame is stepped after the completion notice, so the controller must stop and release
        // its sounds within that call.
        Assert.False(h.Ctrl.IsReady);
        Assert.True(h.Audio.SoundPools[^1].IsReleased);
        h.Player.Position = 9000;
        h.Game.Step();
        // The position set after the end is ignored, and the controller keeps reporting the last
        // one it read while playing.
        Assert.Equal(4400, h.Ctrl.GetCurrentSongPos());
    }
}
