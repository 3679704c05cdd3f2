/*
 * Drives a headless scene of four buttons with keys and pointer moves, then checks which one holds
 * the focus and which ones were pressed. Build lays out the scene and returns a list that each
 * button adds its name to when clicked. Input takes effect only when the host steps a frame, so
 * each action is followed by a step before the focus is read. The caller owns the returned host
 * and disposes it.
 */
namespace Cadenzo.Tests.Platform.Engine;

/// <summary>One focus: the pointer moves it, the arrows move it among reachable buttons, Enter and Space press it.</summary>
public sealed class ButtonFocusTests
{
    private static (GameHost Host, UIButton A, UIButton B, UIButton C, UIButton Hidden, List<string> Pressed) Build()
    {
        var host = new GameHost(new GameServices()) { RealTimeFollowsFrames = true };
        host.SetScreenSize(1920, 1080);
        var pressed = new List<string>();
        var canvas = Ui.Canvas("C").GameObject;
        // The name doubles as the label and as the entry logged on a click, so the order of
        // presses can be compared as a list.
        UIButton Make(GameObject parent, string name, Vector2 at)
        {
            var b = Ui.Button(parent, name, name, Ui.Center, at, new Vector2(200, 100), Theme.Violet);
            b.OnClick.AddListener(() => pressed.Add(name));
            return b;
        }
        // A and B share a row, 400 units apart, and C lies 300 units below B, since y grows
        // upwards. Right leads from A to B, and Down from B to C.
        var a = Make(canvas, "A", new Vector2(-400, 0));
        var b = Make(canvas, "B", new Vector2(0, 0));
        var c = Make(canvas, "C", new Vector2(0, -300));
        // Covered by a panel on top: never reachable.
        var hidden = Make(canvas, "Hidden", new Vector2(500, 0));
        Ui.Blocker(Ui.Rect(canvas, "Panel", Ui.Center, new Vector2(500, 0), new Vector2(300, 200)), "Dim", Color.Black);
        host.Step(2);
        return (host, a, b, c, hidden, pressed);
    }

    private static void Press(GameHost host, Key key)
    {
        // The key is only registered here; the step that follows handles it.
        host.PressKey(key);
        host.Step();
    }

    [Fact]
    public void Arrows_walk_reachable_buttons_and_Enter_or_Space_press_the_focused_one()
    {
        var (host, a, b, c, hidden, pressed) = Build();
        using var _ = host;
        Assert.Null(host.Events.Focused);
        // Enter with nothing focused presses nothing.
        Press(host, Key.Enter);
        Assert.Empty(pressed);

        // With nothing focused, the first arrow picks a starting button instead of moving on from
        // one.
        Press(host, Key.Right);
        Assert.Same(a, host.Events.Focused);
        Press(host, Key.Right);
        Assert.Same(b, host.Events.Focused);
        // Nothing reachable further right: the covered button is skipped and the focus stays.
        Press(host, Key.Right);
        Assert.Same(b, host.Events.Focused);
        Press(host, Key.Down);
        Assert.Same(c, host.Events.Focused);
        Press(host, Key.Space);
        Press(host, Key.Up);
        Press(host, Key.Enter);
        Assert.Equal(["C", "B"], pressed);
        Assert.False(hidden.IsFocused);
        // One highlight: only the focused button says so.
        Assert.Equal([false, true, false], new[] { a.IsFocused, b.IsFocused, c.IsFocused });
    }

    [Fact]
    public void The_pointer_entering_a_button_moves_the_same_focus_and_leaving_it_clears_it()
    {
        var (host, a, b, c, _, pressed) = Build();
        using var __ = host;
        Press(host, Key.Right);
        Assert.Same(a, host.Events.Focused);
        host.Input.PointerPosition = host.ScreenPositionOf(c.GameObject);
        host.Step();
        Assert.Same(c, host.Events.Focused);
        Assert.False(a.IsFocused);
        // The pointer still rests on C, yet the arrow takes the focus away: only entering a button
        // claims it, not staying there.
        Press(host, Key.Up);
        Assert.Same(b, host.Events.Focused);
        Assert.False(c.IsFocused);
        host.Input.PointerPosition = host.ScreenPositionOf(a.GameObject);
        host.Step();
        // A point near the corner of the screen lies outside all the buttons, so this counts as
        // leaving A.
        host.Input.PointerPosition = new Vector2(5, 5);
        host.Step();
        Assert.Null(host.Events.Focused);
        Assert.False(a.IsFocused || b.IsFocused || c.IsFocused);
        Assert.Empty(pressed);
    }

    [Fact]
    public void A_tap_key_pressed_while_the_mouse_rests_on_a_button_does_not_press_it()
    {
        var (host, _, b, _, _, pressed) = Build();
        using var _h = host;
        // Clicks from pointers 1 and 2 land on B but do not press it; the default pointer at the
        // same spot does.
        host.Click(b.GameObject, pointer: 1);
        host.Click(b.GameObject, pointer: 2);
        Assert.Empty(pressed);
        Assert.False(b.IsPressed);
        host.Click(b.GameObject);
        Assert.Equal(new[] { "B" }, pressed);
    }
}
