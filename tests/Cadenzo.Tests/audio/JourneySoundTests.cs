using System.Globalization;
using Cadenzo.ContentTool.Audio;
using Cadenzo.Tests.Desktop;
using Xunit.Abstractions;

namespace Cadenzo.Tests.Audio;

/// <summary>
/// One journey through the real game on a real output device (a PulseAudio null sink), its monitor
/// recorded: a song's preview in the lobby, the calibration's click track, and a song paused and
/// resumed. Every game button plays the menu click sound, so each press is found in the recording
/// by that sound; the script's own times (from the game's log) say roughly where to look.
/// </summary>
[Collection(SoundDeviceCollection.Name)]
public sealed class JourneySoundTests
{
    private const int MusicStep = 5;
    private const double PreviewMs = 2000;
    private const float PreviewAmplitude = 0.25f;

    // Line numbers matter: the test reads when the game ran them.
    private static readonly string[] Script =
    [
        "0 waitfor BtnEnter 60",
        "+0.5 click BtnEnter",                           // 2: the first sound of the run
        "+0 waitfor LobbyCanvas 60",
        "+0 waitfor Tutorial/StartScreen 20",
        "+0.5 click btnSkip",
        "+0 waitfor DailyReward/Panel/BtnClose 10",
        "+0.3 click DailyReward/Panel/BtnClose",
        "+0 waitfor Announcement/Panel/BtnOK 5",
        "+0.3 click Announcement/Panel/BtnOK",
        "+1.5 click Song 1",                             // 10: the preview starts
        "+0 waitfor SongDetail/Card/Actions/btnPlay 10",
        "+1.0 click SongDetail/Card/btnClose",           // 12: it stops half a second later
        "+1.5 click Song 1",                             // 13: again, heard to its end
        "+0 waitfor SongDetail/Card/Actions/btnPlay 10",
        "+3.5 click SongDetail/Card/btnClose",           // 15
        "+1.0 click btnSetting",
        "+0 waitfor btnTiming 10",
        "+0.5 click btnTiming",
        "+0 waitfor BtnCalibrate 20",
        "+1.0 click BtnCalibrate",                       // 20: the click track starts
        "+6.2 click BtnBack",                            // 21: between two clicks
        "+0 waitfor LobbyCanvas 30",
        "+1.5 click Song 1",
        "+0 waitfor SongDetail/Card/Actions/btnPlay 10",
        "+0.5 click SongDetail/Card/Actions/btnPlay",
        "+0 waitfor PlayButton 60",
        "+0.3 click PlayButton",                         // 27: the song starts after its count-in
        "+0 waitfor BtnPause 30",
        "+5.0 click BtnPause",                           // 29
        "+0 waitfor BtnResume 5",
        "+1.5 click BtnResume",                          // 31: the music comes back 3 s later
        "+3.8 exit",
    ];

    private readonly ITestOutputHelper _output;

    public JourneySoundTests(ITestOutputHelper output) => _output = output;

