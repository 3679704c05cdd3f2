using System.Diagnostics;

namespace Cadenzo.Platform;

/// <summary>
/// The system browser through a launcher command (xdg-open by default). The address is passed as one
/// argument, never through a shell, so nothing in it can change what runs.
/// </summary>
public sealed class SystemBrowser : IBrowserLauncher
{
    private readonly string _command;

    public SystemBrowser(string command)
    {
        _command = string.IsNullOrWhiteSpace(command) ? DefaultCommand : command;
    }

    public static string DefaultCommand => OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer.exe" : "xdg-open";

    public bool Open(string url)
    {
        try
        {
            var info = new ProcessStartInfo(_command) { UseShellExecute = false };
            info.ArgumentList.Add(url);
            using var process = Process.Start(info);
            return process != null;
        }
        catch (Exception e)
        {
            Log.Warn("the browser could not be started with " + _command + ": " + e.Message);
            return false;
        }
    }
}
