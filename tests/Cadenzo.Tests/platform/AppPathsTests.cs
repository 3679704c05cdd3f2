/*
 * Checks where the game puts its data, cache and pictures, where it finds bundled folders, and how
 * content addresses resolve against a base. The directory tests feed arguments and a made-up
 * environment to AppPaths, so the variables of the machine running them play no part. Tests that
 * need real folders build them under _dir, which is disposed after each test. The content address
 * tests switch off the static Log.ToConsole and turn it on again in a finally block, so a failed
 * assertion cannot leave it off.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Platform;

public sealed class AppPathsTests : IDisposable
{
    private readonly TempFolder _dir = new("cadenzo-paths");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// A name that is not listed makes FirstOrDefault return a default tuple, whose Value is null,
    /// so an unlisted variable looks unset.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    [Fact]
    public void XdgDirectoriesWithTheirDefaults()
    {
        var defaults = AppPaths.FromArgs([], Env(("HOME", "/home/ana")));
        Assert.Equal("/home/ana/.local/share/Cadenzo", defaults.PersistentDataPath);
        Assert.Equal("/home/ana/.cache/Cadenzo", defaults.TemporaryCachePath);
        Assert.Equal("/home/ana/Pictures/Cadenzo", defaults.PicturesPath);

        // The slash at the end of "/d/" must not double up: the result is "/d/Cadenzo".
        var xdg = AppPaths.FromArgs([], Env(("HOME", "/home/ana"), ("XDG_DATA_HOME", "/d/"), ("XDG_CACHE_HOME", "/c"), ("XDG_PICTURES_DIR", "/p")));
        Assert.Equal("/d/Cadenzo", xdg.PersistentDataPath);
        Assert.Equal("/c/Cadenzo", xdg.TemporaryCachePath);
        Assert.Equal("/p/Cadenzo", xdg.PicturesPath);

        // Relative XDG values are invalid and ignored.
        var relative = AppPaths.FromArgs([], Env(("HOME", "/home/ana"), ("XDG_DATA_HOME", "rel/data")));
        Assert.Equal("/home/ana/.local/share/Cadenzo", relative.PersistentDataPath);
    }

    [Theory]
    [InlineData("--data-dir", "/tmp/profile")]
    [InlineData("--data-dir=/tmp/profile/", null)]
    public void DataDirArgumentPutsEverythingUnderOneFolder(string first, string? second)
    {
        // A null second value means the option and its folder are joined by "=", otherwise they
        // are two arguments. "--windowed" comes first to show that an unrelated argument is passed
        // over.
        string[] args = second == null ? ["--windowed", first] : ["--windowed", first, second];
        // XDG_DATA_HOME is set as well, so the test also proves that the argument wins over the
        // environment.
        var paths = AppPaths.FromArgs(args, Env(("HOME", "/home/ana"), ("XDG_DATA_HOME", "/d")));
        Assert.Equal("/tmp/profile/data", paths.PersistentDataPath);
        Assert.Equal("/tmp/profile/cache", paths.TemporaryCachePath);
        Assert.Equal("/tmp/profile/pictures", paths.PicturesPath);
    }

    [Fact]
    public void BundledFoldersAreFoundBesideTheExecutableOrAtTheRepositoryRoot()
    {
        string repo = _dir.File("repo");
        // This folder lies five levels below repo and has no content folder yet, so the first
        // lookup has to end at the root.
        string exe = Path.Combine(repo, "src", "Cadenzo.Desktop", "bin", "Debug", "net10.0");
        Directory.CreateDirectory(exe);
        Directory.CreateDirectory(Path.Combine(repo, "content"));
        File.WriteAllText(Path.Combine(repo, "Cadenzo.sln"), "");

        Assert.Equal(Path.Combine(repo, "content"), AppPaths.FindBundledFolder("content", exe));
        // No assets folder was created, yet the root path is still returned: a result does not
        // prove that the folder exists.
        Assert.Equal(Path.Combine(repo, "assets"), AppPaths.FindBundledFolder("assets", exe + "/"));

        // Both places now have a content folder, and the one beside the executable must win.
        Directory.CreateDirectory(Path.Combine(exe, "content"));
        Assert.Equal(Path.Combine(exe, "content"), AppPaths.FindBundledFolder("content", exe));

        var paths = new AppPaths(_dir.File("data"), _dir.File("cache"), contentRoot: Path.Combine(repo, "content") + "/");
        Assert.Equal("file://" + repo + "/content/", paths.DefaultContentBaseUrl);
    }

    [Fact]
    public void PathsHaveNoTrailingSeparator()
    {
        var paths = new AppPaths(_dir.Path + "/data/", _dir.Path + "/cache//");
        Assert.Equal(_dir.Path + "/data", paths.PersistentDataPath);
        Assert.Equal(_dir.Path + "/cache", paths.TemporaryCachePath);
        // Building an AppPaths only works out the names and does not create the data folder.
        Assert.False(Directory.Exists(paths.PersistentDataPath));
    }

    [Theory]
    [InlineData("file:///opt/content/", "http://cdn.example/a.mp3", "http://cdn.example/a.mp3")]
    [InlineData("file:///opt/content/", "HTTPS://cdn.example/a.mp3", "HTTPS://cdn.example/a.mp3")]
    [InlineData("http://h/base/", "file:///x/y.json", "file:///x/y.json")]
    [InlineData("file:///opt/content/", "Audio/a.mp3", "file:///opt/content/Audio/a.mp3")]
    [InlineData("file:///opt/content", "/Audio/a.mp3", "file:///opt/content/Audio/a.mp3")]
    [InlineData("http://h:8080/c//", "//Json/1.json", "http://h:8080/c/Json/1.json")]
    [InlineData("http://h/c/", "Audio/../../../etc/passwd", "")]
    [InlineData("http://h/c/", "", "")]
    // Climbs in every spelling are refused, whatever the base: decoded first, then checked.
    [InlineData("file:///opt/content/", "..%2f..%2f..%2fetc%2fpasswd", "")]
    [InlineData("file:///opt/content/", "charts/%2E%2E/%2E%2E/secret.json", "")]
    [InlineData("http://h/c/", "charts/%2e%2e/%2e%2e/secret.json", "")]
    [InlineData("http://h/c/", "charts/%252e%252e/%252e%252e/secret.json", "")]
    [InlineData("http://h/c/", "charts%5C..%5C..%5Csecret.json", "")]
    [InlineData("file:///opt/content/", "charts\\..\\secret.json", "")]
    [InlineData("file:///opt/content/", "charts/%00.json", "")]
    [InlineData("file:///opt/content/", "%2E%2E", "")]
    // What stays inside is fetched exactly as checked: decoded segments, encoded again.
    [InlineData("file:///opt/content/", "charts/./My Song.json", "file:///opt/content/charts/My%20Song.json")]
    [InlineData("http://h/c/", "charts%2Fa.json", "http://h/c/charts/a.json")]
    [InlineData("http://h/c/", "charts/a.json?v=2", "http://h/c/charts/a.json?v=2")]
    [InlineData("http://h/c/", "charts/...json", "http://h/c/charts/...json")]
    public void ContentAddressesResolveAgainstTheBase(string baseUrl, string severUrl, string expected)
    {
        Log.ToConsole = false;
        try
        {
            // An empty result means refused. "charts\..\secret.json" would still land inside the
            // base, but is refused because a ".." segment is enough. "%252e%252e" needs two rounds
            // of decoding before it shows as "..". Full http, https and file addresses come back
            // unchanged, whatever the base.
            Assert.Equal(expected, ContentUrl.Resolve(baseUrl, severUrl));
        }
        finally
        {
            Log.ToConsole = true;
        }
    }

    [Fact]
    public void An_encoded_climb_reads_nothing_outside_the_content_folder()
    {
        string content = Path.Combine(_dir.Path, "content");
        Directory.CreateDirectory(Path.Combine(content, "charts"));
        // The file sits one level above content, just where charts/../../secret.json would lead,
        // so a climb that got through would find something to read.
        File.WriteAllText(Path.Combine(_dir.Path, "secret.json"), "{\"secret\":1}");
        var queue = new MainThreadQueue();
        using var loader = new WebLoader(queue);
        Log.ToConsole = false;
        try
        {
            string url = ContentUrl.Resolve("file://" + content + "/", "charts/%2E%2E/%2E%2E/secret.json");
            var request = loader.Get(url);
            // The request finishes by way of the queue, so the queue is pumped here before the
            // outcome is checked.
            Cadenzo.Tests.Support.MainThreadPump.UntilDone(queue, request);
            Assert.False(request.Succeeded);
            Assert.DoesNotContain("secret", request.Text, StringComparison.Ordinal);
        }
        finally
        {
            Log.ToConsole = true;
        }
    }
}
