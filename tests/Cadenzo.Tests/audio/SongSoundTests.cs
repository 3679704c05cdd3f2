using System.Globalization;
using Cadenzo.Tests.Desktop;
using Xunit.Abstractions;

namespace Cadenzo.Tests.Audio;

/// <summary>
/// Song 1 played by autoplay through a real output device (a PulseAudio null sink), its monitor
/// recorded: the level follows the music step, no frame rate starves the music, and each hit sound
/// lands on its note in the music as the player hears it.
/// </summary>
[Collection(SoundDeviceCollection.Name)]
public sealed class SongSoundTests
{
    private const int SongId = 1;

    private readonly ITestOutputHelper _output;

    public SongSoundTests(ITestOutputHelper output) => _output = output;

    private static string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);

    [SkippableFact]
    public void Music_follows_its_step_never_starves_and_hit_sounds_land_on_their_notes()
    {
        string missing = PulseSink.Missing();
        Skip.If(missing.Length > 0, missing);
        using var sink = PulseSink.Start(out string problem);
        Skip.If(sink == null, problem);

        var low = GameUnderSound.Run(sink!, 10, 0, "--play", "1", "--autoplay", "--max-fps", "12", "--exit-after", "22");
        var hitsRun = GameUnderSound.Run(sink!, 10, 10, "--play", "1", "--autoplay", "--uncapped", "--exit-after", "22");
        var slow = GameUnderSound.Run(sink!, 5, 0, "--play", "1", "--autoplay", "--max-fps", "3", "--exit-after", "30");
        foreach (var run in new[] { low, hitsRun, slow })
        {
            Assert.True(run.ExitCode == 0, run.Log);
            Assert.DoesNotContain("no audio device", run.Log, StringComparison.Ordinal);
        }

        var rendered = HeardSync.Rendered(SongId, 4);
        string chart = Path.Combine(DesktopRun.RepoRoot(), "content", "charts", "song01_normal.json");
        var hitSound = Signal.ReadWav(Path.Combine(DesktopRun.RepoRoot(), "assets", "Audio", "Clap.wav"))[..Signal.Samples(20)];

        // Levels over the same stretch of the song.
        var music10 = low.Mono;
        var music5 = slow.Mono;
        int zero10 = SongZero(music10, rendered);
        int zero5 = SongZero(music5, rendered);
        double level10 = Signal.RmsDb(music10, zero10 + Signal.Samples(3000), Signal.Samples(8000));
        double level5 = Signal.RmsDb(music5, zero5 + Signal.Samples(3000), Signal.Samples(8000));
        _output.WriteLine("level at music step 10: " + F(level10) + " dBFS; at step 5: " + F(level5) + " dBFS (difference " + F(level5 - level10) + " dB)");

        // No silence inside the music at 12 frames a second nor across frames of 333 ms.
        var starved = new List<string>();
        foreach (var (name, x, zero) in new[] { ("12 fps", music10, zero10), ("3 fps", music5, zero5) })
        {
            int end = Signal.LastAbove(x, 0.01f);
            var gaps = Signal.Silences(x, zero + Signal.Samples(50), end, 5);
            _output.WriteLine(name + ": " + gaps.Count + " silences of 5 ms or more in " + F(Signal.Ms(end - zero) / 1000) + " s of music" + (gaps.Count > 0 ? ", longest " + F(gaps.Max(g => g.Ms)) + " ms" : ""));
            starved.AddRange(gaps.Select(g => name + ": " + F(g.Ms) + " ms at " + F(Signal.Ms(g.At - zero)) + " ms of the song"));
        }

        var offsets = HeardSync.Offsets(music10, hitsRun.Mono, rendered, HeardSync.PressTimes(chart), hitSound, out string how);
        double median = Signal.Percentile(offsets, 50);
        double p95 = Signal.Percentile(offsets.Select(Math.Abs).ToList(), 95);
        _output.WriteLine("hit sounds against their notes: " + offsets.Count + " placed, median " + F(median) + " ms, 95th percentile of the size " + F(p95) + " ms, from " + F(offsets.Min()) + " to " + F(offsets.Max()) + " ms (" + how + ")");
        _output.WriteLine(string.Join(" ", offsets.Select(F)));

        Assert.InRange(level5 - level10, (20 * Math.Log10(0.5)) - 1, (20 * Math.Log10(0.5)) + 1);
        Assert.InRange(level10, -30, -6);
        Assert.Empty(starved);
        Assert.True(offsets.Count >= 10, "too few hit sounds placed: " + offsets.Count);
        Assert.InRange(median, -5, 5);
        Assert.InRange(p95, 0, 10);
    }

    /// <summary>Where song time 0 falls in a recording whose music starts after <paramref name="from"/>.</summary>
    internal static int SongZero(float[] x, float[] rendered, int from = 0) =>
        Signal.BestLag(rendered, 0, Signal.Samples(3000), x, Signal.FirstAbove(x, 0.05f, from) - Signal.FirstAbove(rendered, 0.05f), Signal.Samples(15));
}
