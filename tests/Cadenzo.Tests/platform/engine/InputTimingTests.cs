using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Platform.Engine;

public class InputTimingTests
{
    /// <summary>Records how old each pointer event was when it reached it.</summary>
    private sealed class AgeRecorder : Button
    {
        public readonly List<(string Kind, double Age)> Seen = new();

        public override void OnPointerDown(PointerEvent e) => Seen.Add(("down", Input.EventAgeSeconds));

        public override void OnPointerUp(PointerEvent e) => Seen.Add(("up", Input.EventAgeSeconds));

        public override void OnPointerEnter(PointerEvent e) => Seen.Add(("enter", Input.EventAgeSeconds));
    }

    [Fact]
    public void Pointer_events_carry_the_age_the_backend_gave_them_and_none_outside_dispatch()
    {
        using var f = new EngineFixture();
        double clock = 100.0;
        f.Host.InputClock = () => clock;
        var canvas = Ui.Canvas("Canvas", 0);
        var target = Ui.Button<AgeRecorder>(canvas.GameObject, "Target", "", Ui.Center, Vector2.Zero, new Vector2(300, 100), Color.White);
        f.Host.Step();
        var center = f.Host.ScreenPositionOf(target.GameObject);

        // Moved onto the target 20 ms before the frame, pressed 12 ms before it, released with no time
        // (as the frame starts), then a time from the future, which counts as now.
        f.Host.MovePointer(center);
        f.Host.Input.PointerMovedTime = clock - 0.020;
        f.Host.Step();
        f.Host.PointerDown(center);
        f.Host.Input.PointerEdgeTime[0] = clock - 0.012;
        f.Host.Step();
        f.Host.PointerUp();
        f.Host.Step();
        f.Host.PointerDown(center);
        f.Host.Input.PointerEdgeTime[0] = clock + 1;
        f.Host.Step();

        // A target that appears under a pointer at rest is entered as the frame starts.
        f.Host.MovePointer(new Vector2(1, 1));
        f.Host.Input.PointerMovedTime = clock - 0.5;
        f.Host.Step();
        target.GameObject.SetActive(false);
        f.Host.MovePointer(center);
        f.Host.Input.PointerMovedTime = clock - 0.5;
        f.Host.Step();
        clock += 1;
        target.GameObject.SetActive(true);
        f.Host.Step();

        Assert.Equal(new[] { "enter", "down", "up", "down", "enter" }, target.Seen.Select(s => s.Kind));
        Assert.Equal(new[] { 0.020, 0.012, 0, 0, 0 }, target.Seen.Select(s => Math.Round(s.Age, 6)));
        Assert.Equal(0, Input.EventAgeSeconds);

        // The last press was stamped at 100 s; its age runs on with the input clock.
        clock += 0.005;
        Assert.Equal(1.005, Input.PointerEdgeAge(0), 6);
    }

    private static void Poll(InputPollDating dating, double ms, bool held, float x = 0) =>
        dating.Poll(ms / 1000, new Vector2(x, 0), new[] { held, false, false });

    private static (bool Held, double EdgeMs, double MovedMs) Frame(InputPollDating dating)
    {
        var frame = new InputFrame();
        dating.WriteTo(frame);
        return (frame.PointerHeld[0], frame.PointerEdgeTime[0] * 1000, frame.PointerMovedTime * 1000);
    }

    [Fact]
    public void Polled_changes_are_dated_between_the_polls_that_saw_them_and_none_is_lost_between_frames()
    {
        var dating = new InputPollDating();
        Poll(dating, 0, false);
        Poll(dating, 10, false, x: 5);
        Poll(dating, 14, true, x: 5);
        var f = Frame(dating);
        Assert.True(f.Held);
        Assert.Equal(12, f.EdgeMs, 6);
        Assert.Equal(5, f.MovedMs, 6);
        f = Frame(dating);
        Assert.True(f.Held);
        Assert.True(double.IsNaN(f.EdgeMs) && double.IsNaN(f.MovedMs));

        // Released and pressed again before the next frame: released one frame, pressed the next.
        Poll(dating, 20, false);
        Poll(dating, 30, true);
        Assert.Equal((false, 17.0), Rounded(Frame(dating)));
        Assert.Equal((true, 25.0), Rounded(Frame(dating)));

        // Pressed and let go between two frames: still held for one frame, each change with its time.
        Poll(dating, 40, false);
        Frame(dating);
        Poll(dating, 42, true);
        Poll(dating, 50, false);
        Assert.Equal((true, 41.0), Rounded(Frame(dating)));
        Assert.Equal((false, 46.0), Rounded(Frame(dating)));
        Assert.False(Frame(dating).Held);
    }

    private static (bool, double) Rounded((bool Held, double EdgeMs, double MovedMs) f) => (f.Held, Math.Round(f.EdgeMs, 6));

    [Fact]
    public void Dating_figures_follow_the_gaps_between_polls()
    {
        var dating = new InputPollDating();
        // Polls every 2 ms for 98 ms of every 100, then one 20 ms gap (a draw): 0.2 s in all.
        double t = 0;
        Poll(dating, t, false);
        for (int cycle = 0; cycle < 2; cycle++)
        {
            for (int i = 0; i < 40; i++)
            {
                Poll(dating, t += 2, false);
            }
            Poll(dating, t += 20, false);
        }
        // A change at a random moment: mean error = sum(gap^2) / (4 sum(gap)) = (80 * 4 + 2 * 400) / (4 * 200).
        Assert.Equal(1.4, dating.MeanErrorMs, 6);
        // 80 % of the time falls in 2 ms gaps, 20 % in 20 ms ones: 99 % are within half of 20 ms (gaps
        // are kept in quarter-millisecond bins).
        Assert.InRange(dating.P99ErrorMs, 10, 10.125);
        dating.ResetFigures();
        Assert.Equal(0, dating.MeanErrorMs);
    }
}
