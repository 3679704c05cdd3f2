/*
 * Runs the game through DesktopRun with command-line options and judges it from its exit code, its
 * output text and the files it leaves behind. Each test that needs a display first skips itself
 * when there is none, then works in its own TempFolder, which also serves as the data directory.
 * Runs that draw pass --exit-after so they end unaided, and --screenshot so the picture can be
 * checked afterwards. The expected codes are 0 for a normal run, 2 for a refused command line or
 * scene, and 5 for a save that cannot be opened.
 */
using Cadenzo.Tests.Support;
using Xunit.Abstractions;

namespace Cadenzo.Tests.Desktop;

/// <summary>
/// Starts the real window on a virtual X display and checks the picture it drew: this is what proves
/// the window, fonts, renderer and the silent audio fallback work on a clean machine.
/// </summary>
public sealed class WindowCheckTests
{
    private readonly ITestOutputHelper _output;

    public WindowCheckTests(ITestOutputHelper output) => _output = output;


    [SkippableFact]
    public void Showcase_draws_text_and_shapes_the_right_way_up()
    {
        DesktopRun.SkipWithoutDisplay("the window check");
        using var tmp = new TempFolder("cadenzo-window");
        string shot = tmp.File("shot.png");
        var (code, _, err) = DesktopRun.Run(true, "--scene", "Showcase", "--exit-after", "2", "--screenshot", shot, "--data-dir", tmp.Path);
        _output.WriteLine(err);

        Assert.Equal(0, code);
        Assert.True(File.Exists(shot), "no screenshot written");
        // The pixel checks below use fixed rows and an exact 1280 x 720 picture, so the size is
        // asserted before any pixel is counted.
        var png = Texture2D.Decode(File.ReadAllBytes(shot));
        Assert.NotNull(png);
        Assert.Equal(1280, png!.Width);
        Assert.Equal(720, png.Height);

        var colours = new HashSet<int>();
        int titlePixels = 0;
        int buttonPixels = 0;
        for (int y = 0; y < png.Height; y++)
        {
            for (int x = 0; x < png.Width; x++)
            {
                // Four bytes a pixel, row after row: x = 3, y = 2 in a 1280-wide picture gives (2
                // * 1280 + 3) * 4 = 10252.
                int o = ((y * png.Width) + x) * 4;
                byte r = png.Pixels[o], g = png.Pixels[o + 1], b = png.Pixels[o + 2];
                // Alpha is left out of the packed key, so pixels that differ only in alpha count
                // as one colour.
                colours.Add((r << 16) | (g << 8) | b);
                // The white title sits in the top fifth; the pink button in the bottom third.
                if (y < 144 && r > 225 && g > 225 && b > 225)
                {
                    titlePixels++;
                }
                // Rows count from 0 at the top, so a picture drawn upside down would put the
                // button outside this band and fail the count.
                if (y > 480 && r > 220 && g is > 80 and < 140 && b is > 130 and < 190)
                {
                    buttonPixels++;
                }
            }
        }
        Assert.True(colours.Count > 500, "only " + colours.Count + " distinct colours: the picture is nearly flat");
        Assert.True(titlePixels > 2000, "title text not found at the top (" + titlePixels + " bright pixels)");
        Assert.True(buttonPixels > 5000, "button not found at the bottom (" + buttonPixels + " pink pixels)");

        // The run kept its store in the data directory and said once that it plays silently, if it had to.
        Assert.True(File.Exists(tmp.File("data", "store.db")), "no store file in the data directory");
        // A machine with a working playback device never prints this, and the check is then passed
        // over.
        if (err.Contains("Failed to initialize playback device", StringComparison.Ordinal))
        {
            // Single fails on no match as well as on a second one, so the fallback must be
            // reported and must not be repeated.
            Assert.Single(err.Split('\n'), l => l.Contains("no audio device: playing silently", StringComparison.Ordinal));
        }
    }

