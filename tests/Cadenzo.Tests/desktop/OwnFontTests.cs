/*
 * Checks which font files the program draws with, how it treats damaged ones, and what it prints
 * for a missing display, --version and --help. The window tests point fontconfig at a file written
 * for the test, start the program through DesktopRun.RunWith and search its output and sometimes
 * its screenshot. Other tests read the font files shipped beside the desktop program directly with
 * FontCoverage and FontFileCheck, without starting it. The window tests are skipped where xvfb-run
 * is not installed, and the rest run without a display.
 */
using Cadenzo.Tests.Support;
using Xunit.Abstractions;

namespace Cadenzo.Tests.Desktop;

/// <summary>The game's start on a machine with no fonts of its own and no display, and what it says of itself.</summary>
public sealed class OwnFontTests
{
    private readonly ITestOutputHelper _output;

    public OwnFontTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Writes a fontconfig file that lists no font folder and returns the environment that points
    /// to it. Passed to RunWith, it hides the fonts installed on the test machine from the started
    /// program, so the result does not depend on them. The file lives in the caller's temp folder,
    /// which must outlast the run.
    /// </summary>
    private static Dictionary<string, string> NoSystemFonts(TempFolder tmp)
    {
        string conf = tmp.File("empty-fonts.conf");
        File.WriteAllText(conf, "<?xml version=\"1.0\"?><fontconfig></fontconfig>");
        return new Dictionary<string, string> { ["FONTCONFIG_FILE"] = conf };
    }

    [SkippableFact]
    public void With_no_system_fonts_the_game_draws_with_its_own_faces()
    {
        Skip.If(DesktopRun.XvfbRun.Length == 0, "xvfb-run is not installed (apt-get install -y xvfb xauth)");
        using var tmp = new TempFolder("cadenzo-own-font");
        string shot = tmp.File("shot.png");
        var (code, stdout, err) = DesktopRun.RunWith(true, NoSystemFonts(tmp), "--scene", "Showcase", "--exit-after", "2", "--screenshot", shot, "--data-dir", tmp.Path);
        _output.WriteLine(err);

        Assert.Equal(0, code);
        // Both streams are joined before the search, so the check holds whichever of them a
        // message is written to.
        Assert.DoesNotContain("built-in font", stdout + err, StringComparison.Ordinal);
        Assert.DoesNotContain("is missing", stdout + err, StringComparison.Ordinal);
        // Fontconfig was never asked (it remembers each answer in the font cache).
        string fontCache = tmp.File("cache", "fonts");
        // The folder test must come first, because GetFiles throws on a folder that does not
        // exist. A missing folder and a folder without pattern files both pass.
        Assert.False(Directory.Exists(fontCache) && Directory.GetFiles(fontCache, "pattern-*.txt").Length > 0, "the system's fonts were looked up");
        Assert.True(File.Exists(shot), "no screenshot written");
        var png = Texture2D.Decode(File.ReadAllBytes(shot))!;
        int titlePixels = 0;
        // Here i counts pixels, not bytes: the loop covers the top 144 rows, and i * 4 is the
        // first byte of pixel i. A pixel counts when its first three channels are all above 225,
        // which is close to white.
        for (int i = 0; i < png.Width * 144; i++)
        {
            if (png.Pixels[i * 4] > 225 && png.Pixels[(i * 4) + 1] > 225 && png.Pixels[(i * 4) + 2] > 225)
            {
                titlePixels++;
            }
        }
        Assert.True(titlePixels > 2000, "the title was not drawn (" + titlePixels + " bright pixels)");
    }

