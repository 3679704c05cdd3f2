using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Cadenzo.StartBench;

/// <summary>
/// Start-up benchmark: launches the game and a minimal program on the same window library (a window,
/// one font, one frame), alternately, and times each from process start to its first drawn frame
/// (the line both print once it is shown, with --start-trace); prints both times, their ratio and
/// the game's median time at each start-up step. Run it under a virtual display:
///   xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project tools/Cadenzo.StartBench -- --game PATH/Cadenzo.Desktop.dll
/// The game keeps one data folder across runs, so its caches are warm after the discarded first run.
/// Both are Release builds made the same way (precompiled, see ReadyToRun.props).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--minimal")
        {
            return Minimal();
        }
        string game = Arg(args, "--game", "");
        int runs = int.Parse(Arg(args, "--runs", "7"), CultureInfo.InvariantCulture);
        string extra = Arg(args, "--game-args", "");
        if (game.Length == 0 || !File.Exists(game))
        {
            Console.Error.WriteLine("usage: Cadenzo.StartBench --game PATH/Cadenzo.Desktop.dll [--runs N] [--game-args \"...\"]");
            return 2;
        }
        string self = typeof(Program).Assembly.Location;
        string data = Path.Combine(Path.GetTempPath(), "cadenzo-startbench-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        try
        {
            var gameArgs = new List<string> { game, "--exit-after", "0", "--data-dir", data, "--size", "1280x720", "--start-trace" };
            gameArgs.AddRange(extra.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            // Warm-up: the first launch fills the data folder and the caches; both programs warm the disk cache.
            Time(gameArgs);
            Time([self, "--minimal"]);
            var g = new List<double>();
            var m = new List<double>();
            var steps = new Dictionary<string, List<double>>();
            var order = new List<string>();
            for (int i = 0; i < runs; i++)
            {
                g.Add(Time(gameArgs, steps, order));
                m.Add(Time([self, "--minimal"]));
            }
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine("| run | game ms | minimal ms |");
            Console.WriteLine("|----:|--------:|-----------:|");
            for (int i = 0; i < runs; i++)
            {
                Console.WriteLine(string.Create(inv, $"| {i + 1} | {g[i]:0} | {m[i]:0} |"));
            }
            double gm = Median(g);
            double mm = Median(m);
            Console.WriteLine(string.Create(inv, $"median: game {gm:0} ms, minimal {mm:0} ms, ratio {gm / mm:0.00}"));
            Console.WriteLine("game steps (median ms from process start): " + string.Join(", ", order.Select(k => string.Create(inv, $"{k} {Median(steps[k]):0}"))));
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Process start to the line a program prints once its first frame is drawn (then it is left to
    /// exit); the time of each earlier start-up line goes into <paramref name="steps"/>.
    /// </summary>
    private static double Time(IReadOnlyList<string> args, Dictionary<string, List<double>>? steps = null, List<string>? order = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        double firstFrame = -1;
        while (p.StandardOutput.ReadLine() is { } line)
        {
            double at = sw.Elapsed.TotalMilliseconds;
            if (!line.StartsWith(Prefix, StringComparison.Ordinal))
            {
                continue;
            }
            string step = line[Prefix.Length..];
            if (step == FirstFrame && firstFrame < 0)
            {
                firstFrame = at;
            }
            if (steps != null && order != null)
            {
                if (!steps.TryGetValue(step, out var list))
                {
                    steps[step] = list = new List<double>();
                    order.Add(step);
                }
                list.Add(at);
            }
        }
        p.WaitForExit();
        if (p.ExitCode != 0 || firstFrame < 0)
        {
            Console.Error.WriteLine("exit code " + p.ExitCode + (firstFrame < 0 ? ", no first frame line," : "") + " from " + string.Join(' ', args) + ":\n" + err.Result);
        }
        return firstFrame >= 0 ? firstFrame : sw.Elapsed.TotalMilliseconds;
    }

    private const string Prefix = "start-up: ";
    private const string FirstFrame = "first frame drawn";

    /// <summary>The floor: a window, one font looked up and loaded, one frame drawn.</summary>
    private static int Minimal()
    {
        Console.Out.WriteLine(Prefix + "runtime");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "minimal");
        string file = FontFile();
        var font = file.Length > 0 ? Raylib.LoadFontEx(file, 96, null, 0) : Raylib.GetFontDefault();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTextEx(font, "Cadenzo", new System.Numerics.Vector2(40, 40), 48, 0, Color.White);
        Raylib.EndDrawing();
        Console.Out.WriteLine(Prefix + FirstFrame);
        Console.Out.Flush();
        Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        return 0;
    }

    private static string FontFile()
    {
        var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", "sans-serif"]) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi);
        string f = p?.StandardOutput.ReadToEnd().Trim() ?? "";
        p?.WaitForExit();
        return File.Exists(f) ? f : "";
    }

    private static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[(s.Count / 2) - 1] + s[s.Count / 2]) / 2;
    }

    private static string Arg(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
