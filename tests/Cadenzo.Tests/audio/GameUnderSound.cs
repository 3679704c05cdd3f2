using Cadenzo.Tests.Desktop;
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Audio;

/// <summary>One run of the real game on a <see cref="PulseSink"/>, with the monitor recorded meanwhile.</summary>
internal sealed record GameUnderSound(int ExitCode, string Log, float[] L, float[] R)
{
    public float[] Mono => Signal.Mono(L, R);

    /// <summary>Starts the game in a fresh data folder with the given volume steps and arguments, and records until it exits.</summary>
    public static GameUnderSound Run(PulseSink sink, int musicStep, int effectsStep, params string[] args) =>
        Run(sink, musicStep, effectsStep, new Dictionary<string, int>(), null, args);

    /// <summary>The same, with more stored integers and a step that fills the fresh data folder (its path given) before the game starts.</summary>
    public static GameUnderSound Run(PulseSink sink, int musicStep, int effectsStep, IReadOnlyDictionary<string, int> stored, Action<string>? prepare, params string[] args)
    {
        using var data = new TempFolder("cadenzo-sound");
        using (var store = new SqliteKeyValueStore(Path.Combine(data.Path, "data", "store.db")))
        {
            store.SetInt("volume_music", musicStep);
            store.SetInt("volume_sound", effectsStep);
            foreach (var (k, v) in stored)
            {
                store.SetInt(k, v);
            }
            store.Flush();
        }
        prepare?.Invoke(data.Path);
        using var recording = sink.Record();
        var (code, _, err) = DesktopRun.RunWith(true, sink.Environment, ["--data-dir", data.Path, .. args]);
        var (l, r) = recording.Stop();
        return new GameUnderSound(code, err, l, r);
    }

    /// <summary>The device period the game logged, in samples at <see cref="PulseSink.Rate"/>.</summary>
    public int PeriodSamples()
    {
        var m = System.Text.RegularExpressions.Regex.Match(Log, @"audio device: periods of (\d+) frames");
        Assert.True(m.Success, "the game did not log its device period:\n" + Log);
        return int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The time (s) the game's script ran its line <paramref name="line"/>, from its log.</summary>
    public double ScriptTime(int line)
    {
        var m = System.Text.RegularExpressions.Regex.Match(Log, @"script: ([0-9.]+) s line " + line + " ");
        Assert.True(m.Success, "the script did not run line " + line + ":\n" + Log);
        return double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
