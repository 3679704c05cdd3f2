namespace Cadenzo.Platform;

/// <summary>
/// Whether there is a display to open the window on. On Linux that needs an X server ($DISPLAY) or a
/// Wayland compositor ($WAYLAND_DISPLAY): without either the window library crashes the process
/// instead of reporting it, so the game asks first. Windows and macOS always have their desktop.
/// </summary>
public static class DisplayCheck
{
    /// <summary>"" when a window can be tried; else the line to tell the player.</summary>
    public static string Problem(HostEnvironment host) =>
        host.System != HostSystem.Linux || host.Env("DISPLAY") != null || host.Env("WAYLAND_DISPLAY") != null
            ? ""
            : "no display to open a window on; start the game from a desktop session, or set DISPLAY (or WAYLAND_DISPLAY), or run it under xvfb-run";
}
