/*
 * Holds one interstitial of the primary network: LoadAd marks it loaded once the network's delay
 * has passed, and Show presents it if loaded.
 */
namespace Cadenzo;

/// <summary>A primary-network interstitial; it is spent once shown.</summary>
public sealed class InterstitialAd
{
    private readonly PrimaryAdNetwork _network;
    private bool _loaded;

    internal InterstitialAd(PrimaryAdNetwork network, string unitId)
    {
        _network = network;
        UnitId = unitId;
    }

    public string UnitId { get; }

    public event Action? OnAdClosed;

    public bool IsLoaded() => _loaded;

    public void LoadAd(AdRequest request) => _network.Load(() => _loaded = true, message => Log.Info("interstitial not loaded: " + message));

    public void Show()
    {
        if (!_loaded)
        {
            return;
        }
        // Spent only if the presenter accepts it; a refused advert stays loaded for another try.
        if (_network.Present(false, _ => Services.MainThread.Post(() => OnAdClosed?.Invoke())))
        {
            _loaded = false;
        }
    }
}
