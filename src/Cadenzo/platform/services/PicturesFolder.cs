namespace Cadenzo.Platform;

/// <summary>
/// Where shared screenshots go: a Cadenzo folder in the system's pictures folder. Windows: the
/// Pictures known folder (it may have been moved); macOS: ~/Pictures; Linux: $XDG_PICTURES_DIR, else
/// the XDG_PICTURES_DIR line of ~/.config/user-dirs.dirs (what the desktop's own file manager uses),
/// else ~/Pictures.
/// </summary>
public static class PicturesFolder
{
    public static string For(HostEnvironment host, Func<string, string?>? readFile = null)
    {
        readFile ??= ReadOrNull;
        string home = host.Home;
        string pictures = host.System switch
        {
            HostSystem.Windows => DataFolders.Rooted(host, host.KnownFolder(Environment.SpecialFolder.MyPictures)) ?? host.Join(home, "Pictures"),
            HostSystem.MacOS => host.Join(home, "Pictures"),
            _ => DataFolders.Rooted(host, host.Env("XDG_PICTURES_DIR")) ?? FromUserDirs(host, home, readFile) ?? host.Join(home, "Pictures"),
        };
        return host.Join(pictures, AppPaths.AppFolderName);
    }

    // Lines look like XDG_PICTURES_DIR="$HOME/Pictures"; only $HOME-relative or absolute values are valid.
    private static string? FromUserDirs(HostEnvironment host, string home, Func<string, string?> readFile)
    {
        string config = DataFolders.Rooted(host, host.Env("XDG_CONFIG_HOME")) ?? host.Join(home, ".config");
        string? text = readFile(host.Join(config, "user-dirs.dirs"));
        if (text == null)
        {
            return null;
        }
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
            {
                continue;
            }
            string value = line["XDG_PICTURES_DIR=".Length..].Trim('"');
            if (value.StartsWith("$HOME", StringComparison.Ordinal))
            {
                value = home + value["$HOME".Length..];
            }
            // "$HOME/" alone means the desktop has no pictures folder of its own.
            return host.IsRooted(value) && value.TrimEnd('/') != home.TrimEnd('/') ? value.TrimEnd('/') : null;
        }
        return null;
    }

    private static string? ReadOrNull(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
