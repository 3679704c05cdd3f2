/*
 * Paints the carousel screen's pictures in code, as shapes on a Paint canvas. Each property or
 * method hands a key, a pixel size and a drawing callback to one of two private helpers, which add
 * the "carousel/" prefix and pass them on to Sprites. Coordinates are pixels with y running
 * downwards, so changing a picture's size means changing the numbers in its callback too.
 */
namespace Cadenzo;

/// <summary>Pictures of the carousel screen: stars, title banners, the hard-mode flame and sparkles.</summary>
public static class CarouselArt
{
    /// <summary>The colour of hard mode.</summary>
    public static readonly Color Hard = Theme.Orange;

    /// <summary>
    /// The key identifies the picture, so anything that changes its look must change the key, as
    /// Banner does for its two variants.
    /// </summary>
    private static Sprite Cached(string key, int w, int h, Action<Paint> draw) => Sprites.Get("carousel/" + key, w, h, draw);

    private static Sprite ForScene(string key, int w, int h, Action<Paint> draw) => Sprites.ForScene("carousel/" + key, w, h, draw);

    public static Sprite StarPicked => Cached("star-on", 96, 96, p =>
    {
        p.Glow(48, 50, 46, Theme.Gold.WithAlpha(0.5f), 2f);
        p.Polygon(48, 50, 40, 5, Theme.Gold, -90, 17);
    });

    /// <summary>
    /// Shares its centre, radius and angle with StarPicked, so swapping the two does not shift the
    /// star.
    /// </summary>
    public static Sprite StarNone => Cached("star-off", 96, 96, p =>
        p.PolygonOutline(48, 50, 40, 5, 5, Color.White.WithAlpha(0.55f), -90, 17));

    public static Sprite Sparkle => Cached("sparkle", 48, 48, p =>
    {
        p.Glow(24, 24, 24, Color.White.WithAlpha(0.8f), 2.5f);
        p.Polygon(24, 24, 20, 4, Color.White, 0, 5);
    });

    public static Sprite Flame => Cached("flame", 96, 96, p =>
    {
        // Subtracting 4 from the distance pushes the edge out by 4 pixels and rounds the corners:
        // the points span y 8 to 88, the painted flame about 4 to 92, still inside 96.
        p.Shape((x, y) => Paint.PolygonDistance(x, y, new[] { new Vector2(48, 8), new Vector2(74, 52), new Vector2(66, 80), new Vector2(48, 88), new Vector2(30, 80), new Vector2(22, 52) }) - 4, Color.White);
        p.Circle(48, 66, 12, Hard.WithAlpha(0.9f));
    });

    /// <summary>Title banner of the unlock dialog: a ribbon with the lock (song) or the flame (hard mode).</summary>
    public static Sprite Banner(bool hard) => ForScene(hard ? "banner-hard" : "banner-song", 520, 120, p =>
    {
        var from = hard ? Hard : Theme.Pink;
        var to = hard ? Theme.Gold : Theme.Violet;
        // Radius 58 is half the 116 height, so the ends are half circles.
        p.Shape((x, y) => Paint.RoundedRectDistance(x, y, 2, 2, 516, 116, 58), (x, _) => Color.Lerp(from, to, x / 520f));
    });

    /// <summary>The carousel box: a wide card fading from violet to ink.</summary>
    public static Sprite BoxCard => ForScene("box-card", 600, 190, p =>
    {
        p.Shape((x, y) => Paint.RoundedRectDistance(x, y, 1, 1, 598, 188, 40), (x, _) => Color.Lerp(Theme.PanelLight, Theme.Panel, x / 600f));
        p.RoundedRectOutline(1, 1, 598, 188, 40, 3, Color.White.WithAlpha(0.16f));
    });

    /// <summary>
    /// Same rectangle and radius as the fill of BoxCard, so the two outlines match; keep them in
    /// step.
    /// </summary>
    public static Sprite BoxShade => ForScene("box-shade", 600, 190, p => p.RoundedRect(1, 1, 598, 188, 40, Color.White));

    /// <summary>The navigation icon: a column of three cards, the middle one forward.</summary>
    public static Sprite ColumnIcon => Cached("column-icon", 96, 96, p =>
    {
        p.RoundedRect(22, 8, 52, 18, 8, Color.White.WithAlpha(0.55f));
        p.RoundedRect(10, 34, 76, 28, 10, Color.White);
        p.RoundedRect(22, 70, 52, 18, 8, Color.White.WithAlpha(0.55f));
    });

    public static Sprite ArrowUp => Cached("arrow-up", 64, 64, p =>
        p.Shape((x, y) => Paint.PolygonDistance(x, y, new[] { new Vector2(32, 14), new Vector2(54, 46), new Vector2(10, 46) }) - 2, Color.White));

    /// <summary>
    /// ArrowUp mirrored about y = 32: its tip at 14 becomes 50.
    /// </summary>
    public static Sprite ArrowDown => Cached("arrow-down", 64, 64, p =>
        p.Shape((x, y) => Paint.PolygonDistance(x, y, new[] { new Vector2(10, 18), new Vector2(54, 18), new Vector2(32, 50) }) - 2, Color.White));
}
