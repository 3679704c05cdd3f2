/*
 * Checks GlyphPageEviction.Pick, which chooses the picture to remove so that a new one can take
 * its place, and returns its index or -1 when none qualifies. Each case lists entries by page,
 * size and last-drawn frame, and asks for room for 150 x 150.
 */
using Cadenzo.Rendering;

namespace Cadenzo.Tests.Desktop.Rendering;

/// <summary>Which picture gives up its place on the glyph page when that page is full.</summary>
public sealed class GlyphPageEvictionTests
{
    private const long Now = 1000;
    private const int IdleFrames = 30;
    /// <summary>
    /// 1000 - 30 = 970. A picture last drawn at 971 is only 29 frames old and stays.
    /// </summary>
    private const long Idle = Now - IdleFrames;

    private static (bool, int, int, int, long) E(int page, int w, int h, long used, bool inAtlas = true) => (inAtlas, page, w, h, used);

    public static TheoryData<string, (bool, int, int, int, long)[], int> Cases => new()
    {
        { "the least recently drawn idle one that holds it", new[] { E(0, 256, 256, Idle), E(0, 256, 256, Idle - 50), E(0, 256, 256, Idle - 10) }, 1 },
        { "pictures drawn lately stay", new[] { E(0, 256, 256, Now - 1), E(0, 256, 256, Idle + 1) }, -1 },
        { "a place too small in either side is no use", new[] { E(0, 100, 400, 0), E(0, 400, 100, 0), E(0, 150, 150, 10) }, 2 },
        { "only the glyph page's pictures", new[] { E(1, 256, 256, 0), E(2, 512, 512, 0) }, -1 },
        { "own textures are not in a page", new[] { E(0, 256, 256, 0, inAtlas: false), E(0, 300, 300, 5) }, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Picks_the_right_picture_for_a_150_px_square(string why, (bool, int, int, int, long)[] entries, int expected)
    {
        Assert.True(expected == GlyphPageEviction.Pick(entries, e => e, 150, 150, Now, IdleFrames), why);
    }
}
