/*
 * Round-trips sprites through ArtDiskCache in a temporary folder and then damages an entry on
 * purpose. Each test writes, flushes and only then reads or touches the files, since the entry has
 * to be on disk by that point. A wrong key, another build name or a broken file must all give
 * null, which callers can treat as a miss.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Platform;

public class ArtDiskCacheTests
{
    [Fact]
    public void A_picture_comes_back_from_disk_as_it_was_and_another_build_misses_it()
    {
        using var tmp = new TempFolder("cadenzo-art");
        var cache = new ArtDiskCache(tmp.Path, "build-1");
        var tex = new Texture2D(4, 3, "t") { Bilinear = false };
        for (int i = 0; i < tex.Pixels.Length; i++)
        {
            // The cast wraps past 255, for example 37 * 7 = 259 is stored as 3, which gives a
            // pattern where shifted or swapped bytes would show.
            tex.Pixels[i] = (byte)(i * 7);
        }
        cache.Write("icon", new Sprite(tex, 1, 0, 2, 3));
        cache.Flush();

        var back = cache.Read("icon");
        Assert.NotNull(back);
        Assert.Equal((1, 0, 2, 3), (back.X, back.Y, back.Width, back.Height));
        Assert.Equal((4, 3, false), (back.Texture.Width, back.Texture.Height, back.Texture.Bilinear));
        Assert.Equal(tex.Pixels, back.Texture.Pixels);
        Assert.False(back.Texture.EdgesBled);

        // Pictures whose edges were bled where they were made come back marked so (their upload skips the pass).
        var painted = new Paint(2, 2).ToTexture("p");
        cache.Write("painted", new Sprite(painted));
        cache.Flush();
        Assert.True(cache.Read("painted")!.Texture.EdgesBled);

        Assert.Null(cache.Read("other key"));
        Assert.Null(new ArtDiskCache(tmp.Path, "build-2").Read("icon"));
    }

    [Fact]
    public void A_damaged_entry_is_a_miss_not_a_crash()
    {
        using var tmp = new TempFolder("cadenzo-art");
        var cache = new ArtDiskCache(tmp.Path, "b");
        cache.Write("icon", new Sprite(new Texture2D(8, 8)));
        cache.Flush();
        // Single also checks that one entry makes exactly one file.
        string file = Directory.GetFiles(tmp.Path).Single();
        var bytes = File.ReadAllBytes(file);

        // An 8 x 8 picture needs 256 bytes of pixels, so 100 bytes cannot hold it.
        File.WriteAllBytes(file, bytes[..100]);
        Assert.Null(cache.Read("icon"));

        // A header that claims a source rectangle outside the picture.
        BitConverter.GetBytes(7).CopyTo(bytes, 12);
        // The file has its full length again, so a length check alone would let this one through.
        File.WriteAllBytes(file, bytes);
        Assert.Null(cache.Read("icon"));
    }
}