    private static string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);

    [SkippableFact]
    public void Preview_plays_once_and_stops_with_its_panel_clicks_keep_their_beat_and_pause_resumes_where_it_stopped()
    {
        string missing = PulseSink.Missing();
        Skip.If(missing.Length > 0, missing);
        var encoder = Mp3Encoder.TryCreate();
        Skip.If(encoder == null, Mp3Encoder.MissingMessage);
        using var sink = PulseSink.Start(out string problem);
        Skip.If(sink == null, problem);
        using var folder = new Support.TempFolder("cadenzo-journey");
        string script = folder.File("journey.script");
        File.WriteAllText(script, string.Join('\n', Script));
        // Song 1's preview, already in the cache: a steady tone of 2 s, short enough to hear it end.
        var tone = new StereoBuffer(Signal.Samples(PreviewMs));
        for (int i = 0; i < tone.Length; i++)
        {
            tone.L[i] = tone.R[i] = PreviewAmplitude * (float)Math.Cos(2 * Math.PI * 220 * i / PulseSink.Rate);
        }
        string previewMp3 = folder.File("song01_preview.mp3");
        encoder!.Encode(tone, previewMp3, 128);

        var run = GameUnderSound.Run(sink!, MusicStep, 10, new Dictionary<string, int>(), data =>
        {
            string cache = Path.Combine(data, "data", "Data", "Data", "ShortAudio");
            Directory.CreateDirectory(cache);
            File.Copy(previewMp3, Path.Combine(cache, "song01_preview.mp3"));
        }, "--script", script, "--exit-after", "80");
        Assert.True(run.ExitCode == 0, run.Log);
        Assert.DoesNotContain("no audio device", run.Log, StringComparison.Ordinal);
        Assert.Contains("0 failures", run.Log, StringComparison.Ordinal);

        var x = run.Mono;
        int period = run.PeriodSamples();
        var click = Signal.ReadWav(Path.Combine(DesktopRun.RepoRoot(), "assets", "Sounds", "Click_UI.wav"));
        // The first sound is the enter button's click: it ties the script's clock to the recording's.
        var (enter, _) = Signal.Locate(click, click.Length, x, Signal.FirstAbove(x, 0.05f), Signal.Samples(5));
        double enterTime = run.ScriptTime(2);
        int Expected(int line) => enter + Signal.Samples((run.ScriptTime(line) - enterTime) * 1000);
        (int At, double Gain) Press(int line) => Signal.Locate(click, Signal.Samples(10), x, Expected(line), Signal.Samples(60));
        // The device's mixer plays everything centred a little below its own level; the click sound (at
        // effects step 10) shows by how much.
        double mixerGain = Signal.Percentile(new[] { 2, 10, 13, 20 }.Select(l => Press(l).Gain).ToList(), 50);
        _output.WriteLine("device period " + F(Signal.Ms(period)) + " ms; the mixer's gain " + mixerGain.ToString("0.000", CultureInfo.InvariantCulture));

        // A stream that ran dry at the server makes the recording differ from what the game played.
        var underruns = sink!.Underruns();
        _output.WriteLine("server: " + (underruns.Count == 0 ? "no stream ran dry" : string.Join("\n", underruns)));
        var failures = new List<string>();
        CheckPreview(x, click, Press, mixerGain, failures);
        CheckClickTrack(x, Press, failures);
        CheckPause(x, click, Press, run, period, failures);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>The preview plays at the music step; closing the panel stops it 0.5 s later; chosen again it plays from its start to its end once, then stays silent.</summary>
    private void CheckPreview(float[] x, float[] click, Func<int, (int At, double Gain)> press, double mixerGain, List<string> failures)
    {
        const float level = 0.04f;
        var (chose, chooseGain) = press(10);
        var (closed, closeGain) = press(12);
        var first = Signal.Without(Signal.Without(x, click, chose, chooseGain), click, closed, closeGain);
        int firstStart = Signal.FirstAbove(first, level, chose);
        int firstEnd = Signal.LastAbove(first, level, closed, press(13).At - Signal.Samples(5));
        double stopMs = Signal.Ms(firstEnd - closed);

        var (again, againGain) = press(13);
        int nextPress = press(15).At;
        var second = Signal.Without(x, click, again, againGain);
        int start = Signal.FirstAbove(second, level, again);
        int end = Signal.LastAbove(second, level, start, nextPress - Signal.Samples(5));
        double heardMs = Signal.Ms(end - start);
        double afterEnd = Signal.RmsDb(x, end + Signal.Samples(5), nextPress - end - Signal.Samples(10));
        double levelDb = Signal.RmsDb(x, start + Signal.Samples(500), Signal.Samples(1000));
        double expectedDb = (20 * Math.Log10(PreviewAmplitude * MusicStep / 10.0 * mixerGain)) - (10 * Math.Log10(2));
        _output.WriteLine("preview: started " + F(Signal.Ms(firstStart - chose)) + " ms after the press; stopped " + F(stopMs) + " ms after the close press");
        _output.WriteLine("preview chosen again: heard " + F(heardMs) + " ms of its " + F(PreviewMs) + " ms, then " + F(afterEnd) + " dBFS until the next press; level " + F(levelDb) + " dBFS (expected " + F(expectedDb) + ")");

        if (firstStart < 0 || firstStart > closed)
        {
            failures.Add("the preview did not play after the song was chosen");
        }
        // The press's sound is at the press; the panel closes at the release, a frame or two later.
        if (stopMs < 500 || stopMs > 700)
        {
            failures.Add("the preview stopped " + F(stopMs) + " ms after the panel was closed, not about 500 ms");
        }
        if (Math.Abs(heardMs - PreviewMs) > 5)
        {
            failures.Add("chosen again, the preview played " + F(heardMs) + " ms, not its " + F(PreviewMs) + " ms from its start");
        }
        if (afterEnd > -70)
        {
            failures.Add("after its end the preview went on (" + F(afterEnd) + " dBFS): it loops");
        }
        if (Math.Abs(levelDb - expectedDb) > 1)
        {
            failures.Add("the preview played at " + F(levelDb) + " dBFS, not " + F(expectedDb) + " dBFS for music step " + MusicStep);
        }
    }

    /// <summary>Every click of the click track comes on its beat, counted from the first (which follows the press that started it by its lead time and the handling).</summary>
    private void CheckClickTrack(float[] x, Func<int, (int At, double Gain)> press, List<string> failures)
    {
        int onset = Signal.Samples(ClickTrack.FirstClickMs);
        int started = press(20).At;
        int stopped = press(21).At;
        // Each click rises out of digital silence: its first sample above the floor is its onset.
        var clicks = new List<int>();
        int guess = started + onset;
        while (guess + Signal.Samples(30) < stopped)
        {
            int at = Signal.FirstAbove(x, 0.005f, guess - Signal.Samples(clicks.Count == 0 ? 0 : 30));
            if (at < 0 || at > guess + Signal.Samples(clicks.Count == 0 ? 300 : 30))
            {
                break;
            }
            clicks.Add(at);
            guess = clicks[0] + Signal.Samples(ClickTrack.IntervalMs * clicks.Count);
        }
        var errors = clicks.Select((c, k) => Signal.Ms(c - clicks[0]) - (k * ClickTrack.IntervalMs)).ToList();
        double leadMs = clicks.Count > 0 ? Signal.Ms(clicks[0] - started) : double.NaN;
        double median = Signal.Percentile(errors, 50);
        double spread = errors.Count > 1 ? Math.Sqrt(errors.Sum(e => (e - errors.Average()) * (e - errors.Average())) / (errors.Count - 1)) : double.NaN;
        double worst = errors.Count > 0 ? errors.Max(Math.Abs) : double.NaN;
        _output.WriteLine("click track: " + clicks.Count + " clicks; the first " + F(leadMs) + " ms after the press (" + F(ClickTrack.FirstClickMs) + " written); each against its beat: median " + errors.Count switch { 0 => "-", _ => median.ToString("0.00", CultureInfo.InvariantCulture) } + " ms, spread " + spread.ToString("0.00", CultureInfo.InvariantCulture) + " ms, worst " + worst.ToString("0.00", CultureInfo.InvariantCulture) + " ms");

        if (clicks.Count < 10)
        {
            failures.Add("only " + clicks.Count + " clicks heard in " + F(Signal.Ms(stopped - started)) + " ms");
            return;
        }
        if (worst > 1)
        {
            failures.Add("a click was " + F(worst) + " ms off its beat");
        }
    }

    /// <summary>
    /// The pause silences the music at once: within the frame from the press (its click sound) to the
    /// release (where the button acts) and a device period, far less than the 250 ms the song player's
    /// own buffers hold. After the countdown the music resumes at the sample after the last one heard.
    /// </summary>
    private void CheckPause(float[] x, float[] click, Func<int, (int At, double Gain)> press, GameUnderSound run, int period, List<string> failures)
    {
        var rendered = HeardSync.Rendered(1, 30);
        int zero = SongSoundTests.SongZero(x, rendered, press(27).At + click.Length);
        var m = System.Text.RegularExpressions.Regex.Match(run.Log, @"media player: paused at ([0-9.]+) ms");
        Assert.True(m.Success, "the song player did not say where it paused:\n" + run.Log);
        double clockMs = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        // The pause button's click sound (at the press; the pause comes at the release) is taken out first.
        var (pausePress, pauseGain) = press(29);
        int stopped = Signal.LastAbove(Signal.Without(x, click, pausePress, pauseGain), 0.003f, pausePress - Signal.Samples(100), pausePress + Signal.Samples(300));
        Assert.True(stopped > pausePress - Signal.Samples(100) && Signal.Silences(x, stopped + 1, stopped + Signal.Samples(600), 500).Count > 0, "the music did not fall silent at the pause");
        var (resumePress, _) = press(31);
        int resumed = Signal.FirstAbove(x, 0.003f, resumePress + click.Length + Signal.Samples(10));
        int stoppedAt = stopped - zero;
        double clockLeadMs = clockMs - Signal.Ms(stoppedAt);
        int lag = Signal.BestLag(rendered, stoppedAt + Signal.Samples(20), Signal.Samples(200), x, resumed - stoppedAt - 1, Signal.Samples(300));
        double resumeErrorMs = Signal.Ms(resumed - lag - (stoppedAt + 1));
        double countdownMs = Signal.Ms(resumed - resumePress);
        _output.WriteLine("pause: the music fell silent " + F(Signal.Ms(stopped - pausePress)) + " ms after the press, at " + F(Signal.Ms(stoppedAt)) + " ms of the song; the song clock said " + F(clockMs) + " ms (" + F(clockLeadMs) + " ms ahead)");
        _output.WriteLine("resume: the music came back " + F(countdownMs) + " ms after the press, " + F(resumeErrorMs) + " ms from where it stopped");

        double afterPressMs = Signal.Ms(stopped - pausePress);
        // The click is located to within a sample or two, so a stop found a hair before it is at the press.
        if (afterPressMs < -1 || afterPressMs > 50)
        {
            failures.Add("the music went on " + F(afterPressMs) + " ms after the pause press, not stopping within the press's frames and a device period (" + F(Signal.Ms(period)) + " ms)");
        }
        if (Math.Abs(resumeErrorMs) > 1)
        {
            failures.Add("the music resumed " + F(resumeErrorMs) + " ms away from where it paused");
        }
        if (countdownMs < 2950 || countdownMs > 3300)
        {
            failures.Add("the music came back " + F(countdownMs) + " ms after the resume press, not after the 3 s countdown");
        }
    }
}
