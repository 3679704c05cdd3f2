using Xunit.Abstractions;

namespace Cadenzo.Tests.Gameplay;

/// <summary>Frame rate and long frames change nothing: every note is released, and touches are judged at their own time.</summary>
public sealed class TimingTests
{
    private readonly ITestOutputHelper _output;

    public TimingTests(ITestOutputHelper output)
    {
        _output = output;
    }

    /// <summary>Taps, pairs, holds, drags, lyric syllables and checkpoint chains, 40 entries a second for 15 s.</summary>
    private static (string Json, int Counted) DenseChart()
    {
        var b = new ChartBuilder();
        int id = 1;
        int counted = 0;
        int chain = 0;
        for (int i = 0; i < 600; i++)
        {
            float t = 3000 + (i * 25f);
            float x = 40 + (i * 37 % 430);
            float y = 40 + (i * 53 % 300);
            switch (i % 8)
            {
                case 0:
                    b.Add(id++, TypeNote.CHECK_POINT, t - 400, x, y);
                    chain = id - 1;
                    b.Add(id++, TypeNote.NHAN_BINH_THUONG, t, x, y, "la", begin: chain);
                    counted++;
                    break;
                case 1:
                    b.Add(id++, TypeNote.NHAN_2_NOTE, t, x, y);
                    b.Add(id++, TypeNote.NHAN_2_NOTE, t, 512 - x, y);
                    counted += 2;
                    break;
                case 3:
                    b.Add(id++, TypeNote.HOLD_1_NOTE_CO_LYRICS, t, x, y, "oh");
                    counted++;
                    break;
                case 4:
                case 5:
                    b.Add(id++, TypeNote.VUOT_LIEN_TIEP, t, x, y);
                    counted++;
                    break;
                case 6:
                    b.Add(id++, TypeNote.ONLY_LYRICS, t, x, 350, "ah");
                    break;
                default:
                    b.Add(id++, TypeNote.NHAN_BINH_THUONG, t, x, y, begin: chain);
                    chain = id - 1;
                    counted++;
                    break;
            }
        }
        return (b.Json(), counted);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(20)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(240)]
    public void A_dense_chart_is_judged_note_for_note_and_all_Perfect_by_autoplay_at_any_frame_rate(int fps)
    {
        // At 8 fps a press made at the first frame past the note would be up to 125 ms late (Great):
        // all Perfect means autoplay's presses are judged at the notes' exact times.
        var (chart, counted) = DenseChart();
        using var h = new PlayHarness(chart, g => LaunchOptions.Autoplay = true);
        Assert.True(h.Game.StepUntil(() => h.LastPlayer is { IsPlaying: true }, 10));
        double position = h.Player.Position;
        while (position < 20_000)
        {
            position += 1000.0 / fps;
            h.Player.Position = (int)position;
            h.Game.Host.Frame(1f / fps);
        }

        var hud = h.Hud;
        int judged = hud.TotalPerfect + hud.TotalGreat + hud.TotalBad + hud.TotalMiss;
        _output.WriteLine($"{fps} fps: {judged} of {counted} judged; {hud.TotalPerfect} Perfect, {hud.TotalGreat} Great, {hud.TotalBad} Bad, {hud.TotalMiss} Miss");
        Assert.Equal(counted, hud.TotalNote);
        Assert.Equal(counted, judged);
        Assert.Equal(counted, hud.TotalPerfect);
        Assert.Equal(1_000_000, hud.CountScore);
        Assert.Equal(0, h.Ctrl.QueuedNoteCount);
    }

    public enum Touch
    {
        Tap,
        HoldRelease,
        Drag,
    }

    /// <summary>
    /// One touch after a long frame. The touch happens at <c>offset</c> ms from the note's time (positive:
    /// late) and reaches the game <c>age</c> ms later, in a frame that follows one of <c>frame</c> ms.
    /// </summary>
    public static IEnumerable<object[]> Hitches()
    {
        foreach (var touch in new[] { Touch.Tap, Touch.HoldRelease, Touch.Drag })
        {
            foreach (int frame in new[] { 16, 50, 100, 250 })
            {
                // On time, seen at once, then seen late in a long frame: Perfect whatever the frame.
                yield return new object[] { touch, frame, 0, 0, "Perfect" };
                yield return new object[] { touch, frame, 0, frame * 3 / 4, "Perfect" };
                // 300 ms late: at the last moment a tap or a hold still counts as Bad; a drag is a Miss.
                yield return new object[] { touch, frame, 300, 0, touch == Touch.Drag ? "Miss" : "Bad" };
            }
            // Later than that a tap finds the note past its time (its own update reports the Miss), a
            // drag is a Miss, and a hold, held all along, is judged on release.
            yield return new object[] { touch, 250, 350, 0, touch == Touch.HoldRelease ? "Bad" : "Miss" };
        }
    }

