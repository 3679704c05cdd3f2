/*
 * Checks how a full-screen shade with a vertical alpha run is recognised and folded into the
 * colours of what lies under it. Gradient reads the run from the texture, Find picks the dims out
 * of a list, and Ramp gives the screen heights between which the alpha changes. Composed then
 * makes one map for the top and one for the bottom, and Apply puts a colour through their mix. The
 * expected colours are worked out here by blending the dims one after another.
 */
using Cadenzo.Rendering;

namespace Cadenzo.Tests.Desktop.Rendering;

/// <summary>Graded dims: a full-screen shade of one colour whose alpha runs evenly down the picture, folded like a plain dim.</summary>
public sealed class ScreenDimsTests
{
    private const float W = 1280;
    private const float H = 720;

    private static Texture2D Shade(float top = 0.05f, float bottom = 0.7f, int w = 8, int h = 256)
    {
        var p = new Paint(w, h);
        p.VerticalGradient(Color.Black.WithAlpha(top), Color.Black.WithAlpha(bottom));
        return p.ToSprite("shade").Texture;
    }

    /// <summary>
    /// Passing y0 greater than y1 turns the picture upside down. Without a texture the item is a
    /// plain colour and has no source rectangle.
    /// </summary>
    private static DrawItem Over(Texture2D? t, float x0 = 0, float y0 = 0, float x1 = W, float y1 = H, Color? color = null) => new()
    {
        Kind = DrawKind.Quad,
        Texture = t,
        Source = t == null ? default : new Vector4(0, 0, t.Width, t.Height),
        Color = color ?? Color.White,
        C3 = new Vector2(x0, y0),
        C2 = new Vector2(x1, y0),
        C0 = new Vector2(x0, y1),
        C1 = new Vector2(x1, y1),
    };

    /// <summary>
    /// Works on a cloned pixel array, and the edit is done before the new texture is first read, so
    /// no Apply is needed.
    /// </summary>
    private static Texture2D Edited(Texture2D t, Action<byte[]> edit)
    {
        var copy = new Texture2D(t.Width, t.Height, (byte[])t.Pixels.Clone(), "edited");
        edit(copy.Pixels);
        return copy;
    }

    private static Texture2D Unfiltered(Texture2D t)
    {
        t.Bilinear = false;
        return t;
    }

