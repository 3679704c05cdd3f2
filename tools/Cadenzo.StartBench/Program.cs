using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Cadenzo.StartBench;

/// <summary>
/// Start-up benchmark: launches the game (to its first drawn frame, then exit) and a minimal program
/// on the same window library (a window, one font, one frame), alternately, and prints both times
/// and their ratio. Run it under a virtual display:
///   xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project tools/Cadenzo.StartBench -- --game PATH/Cadenzo.Desktop.dll
/// The game keeps one data folder across runs, so its caches are warm after the discarded first run.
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
            var gameArgs = new List<string> { game, "--exit-after", "0", "--data-dir", data, "--size", "1280x720" };
            gameArgs.AddRange(extra.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            // Warm-up: the first launch fills the data folder and the caches; both programs warm the disk cache.
            Time(gameArgs);
            Time([self, "--minimal"]);
            var g = new List<double>();
            var m = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                g.Add(Time(gameArgs));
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
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Process start to exit of a program that exits after its first frame.</summary>
    private static double Time(IReadOnlyList<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEndAsync().Result;
        p.WaitForExit();
        sw.Stop();
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine("exit code " + p.ExitCode + " from " + string.Join(' ', args) + ":\n" + err);
        }
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>The floor: a window, one font looked up and loaded, one frame drawn.</summary>
    private static int Minimal()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "minimal");
        string file = FontFile();
        var font = file.Length > 0 ? Raylib.LoadFontEx(file, 96, null, 0) : Raylib.GetFontDefault();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTextEx(font, "Cadenzo", new System.Numerics.Vector2(40, 40), 48, 0, Color.White);
        Raylib.EndDrawing();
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
