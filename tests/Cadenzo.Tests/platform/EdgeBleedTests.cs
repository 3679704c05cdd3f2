namespace Cadenzo.Tests.Platform;

/// <summary>Transparent pixels take their opaque neighbours' colour so filtering at edges does not darken them.</summary>
public class EdgeBleedTests
{
    [Fact]
    public void Transparent_pixels_take_the_mean_of_their_opaque_neighbours_and_keep_alpha_zero()
    {
        // 3 x 2: red | clear | blue / clear | clear | clear (the middle bottom touches no opaque pixel).
        byte[] px =
        [
            200, 0, 0, 255,   9, 9, 9, 0,   0, 0, 100, 128,
            0, 0, 0, 0,       0, 0, 0, 0,   0, 0, 0, 0,
        ];
        EdgeBleed.InPlace(px, 3, 2);
        Assert.Equal(new byte[] { 100, 0, 50, 0 }, px[4..8]);
        Assert.Equal(new byte[] { 200, 0, 0, 0 }, px[12..16]);
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, px[16..20]);
        Assert.Equal(new byte[] { 0, 0, 100, 0 }, px[20..24]);
        // Visible pixels are left as they were.
        Assert.Equal(new byte[] { 200, 0, 0, 255 }, px[0..4]);
        Assert.Equal(new byte[] { 0, 0, 100, 128 }, px[8..12]);
    }

    [Fact]
    public void A_painted_picture_comes_out_bled_and_marked_while_the_painter_keeps_its_own_pixels()
    {
        var p = new Paint(4, 1);
        p.Shape((x, _) => x < 2 ? -1 : 1, (_, _) => new Color(1, 0, 0, 1));
        var t = p.ToTexture("half");
        Assert.True(t.EdgesBled);
        Assert.Equal(255, t.Pixels[3]);
        // The clear pixel beside the shape is red, still clear; the one further out touches nothing opaque.
        Assert.Equal(new byte[] { 255, 0, 0, 0 }, t.Pixels[8..12]);
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, t.Pixels[12..16]);
        Assert.False(new Texture2D(2, 2).EdgesBled);
    }
}
