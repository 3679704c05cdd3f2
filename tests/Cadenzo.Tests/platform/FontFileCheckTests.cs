/*
 * A real system font is the yardstick here: FontFileCheck.Problem has to return an empty string
 * for it and a non-empty text for each damaged copy made from it. The damaged files go into a
 * temporary folder that Dispose removes after the test, and the check is called with a path as
 * well as with bytes in memory.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Platform;

public sealed class FontFileCheckTests : IDisposable
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private readonly TempFolder _dir = new("cadenzo-font");
    public void Dispose() => _dir.Dispose();

    [SkippableFact]
    public void A_whole_font_passes_and_every_cut_or_scribbled_copy_is_refused()
    {
        // Without the font there is nothing to cut up, so the test is reported as skipped instead
        // of failed.
        Skip.If(!File.Exists(DejaVu), DejaVu + " is not installed (apt-get install -y fonts-dejavu-core); not run");
        byte[] font = File.ReadAllBytes(DejaVu);
        Assert.Equal("", FontFileCheck.Problem(DejaVu));

        // Truncated at the directory, inside the tables, and a few bytes short of the end.
        foreach (int length in new[] { 0, 11, 100, 4096, font.Length / 3, font.Length / 2, font.Length - 16 })
        {
            string cut = _dir.File("cut-" + length + ".ttf");
            File.WriteAllBytes(cut, font[..length]);
            Assert.NotEqual("", FontFileCheck.Problem(cut));
        }
        var scribbled = (byte[])font.Clone();
        // The fill starts at offset 12, so the font's 12-byte header stays intact and the table
        // directory entries after it are what becomes unreadable.
        Array.Fill(scribbled, (byte)0xFF, 12, 64);
        Assert.NotEqual("", FontFileCheck.Problem(scribbled));
        Assert.NotEqual("", FontFileCheck.Problem("this is not a font at all, just text"u8));
        Assert.Contains("does not exist", FontFileCheck.Problem(_dir.File("missing.ttf")), StringComparison.Ordinal);
    }
}
