/*
 * Checks how a layout group places its children along a row or column, and when it does so again.
 * Box makes children of a fixed size, and the expected positions are centres measured from the
 * middle of the group, with y upwards. Some tests step the host, which lays out groups that have
 * changed, while others call LayoutNow to get the result at once. LayoutCount shows how many
 * passes a group has made.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Platform.Engine;

public class LayoutGroupTests
{
    /// <summary>
    /// Anchoring to the centre keeps the size fixed and makes the local position the offset from
    /// the parent's middle.
    /// </summary>
    private static GameObject Box(GameObject parent, string name, float w, float h)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Anchor(Ui.Center, Ui.Center, new Vector2(w, h));
        return go;
    }

    // Centre of a child in its group's local space.
    private static Vector2 CentreIn(GameObject child) => child.LocalPosition2;

    [Fact]
    public void Row_flows_children_with_spacing_padding_and_alignment_and_follows_the_window()
    {
        using var f = new EngineFixture();
        f.Host.SetScreenSize(1280, 720);
        var canvas = Ui.Canvas("C");
        // A band across the top of the window: its width follows the window's shape.
        var band = SafeArea.Band(canvas.GameObject, "Top", Edge.Top, 100);
        var row = band.AddComponent<LayoutGroup>();
        row.Spacing = 20;
        row.Padding = new Insets(30, 10, 0, 0);
        var a = Box(band, "A", 100, 40);
        var fill = Box(band, "Fill", 0, 40);
        // The filler has no width of its own and takes what the other children, gaps and padding
        // leave over.
        fill.AddComponent<LayoutItem>().Fill = 1;
        var b = Box(band, "B", 200, 60);
        var overlay = Box(band, "Overlay", 50, 50);
        // An ignored child is not moved and adds neither width nor a gap, so three children flow
        // with two gaps of 20.
        overlay.AddComponent<LayoutItem>().Ignore = true;
        overlay.LocalPosition2 = new Vector2(7, 7);
        f.Host.Step();

        // 1920 wide at 16:9: inner 1880 from x = -930; fill takes 1880 - 300 - 40.
        Assert.Equal(1920, band.Rect!.Size.X);
        Assert.Equal(new Vector2(-960 + 30 + 50, 0), CentreIn(a));
        Assert.Equal(1540, fill.Rect!.Size.X);
        Assert.Equal(-960 + 30 + 100 + 20 + 770, CentreIn(fill).X, 3);
        // The filler uses up the slack, so B ends 10 units, the right padding, from the band's
        // edge at 960.
        Assert.Equal(960 - 10 - 100, CentreIn(b).X, 3);
        Assert.Equal(new Vector2(7, 7), overlay.LocalPosition2);

        // A wider window (21:9): same rules, more room for the filler, the right child stays at the right edge.
        f.Host.SetScreenSize(2520, 1080);
        f.Host.Step();
        Assert.Equal(2520, band.Rect.Size.X);
        Assert.Equal(2520 - 40 - 300 - 40, fill.Rect.Size.X, 3);
        Assert.Equal((2520 / 2f) - 10 - 100, CentreIn(b).X, 3);
        Assert.Equal(-(2520 / 2f) + 30 + 50, CentreIn(a).X, 3);
    }

    /// <summary>
    /// The column runs from y = 200 to -200 and its content takes 50 + 50 + 100 = 200, leaving 200
    /// free. Start puts the first centre at 175, Center moves it down by half the free space to 75,
    /// and End by all of it to -25. Across, Stretch widens the children to 300 and so centres them
    /// at x = 0.
    /// </summary>
    [Theory]
    [InlineData(LayoutAlign.Start, LayoutAlign.Start, 0, 200 - 25, -150 + 50)]
    [InlineData(LayoutAlign.Center, LayoutAlign.Center, 0, 100 - 25, 0)]
    [InlineData(LayoutAlign.End, LayoutAlign.End, 0, 0 - 25, 150 - 50)]
    [InlineData(LayoutAlign.Start, LayoutAlign.Stretch, 1, 200 - 25, 0)]
    public void Column_places_from_the_top_with_main_and_cross_alignment(LayoutAlign align, LayoutAlign cross, int stretched, float firstY, float firstX)
    {
        using var f = new EngineFixture();
        var canvas = Ui.Canvas("C");
        var col = Box(canvas.GameObject, "Col", 300, 400);
        var group = col.AddComponent<LayoutGroup>();
        group.Axis = LayoutAxis.Column;
        group.Spacing = 50;
        group.Align = align;
        group.CrossAlign = cross;
        var first = Box(col, "First", 100, 50);
        var second = Box(col, "Second", 100, 100);
        group.LayoutNow();

        Assert.Equal(firstY, first.LocalPosition2.Y, 3);
        Assert.Equal(firstX, first.LocalPosition2.X, 3);
        // From the first centre: half its height, the spacing, then half the second child's
        // height, 125 in all.
        Assert.Equal(firstY - 25 - 50 - 50, second.LocalPosition2.Y, 3);
        Assert.Equal(stretched == 1 ? 300 : 100, first.Rect!.Size.X);
    }

    [Fact]
    public void Lays_out_again_only_when_size_or_content_changes_and_fits_its_content()
    {
        using var f = new EngineFixture();
        var canvas = Ui.Canvas("C");
        // The width of 10 is only a starting value; fitting the content replaces it.
        var row = Ui.Rect(canvas.GameObject, "Row", Ui.Left, Vector2.Zero, new Vector2(10, 80));
        var group = row.AddComponent<LayoutGroup>();
        group.Spacing = 10;
        group.Padding = Insets.All(5);
        group.FitContent = true;
        var a = Box(row, "A", 100, 50);
        var b = Box(row, "B", 100, 50);
        f.Host.Step();
        // Later checks count from this baseline, because the number of passes needed to settle at
        // first is not fixed.
        int passes = group.LayoutCount;
        Assert.True(passes >= 1);
        Assert.Equal(5 + 100 + 10 + 100 + 5, row.Rect!.SizeDelta.X);

        f.Host.Step(30);
        Assert.Equal(passes, group.LayoutCount);

        // An inactive child leaves the flow together with its gap, so the width drops from 220 to
        // 110.
        b.SetActive(false);
        f.Host.Step();
        Assert.Equal(passes + 1, group.LayoutCount);
        Assert.Equal(5 + 100 + 5, row.Rect.SizeDelta.X);

        var c = Box(row, "C", 40, 50);
        f.Host.Step();
        Assert.Equal(passes + 2, group.LayoutCount);
        Assert.Equal(5 + 100 + 10 + 40 + 5, row.Rect.SizeDelta.X);
        Assert.Equal((-row.Rect.SizeDelta.X / 2) + 5 + 100 + 10 + 20, c.LocalPosition2.X, 3);

        a.Rect!.SizeDelta = new Vector2(60, 50);
        // One resize costs one pass over three frames, so the group's own writes do not trigger
        // another.
        f.Host.Step(3);
        Assert.Equal(passes + 3, group.LayoutCount);

        // A child moved by hand stays moved until the next change: the group is not a per-frame pass.
        a.LocalPosition2 = new Vector2(999, 0);
        f.Host.Step(5);
        Assert.Equal(passes + 3, group.LayoutCount);
        Assert.Equal(999, a.LocalPosition2.X);
    }

    [Fact]
    public void A_nested_group_fits_first_so_the_outer_group_sees_its_new_size_in_the_same_pass()
    {
        using var f = new EngineFixture();
        var canvas = Ui.Canvas("C");
        var outer = Box(canvas.GameObject, "Outer", 1000, 200);
        var og = outer.AddComponent<LayoutGroup>();
        // The width of 10 is out of date until the inner group fits its content; using it would
        // put After at -440 instead of -150.
        var inner = Box(outer, "Inner", 10, 100);
        var ig = inner.AddComponent<LayoutGroup>();
        ig.FitContent = true;
        Box(inner, "X", 300, 50);
        var after = Box(outer, "After", 100, 50);
        og.LayoutNow();
        Assert.Equal(300, inner.Rect!.SizeDelta.X);
        Assert.Equal(-500 + 300 + 50, after.LocalPosition2.X, 3);

        Box(inner, "Y", 200, 50);
        // The change is made only inside the inner group, yet one frame settles both: After moves
        // from -150 to 50.
        f.Host.Step();
        Assert.Equal(500, inner.Rect.SizeDelta.X);
        Assert.Equal(-500 + 500 + 50, after.LocalPosition2.X, 3);
    }
}
