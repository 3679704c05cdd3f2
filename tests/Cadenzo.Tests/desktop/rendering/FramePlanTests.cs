/*
 * Checks FramePlan.Of, which looks through a frame's draw items for the one that covers the screen
 * and for the full-screen dims above it. The table cases feed it small hand-made lists on a 100 x
 * 50 screen, while the last test builds the list from a real lobby with two panels open. In both,
 * the plan gives the cover's index or -1, and writes the dims' indexes into a buffer that the
 * caller supplies.
 */
using Cadenzo.Rendering;
using Cadenzo.Tests.Lobby;

namespace Cadenzo.Tests.Desktop.Rendering;

/// <summary>Which part of a frame's list is drawn, and which full-screen dims are folded into what lies under them.</summary>
public sealed class FramePlanTests
{
    private static readonly Vector2 Screen = new(100, 50);

    /// <summary>
    /// C3 takes the smaller x and y and C1 the larger. No texture is set, so colour and alpha alone
    /// decide how the plan sees the quad.
    /// </summary>
    private static DrawItem Quad(float x0, float y0, float x1, float y1, float alpha = 1f) => new()
    {
        Kind = DrawKind.Quad,
        C0 = new Vector2(x0, y1),
        C1 = new Vector2(x1, y1),
        C2 = new Vector2(x1, y0),
        C3 = new Vector2(x0, y0),
        Color = new Color(0.1f, 0.1f, 0.2f, alpha),
    };

    private static readonly DrawItem Background = Quad(0, 0, 100, 50);
    /// <summary>
    /// The same rectangle as Background: only the alpha of 0.7 makes it a dim instead of a cover.
    /// </summary>
    private static readonly DrawItem Dim = Quad(0, 0, 100, 50, 0.7f);
    /// <summary>
    /// Leaves a border of 10 on each side, so it can be neither cover nor dim.
    /// </summary>
    private static readonly DrawItem Panel = Quad(10, 10, 90, 40);

    // items, world count, a post-pass, dims as tints: the cover, the dims, whether the cuts apply.
    public static TheoryData<string, DrawItem[], int, bool, bool, int, int[], bool> Cases => new()
    {
        { "a background that covers the screen keeps the dims above it", [Background, Dim, Panel, Dim, Panel], 0, false, true, 0, [1, 3], true },
        { "no cover", [Panel, Dim, Panel], 0, false, true, -1, [1], true },
        { "dims under a later cover are not drawn at all", [Background, Dim, Panel, Background, Panel], 0, false, true, 3, [], true },
        { "a dim over a later cover", [Panel, Background, Dim, Panel], 0, false, true, 1, [2], true },
        { "an opaque full-screen colour is the cover, not a dim", [Panel, Quad(0, 0, 100, 50), Dim], 0, false, true, 1, [2], true },
        { "a post-pass copies the world: nothing is folded", [Background, Panel, Dim, Panel], 2, true, true, -1, [], false },
        { "a screen cover hides the post-pass world", [Background, Panel, Background, Dim, Panel], 2, true, true, 2, [3], true },
        { "dims inside the world are drawn as they are", [Background, Dim, Panel], 2, false, true, -1, [], true },
        { "no tint in the backend", [Background, Dim, Panel], 0, false, false, 0, [], true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_plan_starts_at_the_cover_and_folds_the_dims_above_it(string what, DrawItem[] items, int world, bool post, bool canDim, int cover, int[] dims, bool plain)
    {
        var found = new int[4];
        var plan = FramePlan.Of(items, world, items.Length, Screen, Screen, post, canDim, found);
        Assert.True(cover == plan.Cover, what + ": cover " + plan.Cover);
        // With no cover (-1) drawing starts at item 0. With the cover at 3, items 0 to 2 are
        // skipped, and a dim at 1 goes with them.
        Assert.Equal(Math.Max(0, cover), plan.First);
        // Only the first plan.Dims entries of the buffer belong to the result, so the comparison
        // stops there.
        Assert.True(dims.AsSpan().SequenceEqual(found.AsSpan(0, plan.Dims)), what + ": dims " + string.Join(",", found[..plan.Dims]));
        Assert.True(plain == plan.Plain, what);
    }

    [Fact]
    public void The_lobby_with_the_daily_reward_and_the_welcome_card_folds_its_shade_and_every_dim_over_its_covering_background()
    {
        using var w = new LobbyWorld(seed: s => s.SetInt(StringDefine.TUTORIAL, 0));
        // Yesterday as the last opening day, together with the zero tutorial value, brings up both
        // panels. The date must be stored before the lobby opens.
        w.Store.SetString(StringDefine.KEY_DAY_OPEN_APP, LobbyWorld.Date(w.Game.Clock.Now.Date.AddDays(-1)));
        w.OpenLobby();
        w.Game.StepSeconds(1.0);
        // Guards the setup: without both panels the dim count below would fail for a reason that
        // has nothing to do with folding.
        Assert.True(w.Frame._pnDailyReward!.ActiveSelf && w.Frame._pnTutorial!.ActiveSelf);
        var list = w.Game.Host.RenderList;
        list.Build(w.Game.Host.Scenes.ActiveScene, Scene.Persistent);
        var items = list.Items.ToArray();

        var found = new int[4];
        var plan = FramePlan.Of(items, list.WorldItemCount, list.OnScreenItemCount, list.ScreenSize, list.ScreenSize, list.PostProcess != null, true, found);

        // The lobby's backdrop covers the screen, and that must not switch the dims off: the backdrop's
        // dim and shade and the two panels' dims are all folded.
        Assert.True(plan.Cover >= 0, "the lobby backdrop no longer covers the screen");
        Assert.True(plan.Plain);
        var dims = found[..plan.Dims];
        // Four dims fill the buffer exactly. On failure the message lists their texture names,
        // with "plain" for an untextured quad.
        Assert.True(dims.Length == 4, "dims found: " + string.Join(", ", dims.Select(d => items[d].Texture?.Name ?? "plain")));
        // Each dim must come after the cover in drawing order, and be either untextured or a
        // texture that ScreenDims accepts as a gradient.
        Assert.All(dims, d => Assert.True(d > plan.Cover && (items[d].Texture == null || ScreenDims.Gradient(in items[d], out _))));
        Assert.Contains(dims, d => items[d].Texture?.Name == "lobby/shade");
    }
}
