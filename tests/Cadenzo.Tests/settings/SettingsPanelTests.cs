/*
 * Drives the settings and shop panels through a simulated lobby and checks what they show and
 * store. Each test builds its own LobbyWorld, calls OpenLobby before touching any panel, then
 * alternates button presses with stepped game time so that slides and popups can finish. The
 * settings tests read the SettingCtrl found on the frame's panel; the shop tests go through the
 * frame's shop controller, with adverts and rewards observed through the world's Ads, Loader and
 * Store.
 */
using Cadenzo.Tests.Lobby;

namespace Cadenzo.Tests.Settings;

public class SettingsPanelTests
{
    private const float Shift = 4 * Canvas.PixelsPerUnit;

    /// <summary>
    /// Needs OpenLobby to have run. The 0.55 s step outlasts the slide-in, so callers get a panel
    /// at rest.
    /// </summary>
    private static SettingCtrl OpenSettings(LobbyWorld w)
    {
        w.Frame.OnClickSetting();
        w.Game.StepSeconds(0.55);
        return w.Frame._pnSetting!.GetComponent<SettingCtrl>()!;
    }

    [Fact]
    public void Settings_always_open_on_the_first_category_and_the_strip_slides_in_from_four_then_eight_units()
    {
        using var w = new LobbyWorld();
        w.OpenLobby();
        var panel = w.Frame._pnSetting!;
        var strip = panel.FindDeep("Strip")!;
        // Read before the panel opens, as the reference for each later offset.
        float rest = strip.WorldPosition.X;

        w.Frame.OnClickSetting();
        // Stops as soon as the panel turns active, so the strip is caught at its starting offset
        // before the slide moves it.
        w.Game.Host.StepUntil(() => panel.ActiveSelf, 2);
        var ctrl = panel.GetComponent<SettingCtrl>()!;
        Assert.Equal(rest - Shift, strip.WorldPosition.X, 1);
        Assert.Equal("SETTING", ctrl._txtTitle!.Value);
        w.Game.StepSeconds(0.55);
        Assert.Equal(rest, strip.WorldPosition.X, 1);

        ctrl._listButton[2].Press();
        Assert.True(ctrl._listPanel[2].ActiveSelf);
        Assert.Equal("NOTE CONFIG", ctrl._txtTitle.Value);
        Assert.Same(ctrl._sprSelected, ctrl._listButton[2].GameObject.GetComponent<Image>()!.Sprite);

        ctrl.OnClickCloseSetting();
        w.Game.StepSeconds(0.55);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(rest - Shift, strip.WorldPosition.X, 1);

        w.Game.StepSeconds(1.0);
        // Activates the panel directly instead of through the menu button. The strip was left one
        // Shift from rest by the close, and opening takes off another, hence two. The category
        // chosen earlier must be forgotten too: panel 2 was showing, panel 0 has to be back.
        panel.SetActive(true);
        Assert.Equal(rest - (2 * Shift), strip.WorldPosition.X, 1);
        Assert.Equal("SETTING", ctrl._txtTitle.Value);
        Assert.True(ctrl._listPanel[0].ActiveSelf);
        Assert.False(ctrl._listPanel[2].ActiveSelf);
        w.Game.StepSeconds(0.55);
        Assert.Equal(rest, strip.WorldPosition.X, 1);
    }

    [Fact]
    public void Account_shortcut_opens_the_account_category_with_its_title()
    {
        using var w = new LobbyWorld();
        w.OpenLobby();
        w.Game.Click("btnAccount");
        w.Game.StepSeconds(0.6);
        var ctrl = w.Frame._pnSetting!.GetComponent<SettingCtrl>()!;
        Assert.Equal(SettingCtrl.AccountCategory, ctrl._listPanel.FindIndex(p => p.ActiveSelf));
        Assert.Equal("AccountPanel", ctrl._listPanel[SettingCtrl.AccountCategory].Name);
        Assert.Equal("ACCOUNT", ctrl._txtTitle!.Value);
    }

    [Fact]
    public void Every_category_is_titled_after_its_own_sub_panel()
    {
        using var w = new LobbyWorld();
        w.OpenLobby();
        var ctrl = OpenSettings(w);
        // Order matters: entry i is compared with what button i opens. Single also throws unless
        // exactly one sub-panel is active, so a panel left open fails the test.
        var expected = new[] { ("SoundPanel", "SETTING"), ("AccountPanel", "ACCOUNT"), ("NoteConfigPanel", "NOTE CONFIG"), ("BackgroundPanel", "BACKGROUND") };
        for (int i = 0; i < expected.Length; i++)
        {
            ctrl._listButton[i].Press();
            Assert.Equal(expected[i], (ctrl._listPanel.Single(p => p.ActiveSelf).Name, ctrl._txtTitle!.Value));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shop_watch_buttons_follow_the_advert_state_at_the_shop_start_only(bool readyAtStart)
    {
        using var w = new LobbyWorld(adsReady: readyAtStart);
        w.OpenLobby();
        w.Frame.OnClickAddNote();
        w.Game.Step(2);
        var shop = w.Frame._shopCtr!;
        Assert.Equal(readyAtStart, shop._btnWatchRewardNote!.Interactable);
        Assert.Equal(readyAtStart, shop._btnWatchRewardGem!.Interactable);

        // Flipped after the shop has been opened once. Reopening it by the gem route must still
        // show the first state: with readyAtStart false, adverts are ready by now, yet both
        // buttons stay disabled.
        w.Ads.Ready = !readyAtStart;
        shop.OnClickCloseSetting();
        w.Game.StepSeconds(0.6);
        w.Frame.OnClickAddGem();
        w.Game.Step(2);
        Assert.Equal(readyAtStart, shop._btnWatchRewardNote.Interactable);
        Assert.Equal(readyAtStart, shop._btnWatchRewardGem.Interactable);
    }

    [Fact]
    public void Watched_adverts_add_exactly_35_notes_or_15_gems_with_the_popup()
    {
        using var w = new LobbyWorld(seed: s =>
        {
            s.SetInt(StringDefine.KEY_MONEY_NOTE, 100);
            s.SetInt(StringDefine.KEY_MONEY_GEM, 10);
        }, adsReady: true);
        w.OpenLobby();
        w.Frame.OnClickAddNote();
        w.Game.StepSeconds(0.6);
        var shop = w.Frame._shopCtr!;
        w.Game.Click(shop._btnWatchRewardNote!.GameObject);
        // The click alone pays nothing; the reward arrives when the advert finishes, 100 + 35 =
        // 135.
        Assert.Equal(100, w.Store.GetInt(StringDefine.KEY_MONEY_NOTE));
        w.Ads.FinishAdvert();
        Assert.Equal(135, w.Store.GetInt(StringDefine.KEY_MONEY_NOTE));

        shop.OnClickCategory(1);
        w.Game.Click(shop._btnWatchRewardGem!.GameObject);
        w.Ads.FinishAdvert();
        Assert.Equal(25, w.Store.GetInt(StringDefine.KEY_MONEY_GEM));
        // One entry per reward in the order earned; the flag is true for notes and false for gems.
        Assert.Equal(new[] { (35, true), (15, false) }, w.Loader.Rewards);
        // The store is checked at once, but the money labels only after this step.
        w.Game.StepSeconds(0.6);
        Assert.Equal("135", w.Frame._txtMoneyNote!.Value);
        Assert.Equal("25", w.Frame._txtMoneyGem!.Value);
    }
}
