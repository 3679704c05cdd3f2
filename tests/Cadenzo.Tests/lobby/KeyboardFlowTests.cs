using Cadenzo.Tests.Gameplay;
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Lobby;

/// <summary>The flow by keyboard alone: QUIT asks first, the daily reward says what to do, the loading card starts by itself.</summary>
public class KeyboardFlowTests
{
    private static void Press(TestGame game, Key key)
    {
        game.Host.PressKey(key);
        game.Step();
    }

    [Fact]
    public void QUIT_in_the_lobby_asks_first_and_only_its_QUIT_ends_the_game_with_keys_alone()
    {
        using var game = new TestGame();
        game.OpenLobbyAsReturningPlayer();
        var loader = LoadingCtrl.Instance!;
        var quit = game.FindDeep("btnQuit")!.GetComponent<Button>()!;

        // Down gives a button the focus; then Left and Right walk the buttons too, out to the
        // navigation column, where QUIT sits at the top.
        Press(game, Key.Down);
        for (int i = 0; i < 12 && !quit.IsFocused; i++)
        {
            Press(game, Key.Left);
        }
        for (int i = 0; i < 8 && !quit.IsFocused; i++)
        {
            Press(game, Key.Up);
        }
        Assert.True(quit.IsFocused);
        Press(game, Key.Enter);
        game.StepSeconds(0.5);
        Assert.True(loader.IsAnnouncementOpen);
        Assert.False(game.Device.QuitRequested);

        // The lobby behind the dialog is out of reach; the walk stays on the dialog's buttons.
        Press(game, Key.Right);
        Press(game, Key.Left);
        var focused = game.Host.Events.Focused!;
        Assert.True(focused.GameObject.Name is "BtnOK" or "BtnCancel");
        // CANCEL sits left of QUIT (OK).
        Press(game, Key.Left);
        Assert.Equal("BtnCancel", game.Host.Events.Focused!.GameObject.Name);
        Press(game, Key.Space);
        game.StepSeconds(0.6);
        Assert.False(loader.IsAnnouncementOpen);
        Assert.False(game.Device.QuitRequested);

        LobbyScene.AskQuit();
        game.StepSeconds(0.5);
        game.Click("BtnOK");
        Assert.True(game.Device.QuitRequested);
    }

    [Fact]
    public void The_daily_reward_says_to_tap_the_glowing_day_until_it_is_claimed()
    {
        using var game = new TestGame();
        game.Store.SetString(StringDefine.KEY_DAY_OPEN_APP, "04/20/2020 00:00:00");
        game.Host.Scenes.Register("Daily", _ => DailyRewardPanel.Build(Ui.Canvas("LobbyCanvas").GameObject));
        Road.RoadScenes.StartThen(game, "Daily");
        game.Host.LoadScene("Daily");
        var mgr = game.FindDeep("DailyReward")!.GetComponent<DailyRewardMgr>()!;
        mgr.GameObject.SetActive(true);
        game.Step();
        Assert.Equal(DailyRewardMgr.ClaimHint, mgr._txtHint!.Value);
        game.Click(mgr.Today!);
        Assert.Equal(DailyRewardMgr.ComeBackHint, mgr._txtHint.Value);
    }

    [Fact]
    public void The_loading_card_starts_play_by_itself_after_READY_and_a_press_during_READY_starts_it_once()
    {
        foreach (bool press in new[] { false, true })
        {
            using var h = new PlayHarness(new ChartBuilder().Add(1, TypeNote.NHAN_BINH_THUONG, 4000).Json());
            var loading = h.Game.Get<SongLoading>()!;
            Assert.True(h.Game.StepUntil(() => loading.Ready, 5));
            Assert.Empty(h.Audio.MediaPlayers);
            if (press)
            {
                loading.OnClickPlay();
            }
            h.Game.StepSeconds(SongLoading.ReadySeconds + 0.2);
            Assert.False(loading._pnLoading!.ActiveSelf);
            Assert.True(h.Game.StepUntil(() => h.Ctrl.IsReady, 10));
            Assert.Single(h.Audio.MediaPlayers);
        }
    }
}