    [SkippableFact]
    public void Glyphs_the_own_face_lacks_are_borrowed_from_the_systems_face()
    {
        const string dejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        Skip.If(DesktopRun.XvfbRun.Length == 0, "xvfb-run is not installed (apt-get install -y xvfb xauth)");
        Skip.If(!File.Exists(dejaVu), "DejaVu Sans is not installed (apt-get install -y fonts-dejavu-core)");
        using var tmp = new TempFolder("cadenzo-own-font");
        string fonts = tmp.File("fonts");
        Directory.CreateDirectory(fonts);
        File.Copy(dejaVu, Path.Combine(fonts, "DejaVuSans.ttf"));
        string conf = tmp.File("fonts.conf");
        // Fontconfig gets one folder holding one font, and a cache folder inside the temp folder,
        // so neither the machine's fonts nor its font cache play a part.
        File.WriteAllText(conf, "<?xml version=\"1.0\"?><fontconfig><dir>" + fonts + "</dir><cachedir>" + tmp.File("fc-cache") + "</cachedir></fontconfig>");
        var env = new Dictionary<string, string> { ["FONTCONFIG_FILE"] = conf };

        var (code, stdout, err) = DesktopRun.RunWith(true, env, "--scene", "Showcase", "--exit-after", "1", "--data-dir", tmp.Path);
        _output.WriteLine(err);

        Assert.Equal(0, code);
        var lines = (stdout + err).Split('\n');
        // Both conditions must hold on the same line. The game's own regular face stays the choice
        // for "sans-serif" although fontconfig now has DejaVu Sans to offer; the system face only
        // fills gaps.
        Assert.Contains(lines, l => l.Contains("text face for \"sans-serif\": ", StringComparison.Ordinal) && l.EndsWith(FontLookup.RegularFile, StringComparison.Ordinal));
        // The showcase's music notes and the menus' other symbols Inter has none for.
        Assert.Contains(lines, l => l.Contains(" glyphs the face lacks are drawn from " + Path.Combine(fonts, "DejaVuSans.ttf"), StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_character_map_reads_as_fewer_characters_not_an_error()
    {
        string shipped = Path.Combine(Path.GetDirectoryName(DesktopRun.DesktopDll())!, "fonts", FontLookup.RegularFile);
        byte[] whole = File.ReadAllBytes(shipped);
        int all = FontCoverage.Codepoints(whole).Count;
        // The cuts run from an empty file to half of the face. Each must return without throwing,
        // and a cut file may not yield more characters than the whole one. The face has to be at
        // least 20,000 bytes long, or AsSpan itself would throw.
        foreach (int length in new[] { 0, 12, 200, 20_000, whole.Length / 2 })
        {
            Assert.True(FontCoverage.Codepoints(whole.AsSpan(0, length)).Count <= all);
        }
        // Guards the loop above: if the reader found nothing even in the whole face, every cut
        // would pass with 0 <= 0.
        Assert.True(all > 2000, "only " + all + " characters read from the whole face");
    }

    [SkippableFact]
    public void Damaged_own_faces_are_refused_with_one_line_each_and_the_built_in_font_is_used()
    {
        Skip.If(DesktopRun.XvfbRun.Length == 0, "xvfb-run is not installed (apt-get install -y xvfb xauth)");
        using var tmp = new TempFolder("cadenzo-own-font");
        string fonts = tmp.File("fonts");
        Directory.CreateDirectory(fonts);
        string shipped = Path.Combine(Path.GetDirectoryName(DesktopRun.DesktopDll())!, "fonts");
        foreach (string face in new[] { FontLookup.RegularFile, FontLookup.BoldFile })
        {
            // Cut short, as a failed download or disk error would leave it.
            byte[] whole = File.ReadAllBytes(Path.Combine(shipped, face));
            // Keeping the first 20,000 bytes leaves the beginning of a real font, so the damage
            // has to be found from the content and not from a missing or empty file.
            File.WriteAllBytes(Path.Combine(fonts, face), whole[..20_000]);
        }
        string shot = tmp.File("shot.png");
        // The --fonts folder holds the two cut faces, and the empty fontconfig file rules out a
        // system face as a way round them, which leaves the built-in font.
        var (code, stdout, err) = DesktopRun.RunWith(true, NoSystemFonts(tmp), "--exit-after", "2", "--screenshot", shot, "--data-dir", tmp.Path, "--fonts", fonts);
        _output.WriteLine(err);

        Assert.Equal(0, code);
        Assert.True(File.Exists(shot), "no screenshot written");
        var lines = (stdout + err).Split('\n');
        // Single fails on a second match as well as on none, so a warning repeated for each text
        // or frame would break the test.
        Assert.Single(lines, l => l.Contains("font " + Path.Combine(fonts, FontLookup.RegularFile) + " is damaged", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("font " + Path.Combine(fonts, FontLookup.BoldFile) + " is damaged", StringComparison.Ordinal));
        // One line for the regular face and one for the bold.
        Assert.Equal(2, lines.Count(l => l.Contains("using the built-in font", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_shipped_faces_are_sound_and_hold_every_letter_accent_and_menu_symbol()
    {
        string shipped = Path.Combine(Path.GetDirectoryName(DesktopRun.DesktopDll())!, "fonts");
        Assert.True(File.Exists(Path.Combine(shipped, "LICENSE-Inter.txt")), "the font's licence is not beside it");
        // Latin-1, Latin Extended-A (but the deprecated U+0149), and the symbols the menus print.
        var wanted = Enumerable.Range(0x20, 0x5F).Concat(Enumerable.Range(0xA0, 0x60)).Concat(Enumerable.Range(0x100, 0x80)).Where(c => c != 0x149)
            .Concat([0x2022, 0x2026, 0x2013, 0x2014, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x20AC]);
        // The second argument of Range is a count, not an end: 0x20 with 0x5F covers 0x20 to 0x7E,
        // 0xA0 with 0x60 ends at 0xFF, and 0x100 with 0x80 ends at 0x17F. Both faces must map the
        // whole set, so a symbol newly printed by a menu belongs in the list above.
        foreach (string face in new[] { FontLookup.RegularFile, FontLookup.BoldFile })
        {
            byte[] data = File.ReadAllBytes(Path.Combine(shipped, face));
            Assert.Equal("", FontFileCheck.Problem(data));
            var mapped = FontCoverage.Codepoints(data);
            var missing = wanted.Where(c => !mapped.Contains(c)).Select(c => "U+" + c.ToString("X4")).ToList();
            Assert.True(missing.Count == 0, face + " has no glyph for " + string.Join(", ", missing));
            // What it lacks is told apart: the music notes come from a fallback face.
            Assert.DoesNotContain(0x266A, mapped);
        }
    }

    [Fact]
    public void With_no_display_the_game_says_so_and_exits_with_code_6()
    {
        using var tmp = new TempFolder("cadenzo-no-display");
        // Both variables are overridden because the machine running the test may have an X11 or a
        // Wayland display of its own.
        var env = new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" };
        var (code, _, err) = DesktopRun.RunWith(false, env, "--exit-after", "1", "--data-dir", tmp.Path);

        Assert.Equal(6, code);
        // The message must start a line and appear exactly once.
        Assert.Single(err.Split('\n'), l => l.StartsWith("Cadenzo: no display to open a window on; ", StringComparison.Ordinal));
        // Nothing was opened: no save made.
        Assert.False(File.Exists(tmp.File("data", "store.db")));
    }

    [Fact]
    public void Version_prints_the_one_version_of_the_build()
    {
        string props = File.ReadAllText(Path.Combine(DesktopRun.RepoRoot(), "Directory.Build.props"));
        // A failed match does not throw but gives an empty group, so the check that follows
        // catches a props file without a version before it is compared with the program's output.
        var version = System.Text.RegularExpressions.Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        Assert.NotEqual("", version);

        var (code, stdout, _) = DesktopRun.Run(false, "--version");
        Assert.Equal(0, code);
        // Trim drops the line end, so --version may print nothing but the name and number. The
        // help text must open with the same line and go on after a plain "\n".
        Assert.Equal("Cadenzo " + version, stdout.Trim());

        var (helpCode, help, _) = DesktopRun.Run(false, "--help");
        Assert.Equal(0, helpCode);
        Assert.StartsWith("Cadenzo " + version + "\n", help, StringComparison.Ordinal);
    }
}
