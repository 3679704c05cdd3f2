namespace Cadenzo.Platform;

/// <summary>The desktop systems the game is built for; each has its own places for files and its own way to open a browser.</summary>
public enum HostSystem
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// What the per-system places are read from: the system, its environment variables and its known
/// folders. <see cref="Current"/> is the real machine; tests make one for any system.
/// </summary>
public sealed record HostEnvironment(HostSystem System, Func<string, string?> GetEnv, Func<Environment.SpecialFolder, string> KnownFolder)
{
    public static HostSystem CurrentSystem =>
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux;

    public static HostEnvironment Current { get; } = new(CurrentSystem, Environment.GetEnvironmentVariable, f => Environment.GetFolderPath(f));

    /// <summary>The user's home folder: $HOME, else %USERPROFILE% on Windows, else the runtime's answer.</summary>
    public string Home =>
        Env(System == HostSystem.Windows ? "USERPROFILE" : "HOME") is { } home ? home : KnownFolder(Environment.SpecialFolder.UserProfile);

    /// <summary>A variable's value, or null when it is unset or blank.</summary>
    public string? Env(string name) => GetEnv(name) is { } v && !string.IsNullOrWhiteSpace(v) ? v : null;

    /// <summary>Parts joined with the system's own separator (a Windows answer is spelled the Windows way on any machine).</summary>
    public string Join(params string[] parts)
    {
        char sep = System == HostSystem.Windows ? '\\' : '/';
        return string.Join(sep, parts.Select((p, i) => i == 0 ? p.TrimEnd('/', '\\') : p.Trim('/', '\\')));
    }

    /// <summary>Whether a path is absolute on this system ("C:\..." or "\\server\..." on Windows, "/..." elsewhere).</summary>
    public bool IsRooted(string path) => System == HostSystem.Windows
        ? (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/') || path.StartsWith(@"\\", StringComparison.Ordinal)
        : path.StartsWith('/');
}
