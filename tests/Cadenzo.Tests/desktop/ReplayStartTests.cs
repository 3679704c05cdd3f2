/*
 * Starts the desktop program with a table of replay command lines that must be refused, and
 * compares exit code and error text for each. The unreadable files are made in a temp folder that
 * lives as long as the test object. One data folder is named for the whole table and must still be
 * absent at the end.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Desktop;

/// <summary>A replay on the command line that cannot be watched is named with the reason, before any window opens.</summary>
public sealed class ReplayStartTests : IDisposable
{
    // The executable's code for a replay it cannot watch.
    private const int ExitReplay = 7;

    private readonly TempFolder _dir = new("cadenzo-replay-start");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_replay_that_cannot_be_read_or_goes_with_another_start_is_refused()
    {
        string garbage = _dir.File("garbage.czr");
        File.WriteAllText(garbage, "not a replay");
        string cut = _dir.File("cut.czr");
        // The first 20 bytes of a real replay still look like one, so this case is told apart from
        // the garbage file and is refused for its length.
        File.WriteAllBytes(cut, new Replay { SongId = 1, ChartHash = Replay.HashOf("{}") }.ToBytes()[..20]);
        var cases = new (string[] Args, int Code, string Says)[]
        {
            (["--replay", garbage], ExitReplay, "replay " + garbage + ": not a replay file"),
            (["--replay", cut], ExitReplay, "replay " + cut + ": the replay file is cut short"),
            (["--replay", _dir.File("missing.czr")], ExitReplay, "replay " + _dir.File("missing.czr") + " could not be read"),
            (["--replay", garbage, "--autoplay"], 2, "--replay plays its own song with its own input"),
            (["--play", "1", "--replay", garbage], 2, "--replay plays its own song with its own input"),
            (["--replay"], 2, "option --replay needs a value"),
        };
        // The garbage file appears with --autoplay and --play too, where the code must be 2 and
        // not 7: a clash of options wins over an unreadable replay.
        foreach (var (args, code, says) in cases)
        {
            // An exit time of 0 keeps a start that is accepted by mistake from leaving a window
            // open.
            var (exit, _, stderr) = DesktopRun.Run(false, ["--data-dir", _dir.File("data"), "--exit-after", "0", .. args]);
            Assert.True(exit == code && stderr.Contains(says, StringComparison.Ordinal), string.Join(' ', args) + " -> " + exit + ": " + stderr);
        }
        // Refused before the data folder was made.
        Assert.False(Directory.Exists(_dir.File("data")));
    }
}
