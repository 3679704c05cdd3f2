/*
 * Tests the lobby frame: its money counters, the daily reward and tutorial panels that open by
 * themselves, settings, shop and background. Each test seeds the key-value store first, because
 * opening the lobby reads it to decide what to show. Time moves only when a test steps the game,
 * so animations are checked by stepping partway and then past their end. Opening the lobby again
 * in the same world keeps the store and so stands for a second visit.
 */
namespace Cadenzo.Tests.Lobby;

public class LobbyFrameTests
{
    [Fact]
    public void Counters_count_from_the_shown_number_to_the_stored_balance()
    {
        using var w = new LobbyWorld(seed: s =>
        {
            s.SetInt(StringDefine.KEY_MONEY_NOTE, 300);
            s.SetInt(StringDefine.KEY_MONEY_GEM, 50);
        });
        w.OpenLobby();
        w.Game.StepSeconds(0.6);
        Assert.Equal("300", w.Frame._txtMoneyNote!.Value);
        Assert.Equal("50", w.Frame._txtMoneyGem!.Value);

        // The store takes the new balance at once, while the label counts down from 300 over about
        // half a second: after 0.25 s it lies strictly between 200 and 300, and after 0.52 s it
        // reads 200.
        w.Frame.OnChangeMoneyNote(-100);
        Assert.Equal(200, w.Store.GetInt(StringDefine.KEY_MONEY_NOTE));
        w.Game.StepSeconds(0.25);
        int halfway = int.Parse(w.Frame._txtMoneyNote.Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(halfway, 201, 299);
        w.Game.StepSeconds(0.27);
        Assert.Equal("200", w.Frame._txtMoneyNote.Value);
    }

    /// <summary>
    /// The panel needs at least one day since the claim, fewer than seven claims and a launch flag
    /// of 0. Five days with 6 claims opens it, 7 claims does not; a claim date two days in the
    /// future counts as not yet due.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, true)]
    [InlineData(0, 0, 0, false)]
    [InlineData(-2, 0, 0, false)]
    [InlineData(5, 6, 0, true)]
    [InlineData(5, 7, 0, false)]
    [InlineData(1, 0, 1, false)]
    public void Daily_reward_opens_by_itself_after_a_whole_day_while_claims_remain(int daysSinceClaim, int claims, int launched, bool opens)
    {
        using var w = new LobbyWorld();
        var today = w.Game.Clock.Now;
        w.Store.SetString(StringDefine.KEY_DAY_OPEN_APP, LobbyWorld.Date(today.Date.AddDays(-daysSinceClaim)));
        w.Store.SetInt(StringDefine.KEY_TOTAL_DAY_CLAIM, claims);
        w.Store.SetInt(StringDefine.KEY_LUANCH_APP, launched);
        w.OpenLobby();
        Assert.Equal(opens, w.Frame._pnDailyReward!.ActiveSelf);
        // The condition groups as (opens or already launched), then 1 or 0. A visit that does not
        // open the panel must leave a flag of 0 alone, so the reward can still open later in the
        // run.
        Assert.Equal(opens || launched == 1 ? 1 : 0, w.Store.GetInt(StringDefine.KEY_LUANCH_APP));
    }

    [Fact]
    public void Daily_reward_opens_by_itself_once_per_run_and_a_day_counts_by_calendar_date()
    {
        using var w = new LobbyWorld();
        // Claimed late yesterday, visited early today: a new calendar day has begun.
        w.Game.Clock.Now = new DateTime(2026, 12, 23, 0, 30, 0);
        w.Store.SetString(StringDefine.KEY_DAY_OPEN_APP, "12/22/2026 23:59:00");
        w.OpenLobby();
        Assert.True(w.Frame._pnDailyReward!.ActiveSelf);

        // The claim date is still yesterday, so it is the launch flag set by the first visit that
        // keeps the panel shut.
        w.OpenLobby();
        Assert.False(w.Frame._pnDailyReward!.ActiveSelf);
    }

    [Fact]
    public void Escape_closes_the_topmost_panel_first()
    {
        // A tutorial value of 0 and a claim dated yesterday make both panels open together, which
        // gives Escape an order to follow.
        using var w = new LobbyWorld(seed: s => s.SetInt(StringDefine.TUTORIAL, 0));
        w.Store.SetString(StringDefine.KEY_DAY_OPEN_APP, LobbyWorld.Date(w.Game.Clock.Now.Date.AddDays(-1)));
        w.OpenLobby();
        var daily = w.Frame._pnDailyReward!;
        var tutorial = w.Frame._pnTutorial!;
        Assert.True(daily.ActiveSelf && tutorial.ActiveSelf);

        w.Press(Key.Escape);
        Assert.False(tutorial.ActiveSelf);
        Assert.True(daily.ActiveSelf);
        // The day is still open, so closing asks first.
        w.Press(Key.Escape);
        var question = Assert.Single(w.Loader.Dialogs);
        Assert.Equal(DailyRewardMgr.CloseHeader, question.Header);
        Assert.True(daily.ActiveSelf);
        // The recording loader only notes the dialog, so the test runs the OK action itself and
        // then allows a second for the panel to close.
        question.OkAction!();
        w.Game.StepSeconds(1.0);
        Assert.False(daily.ActiveSelf);
    }

    /// <summary>
    /// Stored dates are written month first, as in 12/22/2026 23:59:00, so 31/12/2020 fails because
    /// there is no month 31.
    /// </summary>
    [Theory]
    [InlineData("2020-04-20")]
    [InlineData("")]
    [InlineData("31/12/2020 00:00:00")]
    public void An_unreadable_claim_date_counts_as_long_ago_so_the_lobby_offers_the_reward(string stored)
    {
        using var w = new LobbyWorld(new[] { LobbyWorld.MakeSong(1) });
        w.Store.SetString(StringDefine.KEY_DAY_OPEN_APP, stored);
        w.OpenLobby();
        Assert.True(w.Frame._pnDailyReward!.ActiveSelf);
        Assert.Single(w.List.Items);

        var daily = w.Frame._pnDailyReward.GetComponentInChildren<DailyRewardMgr>()!;
        w.Game.Step();
        // An unreadable date must also leave the reward claimable: the first day is today's, it
        // pays 150, and the claim replaces the bad text with a date in the proper format.
        Assert.Same(daily._listDay[0], daily.Today);
        daily.OnClickClaim();
        Assert.Equal((150, true), w.Loader.Rewards.Single());
        Assert.Equal(GameDate.FormatDay(w.Game.Clock.Now), w.Store.GetString(StringDefine.KEY_DAY_OPEN_APP));
    }

    [Fact]
    public void Tutorial_shows_on_the_first_visit_only()
    {
        // Zero means the tutorial has not been seen; opening the lobby shows it and stores 1
        // straight away, before the player closes it.
        using var w = new LobbyWorld(seed: s => s.SetInt(StringDefine.TUTORIAL, 0));
        w.OpenLobby();
        Assert.True(w.Frame._pnTutorial!.ActiveSelf);
        Assert.Equal(1, w.Store.GetInt(StringDefine.TUTORIAL));

        w.OpenLobby();
        Assert.False(w.Frame._pnTutorial!.ActiveSelf);
    }

    [Fact]
    public void Tutorial_lesson_walks_the_four_gestures_and_restarts_when_shown_again()
    {
        using var w = new LobbyWorld(seed: s => s.SetInt(StringDefine.TUTORIAL, 0));
        w.OpenLobby();
        w.Game.Click("btnStart");
        w.Game.Step();
        var lesson = w.Game.Get<TutorialCtrl>()!;
        var anim = lesson._myAnim!;
        Assert.True(lesson.GameObject.ActiveInHierarchy);
        Assert.Null(w.Game.FindDeep("StartScreen"));
        Assert.Equal(TutorialCtrl.StateStart, anim.CurrentState);

        // Five calls for four gestures: the extra one must leave the animator in its done state
        // without firing any trigger twice.
        for (int i = 0; i < 5; i++)
        {
            lesson.OnNextAnim();
        }
        foreach (var trigger in TutorialCtrl.StepTriggers)
        {
            Assert.Equal(1, anim.TriggerCount(trigger));
        }
        Assert.Equal("drag", anim.LastTrigger);
        Assert.Equal(LobbyScene.StateDone, anim.CurrentState);

        lesson.OnClickQuit();
        Assert.False(lesson.GameObject.ActiveSelf);
        // Activating the object again is what resets the lesson to step 0 and the start state.
        lesson.GameObject.SetActive(true);
        Assert.Equal(0, lesson.Index);
        Assert.Equal(TutorialCtrl.StateStart, anim.CurrentState);
    }

    [Fact]
    public void Settings_button_slides_the_navigation_away_then_back_after_closing()
    {
        using var w = new LobbyWorld();
        w.OpenLobby();
        var nav = w.Frame._leftNavigation!;
        var begin = w.Frame.BeginNaviPosition;
        w.Game.Click(w.Frame._btnSetting!.GameObject);
        w.Game.StepSeconds(0.5);
        // The navigation moves left by four world units, converted to canvas pixels; the
        // comparison is to one decimal place.
        Assert.Equal(begin.X - (4 * Canvas.PixelsPerUnit), nav.WorldPosition.X, 1);
        Assert.True(w.Frame._pnSetting!.ActiveSelf);

        w.Game.Get<SettingCtrl>()!._btnBack!.Press();
        w.Game.StepSeconds(0.55);
        Assert.False(w.Frame._pnSetting.ActiveSelf);
        // The panel is gone after the first wait, but the navigation needs this further time to
        // slide back to where it began.
        w.Game.StepSeconds(1.0);
        Assert.Equal(begin.X, nav.WorldPosition.X, 1);
    }

    [Fact]
    public void Plus_buttons_open_the_shop_on_their_tab()
    {
        using var w = new LobbyWorld();
        w.OpenLobby();
        w.Game.Click(w.Frame._btnAddGem!.GameObject);
        var shop = w.Frame._shopCtr!;
        Assert.True(shop.GameObject.ActiveSelf);
        Assert.Equal(1, shop.CurrentTab);
        Assert.False(shop._listPanel[0].ActiveSelf);
        Assert.True(shop._listPanel[1].ActiveSelf);
    }

    [Fact]
    public void Stored_background_is_shown_and_an_unknown_one_falls_back_to_the_first()
    {
        using var w = new LobbyWorld(seed: s => s.SetInt(StringDefine.BACKGROUND_SELECTED, 2));
        w.OpenLobby();
        Assert.Same(Backgrounds.All[2].ImgBG, w.Frame._listBGImage[0].Sprite);
        // Index 2 picks the third background; 99 matches none, so the first is used instead of
        // failing.
        w.Frame.OnChangeBG(99);
        Assert.Same(Backgrounds.All[0].ImgBG, w.Frame._listBGImage[0].Sprite);
    }
}
