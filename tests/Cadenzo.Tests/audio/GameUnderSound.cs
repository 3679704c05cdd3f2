using Cadenzo.Tests.Desktop;
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Audio;

/// <summary>One run of the real game on a <see cref="PulseSink"/>, with the monitor recorded meanwhile.</summary>
internal sealed record GameUnderSound(int ExitCode, string Log, float[] L, float[] R)
{
    public float[] Mono => Signal.Mono(L, R);

    /// <summary>Starts the game in a fresh data folder with the given volume steps and arguments, and records until it exits.</summary>
    public static GameUnderSound Run(PulseSink sink, int musicStep, int effectsStep, params string[] args) =>
        Run(sink, musicStep, effectsStep, new Dictionary<string, int>(), args);

    public static GameUnderSound Run(PulseSink sink, int musicStep, int effectsStep, IReadOnlyDictionary<string, int> stored, params string[] args)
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
        using var recording = sink.Record();
        var (code, _, err) = DesktopRun.RunWith(true, sink.Environment, ["--data-dir", data.Path, .. args]);
        var (l, r) = recording.Stop();
        return new GameUnderSound(code, err, l, r);
    }
}