    [SkippableFact]
    public void Unknown_scene_is_refused_with_code_2()
    {
        DesktopRun.SkipWithoutDisplay("the window check");
        using var tmp = new TempFolder("cadenzo-window");
        var (code, _, err) = DesktopRun.Run(true, "--scene", "NoSuchScene", "--exit-after", "1", "--data-dir", tmp.Path);
        Assert.Equal(2, code);
        Assert.Contains("unknown scene \"NoSuchScene\"", err, StringComparison.Ordinal);
        // The refusal must also name a scene that does exist, so a mistyped name can be corrected
        // from the message.
        Assert.Contains("Showcase", err, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first value of each row is the expected message and the rest are gathered into args, so
    /// "--size", "wide" arrives as two arguments. These are plain theories without a display check,
    /// so they also run where the window tests are skipped.
    /// </summary>
    [Theory]
    [InlineData("unknown option \"--bogus\"", "--bogus")]
    [InlineData("--size wants WIDTHxHEIGHT", "--size", "wide")]
    [InlineData("--exit-after wants a number", "--exit-after", "soon")]
    [InlineData("option --screenshot needs a value", "--screenshot")]
    [InlineData("--play wants a song ID", "--play", "-3")]
    [InlineData("option --script needs a value", "--script")]
    [InlineData("--library wants a folder holding assets/songlist.json", "--library", "/no/such/library")]
    public void Bad_command_lines_exit_with_code_2_before_opening_a_window(string message, params string[] args)
    {
        var (code, _, err) = DesktopRun.Run(false, args);
        Assert.Equal(2, code);
        Assert.Contains(message, err, StringComparison.Ordinal);
        Assert.Contains("usage:", err, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_damaged_system_font_falls_back_to_the_built_in_font_with_one_log_line()
    {
        const string dejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        DesktopRun.SkipWithoutDisplay("the window check");
        Skip.If(!File.Exists(dejaVu) || !File.Exists("/usr/bin/fc-cache"), "fontconfig or DejaVu is not installed: the damaged-font check did not run");
        using var tmp = new TempFolder("cadenzo-font-window");
        // A font configuration whose only face is cut short after its cache was made, as a disk error would leave it.
        string fonts = tmp.File("fonts");
        Directory.CreateDirectory(fonts);
        string face = Path.Combine(fonts, "DejaVuSans.ttf");
        File.Copy(dejaVu, face);
        string conf = tmp.File("fonts.conf");
        File.WriteAllText(conf, "<?xml version=\"1.0\"?><fontconfig><dir>" + fonts + "</dir><cachedir>" + tmp.File("fc-cache") + "</cachedir></fontconfig>");
        var env = new Dictionary<string, string> { ["FONTCONFIG_FILE"] = conf };
        // The cache has to be complete before the face is cut: WaitForExit keeps fc-cache from
        // scanning a font that is already damaged and leaving it out.
        using (var cache = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("fc-cache", ["-f"]) { Environment = { ["FONTCONFIG_FILE"] = conf } })!)
        {
            cache.WaitForExit();
        }
        // FileMode.Open shortens the existing file in place. The folder's own entries do not
        // change, so fontconfig still takes the cache as current and goes on offering the face.
        using (var fs = new FileStream(face, FileMode.Open))
        {
            fs.SetLength(20_000);
        }

        string shot = tmp.File("shot.png");
        // The game's own faces are left out (a folder without them), so the system's face is tried.
        var (code, stdout, err) = DesktopRun.RunWith(true, env, "--exit-after", "2", "--screenshot", shot, "--data-dir", tmp.Path, "--fonts", tmp.File("no-fonts"));
        _output.WriteLine(err);

        Assert.Equal(0, code);
        Assert.True(File.Exists(shot), "no screenshot written");
        // Both streams are searched, so the test does not depend on which one the log goes to.
        // Matching the full path of the copied face ties the line to this font.
        var lines = (stdout + err).Split('\n').Where(l => l.Contains("font " + face + " is damaged", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
    }

    [SkippableFact]
    public void A_save_that_cannot_be_opened_shows_why_and_exits_without_touching_it()
    {
        DesktopRun.SkipWithoutDisplay("the window check");
        using var tmp = new TempFolder("cadenzo-save-window");
        // A folder where the save file should be: SQLite cannot open it, and nothing may replace it.
        string save = tmp.File("data", "store.db");
        // This creates both "data" and a folder named store.db inside it. The file put into it
        // gives the test something to find again afterwards.
        Directory.CreateDirectory(save);
        File.WriteAllText(Path.Combine(save, "keep.txt"), "the player's");
        string shot = tmp.File("shot.png");
        var (code, stdout, err) = DesktopRun.Run(true, "--data-dir", tmp.Path, "--exit-after", "2", "--screenshot", shot);
        _output.WriteLine(err);

        // A screenshot is expected despite the failing code, because the problem is shown in the
        // window before the game exits.
        Assert.Equal(5, code);
        Assert.True(File.Exists(shot), "no screenshot written");
        Assert.Contains("save problem shown to the player", stdout + err, StringComparison.Ordinal);
        Assert.Equal("the player's", File.ReadAllText(Path.Combine(save, "keep.txt")));
        // GetFileSystemEntries lists folders as well as files, which matters here because the save
        // is a folder: moving it aside under an "unreadable" name would be caught too.
        Assert.Empty(Directory.GetFileSystemEntries(tmp.File("data"), "*unreadable*"));
    }
}
