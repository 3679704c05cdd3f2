using System.Diagnostics;

namespace Cadenzo.Tests.Desktop;

/// <summary>Runs the built desktop executable (under a virtual display when asked) and collects what it printed.</summary>
internal static class DesktopRun
{
    public static readonly string XvfbRun = FindOnPath("xvfb-run");

    /// <summary>Reports the calling check as skipped (with why) when there is no virtual display to run the window on.</summary>
    public static void SkipWithoutDisplay(string what) =>
        Skip.If(XvfbRun.Length == 0, "xvfb-run is not installed: " + what + " did not run (apt-get install -y xvfb xauth)");

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Cadenzo.sln")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("no Cadenzo.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>The desktop program built in the same configuration as the tests (bin/Debug or bin/Release).</summary>
    public static string DesktopDll()
    {
        string config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        string dll = Path.Combine(RepoRoot(), "src", "Cadenzo.Desktop", "bin", config, "net10.0", "Cadenzo.Desktop.dll");
        Assert.True(File.Exists(dll), "the desktop program is not built at " + dll);
        return dll;
    }

    public static (int ExitCode, string StdOut, string StdErr) Run(bool onVirtualDisplay, params string[] args) =>
        RunWith(onVirtualDisplay, new Dictionary<string, string>(), args);

    /// <summary>Runs with extra environment variables (a font configuration of the test's own, say).</summary>
    public static (int ExitCode, string StdOut, string StdErr) RunWith(bool onVirtualDisplay, IReadOnlyDictionary<string, string> env, params string[] args)
    {
        // xvfb-run replaces the program's exit code with its own when its clean-up fails (seen on a
        // loaded machine), so the program's code is also written to stderr and read back from there.
        var psi = onVirtualDisplay
            ? new ProcessStartInfo(XvfbRun, ["-a", "-s", "-screen 0 1280x720x24", "sh", "-c", ReportExitCode, "sh", "dotnet", DesktopDll(), .. args])
            : new ProcessStartInfo("dotnet", [DesktopDll(), .. args]);
        foreach (var (name, value) in env)
        {
            psi.Environment[name] = value;
        }
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the desktop program did not exit within 90 s");
        }
        p.WaitForExit();
        string err = stderr.Result;
        int code = p.ExitCode;
        int at = err.LastIndexOf(ExitCodeMark, StringComparison.Ordinal);
        if (onVirtualDisplay && at >= 0)
        {
            int start = at + ExitCodeMark.Length;
            int end = err.IndexOf('\n', start);
            if (int.TryParse(end < 0 ? err[start..] : err[start..end], out int reported))
            {
                code = reported;
            }
            err = err[..at] + (end < 0 ? "" : err[(end + 1)..]);
        }
        return (code, stdout.Result, err);
    }

    private const string ExitCodeMark = "desktop-run-exit-code=";

    private const string ReportExitCode = "\"$@\"; code=$?; echo \"" + ExitCodeMark + "$code\" >&2; exit $code";

    private static string FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name)))
            {
                return Path.Combine(dir, name);
            }
        }
        return "";
    }
}
