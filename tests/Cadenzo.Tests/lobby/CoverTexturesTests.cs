namespace Cadenzo.Tests.Lobby;

public class CoverTexturesTests
{
    private static Texture2D Cover(int side) => new(side, side);

    [Fact]
    public void Least_recently_used_covers_go_first_once_past_the_budget()
    {
        // Room for three 16 x 16 covers (1 KiB each).
        var lru = new CoverTextures(3 * 1024);
        var a = Cover(16);
        var b = Cover(16);
        lru.Put("a", a);
        lru.Put("b", b);
        lru.Put("c", Cover(16));
        Assert.Same(a, lru.Get("a"));
        lru.Put("d", Cover(16));

        Assert.Null(lru.Get("b"));
        Assert.Same(a, lru.Get("a"));
        Assert.Equal((3, 3 * 1024L), (lru.Count, lru.Bytes));

        // The same key again replaces the picture and is counted once.
        var a2 = Cover(16);
        lru.Put("a", a2);
        Assert.Same(a2, lru.Get("a"));
        Assert.Equal(3 * 1024L, lru.Bytes);

        // A cover larger than the whole budget is not kept and pushes nothing out.
        lru.Put("huge", Cover(64));
        Assert.Null(lru.Get("huge"));
        Assert.Equal(3, lru.Count);
    }
}
