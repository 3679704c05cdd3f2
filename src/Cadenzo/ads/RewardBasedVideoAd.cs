/*
 * Holds at most one rewarded video and moves it from loading to loaded to shown. LoadAd asks the
 * network for a video and its callbacks update the flags before raising events. Show uses the
 * video up and posts the reward and closed events to the main thread, where a listener can request
 * the next one.
 */
namespace Cadenzo;

/// <summary>The primary network's rewarded video: loaded, closed, rewarded and failed-to-load events.</summary>
public sealed class RewardBasedVideoAd
{
    private readonly PrimaryAdNetwork _network;
    private bool _loaded;
    private bool _loading;
    private int _generation;

    internal RewardBasedVideoAd(PrimaryAdNetwork network) => _network = network;

    public event Action? OnAdLoaded;

    public event Action? OnAdClosed;

    public event Action? OnAdRewarded;

    public event Action<string>? OnAdFailedToLoad;

    /// <summary>How many loads were requested (tests read it).</summary>
    public int LoadRequests { get; private set; }

    public bool IsLoaded() => _loaded;

    public void LoadAd(AdRequest request, string unitId)
    {
        LoadRequests++;
        // Repeated requests are counted but start nothing while a video is loaded or on its way.
        if (_loaded || _loading)
        {
            return;
        }
        _loading = true;
        // Each load takes its own number, and a callback whose number is no longer the latest is
        // ignored.
        int gen = ++_generation;
        _network.Load(
            () =>
            {
                if (gen != _generation)
                {
                    return;
                }
                _loading = false;
                _loaded = true;
                OnAdLoaded?.Invoke();
            },
            message =>
            {
                if (gen != _generation)
                {
                    return;
                }
                _loading = false;
                OnAdFailedToLoad?.Invoke(message);
            });
    }

    public void Show()
    {
        if (!_loaded)
        {
            return;
        }
        _loaded = false;
        bool shown = _network.Present(true, watched =>
        {
            // The network reports from its own side; the game hears it on the main thread.
            if (watched)
            {
                // Posted ahead of the closed event, and only for a video watched to the end.
                Services.MainThread.Post(() => OnAdRewarded?.Invoke());
            }
            Services.MainThread.Post(() => OnAdClosed?.Invoke());
        });
        // The presenter refused, so the video wasn't used and can be shown later.
        if (!shown)
        {
            _loaded = true;
        }
    }
}
