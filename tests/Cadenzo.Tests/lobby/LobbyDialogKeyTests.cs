/*
 * Opens a two-button dialog over the lobby and checks that Escape dismisses it without choosing
 * either button, while arrow keys select nothing in the lobby behind it.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Lobby;

public class LobbyDialogKeyTests
{
    [Fact]
    public void Escape_closes_the_loaders_dialog_without_running_its_actions_and_arrows_wait_for_it()
    {
        using var game = new TestGame();
        game.OpenLobbyAsReturningPlayer();
        var loader = LoadingCtrl.Instance!;
        var keys = game.Get<LobbyKeyboard>()!;
        int ran = 0;
        loader.ShowAnnouncement("ANNOUNCEMENT", "text", "O K", "Q U I T", () => ran++, () => ran++);
        game.Step();
        Assert.True(loader.IsAnnouncementOpen);

        game.Host.PressKey(Key.Right);
        Assert.Null(keys.Chosen);

        game.Host.PressKey(Key.Escape);
        game.StepSeconds(0.6);
        Assert.False(loader.IsAnnouncementOpen);
        // Both button callbacks raise the same counter, so zero shows that neither ran.
        Assert.Equal(0, ran);
        Assert.False(game.Services.Device.QuitRequested);
    }
}
