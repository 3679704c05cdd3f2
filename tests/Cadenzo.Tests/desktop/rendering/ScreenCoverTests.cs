/*
 * Checks which draw item, if there is one, hides everything beneath it. The table cases hand small
 * item arrays to ScreenCover.LastCover and compare the index it returns, while the last test steps
 * a real game and asks the same question of its render list. A picture can only cover when
 * Texture2D.IsOpaque holds, so that answer is also tested across a repaint.
 */
using Cadenzo.Rendering;
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Desktop.Rendering;

/// <summary>What counts as hiding the whole screen, so that the renderer may leave out what lies beneath.</summary>
public sealed class ScreenCoverTests
{
    private static readonly Vector2 Screen = new(100, 50);

    /// <summary>
    /// Four bytes a pixel with alpha last: byte 7 is the second pixel's alpha, so a value of 254
    /// makes one pixel in four slightly see-through.
    /// </summary>
    private static Texture2D Picture(byte alpha)
    {
        var t = new Texture2D(2, 2);
        for (int i = 0; i < t.Pixels.Length; i++)
        {
            t.Pixels[i] = i % 4 == 3 ? (byte)255 : (byte)200;
        }
        t.Pixels[7] = alpha;
        return t;
    }

    private static DrawItem Quad(float x0, float y0, float x1, float y1, float alpha = 1f, Texture2D? texture = null) => new()
    {
        Kind = DrawKind.Quad,
        Texture = texture,
        Source = new Vector4(0, 0, 2, 2),
        C0 = new Vector2(x0, y1),
        C1 = new Vector2(x1, y1),
        C2 = new Vector2(x1, y0),
        C3 = new Vector2(x0, y0),
        Color = new Color(1, 1, 1, alpha),
    };

    /// <summary>
    /// The number is the cover's index in the array, or -1 for none. The turned quad really does
    /// contain the screen: its edge lies at |dx| + |dy| = 100 from (50, 25) and a screen corner is
    /// only 50 + 25 = 75 away. It is still refused, so upright edges are part of the rule.
    /// </summary>
    public static TheoryData<string, DrawItem[], int> Cases => new()
    {
        { "a plain full-screen quad", [Quad(0, 0, 100, 50)], 0 },
        { "larger than the screen", [Quad(10, 10, 20, 20), Quad(-5, -5, 120, 60)], 1 },
        { "the last of two covers", [Quad(0, 0, 100, 50), Quad(5, 5, 10, 10), Quad(0, 0, 100, 50), Quad(5, 5, 10, 10)], 2 },
        { "an opaque picture", [Quad(0, 0, 100, 50, texture: Picture(255))], 0 },
        { "a picture with one clear pixel", [Quad(0, 0, 100, 50, texture: Picture(254))], -1 },
        { "a translucent colour", [Quad(0, 0, 100, 50, alpha: 0.99f)], -1 },
        { "one pixel short", [Quad(0, 0, 100, 49)], -1 },
        {
            "inside a mask",
            [new DrawItem { Kind = DrawKind.PushClip, Size = Screen }, Quad(0, 0, 100, 50), new DrawItem { Kind = DrawKind.PopClip }],
            -1
        },
        {
            "after a mask closed",
            [new DrawItem { Kind = DrawKind.PushClip, Size = Screen }, new DrawItem { Kind = DrawKind.PopClip }, Quad(0, 0, 100, 50)],
            2
        },
        {
            "a turned quad",
            [new DrawItem { Kind = DrawKind.Quad, C0 = new(-50, 25), C1 = new(50, 125), C2 = new(150, 25), C3 = new(50, -75), Color = new Color(1, 1, 1, 1) }],
            -1
        },
        { "a full-screen pie", [Quad(0, 0, 100, 50) with { Kind = DrawKind.RadialQuad, Fill = 1 }], -1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_cover_is_the_last_opaque_full_screen_quad_outside_masks(string what, DrawItem[] items, int expected)
    {
        Assert.True(expected == ScreenCover.LastCover(items, 0, items.Length, Screen), what);
    }

    [Fact]
    public void A_picture_painted_over_after_a_check_is_checked_again()
    {
        // Opacity is read once before the edit, so that an answer remembered from then would be
        // caught after Apply.
        var t = Picture(255);
        Assert.True(t.IsOpaque);
        t.Pixels[3] = 0;
        t.Apply();
        Assert.False(t.IsOpaque);
        Assert.False(new Texture2D(0, 0).IsOpaque);
    }

    [Fact]
    public void The_scene_change_transition_hides_the_scene_while_it_waits_and_not_while_it_fades_in()
    {
        using var game = new TestGame();
        game.Open(GameScenes.Startup);
        var list = game.Host.RenderList;
        int Cover()
        {
            // Rebuilt at every call, so an index it returns fits list.Items only until the next
            // call. The search starts past the world items.
            list.Build(game.Host.Scenes.ActiveScene, Scene.Persistent);
            var items = list.Items.ToArray();
            return ScreenCover.LastCover(items, list.WorldItemCount, list.OnScreenItemCount, list.ScreenSize);
        }
        var background = game.FindDeep("Transition")!.Find("Background")!.GetComponent<Image>()!.Sprite!.Texture;
        // The start screen's own background may cover what is under it; the transition does not yet.
        int before = Cover();
        // The test for a negative index comes first because -1 cannot index the list.
        Assert.True(before < 0 || !ReferenceEquals(background, list.Items[before].Texture));

        LoadingCtrl.Instance!._fadeScr!.ShowLoading();
        game.StepSeconds(0.1);
        int fading = Cover();
        Assert.True(fading < 0 || !ReferenceEquals(background, list.Items[fading].Texture), "the transition fading in hides the scene");
        game.StepSeconds(0.5);
        int cover = Cover();
        // As before is at least -1, this also proves that a cover was found, which the indexing
        // below relies on.
        Assert.True(cover > before, "the waiting transition does not count as covering the screen");
        Assert.Same(background, list.Items[cover].Texture);
        // The spinner and its label are drawn above the cover.
        Assert.Contains(list.Items.Skip(cover + 1), i => i.Kind == DrawKind.Text);
    }
}
