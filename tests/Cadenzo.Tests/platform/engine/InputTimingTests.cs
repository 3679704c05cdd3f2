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
}