    [Theory]
    [MemberData(nameof(Hitches))]
    public void A_touch_is_judged_at_its_own_time_after_any_frame(Touch touch, int frame, int offset, int age, string expected)
    {
        const int noteMs = 4000;
        var kind = touch switch
        {
            Touch.Tap => TypeNote.NHAN_BINH_THUONG,
            Touch.HoldRelease => TypeNote.HOLD_1_NOTE_CO_LYRICS,
            _ => TypeNote.VUOT_LIEN_TIEP,
        };
        using var h = new PlayHarness(new ChartBuilder().Add(1, kind, noteMs, 380, 260).Json());
        var host = h.Game.Host;
        // The input clock runs with the song.
        host.InputClock = () => (h.LastPlayer?.Position ?? 0) / 1000.0;
        h.StartPlay();
        h.RunTo(2100);
        int seenAt = noteMs + offset + age;
        int before = seenAt - frame;
        var note = h.NoteById(1)!;
        var onNote = Camera.Main!.WorldToScreenPoint(note.GameObject.WorldPosition);
        var away = Camera.Main.WorldToScreenPoint(new Vector3(MainGameController.ToScenePosition(new Vector2(470, 200)), 0));

        if (touch == Touch.HoldRelease)
        {
            // Held from 200 ms early; the release is the touch under test.
            h.RunTo(noteMs - 200);
            host.PointerDown(onNote);
            h.Game.Step();
            Assert.True(note.IsPress);
        }
        else if (touch == Touch.Drag)
        {
            host.PointerDown(away);
        }
        h.RunTo(before);
        float stale = note.time;

        h.Player.Position = seenAt;
        double happened = (noteMs + offset) / 1000.0;
        switch (touch)
        {
            case Touch.Tap:
                host.PointerDown(onNote);
                host.Input.PointerEdgeTime[0] = happened;
                break;
            case Touch.HoldRelease:
                host.PointerUp();
                host.Input.PointerEdgeTime[0] = happened;
                break;
            case Touch.Drag:
                host.MovePointer(onNote);
                host.Input.PointerMovedTime = happened;
                break;
        }
        host.Frame(frame / 1000f);

        _output.WriteLine($"{touch}, {frame} ms frame, {offset} ms late, seen {age} ms later: the previous frame's clock said {-stale:0} ms late; judged {Judged(h.Hud)}");
        Assert.Equal(expected, Judged(h.Hud));
        Assert.Equal(1, h.Hud.TotalPerfect + h.Hud.TotalGreat + h.Hud.TotalBad + h.Hud.TotalMiss);
    }

    [Fact]
    public void A_hold_pressed_after_its_last_moment_is_one_Miss_even_when_let_go()
    {
        using var h = new PlayHarness(new ChartBuilder().Add(1, TypeNote.HOLD_1_NOTE_CO_LYRICS, 4000, 380, 260).Json());
        var host = h.Game.Host;
        host.InputClock = () => (h.LastPlayer?.Position ?? 0) / 1000.0;
        h.StartPlay();
        h.RunTo(4100);
        var note = h.NoteById(1)!;
        var onNote = Camera.Main!.WorldToScreenPoint(note.GameObject.WorldPosition);

        // Pressed 350 ms late, seen after a 250 ms frame, while the note could still take a press.
        h.Player.Position = 4350;
        host.PointerDown(onNote);
        host.Frame(0.25f);
        Assert.False(note.IsPress);
        host.PointerUp();
        h.At(4400);

        Assert.Equal(1, h.Hud.TotalMiss);
        Assert.Equal(0, h.Hud.TotalPerfect + h.Hud.TotalGreat + h.Hud.TotalBad);
    }

    private static string Judged(UIManager hud) =>
        hud.TotalPerfect > 0 ? "Perfect" : hud.TotalGreat > 0 ? "Great" : hud.TotalBad > 0 ? "Bad" : hud.TotalMiss > 0 ? "Miss" : "none";
}
