/*
 * Checks how the player is told about a repaired save: one test follows the announcement from
 * startup to the lobby, and the theories pin its wording and the line breaking of the file path.
 * The notice is registered with the scene manager before the first scene opens, then read and
 * dismissed through the loading controller.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Server;

public class SaveRecoveredTests
{
    [Fact]
    public void A_repaired_save_is_explained_once_over_the_first_menu_with_what_was_kept_and_where_the_damaged_file_is()
    {
        using var game = new TestGame();
        string damaged = game.Paths.PersistentDataPath + "/store.db.unreadable-20270103120000";
        // Registered before the startup scene opens; the two numbers are the values kept and the
        // values lost.
        SaveRecoveredNotice.ShowOnFirstMenu(game.Host.Scenes, new StoreRecovery(damaged, 388, 17));
        game.Open(GameScenes.Startup);
        game.Step(3);

        var loader = LoadingCtrl.Instance!;
        Assert.True(loader.IsAnnouncementOpen);
        Assert.Equal(SaveRecoveredNotice.Header, loader._txtTitleHeader!.Value);
        string text = loader._txtDescription!.Value;
        Assert.Contains("388 saved values kept, 17 could not be read", text, StringComparison.Ordinal);
        // The description may break the long path over lines, so line feeds are removed before the
        // whole path is searched for.
        Assert.Contains(damaged, text.Replace("\n", "", StringComparison.Ordinal), StringComparison.Ordinal);

        game.Step(30);
        game.Click(loader._btnOK!.GameObject);
        game.StepSeconds(0.6);
        Assert.False(loader.IsAnnouncementOpen);
        Assert.False(game.Device.QuitRequested);
        game.Host.LoadScene(StringDefine.SCENE_LOBBY);
        Assert.True(game.StepUntil(() => game.Host.Scenes.ActiveScene.Name == StringDefine.SCENE_LOBBY));
        game.Step(3);
        // The notice's object is gone after the scene change, so a second menu does not explain
        // the repair again.
        Assert.Null(game.FindDeep("SaveRecovered"));
    }

    /// <summary>
    /// A loss of -1 stands for an unknown number, so the sentence then gives no loss; 0 states
    /// outright that nothing was lost.
    /// </summary>
    [Theory]
    [InlineData(388, 0, "388 saved values kept, nothing lost.")]
    [InlineData(1, -1, "1 saved value kept.")]
    [InlineData(0, -1, "nothing in it could be read: the game starts afresh.")]
    public void The_sentence_says_what_is_known_of_the_loss(int kept, int lost, string says)
    {
        Assert.Contains(says, SaveRecoveredNotice.DescriptionOf(new StoreRecovery("/d/store.db.unreadable-1", kept, lost)), StringComparison.Ordinal);
    }

    /// <summary>
    /// With a limit of 24, the first piece ends after 17 characters because adding AppData and its
    /// separator would make 25. A name with no separator inside stays whole even when longer than
    /// the limit, as in the first case.
    /// </summary>
    [Theory]
    [InlineData("/tmp/h/data/store.db.unreadable-20270103164458", 20, "/tmp/h/data/\nstore.db.unreadable-20270103164458")]
    [InlineData("/a/b/c", 20, "/a/b/c")]
    [InlineData(@"C:\Users\someone\AppData\Local\Cadenzo\store.db", 24, "C:\\Users\\someone\\\nAppData\\Local\\Cadenzo\\\nstore.db")]
    public void A_long_path_is_broken_after_separators_and_nothing_is_left_out(string path, int chars, string lines)
    {
        Assert.Equal(lines, SaveRecoveredNotice.BreakPath(path, chars));
    }
}
