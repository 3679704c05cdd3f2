using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Settings;

/// <summary>Rebinding refuses duplicates and reserved keys and survives a restart in the real store file.</summary>
public sealed class KeyBindingsTests
{
    [Fact]
    public void A_binding_refuses_a_key_another_action_holds_and_is_kept_across_a_restart()
    {
        using var folder = new TempFolder("cadenzo-keys");
        string file = folder.File("store.db");
        using (var game = new TestGame(s => s.TapKey1 = "A"))
        {
            using var store = new SqliteKeyValueStore(file);
            game.Services.Store = store;
            Assert.Equal(Key.A, KeyBindings.Get(KeyAction.Tap1));
            Assert.Equal(Key.X, KeyBindings.Get(KeyAction.Tap2));

            Assert.False(KeyBindings.TryBind(KeyAction.Tap2, Key.A, out var duplicate));
            Assert.Equal("A is already used for TAP 1.", duplicate);
            Assert.False(KeyBindings.TryBind(KeyAction.Pause, Key.F11, out _));
            Assert.False(KeyBindings.TryBind(KeyAction.Tap1, Key.Enter, out var reserved));
            Assert.Equal("ENTER is kept for the menus.", reserved);
            Assert.False(KeyBindings.TryBind(KeyAction.Tap1, Key.None, out _));
            Assert.Equal(Key.X, KeyBindings.Get(KeyAction.Tap2));

            // Binding an action to the key it already has is fine; swapping goes through a free key.
            Assert.True(KeyBindings.TryBind(KeyAction.Tap1, Key.A, out _));
            Assert.True(KeyBindings.TryBind(KeyAction.Tap2, Key.K, out _));
            Assert.True(KeyBindings.TryBind(KeyAction.Tap1, Key.X, out var done));
            Assert.Equal("TAP 1: X", done);
            Assert.True(KeyBindings.TryBind(KeyAction.Retry, Key.Digit1, out _));
        }
        using (var game = new TestGame())
        {
            using var store = new SqliteKeyValueStore(file);
            game.Services.Store = store;
            Assert.Equal((Key.X, Key.K, Key.Digit1, Key.Escape), (KeyBindings.Get(KeyAction.Tap1), KeyBindings.Get(KeyAction.Tap2), KeyBindings.Get(KeyAction.Retry), KeyBindings.Get(KeyAction.Pause)));
            Assert.Equal(KeyAction.Tap2, KeyBindings.ActionOf(Key.K));

            // A stored name the game does not know falls back to the default.
            store.SetString("KEY_BIND_PAUSE", "Hyper");
            KeyBindings.ResetAll();
            Assert.Equal((Key.Z, Key.Escape), (KeyBindings.Get(KeyAction.Tap1), KeyBindings.Get(KeyAction.Pause)));
        }
    }
}
