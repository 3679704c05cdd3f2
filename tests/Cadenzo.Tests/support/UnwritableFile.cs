using System.Diagnostics;

namespace Cadenzo.Tests.Support;

/// <summary>
/// Makes a file that cannot be written, and writable again on Dispose: immutable (chattr +i, needs
/// root and a file system that keeps the flag) or read-only permissions (which root ignores).
/// </summary>
public sealed class UnwritableFile : IDisposable
{
    private readonly string _path;
    private readonly bool _immutable;
    private readonly UnixFileMode _mode;

    private UnwritableFile(string path, bool immutable, UnixFileMode mode)
    {
        _path = path;
        _immutable = immutable;
        _mode = mode;
    }

    /// <summary>The file made unwritable the way <paramref name="how"/> names ("immutable" or "read-only"), or null and why not here.</summary>
    public static UnwritableFile? TryMake(string path, string how, out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux())
        {
            why = "needs Linux; not run";
            return null;
        }
        if (how == "immutable")
        {
            if (Chattr("+i", path, out string output) != 0)
            {
                why = "chattr +i failed (" + output.Trim() + "); not run";
                return null;
            }
            return new UnwritableFile(path, true, default);
        }
        if (Environment.UserName == "root")
        {
            why = "root writes read-only files; not run";
            return null;
        }
        var mode = File.GetUnixFileMode(path);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        return new UnwritableFile(path, false, mode);
    }

    public void Dispose()
    {
        if (_immutable)
        {
            Chattr("-i", _path, out _);
        }
        else if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(_path, _mode);
        }
    }

    private static int Chattr(string flag, string path, out string output)
    {
        try
        {
            var psi = new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            using var p = Process.Start(psi)!;
            output = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            output = e.Message;
            return -1;
        }
    }
}
