namespace Cadenzo.Platform;

/// <summary>
/// Where the desktop game keeps its files: the system's data, cache and pictures folders (see
/// <see cref="DataFolders"/> and <see cref="PicturesFolder"/>). "--data-dir DIR" moves all three under one folder: DIR/data, DIR/cache and
/// DIR/pictures, so a test run or a second profile never touches the user's own files.
/// Nothing is created here; whoever writes a file creates its directory.
/// </summary>
public sealed class AppPaths : IAppPaths
{
    public const string AppFolderName = "Cadenzo";

    private string? _assetsPath;
    private string? _contentRoot;

    /// <summary>Explicit directories (tests). Assets and content default to the bundled folders.</summary>
    public AppPaths(string persistentDataPath, string temporaryCachePath, string? assetsPath = null, string? contentRoot = null, string? picturesPath = null)
    {
        PersistentDataPath = Normalize(persistentDataPath);
        TemporaryCachePath = Normalize(temporaryCachePath);
        PicturesPath = Normalize(picturesPath ?? Path.Combine(PersistentDataPath, "pictures"));
        _assetsPath = assetsPath == null ? null : Normalize(assetsPath);
        _contentRoot = contentRoot == null ? null : Normalize(contentRoot);
    }

    public string PersistentDataPath { get; }

    public string TemporaryCachePath { get; }

    /// <summary>Folder for pictures the player shares (screenshots of the results).</summary>
    public string PicturesPath { get; }

    /// <summary>The packaged assets: "assets" beside the executable, else the repository's "assets".</summary>
    public string AssetsPath => _assetsPath ??= FindBundledFolder("assets", AppContext.BaseDirectory);

    /// <summary>The bundled content tree: "content" beside the executable, else the repository's "content".</summary>
    public string ContentRoot => _contentRoot ??= FindBundledFolder("content", AppContext.BaseDirectory);

    /// <summary>Content base address when the settings name none: the bundled content folder.</summary>
    public string DefaultContentBaseUrl => "file://" + ContentRoot + "/";

    /// <summary>The same data folders with the song list, catalogue and content read from a library folder (DIR/assets, DIR/content).</summary>
    public AppPaths WithLibrary(string libraryDir)
    {
        string root = Path.GetFullPath(libraryDir);
        return new AppPaths(PersistentDataPath, TemporaryCachePath, Path.Combine(root, "assets"), Path.Combine(root, "content"), PicturesPath);
    }

    /// <summary>The system's own folders, from the environment.</summary>
    public static AppPaths FromEnvironment(Func<string, string?>? getEnv = null) => FromArgs(Array.Empty<string>(), getEnv);

    /// <summary>
    /// The system's own folders (see <see cref="DataFolders"/> and <see cref="PicturesFolder"/>), unless
    /// the command line has "--data-dir DIR" (or "--data-dir=DIR"): then DIR/data, DIR/cache and
    /// DIR/pictures. A relative DIR is taken from the working directory.
    /// </summary>
    public static AppPaths FromArgs(string[] args, Func<string, string?>? getEnv = null) =>
        FromArgs(args, getEnv == null ? HostEnvironment.Current : HostEnvironment.Current with { GetEnv = getEnv });

    public static AppPaths FromArgs(string[] args, HostEnvironment host)
    {
        string? dataDir = DataDirArgument(args);
        if (!string.IsNullOrWhiteSpace(dataDir))
        {
            string root = Path.GetFullPath(dataDir);
            return new AppPaths(Path.Combine(root, "data"), Path.Combine(root, "cache"), picturesPath: Path.Combine(root, "pictures"));
        }
        var (data, cache) = DataFolders.For(host);
        return new AppPaths(data, cache, picturesPath: PicturesFolder.For(host));
    }

    /// <summary>
    /// "<paramref name="name"/>" beside <paramref name="startDir"/> when it exists; else the one in the
    /// first folder above that holds Cadenzo.sln (running from a build output); else the first answer,
    /// which does not exist, so loads from it fail with a log line.
    /// </summary>
    public static string FindBundledFolder(string name, string startDir)
    {
        string start = Normalize(startDir);
        string beside = Path.Combine(start, name);
        if (Directory.Exists(beside))
        {
            return beside;
        }
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Cadenzo.sln")))
            {
                return Path.Combine(dir.FullName, name);
            }
        }
        return beside;
    }

    private static string? DataDirArgument(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--data-dir")
            {
                if (i + 1 < args.Length)
                {
                    return args[i + 1];
                }
                Log.Warn("--data-dir needs a folder; using the default directories");
                return null;
            }
            if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal))
            {
                return args[i]["--data-dir=".Length..];
            }
        }
        return null;
    }

    private static string Normalize(string path)
    {
        string full = Path.GetFullPath(path);
        return full.Length > 1 ? full.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) : full;
    }
}
