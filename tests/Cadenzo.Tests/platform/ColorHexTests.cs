/*
 * Checks that hex text becomes the right colour, with alpha 255 when none is given, and that
 * parsing makes no garbage.
 */
namespace Cadenzo.Tests.Platform;

public sealed class ColorHexTests
{
    [Theory]
    [InlineData("#ff8000", 255, 128, 0, 255)]
    [InlineData("1A0F3D", 26, 15, 61, 255)]
    [InlineData("#00000080", 0, 0, 0, 128)]
    public void Hex_colours_read_with_or_without_the_hash_and_alpha(string hex, int r, int g, int b, int a) =>
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), Color.FromHex(hex));

    [Fact]
    public void Reading_a_hex_colour_allocates_nothing()
    {
        // Painters read colours once per pixel.
        Color.FromHex("#7b3cff");
        // The call above has already paid for one-time set-up, and this counter covers the current
        // thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        float sum = 0;
        for (int i = 0; i < 1000; i++)
        {
            sum += Color.FromHex("#7b3cff").G;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 3c is 60, so each green is 60/255.
        Assert.Equal(1000 * (60 / 255f), sum, 2);
    }
}
