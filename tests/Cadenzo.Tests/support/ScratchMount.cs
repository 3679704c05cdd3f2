using System.Diagnostics;

namespace Cadenzo.Tests.Support;

/// <summary>
/// A small tmpfs or a read-only bind mount for disk-full and read-only tests. Needs root (the CI and
/// these machines run tests as root); elsewhere <see cref="TryTmpfs"/> and <see cref="TryReadOnlyBind"/>
/// give null and a reason the test prints before it stops.
/// </summary>
public sealed class ScratchMount : IDisposable
{
    private ScratchMount(string path)
    {
        Path = path;
    }

    public string Path { get; }

    public static ScratchMount? TryTmpfs(string path, int kilobytes, out string why)
    {
        Directory.CreateDirectory(path);
        return Mount(path, out why, "-t", "tmpfs", "-o", "size=" + kilobytes + "k", "tmpfs", path);
    }

    /// <summary>Binds <paramref name="source"/> read-only at <paramref name="path"/>.</summary>
    public static ScratchMount? TryReadOnlyBind(string source, string path, out string why)
    {
        Directory.CreateDirectory(path);
        var mount = Mount(path, out why, "--bind", source, path);
        if (mount != null && Run(out why, "mount", "-o", "remount,ro,bind", path) != 0)
        {
            mount.Dispose();
            return null;
        }
        return mount;
    }

    /// <summary>Writes a file until the mount is full.</summary>
    public void Fill()
    {
        using var fs = new FileStream(System.IO.Path.Combine(Path, "filler-" + Guid.NewGuid().ToString("N")), FileMode.CreateNew);
        var chunk = new byte[4096];
        try
        {
            while (true)
            {
                fs.Write(chunk);
                fs.Flush();
            }
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Removes what <see cref="Fill"/> wrote.</summary>
    public void Free()
    {
        foreach (var f in Directory.GetFiles(Path, "filler-*"))
        {
            File.Delete(f);
        }
    }

    public void Dispose() => Run(out _, "umount", "-l", Path);

    private static ScratchMount? Mount(string path, out string why, params string[] args)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            why = "needs root on Linux to mount a scratch file system; not run";
            return null;
        }
        if (Run(out why, "mount", args) != 0)
        {
            why = "mount failed (" + why + "); not run";
            return null;
        }
        return new ScratchMount(path);
    }

    private static int Run(out string output, string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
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
