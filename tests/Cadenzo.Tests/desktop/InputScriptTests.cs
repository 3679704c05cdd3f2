/*
 * Pins down the input script language by calling InputScript.Parse on text, with no window or
 * game. One test compares a whole parsed script with the expected steps; the other feeds in bad
 * lines and checks the reported line number and message.
 */
namespace Cadenzo.Tests.Desktop;

public sealed class InputScriptTests
{
    [Fact]
    public void Reads_every_action_with_absolute_and_relative_times_and_skips_comments()
    {
        var steps = InputScript.Parse(
            "# a journey\n" +
            "2.5 click BtnEnter   # the start button\n" +
            "\n" +
            "+1 click Song 12\n" +
            "+0.25 clickif Announcement/Panel/BtnCancel 3\n" +
            "+0 key right\n" +
            "+0 keydown Z\n" +
            "+0 keyup 7\n" +
            "+0.2 move 640 360.5\n" +
            "+0 down\n" +
            "+0 up\n" +
            "+1.0 shot /tmp/a b/#1.png\n" +
            "+0 waitfor Song 1 30\n" +
            "+0 log  hello   there \n" +
            "12 exit\r\n");

        // The third value tells a relative time from an absolute one: "+1" gives 1 and true, "12"
        // gives 12 and false. The last line ends in \r\n, and the carriage return must not become
        // part of the action.
        Assert.Equal(
            new ScriptStep[]
            {
                new(2, 2.5, false, ScriptAction.Click, "BtnEnter"),
                new(4, 1, true, ScriptAction.Click, "Song 12"),
                new(5, 0.25, true, ScriptAction.ClickIf, "Announcement/Panel/BtnCancel", Seconds: 3),
                new(6, 0, true, ScriptAction.Key, Key: Key.Right),
                new(7, 0, true, ScriptAction.KeyDown, Key: Key.Z),
                new(8, 0, true, ScriptAction.KeyUp, Key: Key.Digit7),
                new(9, 0.2, true, ScriptAction.Move, Position: new Vector2(640, 360.5f)),
                new(10, 0, true, ScriptAction.Down),
                new(11, 0, true, ScriptAction.Up),
                new(12, 1, true, ScriptAction.Shot, "/tmp/a b/#1.png"),
                new(13, 0, true, ScriptAction.WaitFor, "Song 1", Seconds: 30),
                new(14, 0, true, ScriptAction.Log, "hello   there"),
                new(15, 12, false, ScriptAction.Exit),
            },
            steps);
    }

    [Theory]
    [InlineData("click BtnEnter", 1, "expected a time")]
    [InlineData("-1 click BtnEnter", 1, "expected a time")]
    [InlineData("+x key A", 1, "expected a time")]
    [InlineData("1 press BtnEnter", 1, "unknown action \"press\"")]
    [InlineData("1 click", 1, "click wants an object name")]
    [InlineData("1 key Hyper", 1, "unknown key \"Hyper\"")]
    [InlineData("1 key 300", 1, "unknown key \"300\"")]
    [InlineData("1 key Space, Escape", 1, "unknown key")]
    [InlineData("1 move 10", 1, "move wants two numbers")]
    [InlineData("1 down now", 1, "down takes nothing")]
    [InlineData("1 log ok\n2 waitfor Song", 2, "waitfor wants an object name and the longest wait")]
    [InlineData("1 waitfor 30", 1, "waitfor wants")]
    [InlineData("1 clickif Dialog 0", 1, "clickif wants")]
    [InlineData("1 exit\n\n# fine\n2 shot", 4, "shot wants a PNG file path")]
    public void Refuses_a_bad_line_naming_its_number(string text, int line, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));
        Assert.Equal(line, e.Line);
        Assert.StartsWith("line " + line + ": ", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
