using System.Diagnostics;

namespace Cadenzo.Platform;

/// <summary>
/// The system browser, opened the system's own way: xdg-open on Linux, open on macOS, the shell's
/// default handler for web addresses on Windows; or a launcher command of the player's choosing.
/// Only http and https addresses are opened, each as one argument and never through a shell
/// string, so nothing in an address can change what runs.
/// </summary>
public sealed class SystemBrowser : IBrowserLauncher
{
    private readonly string _command;
    private readonly HostSystem _system;

    public SystemBrowser(string command, HostSystem? system = null)
    {
        _command = command?.Trim() ?? "";
        _system = system ?? HostEnvironment.CurrentSystem;
    }

    /// <summary>How an address is started on a system; null when the address is not a web address.</summary>
    public static ProcessStartInfo? Launch(HostSystem system, string command, string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return null;
        }
        ProcessStartInfo info;
        if (!string.IsNullOrWhiteSpace(command))
        {
            info = new ProcessStartInfo(command.Trim()) { UseShellExecute = false };
            info.ArgumentList.Add(url);
            return info;
        }
        switch (system)
        {
            case HostSystem.Windows:
                // The shell's handler for the http(s) scheme: no command interpreter is involved, and
                // the address was checked to be a web address, not a file the shell would run.
                return new ProcessStartInfo(url) { UseShellExecute = true };
            case HostSystem.MacOS:
                info = new ProcessStartInfo("open") { UseShellExecute = false };
                break;
            default:
                info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
                break;
        }
        info.ArgumentList.Add(url);
        return info;
    }

    public bool Open(string url)
    {
        var info = Launch(_system, _command, url);
        if (info == null)
        {
            Log.Warn("not a web address, so no browser was started for it: " + url);
            return false;
        }
        try
        {
            using var process = Process.Start(info);
            // The shell's handler may hand the address to a running browser and start no process.
            return process != null || info.UseShellExecute;
        }
        catch (Exception e)
        {
            Log.Warn("the browser could not be started with " + info.FileName + ": " + e.Message);
            return false;
        }
    }
}
