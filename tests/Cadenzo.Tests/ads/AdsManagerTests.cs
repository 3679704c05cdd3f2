/*
 * Runs the advert manager in a simulated game where each network's load time, and the advert's
 * length, are set in seconds. Open builds the game with those settings, starts it at the Startup
 * scene and steps past the loading; the tests then ask for adverts and read the result from the
 * panel on the loading screen. Watch plays the shown advert to its end and closes it. The manager
 * and the panel are reached through process-wide singletons, so they are valid only while a
 * TestGame is open.
 */
using Cadenzo.Tests.Road;
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Ads;

public class AdsManagerTests
{
    /// <summary>
    /// A positive load time makes that network's adverts ready after so many seconds; the tests
    /// pass -1 for a network that has nothing to show.
    /// </summary>
    private static TestGame Open(float primary, float secondary)
    {
        var game = new TestGame(s =>
        {
            s.PrimaryAdsLoadSeconds = primary;
            s.SecondaryAdsLoadSeconds = secondary;
            s.AdvertSeconds = 1f;
        });
        RoadScenes.StartThen(game, GameScenes.Startup);
        // Longer than the 0.5 s load time the tests use, so a network that can load has done so
        // when Open returns.
        game.StepSeconds(0.6);
        return game;
    }

    private static AdsManager Ads => AdsManager.Instance!;

    private static AdvertPanel Panel => LoadingCtrl.Instance!._advertPanel!;

    private static string Network => Panel._txtNetwork!.Value;

    /// <summary>Lets the advert run to its end, then closes it.</summary>
    private static void Watch(TestGame game)
    {
        // Just over the 1 s advert length set in Open; a close before that point counts as leaving
        // early and pays nothing.
        game.StepSeconds(1.05);
        game.Click(Panel._btnClose!.GameObject);
        game.Step(2);
    }

    [Fact]
    public void The_default_settings_configure_no_advert_network_so_no_advert_is_ready_or_shown()
    {
        using var folder = new TempFolder();
        var defaults = GameSettings.Load(Path.Combine(folder.Path, "settings.json"));
        Assert.False(defaults.SimulatedAdverts);
        Assert.Equal("", defaults.PrimaryAdsAppId + defaults.PrimaryRewardedUnitId + defaults.PrimaryInterstitialUnitId + defaults.SecondaryAdsGameId);

        // The loaded default is copied into the test game, so the test follows the defaults if
        // they change.
        using var game = new TestGame(s => s.SimulatedAdverts = defaults.SimulatedAdverts);
        RoadScenes.StartThen(game, GameScenes.Startup);
        game.StepSeconds(5);
        Assert.False(AdsManager.OffersAdverts);
        Assert.False(Ads.IsReady());
        int paid = 0;
        Ads.ShowAds(() => paid++);
        Ads.ShowIntertialAds();
        game.StepSeconds(2);
        Assert.False(Panel.IsShowing);
        Assert.Equal(0, paid);
    }

    [Fact]
    public void Primary_video_comes_first_pays_when_watched_and_the_next_video_is_requested_on_close()
    {
        using var game = Open(0.5f, 0.5f);
        Assert.True(Ads.IsReady());
        int paid = 0;
        Ads.ShowAds(() => paid++);
        Assert.True(Panel.IsShowing);
        Assert.Contains("PRIMARY", Network);
        // Read while the advert is still up, so the one extra request found after Watch can only
        // come from its end or its close.
        int requests = Ads.rewardBasedVideo!.LoadRequests;
        Watch(game);
        Assert.Equal(1, paid);
        Assert.False(Panel.IsShowing);
        Assert.Equal(requests + 1, Ads.rewardBasedVideo.LoadRequests);
        game.StepSeconds(0.6);
        Assert.True(Ads.rewardBasedVideo.IsLoaded());
    }

    [Fact]
    public void Closing_an_advert_early_pays_nothing()
    {
        using var game = Open(0.5f, -1);
        int paid = 0;
        Ads.ShowAds(() => paid++);
        game.StepSeconds(0.5);
        game.Click(Panel._btnClose!.GameObject);
        game.Step(2);
        Assert.Equal(0, paid);
        // The shown video is used up, and two frames are too short for the 0.5 s load of the next
        // one.
        Assert.False(Ads.rewardBasedVideo!.IsLoaded());
        game.StepSeconds(0.6);
        Assert.True(Ads.rewardBasedVideo.IsLoaded());
    }

    [Fact]
    public void Without_a_primary_video_the_secondary_network_serves_and_without_either_nothing_happens()
    {
        // Each game has its own block, because the first must be disposed before the second takes
        // over the singletons.
        using (var game = Open(-1, 0.5f))
        {
            int paid = 0;
            Ads.ShowAds(() => paid++);
            Assert.Contains("SECONDARY", Network);
            // Checked while the secondary advert is on screen, so it does not tell what IsReady
            // returned before ShowAds.
            Assert.False(Ads.IsReady());
            Watch(game);
            Assert.Equal(1, paid);
        }

        using (var game = Open(-1, -1))
        {
            int paid = 0;
            Assert.False(Ads.IsReady());
            Ads.ShowAds(() => paid++);
            Assert.False(Panel.IsShowing);
            game.StepSeconds(2);
            Assert.Equal(0, paid);
        }
    }

    [Fact]
    public void Only_the_last_reward_action_runs()
    {
        using var game = Open(0.5f, -1);
        var ran = new List<string>();
        Ads.ShowAds(() => ran.Add("first"));
        // Asked for while the first advert is still up; one Watch then pays once, with the newer
        // action replacing the older.
        Ads.ShowAds(() => ran.Add("second"));
        Watch(game);
        Assert.Equal(new[] { "second" }, ran);
    }

    [Fact]
    public void The_first_interstitial_is_the_primary_one_and_later_ones_come_from_the_secondary_network()
    {
        using var game = Open(0.5f, 0.5f);
        Ads.ShowIntertialAds();
        Assert.Contains("ADVERT  ·  PRIMARY", Network);
        Watch(game);
        for (int i = 0; i < 2; i++)
        {
            Ads.ShowIntertialAds();
            Assert.Contains("ADVERT  ·  SECONDARY", Network);
            Watch(game);
        }
        // Three Watch calls have taken over 3 s, far more than the 0.5 s load time, so an unloaded
        // primary here means no replacement was fetched.
        Assert.False(Ads._intertialPrimary!.IsLoaded());
    }

    [Fact]
    public void A_primary_video_that_cannot_load_is_logged()
    {
        var lines = new List<string>();
        // Set before Open, since the failed load happens while the game starts. The sink is
        // static, so the finally block must clear it or later tests would write to this list.
        Log.Sink = lines.Add;
        try
        {
            using var game = Open(-1, -1);
            Assert.Contains(lines, l => l.Contains("Load Ads Error : No fill"));
        }
        finally
        {
            Log.Sink = null;
        }
    }
}
