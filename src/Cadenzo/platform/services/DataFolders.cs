namespace Cadenzo.Platform;

/// <summary>
/// Where saves and the cache live on each system: %APPDATA%\Cadenzo and %LOCALAPPDATA%\Cadenzo on
/// Windows, ~/Library/Application Support/Cadenzo and ~/Library/Caches/Cadenzo on macOS, and the XDG
/// folders on Linux ($XDG_DATA_HOME/Cadenzo, $XDG_CACHE_HOME/Cadenzo; relative values are ignored,
/// as the XDG rules say).
/// </summary>
public static class DataFolders
{
    public static (string Data, string Cache) For(HostEnvironment host)
    {
        string home = host.Home;
        string app = AppPaths.AppFolderName;
        return host.System switch
        {
            HostSystem.Windows => (
                host.Join(Rooted(host, host.Env("APPDATA")) ?? host.Join(home, "AppData", "Roaming"), app),
                host.Join(Rooted(host, host.Env("LOCALAPPDATA")) ?? host.Join(home, "AppData", "Local"), app)),
            HostSystem.MacOS => (
                host.Join(home, "Library", "Application Support", app),
                host.Join(home, "Library", "Caches", app)),
            _ => (
                host.Join(Rooted(host, host.Env("XDG_DATA_HOME")) ?? host.Join(home, ".local", "share"), app),
                host.Join(Rooted(host, host.Env("XDG_CACHE_HOME")) ?? host.Join(home, ".cache"), app)),
        };
    }

    internal static string? Rooted(HostEnvironment host, string? path) => path != null && host.IsRooted(path) ? path : null;
}
