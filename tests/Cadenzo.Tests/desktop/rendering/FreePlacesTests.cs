using Cadenzo.Rendering;

namespace Cadenzo.Tests.Desktop.Rendering;

/// <summary>Reusing what collected pictures left in the atlas pages.</summary>
public sealed class FreePlacesTests
{
    [Fact]
    public void A_picture_takes_the_tightest_free_place_and_what_it_leaves_stays_free()
    {
        var free = new FreePlaces();
        free.Add(0, 0, 0, 300, 200);
        free.Add(1, 500, 500, 64, 64);
        free.Add(1, 0, 0, 4, 100);
        Assert.Equal(2, free.Count);

        // Same size: that place, nothing left over.
        Assert.True(free.TryTake(64, 64, out int page, out int x, out int y));
        Assert.Equal((1, 500, 500), (page, x, y));
        Assert.Equal(1, free.Count);

        // A smaller picture in the large place: the strip beside it and the band below it stay free.
        Assert.True(free.TryTake(100, 50, out page, out x, out y));
        Assert.Equal((0, 0, 0), (page, x, y));
        Assert.True(free.TryTake(200, 50, out _, out x, out y));
        Assert.Equal((100, 0), (x, y));
        Assert.True(free.TryTake(300, 150, out _, out x, out y));
        Assert.Equal((0, 50), (x, y));
        Assert.False(free.TryTake(8, 8, out _, out _, out _));
    }

    [Fact]
    public void A_page_can_be_left_out()
    {
        var free = new FreePlaces();
        free.Add(0, 0, 0, 100, 100);
        Assert.False(free.TryTake(50, 50, out _, out _, out _, notOnPage: 0));
        Assert.True(free.TryTake(50, 50, out int page, out _, out _, notOnPage: 1));
        Assert.Equal(0, page);
    }

    [Fact]
    public void A_page_can_be_asked_for_alone()
    {
        var free = new FreePlaces();
        free.Add(1, 0, 0, 60, 60);
        free.Add(0, 0, 0, 200, 200);
        // The tighter place is on page 1; asked for page 0, page 0's is taken.
        Assert.True(free.TryTake(50, 50, out int page, out _, out _, onlyPage: 0));
        Assert.Equal(0, page);
        Assert.False(free.TryTake(60, 60, out _, out _, out _, onlyPage: 2));
    }
}
