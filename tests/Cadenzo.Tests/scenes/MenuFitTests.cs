using System.Drawing;
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Scenes;

/// <summary>The daily reward's tiles and the detail panel's PLAY lie inside the window at any shape.</summary>
public sealed class MenuFitTests
{
    [Theory]
    [InlineData(800, 600)]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void Daily_reward_tiles_and_detail_play_lie_inside_the_window(int width, int height)
    {
        using var game = new TestGame();
        game.Host.SetScreenSize(width, height);
        game.Store.SetInt(StringDefine.TUTORIAL, 1);
        game.Store.SetString(StringDefine.KEY_DAY_OPEN_APP, "04/20/2020 00:00:00");
        game.Open(GameScenes.Startup);
        game.Host.LoadScene(StringDefine.SCENE_LOBBY);
        game.StepSeconds(3);
        var window = new RectangleF(0, 0, width, height);

        var daily = game.FindDeep("DailyReward")!;
        Assert.True(daily.ActiveInHierarchy);
        AssertInside(game, window, daily.Find("Panel")!);
        AssertInside(game, window, daily.FindDeep("Day1")!);
        AssertInside(game, window, daily.FindDeep("Day7")!);

        daily.SetActive(false);
        game.Step();

        game.Click(game.FindDeep("Song 1")!);
        game.StepSeconds(1);
        var detail = game.FindDeep("SongDetail")!;
        AssertInside(game, window, detail.Find("Card")!);
        AssertInside(game, window, detail.FindDeep("btnPlay")!);
    }

    private static void AssertInside(TestGame game, RectangleF window, GameObject go)
    {
        var centre = game.Host.ScreenPositionOf(go);
        var scale = go.LossyScale;
        var size = go.Rect!.Size * new System.Numerics.Vector2(scale.X, scale.Y) * Canvas.ScaleFactor;
        var r = new RectangleF(centre.X - (size.X / 2), centre.Y - (size.Y / 2), size.X, size.Y);
        var room = new RectangleF(window.X - 1, window.Y - 1, window.Width + 2, window.Height + 2);
        Assert.True(room.Contains(r), $"{go.Name} is {r}, outside the {window.Width}x{window.Height} window");
    }
}
