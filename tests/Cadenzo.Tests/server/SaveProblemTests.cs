/*
 * Opens the scene shown when the save cannot be opened, and checks that its announcement gives the
 * reason and that its button requests a quit.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Server;

public class SaveProblemTests
{
    [Fact]
    public void A_save_that_cannot_be_opened_is_explained_and_the_only_way_on_is_quit()
    {
        using var game = new TestGame();
        game.Host.Scenes.Register(SaveProblemScene.Name, SaveProblemScene.Builder("the disk is full"));
        game.Open(SaveProblemScene.Name);
        game.Step(3);

        var loader = LoadingCtrl.Instance!;
        Assert.True(loader.IsAnnouncementOpen);
        Assert.Equal(SaveProblemNotice.Header, loader._txtTitleHeader!.Value);
        Assert.Contains("the disk is full", loader._txtDescription!.Value, StringComparison.Ordinal);
        // OK and Cancel carry the same caption, so neither suggests a way to play on.
        Assert.Equal("Q U I T", loader._btnOK!.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("Q U I T", loader._btnCancel!.GetComponentInChildren<Text>()!.Value);
        // Nothing of the game ran: no first-run balances were written over a save that may hold progress.
        Assert.False(game.Store.HasKey(StringDefine.KEY_MONEY_NOTE));

        // Thirty more frames pass first, so the announcement must still be open and working when
        // it is clicked.
        game.Step(30);
        game.Click(loader._btnOK.GameObject);
        Assert.True(game.Device.QuitRequested);
    }
}
