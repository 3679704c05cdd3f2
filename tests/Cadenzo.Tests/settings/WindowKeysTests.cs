/*
 * Checks the window shortcuts, the frame rate overlay and the window title by sending key events
 * and reading the device's state. The first test runs two games in turn on one key-value store, so
 * whatever the second shows without a key press was saved by the first. The second test follows
 * the title through a play started and quit in a PlayHarness.
 */
using Cadenzo.Tests.Gameplay;
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Settings;

/// <summary>Fullscreen, the FPS overlay and the window title, as asked of the backend through the device.</summary>
public sealed class WindowKeysTests
{
    /// <summary>
    /// Holds the keys down together for one step, in the order given, so a modifier passed first is
    /// already down when Enter arrives. The step after release lets the next call count as a new
    /// press.
    /// </summary>
    private static void Press(TestGame game, params Key[] keys)
    {
        foreach (var k in keys)
        {
            game.Host.KeyDown(k);
        }
        game.Step();
        foreach (var k in keys)
        {
            game.Host.KeyUp(k);
        }
        game.Step();
    }

    [Fact]
    public void F11_and_Alt_Enter_toggle_borderless_fullscreen_which_the_next_start_restores()
    {
        // Created outside both games so that it outlives the first one.
        var store = new MemoryKeyValueStore();
        using (var game = new TestGame(store: store))
        {
            WindowKeys.Create();
            game.Step();
            Assert.False(game.Device.Borderless);
            Press(game, Key.F11);
            Assert.True(game.Device.Borderless);
            Press(game, Key.LeftAlt, Key.Enter);
            Assert.False(game.Device.Borderless);
            // Enter alone is a button press, not a window change.
            Press(game, Key.Enter);
            Assert.False(game.Device.Borderless);
            Press(game, Key.RightAlt, Key.Enter);
            Assert.True(game.Device.Borderless);

            // F8 shows frame rate and frame time; a rebound key takes over.
            Press(game, Key.F8);
            var keys = WindowKeys.Instance!;
            Assert.True(keys.FpsShown);
            game.StepSeconds(1);
            // At 60 frames a second a frame lasts 1000 / 60 = 16.67 ms, shown rounded as 17.
            Assert.Equal("60", keys._txtFps!.Value);
            Assert.Equal("17", keys._txtFrameMs!.Value);
            Assert.True(KeyBindings.TryBind(KeyAction.Fullscreen, Key.F10, out _));
            // F11 has lost its action to F10, so the window must stay borderless.
            Press(game, Key.F11);
            Assert.True(game.Device.Borderless);
        }
        using (var game = new TestGame(store: store))
        {
            // A new game starts windowed; the saved state returns only once WindowKeys is created
            // and stepped.
            Assert.False(game.Device.Borderless);
            WindowKeys.Create();
            game.Step();
            Assert.True(game.Device.Borderless);
            Assert.True(WindowKeys.Instance!.FpsShown);
            // The F10 binding has to survive the restart as well.
            Press(game, Key.F10);
            Assert.False(game.Device.Borderless);
        }
    }

    [Fact]
    public void The_window_title_shows_the_song_while_it_plays_and_goes_back_after()
    {
        using var h = new PlayHarness(new ChartBuilder().Add(1, TypeNote.NHAN_BINH_THUONG, 3000).Json());
        Assert.Equal("Cadenzo", h.Game.Device.WindowTitle);
        h.StartPlay();
        Assert.Equal("Fixture - Cadenzo", h.Game.Device.WindowTitle);
        h.Hud.OnQuitByPause();
        // Quitting takes time to reach the lobby, so the title is read only after that scene is
        // active.
        Assert.True(h.Game.StepUntil(() => h.Game.Host.Scenes.ActiveScene.Name == StringDefine.SCENE_LOBBY, 10));
        Assert.Equal("Cadenzo", h.Game.Device.WindowTitle);
    }
}
