namespace Cadenzo;

/// <summary>Shows rewarded adverts and interstitials through two advert networks, the primary first.</summary>
public partial class AdsManager : Component
{
    private static AdsManager? _instance;

    /// <summary>Where adverts are shown; the shared canvas's advert panel unless a scene sets another.</summary>
    internal IAdvertPresenter? _presenter;

    internal PrimaryAdNetwork? _primary;
    internal SecondaryAdNetwork? _secondary;
    internal RewardBasedVideoAd? rewardBasedVideo;
    internal InterstitialAd? _intertialPrimary;
    private Action? _actionReward;

    /// <summary>
    /// A destroyed manager counts as none, so callers get null instead of a dead component.
    /// </summary>
    public static AdsManager? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    /// <summary>Why no advert can be watched when the build has no advert network.</summary>
    public const string NoNetworkText = "No adverts to watch: this build has no advert network set up.";

    /// <summary>The settings configure advert networks (the simulated ones are the only kind this build has).</summary>
    public static bool NetworksConfigured => Services.Settings.SimulatedAdverts;

    /// <summary>The build has advert networks to show adverts through.</summary>
    public virtual bool HasNetworks => NetworksConfigured;

    /// <summary>A live manager with advert networks: offers of adverts are shown at all.</summary>
    public static bool OffersAdverts => Instance?.HasNetworks ?? false;

    protected override void Awake() => _instance ??= this;

    protected override void OnDestroy()
    {
        // Only the registered manager clears the field, so destroying a duplicate leaves the
        // active one in place.
        if (_instance == this)
        {
            _instance = null;
        }
    }

    protected override void Start()
    {
        if (Instance == null)
        {
            _instance = this;
        }
        var settings = Services.Settings;
        if (!HasNetworks)
        {
            Log.Info("no advert network is configured: adverts are off");
            return;
        }
        _secondary = new SecondaryAdNetwork(_presenter, settings.SecondaryAdsLoadSeconds);
        if (_secondary.IsSupported)
        {
            _secondary.Initialize(settings.SecondaryAdsGameId);
        }
        _primary = new PrimaryAdNetwork(_presenter, settings.PrimaryAdsLoadSeconds);
        _primary.Initialize(settings.PrimaryAdsAppId);

        _intertialPrimary = _primary.CreateInterstitial(settings.PrimaryInterstitialUnitId);
        _intertialPrimary.LoadAd(AdRequest.Default);

        rewardBasedVideo = _primary.RewardBasedVideo;
        rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
        rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        RequestRewardBasedVideo();
    }

    protected internal override void Update()
    {
        // Loads finish only through these ticks; without them neither network would become ready.
        _primary?.Tick();
        _secondary?.Tick();
    }

    private void RequestRewardBasedVideo() => rewardBasedVideo?.LoadAd(AdRequest.Default, Services.Settings.PrimaryRewardedUnitId);

    /// <summary>
    /// Showing used up the loaded video, so closing it, watched or skipped, requests the next one.
    /// </summary>
    private void HandleRewardBasedVideoClosed() => RequestRewardBasedVideo();

    private void HandleRewardBasedVideoRewarded() => _actionReward?.Invoke();

    private static void HandleRewardBasedVideoFailedToLoad(string message) => Log.Info("Load Ads Error : " + message);

    /// <summary>A rewarded advert can be shown now.</summary>
    public virtual bool IsReady() => (_secondary?.IsReady() ?? false) || (rewardBasedVideo?.IsLoaded() ?? false);

    /// <summary>Shows a rewarded advert; the action runs once the reward is earned. A later call's action replaces an earlier one.</summary>
    public virtual void ShowAds(Action action)
    {
        _actionReward = action;
        if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded())
        {
            rewardBasedVideo.Show();
            return;
        }
        // Starts a new attempt after a failed load and does nothing while one is running. It can
        // only help a later call, since loads finish in a later tick.
        RequestRewardBasedVideo();
        if (_secondary != null && _secondary.IsReady())
        {
            _secondary.Show(Services.Settings.SecondaryRewardedPlacementId, HandleShowResult);
        }
    }

    private void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Finished:
                _actionReward?.Invoke();
                break;
            case ShowResult.Skipped:
                Log.Info("rewarded advert skipped");
                break;
            // Failed arrives when the network isn't ready or the presenter refuses the advert; the
            // reward action doesn't run.
            default:
                Log.Info("rewarded advert failed");
                break;
        }
    }

    /// <summary>Shows an interstitial when one is available.</summary>
    public virtual void ShowIntertialAds()
    {
        if (_intertialPrimary != null && _intertialPrimary.IsLoaded())
        {
            _intertialPrimary.Show();
        }
        else if (_secondary != null && _secondary.IsReady())
        {
            _secondary.Show(Services.Settings.SecondaryInterstitialPlacementId, null);
        }
    }
}
