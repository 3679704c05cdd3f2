/*
 * Feeds the platform lookups an invented HostEnvironment, so the rules for Windows, macOS and
 * Linux can be checked on whatever machine runs the tests. The Host helper supplies the system,
 * the environment variables and the Pictures known folder; each test then compares the folders,
 * browser start, font paths or display check derived from them. No browser process is meant to
 * start: the launch is examined as a ProcessStartInfo, and Open is called only with addresses it
 * has to refuse.
 */
namespace Cadenzo.Tests.Platform;

/// <summary>Each system's answer for the game's places, its browser and its fonts, from a made-up environment.</summary>
public sealed class HostPlacesTests
{
    /// <summary>
    /// A variable that is not listed reads as null, because FirstOrDefault then yields an empty
    /// tuple whose Value is null. Any special folder other than MyPictures reads as an empty
    /// string.
    /// </summary>
    private static HostEnvironment Host(HostSystem system, string picturesKnownFolder = "", params (string Name, string Value)[] vars) =>
        new(system, name => vars.FirstOrDefault(v => v.Name == name).Value, f => f == Environment.SpecialFolder.MyPictures ? picturesKnownFolder : "");

    /// <summary>
    /// Each row holds the host, then the expected data, cache and pictures folders. In the second
    /// Windows row APPDATA is not an absolute path and LOCALAPPDATA is missing, so both places have
    /// to be built from USERPROFILE.
    /// </summary>
    public static TheoryData<HostEnvironment, string, string, string> Places() => new()
    {
        // Windows: roaming data, local cache, the Pictures known folder (moved here), else under the profile.
        { Host(HostSystem.Windows, @"D:\Bilder", ("USERPROFILE", @"C:\Users\ana"), ("APPDATA", @"C:\Users\ana\AppData\Roaming"), ("LOCALAPPDATA", @"C:\Users\ana\AppData\Local")),
            @"C:\Users\ana\AppData\Roaming\Cadenzo", @"C:\Users\ana\AppData\Local\Cadenzo", @"D:\Bilder\Cadenzo" },
        { Host(HostSystem.Windows, "", ("USERPROFILE", @"C:\Users\ana"), ("APPDATA", "relative")),
            @"C:\Users\ana\AppData\Roaming\Cadenzo", @"C:\Users\ana\AppData\Local\Cadenzo", @"C:\Users\ana\Pictures\Cadenzo" },
        // macOS: the Library folders; XDG variables mean nothing there.
        { Host(HostSystem.MacOS, "", ("HOME", "/Users/ana"), ("XDG_DATA_HOME", "/x")),
            "/Users/ana/Library/Application Support/Cadenzo", "/Users/ana/Library/Caches/Cadenzo", "/Users/ana/Pictures/Cadenzo" },
        // Linux: XDG with its defaults; relative values are ignored.
        { Host(HostSystem.Linux, "", ("HOME", "/home/ana")),
            "/home/ana/.local/share/Cadenzo", "/home/ana/.cache/Cadenzo", "/home/ana/Pictures/Cadenzo" },
        { Host(HostSystem.Linux, "", ("HOME", "/home/ana"), ("XDG_DATA_HOME", "/d/"), ("XDG_CACHE_HOME", "/c"), ("XDG_PICTURES_DIR", "/p")),
            "/d/Cadenzo", "/c/Cadenzo", "/p/Cadenzo" },
        { Host(HostSystem.Linux, "", ("HOME", "/home/ana"), ("XDG_DATA_HOME", "rel/data"), ("XDG_PICTURES_DIR", "pics")),
            "/home/ana/.local/share/Cadenzo", "/home/ana/.cache/Cadenzo", "/home/ana/Pictures/Cadenzo" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Each_system_keeps_saves_cache_and_pictures_in_its_own_folders(HostEnvironment host, string data, string cache, string pictures)
    {
        // For returns the data folder first and the cache folder second; swapping them would put
        // saves where a system may clear them.
        Assert.Equal((data, cache), DataFolders.For(host));
        // The second argument reads a file by path. Returning null stands for a desktop without a
        // user-dirs file, which leaves the variables and the defaults to decide.
        Assert.Equal(pictures, PicturesFolder.For(host, _ => null));
    }

    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"\n", "/home/ana/Bilder/Cadenzo")]
    [InlineData("# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"/srv/photos/\"\n", "/srv/photos/Cadenzo")]
    // "$HOME/" means the desktop has switched the folder off; a relative value is invalid.
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"\n", "/home/ana/Pictures/Cadenzo")]
    [InlineData("XDG_PICTURES_DIR=\"Pictures\"\n", "/home/ana/Pictures/Cadenzo")]
    public void Linux_reads_the_pictures_folder_from_the_desktops_user_dirs_file(string userDirs, string expected)
    {
        var host = Host(HostSystem.Linux, "", ("HOME", "/home/ana"), ("XDG_CONFIG_HOME", "/home/ana/conf"));
        // The text is handed out only for the path below XDG_CONFIG_HOME, so the /srv/photos and
        // Bilder cases also show that this variable is honoured when the file is looked up.
        Assert.Equal(expected, PicturesFolder.For(host, path => path == "/home/ana/conf/user-dirs.dirs" ? userDirs : null));
    }

    [Fact]
    public void The_browser_is_started_the_systems_way_with_the_address_as_one_argument()
    {
        // The space, the semicolon and the ampersands would split or end a command line if a shell
        // read it, so the address has to arrive whole as one argument.
        const string url = "https://id.example/authorize?client_id=a b&state=x;rm -rf ~&redirect_uri=http://127.0.0.1:5000/signin/";

        var linux = SystemBrowser.Launch(HostSystem.Linux, "", url)!;
        var mac = SystemBrowser.Launch(HostSystem.MacOS, "", url)!;
        var windows = SystemBrowser.Launch(HostSystem.Windows, "", url)!;
        // The configured browser name carries spaces on both sides and is expected back trimmed.
        // It also takes the place of the Windows shell start.
        var chosen = SystemBrowser.Launch(HostSystem.Windows, " firefox ", url)!;

        Assert.Equal(["xdg-open", "shell:False", url], Describe(linux));
        Assert.Equal(["open", "shell:False", url], Describe(mac));
        // Windows hands the web address to the shell's handler for its scheme: no command interpreter.
        Assert.Equal([url, "shell:True"], Describe(windows));
        // Describe shows only ArgumentList, so the separate Arguments string needs its own check.
        Assert.Equal("", windows.Arguments);
        Assert.Equal(["firefox", "shell:False", url], Describe(chosen));
    }

    /// <summary>
    /// Flattens a launch to file name, shell flag and then the arguments, so one comparison covers
    /// their number and order as well. Windows gives two items because the address itself is the
    /// file name.
    /// </summary>
    private static string[] Describe(System.Diagnostics.ProcessStartInfo info) => [info.FileName, "shell:" + info.UseShellExecute, .. info.ArgumentList];

    [Theory]
    [InlineData(@"C:\Windows\System32\calc.exe")]
    [InlineData("file:///C:/Windows/System32/calc.exe")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    public void Only_web_addresses_are_opened(string address)
    {
        // The rule must hold on each system, above all on Windows, where the shell would run a
        // program path instead of showing a page.
        foreach (var system in Enum.GetValues<HostSystem>())
        {
            Assert.Null(SystemBrowser.Launch(system, "", address));
        }
        // ToConsole is static and shared with other tests, so it is switched off only around the
        // refused Open and restored even when the assertion fails.
        Log.ToConsole = false;
        try
        {
            Assert.False(new SystemBrowser("", HostSystem.Linux).Open(address));
        }
        finally
        {
            Log.ToConsole = true;
        }
    }

    [Fact]
    public void System_fonts_are_looked_for_at_each_systems_own_places()
    {
        var windows = Host(HostSystem.Windows, "", ("WINDIR", @"D:\Win"));
        // The order matters as much as the paths: Segoe UI comes before Arial.
        Assert.Equal([@"D:\Win\Fonts\segoeui.ttf", @"D:\Win\Fonts\arial.ttf"], FontLookup.SystemFaces(windows, bold: false));
        // With no WINDIR set, the lookup falls back to the usual Windows folder on drive C.
        Assert.Equal(@"C:\Windows\Fonts\segoeuib.ttf", FontLookup.SystemFaces(Host(HostSystem.Windows), bold: true)[0]);
        Assert.Equal("/System/Library/Fonts/Supplemental/Arial Bold.ttf", FontLookup.SystemFaces(Host(HostSystem.MacOS), bold: true)[0]);
        // Linux asks fontconfig instead.
        Assert.Empty(FontLookup.SystemFaces(Host(HostSystem.Linux), bold: false));
    }

    [Theory]
    [InlineData(HostSystem.Linux, "", "", false)]
    [InlineData(HostSystem.Linux, "  ", "", false)]
    [InlineData(HostSystem.Linux, ":0", "", true)]
    [InlineData(HostSystem.Linux, "", "wayland-0", true)]
    [InlineData(HostSystem.Windows, "", "", true)]
    [InlineData(HostSystem.MacOS, "", "", true)]
    public void A_window_is_tried_only_where_there_is_a_display(HostSystem system, string display, string wayland, bool canOpen)
    {
        // An empty text means a window can be tried. On Linux one filled variable of the two is
        // enough, and a value of blanks counts as unset; Windows and macOS pass with both empty.
        string problem = DisplayCheck.Problem(Host(system, "", ("DISPLAY", display), ("WAYLAND_DISPLAY", wayland)));
        Assert.Equal(canOpen, problem.Length == 0);
        if (!canOpen)
        {
            Assert.StartsWith("no display to open a window on; ", problem, StringComparison.Ordinal);
        }
    }
}
