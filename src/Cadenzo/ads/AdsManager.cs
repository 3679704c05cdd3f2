namespace Cadenzo;

/// <summary>Shows rewarded adverts and interstitials through two advert networks, the primary first.</summary>
public partial class AdsManager : Component
{
    private static AdsManager? _instance;

    public static AdsManager? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    protected override void Awake() => _instance ??= this;

    /// <summary>A rewarded advert can be shown now.</summary>
    public virtual bool IsReady() => false;

    /// <summary>Shows a rewarded advert; the action runs once the reward is earned.</summary>
    public virtual void ShowAds(Action action)
    {
    }

    /// <summary>Shows an interstitial when one is available.</summary>
    public virtual void ShowIntertialAds()
    {
    }
}
