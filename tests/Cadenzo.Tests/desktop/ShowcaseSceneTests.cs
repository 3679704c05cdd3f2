/*
 * Runs the showcase scene inside the test process through TestGame, with no window. The
 * constructor registers and opens the scene for each test, and the tests then move simulated time
 * forward by stepping. One follows the pointer through hover, click and a cancelled press; the
 * other walks the render list, counts its items by kind and checks their order.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Desktop;

/// <summary>The showcase scene headless: its button reacts to the real pointer path and its draw list holds every kind of item.</summary>
public sealed class ShowcaseSceneTests : IDisposable
{
    private readonly TestGame _game = new();

    public ShowcaseSceneTests()
    {
        // The scene has to be registered before Open can find it by name, and the render list is
        // switched on first because the draw list test reads it from a headless host.
        _game.Host.Scenes.Register("Showcase", new SceneBuilder(ShowcaseScene.Build));
        _game.Host.BuildRenderListHeadless = true;
        _game.Open("Showcase");
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Button_grows_on_hover_and_its_clicks_change_the_label()
    {
        var button = _game.FindDeep("Button")!;
        var label = _game.FindDeep("Label")!.GetComponent<Text>()!;
        Assert.Equal("Press the button \u2605", label.Value);

        // Moving the pointer alone is not enough: the button grows over time, so 0.3 s of steps
        // pass before its scale is read.
        _game.Host.MovePointer(_game.Host.ScreenPositionOf(button));
        _game.StepSeconds(0.3);
        Assert.True(button.LocalScale.X > 1.05f, "hover should enlarge the button, scale " + button.LocalScale.X);

        _game.Click(button);
        Assert.Equal("Clicked once \u2713", label.Value);
        // Checked between the two clicks, while exactly one sound may have been played.
        // Assert.Single returns the element, so the outer call takes the only play of the only
        // pool.
        var play = Assert.Single(Assert.Single(_game.Audio.SoundPools).Plays);
        Assert.Equal("Audio/Clap.wav", play.AssetPath);
        _game.Click(button);
        Assert.Equal("Clicked 2 times \u2713", label.Value);

        // A press that ends somewhere else is not a click.
        _game.Host.PointerDown(_game.Host.ScreenPositionOf(button));
        // The press gets a frame of its own before the pointer leaves, so press and release are
        // not handled in the same step.
        _game.Step();
        _game.Host.MovePointer(new Vector2(5, 5));
        _game.Host.PointerUp();
        _game.Step();
        Assert.Equal("Clicked 2 times \u2713", label.Value);
    }

    [Fact]
    public void Draw_list_holds_world_effect_sprites_lines_text_radial_fill_and_a_balanced_clip()
    {
        _game.StepSeconds(1.2);
        var list = _game.Host.RenderList;
        Assert.NotNull(list.PostProcess);
        Assert.True(list.PostProcess!.IsKeywordEnabled("TINTED"));

        int pushes = 0, pops = 0, radial = 0, texts = 0, worldLines = 0, worldQuads = 0;
        for (int i = 0; i < list.Items.Count; i++)
        {
            var it = list.Items[i];
            // The list holds the world pass first and the canvas pass after it; WorldItemCount is
            // the index where the canvas begins.
            bool world = i < list.WorldItemCount;
            switch (it.Kind)
            {
                case DrawKind.PushClip:
                    pushes++;
                    break;
                case DrawKind.PopClip:
                    pops++;
                    // Tested at every pop, since the totals alone would miss a wrong order: a pop
                    // followed by a push also ends at one each.
                    Assert.True(pops <= pushes, "a clip was popped before it was pushed");
                    break;
                case DrawKind.RadialQuad:
                    radial++;
                    break;
                case DrawKind.Text:
                    texts++;
                    Assert.False(world, "text belongs to the canvas pass");
                    break;
                // Lines and quads count only in the world pass. Those on the canvas match no case
                // and are passed over.
                case DrawKind.Line when world:
                    worldLines++;
                    // Start plus count is the end of the line's slice in the shared point list, so
                    // it must not run past that list. A line starting at 0 with 2 points ends at
                    // 2, the lowest value allowed.
                    Assert.InRange(it.PointStart + it.PointCount, 2, list.Points.Count);
                    break;
                case DrawKind.Quad when world:
                    worldQuads++;
                    break;
            }
        }
        Assert.Equal(1, pushes);
        Assert.Equal(pushes, pops);
        Assert.Equal(1, radial);
        Assert.True(texts >= 6, texts + " texts");
        // The wave plus the comet's trail segments.
        Assert.True(worldLines >= 2, worldLines + " world lines");
        // Backdrop, star, comet and at least some burst particles.
        Assert.True(worldQuads >= 4, worldQuads + " world quads");

        // The ring label follows the fill amount.
        var ring = _game.FindDeep("Ring")!.GetComponent<Image>()!;
        var percent = _game.FindDeep("RingLabel")!.GetComponent<Text>()!;
        // The expected text is rounded the way MathF.Round does it, with halves going to the even
        // number: a fill of 0.374 reads "37%" and 0.125 reads "12%".
        Assert.Equal((int)MathF.Round(ring.FillAmount * 100) + "%", percent.Value);
    }
}
