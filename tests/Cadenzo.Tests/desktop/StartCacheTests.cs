/*
 * Starts the desktop program twice on one data folder and compares the cache files before and
 * after the second start. The first run has to come first on a fresh folder, since it fills the
 * cache that the second is meant to reuse. The second run also prints its start-up steps and
 * writes a frame log, a tab-separated table with a summary at its end, which the last checks take
 * apart.
 */
using Cadenzo.Tests.Support;
using Xunit.Abstractions;

namespace Cadenzo.Tests.Desktop;

/// <summary>The real window twice on one data folder: the second start reads fonts and drawn pictures from the cache.</summary>
public sealed class StartCacheTests
{
    private readonly ITestOutputHelper _output;

    public StartCacheTests(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void A_second_start_reuses_the_cached_font_atlases_and_pictures_and_the_frame_log_names_the_worst_frame_and_the_start_trace_its_steps()
    {
        DesktopRun.SkipWithoutDisplay("the start");
        using var tmp = new TempFolder("cadenzo-start");
        string log = tmp.File("frames.tsv");
        var (code, _, err) = DesktopRun.Run(true, "--exit-after", "1", "--data-dir", tmp.Path, "--frame-log", log);
        _output.WriteLine(err);
        Assert.Equal(0, code);

        string fonts = tmp.File("cache", "fonts");
        string art = tmp.File("cache", "art");
        var atlases = Directory.GetFiles(fonts, "atlas-*.bin");
        Assert.NotEmpty(atlases);
        Assert.NotEmpty(Directory.GetFiles(art, "*.art"));
        // Remembers each atlas's write time, so that a file written again with the same content is
        // still noticed.
        var written = atlases.ToDictionary(f => f, File.GetLastWriteTimeUtc);
        int pictures = Directory.GetFiles(art, "*.art").Length;

        (code, string output, err) = DesktopRun.Run(true, "--exit-after", "1", "--data-dir", tmp.Path, "--frame-log", log, "--start-trace");
        _output.WriteLine(err);
        Assert.Equal(0, code);
        Assert.DoesNotContain("built-in font", err, StringComparison.Ordinal);
        // The start-up steps in order, the first frame last and once.
        var steps = output.Split('\n').Where(l => l.StartsWith("start-up: ", StringComparison.Ordinal)).Select(l => l["start-up: ".Length..].Trim()).ToList();
        // The whole list is compared, so a missing, extra, repeated or reordered step fails.
        Assert.Equal(["runtime", "window", "renderer", "scene built", "first frame drawn"], steps);
        // Nothing was rasterised or drawn again: the entries are as the first run left them.
        foreach (var (file, time) in written)
        {
            Assert.Equal(time, File.GetLastWriteTimeUtc(file));
        }
        // An unchanged count shows that no picture was added under a new name.
        Assert.Equal(pictures, Directory.GetFiles(art, "*.art").Length);

        var lines = File.ReadAllLines(log);
        Assert.StartsWith("frame\tat_s\tms\tscene\tdraw_calls", lines[0], StringComparison.Ordinal);
        // Drops the heading and the "#" lines and cuts the rest at the tabs. By the heading
        // checked above, column 3 is the scene and column 4 the number of draw calls.
        var frames = lines.Skip(1).Where(l => !l.StartsWith('#')).Select(l => l.Split('\t')).ToList();
        Assert.True(frames.Count > 5, "frames logged: " + frames.Count);
        Assert.All(frames, f => Assert.Equal("Start", f[3]));
        Assert.All(frames, f => Assert.True(int.Parse(f[4], System.Globalization.CultureInfo.InvariantCulture) > 0, "a frame with no draw call"));
        // The summary is the last line of the log; its "#" is what kept it out of the frames
        // above.
        Assert.Matches(@"^# frame log: \d+ frames; launch to first frame \d+ ms at [\d.]+ MB RSS; worst frame [\d.]+ ms \(frame \d+, Start; screenshot frames left out\)$", lines[^1]);
        Assert.Contains("info: frame log: ", err, StringComparison.Ordinal);
    }
}
