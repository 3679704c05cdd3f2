/*
 * Runs the desktop program once on the effects scene and judges that single run by its exit code,
 * its error text and the screenshot it leaves. DesktopRun starts the process and returns the code
 * and both streams, while TempFolder holds the picture and the data folder until the test ends.
 * The log checks come before the picture check, so a shader that failed to build is reported as
 * such and not as a flat picture.
 */
using Cadenzo.Tests.Support;
using Xunit.Abstractions;

namespace Cadenzo.Tests.Desktop;

/// <summary>The screen effects in the real window under the software GL: every program compiles and links, and the picture keeps drawing.</summary>
public sealed class EffectsWindowTests
{
    private readonly ITestOutputHelper _output;

    public EffectsWindowTests(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void Every_ripple_style_the_mask_and_the_water_drops_link_under_the_window_gl()
    {
        DesktopRun.SkipWithoutDisplay("the shader check");
        using var tmp = new TempFolder("cadenzo-effects");
        string shot = tmp.File("shot.png");
        // The scene shows each effect for two seconds: six of them.
        var seconds = (EffectsLab.SecondsPerMode * EffectsLab.ModeNames.Length) + 0.5f;
        // With six modes of two seconds the run lasts 12.5 s; the spare half second lets the last
        // mode start and draw. Invariant culture keeps the decimal point a point on a machine set
        // to another language.
        var (code, _, err) = DesktopRun.Run(true, "--scene", EffectsScene.Name, "--exit-after", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", tmp.Path);
        _output.WriteLine(err);

        Assert.Equal(0, code);
        Assert.DoesNotContain("did not compile", err, StringComparison.Ordinal);
        foreach (var program in new[] { "Ripple1", "Ripple2", "Ripple3", "Ripple Mask", "Ripple1 [SR_MASK]", "Water Distortion" })
        {
            Assert.Contains("screen effect \"" + program + "\" compiled and linked", err, StringComparison.Ordinal);
        }
        foreach (var mode in EffectsLab.ModeNames)
        {
            Assert.Contains("effects: " + mode, err, StringComparison.Ordinal);
        }
        var png = Texture2D.Decode(File.ReadAllBytes(shot));
        Assert.NotNull(png);
        var colours = new HashSet<int>();
        // A pixel takes four bytes, so i steps by 4 and the fourth byte is left out. The other
        // three are packed into one int, for example 255, 128, 0 into 0xFF8000, so the set counts
        // distinct colours.
        for (int i = 0; i < png!.Pixels.Length; i += 4)
        {
            colours.Add((png.Pixels[i] << 16) | (png.Pixels[i + 1] << 8) | png.Pixels[i + 2]);
        }
        Assert.True(colours.Count > 500, "only " + colours.Count + " colours: the effect drew a flat picture");
    }
}
