/*
 * Plays the daily reward panel in a test game whose store and clock the test controls. Open seeds
 * the last claim day and the number of claims, then starts a scene that builds the panel, and Show
 * loads that scene again as a return to the lobby would. A claim pays into the store and writes
 * the day and the count there, so its effect reaches the next panel through the store alone. Today
 * is the tile that can be claimed, or null when there is none.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Road;

public class DailyRewardTests
{
    private const string Scene = "DailyTest";

    /// <summary>
    /// The store is filled before the scene starts, so the panel finds these values when it first
    /// reads them. The claim count is also the index of the next tile: with claimed at 2,
    /// _listDay[2] is on offer.
    /// </summary>
    private static TestGame Open(string storedDay, int claimed = 0)
    {
        var game = new TestGame();
        game.Store.SetString(StringDefine.KEY_DAY_OPEN_APP, storedDay);
        game.Store.SetInt(StringDefine.KEY_TOTAL_DAY_CLAIM, claimed);
        game.Host.Scenes.Register(Scene, _ =>
        {
            var canvas = Ui.Canvas("LobbyCanvas");
            DailyRewardPanel.Build(canvas.GameObject);
        });
        RoadScenes.StartThen(game, Scene);
        return game;
    }

    /// <summary>The panel as the lobby shows it (built again at every lobby load).</summary>
    private static DailyRewardMgr Show(TestGame game)
    {
        game.Host.LoadScene(Scene);
        var mgr = game.FindDeep("DailyReward")!.GetComponent<DailyRewardMgr>()!;
        // Switched on by hand and given one frame, so that the panel is set up before the caller
        // looks at it. Use the returned manager afterwards, as one from an earlier Show belongs to
        // the previous load.
        mgr.GameObject.SetActive(true);
        game.Step();
        return mgr;
    }

    private static int Notes(TestGame g) => g.Store.GetInt(StringDefine.KEY_MONEY_NOTE);

    [Fact]
    public void Consecutive_days_pay_150_three_times_then_250_three_times_then_a_gem_gift()
    {
        using var game = Open("04/20/2020 00:00:00");
        var paid = new List<int>();
        for (int day = 0; day < 7; day++)
        {
            var mgr = Show(game);
            Assert.Same(mgr._listDay[day], mgr.Today);
            Assert.True(mgr._listDay[day].Find("circleRotate")!.ActiveSelf);
            Assert.Equal(Color.Black, mgr._listDay[day].Find("txtQuantity")!.GetComponent<Text>()!.Color);
            int before = Notes(game);
            game.Click(mgr._listDay[day]);
            paid.Add(Notes(game) - before);
            Assert.True(mgr._listDay[day].Find("mask")!.ActiveSelf);
            // With no listener left, another click on the tile cannot pay again.
            Assert.Equal(0, mgr._listDay[day].GetComponent<Button>()!.OnClick.ListenerCount);
            // The popup ignores closes during its first second, so 1.1 s must pass before the
            // click. The 0.4 s after it let the popup finish closing before the day moves on.
            game.StepSeconds(1.1);
            game.Click(LoadingCtrl.Instance!._rewardCtrl!.GameObject.Find("Body/BtnClaim")!);
            game.StepSeconds(0.4);
            game.Clock.AdvanceDays(1);
        }
        // Each entry is the difference in notes around one click. The seventh is 0 because that
        // day pays in gems, which the next assert checks.
        Assert.Equal(new[] { 150, 150, 150, 250, 250, 250, 0 }, paid);
        Assert.Equal(DailyRewardMgr.SeventhDayGems, game.Store.GetInt(StringDefine.KEY_MONEY_GEM));
        Assert.Equal(7, game.Store.GetInt(StringDefine.KEY_TOTAL_DAY_CLAIM));
        // The clock already stands on an eighth day, but all seven tiles are claimed, so none is
        // offered and the row does not start over.
        Assert.Null(Show(game).Today);
    }

    [Fact]
    public void A_claim_writes_today_so_the_same_day_offers_nothing_and_a_gap_gives_the_next_tile()
    {
        using var game = Open("04/20/2020 00:00:00");
        var mgr = Show(game);
        mgr.OnClickClaim();
        // The repeated call must do nothing: the balance is 150 and not 300.
        mgr.OnClickClaim();
        Assert.Equal(150, Notes(game));
        Assert.Equal(GameDate.FormatDay(game.Clock.Now), game.Store.GetString(StringDefine.KEY_DAY_OPEN_APP));
        var popup = LoadingCtrl.Instance!._rewardCtrl!;
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.True(popup._imgIconNote!.GameObject.ActiveSelf);

        Assert.Null(Show(game).Today);
        // Skipping days does not reset the row. After one claim and a gap of five days the second
        // tile is on offer, and its 150 brings the total to 300.
        game.Clock.AdvanceDays(5);
        mgr = Show(game);
        Assert.Same(mgr._listDay[1], mgr.Today);
        Assert.True(mgr._listDay[0].Find("mask")!.ActiveSelf);
        mgr.OnClickClaim();
        Assert.Equal(300, Notes(game));
    }

    /// <summary>
    /// A negative number puts the stored day after today: -3 stores 26 December while the clock
    /// shows the 23rd. The last case is the edge of the slack, which still counts as a small clock
    /// difference and blocks the claim.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(-GameDate.FutureSlackDays)]
    public void Nothing_is_claimable_on_the_stored_day_or_when_the_device_date_is_earlier(int daysFromStored)
    {
        var today = new DateTime(2026, 12, 23, 10, 0, 0);
        using var game = Open(GameDate.FormatDay(today.AddDays(-daysFromStored)));
        var mgr = Show(game);
        Assert.Null(mgr.Today);
        Assert.All(mgr._listDay, t => Assert.Equal(0, t.GetComponent<Button>()!.OnClick.ListenerCount));
    }

    [Theory]
    [InlineData(8)]
    [InlineData(365 * 5)]
    public void A_claim_made_with_the_clock_far_ahead_counts_as_long_ago_once_the_clock_is_back(int daysAhead)
    {
        // Must be the day on which the test game's clock starts, since the claim below is expected
        // to store this very date.
        var today = new DateTime(2026, 12, 23, 10, 0, 0);
        using var game = Open(GameDate.FormatDay(today.AddDays(daysAhead)), claimed: 2);
        var mgr = Show(game);
        // A stored day of 31 December, 8 days ahead, lies beyond the slack and no longer blocks
        // the claim. Two earlier claims make the third tile the next one, which pays 150.
        Assert.Same(mgr._listDay[2], mgr.Today);
        int before = Notes(game);
        mgr.OnClickClaim();
        Assert.Equal(150, Notes(game) - before);
        // The claim puts today's date back: the next tile waits for tomorrow, as usual.
        Assert.Equal(GameDate.FormatDay(today), game.Store.GetString(StringDefine.KEY_DAY_OPEN_APP));
        Assert.Null(Show(game).Today);
        game.Clock.AdvanceDays(1);
        var next = Show(game);
        Assert.Same(next._listDay[3], next.Today);
    }

    [Fact]
    public void Reward_popup_ignores_closes_in_its_first_second_and_calls_back_once()
    {
        using var game = Open("04/20/2020 00:00:00");
        var loader = LoadingCtrl.Instance!;
        int calls = 0;
        // Passing false selects the gem icon, as the two asserts below show.
        loader.ShowReward(35, false, () => calls++);
        var popup = loader._rewardCtrl!;
        Assert.True(popup._imgIconGem!.GameObject.ActiveSelf);
        Assert.False(popup._imgIconNote!.GameObject.ActiveSelf);
        game.StepSeconds(0.5);
        // Comes after 0.5 s and must be dropped, not put off: at 0.9 s the popup is still open and
        // the callback has not run.
        popup.OnClickClosePopup();
        game.StepSeconds(0.4);
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Equal(0, calls);

        game.StepSeconds(0.2);
        Assert.Equal("+ 35", popup._txtTotalNote!.Value);
        game.Click(popup.GameObject.Find("Body/BtnClaim")!);
        // A second close right after the click, while the popup is still closing. The callback
        // must run once for both.
        popup.OnClickClosePopup();
        game.StepSeconds(0.35);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Equal(1, calls);
    }
    [Fact]
    public void Close_with_a_tile_to_claim_asks_first_back_keeps_the_panel_and_close_gives_it_up_unpaid()
    {
        using var game = Open("04/20/2020 00:00:00");
        var mgr = Show(game);
        var loader = LoadingCtrl.Instance!;
        var close = mgr.GameObject.Find("Panel/BtnClose")!;

        game.Click(close);
        game.Step();
        Assert.True(loader.IsAnnouncementOpen);
        Assert.Equal(DailyRewardMgr.CloseQuestion, loader._txtDescription!.Value);
        // Cancel takes back the close: the question goes away, and the panel stays with the same
        // tile still on offer.
        game.Click(loader._btnCancel!.GameObject);
        game.StepSeconds(0.6);
        Assert.False(loader.IsAnnouncementOpen);
        Assert.True(mgr.GameObject.ActiveSelf);
        Assert.Same(mgr._listDay[0], mgr.Today);

        game.Click(close);
        game.Step();
        // OK closes the panel without a claim. Neither notes nor the claim count change, so the
        // next Show offers the first tile again.
        game.Click(loader._btnOK!.GameObject);
        game.StepSeconds(0.6);
        Assert.False(mgr.GameObject.ActiveSelf);
        Assert.Equal(0, Notes(game));
        Assert.Equal(0, game.Store.GetInt(StringDefine.KEY_TOTAL_DAY_CLAIM));
        var again = Show(game);
        Assert.Same(again._listDay[0], again.Today);
    }

    [Fact]
    public void Close_after_the_claim_closes_without_a_question()
    {
        using var game = Open("04/20/2020 00:00:00");
        var mgr = Show(game);
        // Uses up the tile. The reward popup it opens is closed first, after its one-second guard,
        // so that the click on BtnClose reaches the panel with nothing left to ask about.
        mgr.OnClickClaim();
        game.StepSeconds(1.1);
        game.Click(LoadingCtrl.Instance!._rewardCtrl!.GameObject.Find("Body/BtnClaim")!);
        game.StepSeconds(0.4);

        game.Click(mgr.GameObject.Find("Panel/BtnClose")!);
        game.StepSeconds(0.6);
        Assert.False(LoadingCtrl.Instance!.IsAnnouncementOpen);
        Assert.False(mgr.GameObject.ActiveSelf);
    }
}