    /// <summary>
    /// The edits are byte offsets at four bytes a pixel: px[4] is the red of the second pixel in
    /// the first row, and (100 * 8 * 4) + 3 is the alpha of the first pixel in row 100. An even
    /// alpha without any change from top to bottom does not count as graded.
    /// </summary>
    public static TheoryData<string, DrawItem, bool> Pictures => new()
    {
        { "the lobby's shade", Over(Shade()), true },
        { "upside down", Over(Shade(), y0: H, y1: 0), true },
        { "fading the other way", Over(Shade(0.8f, 0f)), true },
        { "one alpha all the way", Over(Shade(0.4f, 0.4f)), false },
        { "a second colour in one row", Over(Edited(Shade(), px => px[4] = 200)), false },
        { "alpha off the even run", Over(Edited(Shade(), px => px[(100 * 8 * 4) + 3] += 9)), false },
        { "read without filtering", Over(Unfiltered(Shade())), false },
        { "too large to check", Over(Shade(w: 512, h: 256)), false },
        { "turned", Over(Shade()) with { C2 = new Vector2(W, 10) }, false },
        { "a plain colour", Over(null, color: Color.Black.WithAlpha(0.5f)), false },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_graded_dim_is_one_colour_running_evenly_from_its_top_row_to_its_bottom_row(string what, DrawItem item, bool graded)
    {
        Assert.True(graded == ScreenDims.Gradient(in item, out _), what);
    }

    [Fact]
    public void A_shade_painted_again_is_read_again()
    {
        // The first read fixes the answer for this version of the texture; code that paints into
        // Pixels must call Apply before the change counts.
        var shade = Shade();
        var item = Over(shade);
        Assert.True(ScreenDims.Gradient(in item, out _));
        shade.Pixels[4] = 200;
        Assert.True(ScreenDims.Gradient(in item, out _), "read once per version: an edit without Apply is not seen");
        shade.Apply();
        Assert.False(ScreenDims.Gradient(in item, out _));
    }

    [Fact]
    public void Find_takes_one_graded_dim_only_when_asked()
    {
        // Two shades lie side by side at 2 and 3. With graded set only index 2 is returned,
        // although the span has room for four.
        var items = new[] { Over(new Texture2D(4, 4, "bg")), Over(null, color: Color.Black.WithAlpha(0.35f)), Over(Shade()), Over(Shade()), Over(null, color: Color.Black.WithAlpha(0.5f)) };
        Span<int> found = stackalloc int[4];
        Assert.Equal(new[] { 1, 4 }, found[..ScreenDims.Find(items, 0, items.Length, W, H, found)].ToArray());
        Assert.Equal(new[] { 1, 2, 4 }, found[..ScreenDims.Find(items, 0, items.Length, W, H, found, graded: true)].ToArray());
        // For 256 rows over 720 the centres are at about 1.406 and 718.594. Without a graded dim
        // in the list Ramp returns false.
        Assert.True(ScreenDims.Ramp(items, new[] { 1, 2, 4 }, out float top, out float bottom));
        // The centres of the first and last of 256 rows stretched over 720.
        Assert.Equal(0.5f * H / 256, top, 3);
        Assert.Equal(H - (0.5f * H / 256), bottom, 3);
        Assert.False(ScreenDims.Ramp(items, new[] { 1, 4 }, out _, out _));
    }

    /// <summary>
    /// Mixing two maps is exact because only one of the dims is graded: the composed map is then
    /// linear in t. Two graded dims would multiply their alphas and give a t squared term that a
    /// Lerp cannot follow.
    /// </summary>
    [Fact]
    public void Mixing_the_maps_at_the_top_and_the_bottom_gives_every_row_drawn_through_the_dims()
    {
        var shade = Shade(0.05f, 0.7f);
        var items = new[]
        {
            Over(null, color: new Color(0.05f, 0.04f, 0.12f, 0.35f)),
            Over(shade, color: new Color(1f, 0.9f, 0.8f, 1f)),
            Over(null, color: new Color(0.02f, 0.01f, 0.06f, 0.72f)),
        };
        var dims = new[] { 0, 1, 2 };
        var g = ScreenDims.Gradient(in items[1], out var graded) ? graded : throw new InvalidOperationException("the shade is not graded");
        var atTop = ScreenDims.Composed(items, dims, 0);
        var atBottom = ScreenDims.Composed(items, dims, 1);
        var rng = new Random(19);
        for (int n = 0; n < 200; n++)
        {
            var x = new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle());
            // 0 is the centre of the top row and 1 that of the bottom row; halfway, the shade's
            // alpha is about 0.05 + 0.65 * 0.5 = 0.375.
            float t = rng.NextSingle();
            // Drawn in order, the shade's alpha read at row t between its top and bottom rows' centres.
            var direct = Blend(items[0].Color, x);
            float a = Byte(1f) * (g.TopAlpha + ((g.BottomAlpha - g.TopAlpha) * t));
            direct = (direct * (1 - a)) + (new Vector3(Byte(1f), Byte(0.9f), Byte(0.8f)) * g.Rgb * a);
            direct = Blend(items[2].Color, direct);
            var map = Vector4.Lerp(atTop, atBottom, t);
            var folded = ScreenDims.Apply(map, x);
            Assert.True(Vector3.Distance(direct, folded) < 1e-5f, $"case {n} at {t}: {direct} vs {folded}");
        }
        // Without a graded dim among them, the map is the same at every row.
        Assert.Equal(ScreenDims.Composed(items, new[] { 0, 2 }, 0), ScreenDims.Composed(items, new[] { 0, 2 }, 1));
    }

    /// <summary>
    /// Rounds to the 8-bit steps of a stored colour: 0.35 becomes 89 / 255, about 0.349. That shift
    /// of 0.001 is far above the 1e-5 tolerance, so the expected side has to round too.
    /// </summary>
    private static float Byte(float c) => MathF.Round(c * 255f) / 255f;

    private static Vector3 Blend(Color dim, Vector3 dst) => (new Vector3(Byte(dim.R), Byte(dim.G), Byte(dim.B)) * Byte(dim.A)) + (dst * (1 - Byte(dim.A)));
}
