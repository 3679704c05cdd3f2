/*
 * Simulates the primary network by delaying load callbacks through the base class's timers and
 * passing adverts on to the presenter.
 */
namespace Cadenzo;

/// <summary>The primary network: rewarded videos and interstitials, loaded on request.</summary>
public sealed class PrimaryAdNetwork : AdNetworkBase
{
    private readonly float _loadSeconds;

    public PrimaryAdNetwork(IAdvertPresenter? presenter, float loadSeconds)
        : base(presenter)
    {
        _loadSeconds = loadSeconds;
        RewardBasedVideo = new RewardBasedVideoAd(this);
    }

    public string AppId { get; private set; } = "";

    public bool Initialized { get; private set; }

    /// <summary>The network's single rewarded-video loader and player.</summary>
    public RewardBasedVideoAd RewardBasedVideo { get; }

    public void Initialize(string appId)
    {
        AppId = appId;
        Initialized = true;
    }

    public InterstitialAd CreateInterstitial(string unitId) => new(this, unitId);

    internal void Load(Action loaded, Action<string> failed)
    {
        // A negative load time means that every load fails; even then the callback waits for a
        // Tick, so it never runs inside Load.
        if (_loadSeconds < 0)
        {
            After(0, () => failed("No fill"));
            return;
        }
        After(_loadSeconds, loaded);
    }

    /// <summary>
    /// With no presenter this returns false, just as when one is busy, so callers keep their advert
    /// loaded.
    /// </summary>
    internal bool Present(bool rewarded, Action<bool> done) => Presenter != null && Presenter.Present(rewarded, "primary", done);
}
