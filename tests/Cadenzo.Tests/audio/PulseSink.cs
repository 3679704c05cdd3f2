using System.Diagnostics;
using Cadenzo.Tests.Desktop;
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Audio;

/// <summary>
/// A PulseAudio server of the test's own with one null sink: a real-time output device for the game,
/// whose monitor <c>parec</c> records. The server lives in a temporary folder and is stopped on Dispose.
/// </summary>
internal sealed class PulseSink : IDisposable
{
    public const int Rate = 44100;
    private const string SinkName = "cadenzo";

    private readonly TempFolder _folder = new("cadenzo-pulse");

    private PulseSink()
    {
    }

    /// <summary>What the game's process needs to find this server.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["PULSE_SERVER"] = "unix:" + Socket,
        ["PULSE_RUNTIME_PATH"] = _folder.Path,
    };

    private string Socket => _folder.File("native");

    private string LogPath => _folder.File("server.log");

    /// <summary>
    /// The server's lines about streams that ran dry (the game fell behind the device, or the
    /// recorder behind the sink): a recording made across one does not show what the game played.
    /// </summary>
    public List<string> Underruns()
    {
        if (!File.Exists(LogPath))
        {
            return [];
        }
        using var reader = new StreamReader(new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        var lines = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            if (line.Contains("Underrun on", StringComparison.Ordinal) || line.Contains("overrun", StringComparison.OrdinalIgnoreCase))
            {
                lines.Add(line);
            }
        }
        return lines;
    }

    /// <summary>Why the device tests cannot run here, or empty.</summary>
    public static string Missing()
    {
        foreach (string tool in new[] { "pulseaudio", "parec", "pactl" })
        {
            if (OnPath(tool).Length == 0)
            {
                return tool + " is not installed (apt-get install -y pulseaudio pulseaudio-utils)";
            }
        }
        return DesktopRun.XvfbRun.Length == 0 ? "xvfb-run is not installed (apt-get install -y xvfb xauth)" : "";
    }

    /// <summary>Starts a server; null with the reason when it does not come up.</summary>
    public static PulseSink? Start(out string problem)
    {
        var sink = new PulseSink();
        var (code, output) = sink.Tool("pulseaudio", "-D", "-n", "--exit-idle-time=-1", "--use-pid-file=yes",
            "--log-level=debug", "--log-time=yes", "--log-target=file:" + sink.LogPath,
            "--load=module-null-sink sink_name=" + SinkName + " rate=" + Rate,
            "--load=module-native-protocol-unix socket=" + sink.Socket);
        for (int i = 0; i < 50 && code == 0 && sink.Tool("pactl", "info").Code != 0; i++)
        {
            Thread.Sleep(100);
        }
        if (code != 0 || sink.Tool("pactl", "info").Code != 0)
        {
            problem = "the PulseAudio server did not start: " + output.Trim();
            sink.Dispose();
            return null;
        }
        problem = "";
        return sink;
    }

    /// <summary>Records the sink's monitor (stereo, 16 bit, <see cref="Rate"/>) until the recording is stopped.</summary>
    public Recording Record() => new(this, _folder.File("rec-" + Guid.NewGuid().ToString("N")[..8] + ".raw"));

    public (int Code, string Output) Tool(string name, params string[] args)
    {
        var psi = new ProcessStartInfo(name, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (k, v) in Environment)
        {
            psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }

    internal ProcessStartInfo Shell(string command, params string[] args)
    {
        var psi = new ProcessStartInfo("sh", ["-c", command, "sh", .. args]) { UseShellExecute = false };
        foreach (var (k, v) in Environment)
        {
            psi.Environment[k] = v;
        }
        return psi;
    }

    public void Dispose()
    {
        Tool("pulseaudio", "--kill");
        _folder.Dispose();
    }

    private static string OnPath(string name)
    {
        foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name)))
            {
                return Path.Combine(dir, name);
            }
        }
        return "";
    }

    /// <summary>One parec run writing raw samples to a file.</summary>
    internal sealed class Recording : IDisposable
    {
        private readonly Process _parec;
        private readonly string _path;

        public Recording(PulseSink sink, string path)
        {
            _path = path;
            _parec = Process.Start(sink.Shell("exec parec -d " + SinkName + ".monitor --format=s16le --rate=" + Rate + " --channels=2 --latency-msec=20 > \"$1\"", path))!;
            // parec is recording once the server lists its stream.
            for (int i = 0; i < 100 && sink.Tool("pactl", "list", "short", "source-outputs").Output.Trim().Length == 0; i++)
            {
                Thread.Sleep(50);
            }
        }

        /// <summary>Stops recording and answers the left and right channels as floats.</summary>
        public (float[] L, float[] R) Stop()
        {
            // What the sink played last is still in flight to parec for a moment.
            Thread.Sleep(300);
            Dispose();
            byte[] raw = File.ReadAllBytes(_path);
            int n = raw.Length / 4;
            var l = new float[n];
            var r = new float[n];
            for (int i = 0; i < n; i++)
            {
                l[i] = BitConverter.ToInt16(raw, i * 4) / 32768f;
                r[i] = BitConverter.ToInt16(raw, (i * 4) + 2) / 32768f;
            }
            return (l, r);
        }

        private bool _stopped;

        public void Dispose()
        {
            if (_stopped)
            {
                return;
            }
            _stopped = true;
            if (!_parec.HasExited)
            {
                _parec.Kill();
                _parec.WaitForExit();
            }
            _parec.Dispose();
        }
    }
}
