namespace Cadenzo;

/// <summary>Shows an advert full-screen and reports whether it was watched to the end.</summary>
public interface IAdvertPresenter
{
    /// <summary>False when an advert is already showing; otherwise <paramref name="done"/> runs once, with true when watched to the end.</summary>
    bool Present(bool rewarded, string network, Action<bool> done);
}

/// <summary>A default ad request (targeting would go here).</summary>
public sealed class AdRequest
{
    public static AdRequest Default { get; } = new();
}

/// <summary>How a secondary-network advert ended.</summary>
public enum ShowResult
{
    Finished,
    Skipped,
    Failed,
}

/// <summary>
/// Timed work of a network that happens "elsewhere" (loading) and reaches the game through the
/// main-thread queue, like the callbacks of a real advert service.
/// </summary>
public abstract class AdNetworkBase
{
    private readonly List<(double Due, Action Action)> _pending = new();

    protected AdNetworkBase(IAdvertPresenter? presenter) => Presenter = presenter;

    protected IAdvertPresenter? Presenter { get; }

    /// <summary>Runs <paramref name="action"/> through the main-thread queue once the seconds have passed.</summary>
    protected void After(float seconds, Action action) => _pending.Add((Time.GameTime + seconds, action));

    protected static void Post(Action action) => Services.MainThread.Post(action);

    /// <summary>Advanced once a frame by the ads manager.</summary>
    public void Tick()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            if (Time.GameTime + 1e-9 >= _pending[i].Due)
            {
                var a = _pending[i].Action;
                _pending.RemoveAt(i);
                i--;
                Post(a);
            }
        }
    }
}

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
        if (_loadSeconds < 0)
        {
            After(0, () => failed("No fill"));
            return;
        }
        After(_loadSeconds, loaded);
    }

    internal bool Present(bool rewarded, Action<bool> done) => Presenter != null && Presenter.Present(rewarded, "primary", done);
}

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
        if (_loaded || _loading)
        {
            return;
        }
        _loading = true;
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
                Services.MainThread.Post(() => OnAdRewarded?.Invoke());
            }
            Services.MainThread.Post(() => OnAdClosed?.Invoke());
        });
        if (!shown)
        {
            _loaded = true;
        }
    }
}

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
        if (_network.Present(false, _ => Services.MainThread.Post(() => OnAdClosed?.Invoke())))
        {
            _loaded = false;
        }
    }
}

/// <summary>The secondary network: one readiness for its placements, ready a moment after start and after each advert.</summary>
public sealed class SecondaryAdNetwork : AdNetworkBase
{
    private readonly float _loadSeconds;
    private bool _ready;

    public SecondaryAdNetwork(IAdvertPresenter? presenter, float loadSeconds)
        : base(presenter)
    {
        _loadSeconds = loadSeconds;
    }

    public bool IsSupported => true;

    public string GameId { get; private set; } = "";

    public void Initialize(string gameId)
    {
        GameId = gameId;
        Refill();
    }

    private void Refill()
    {
        if (_loadSeconds >= 0)
        {
            After(_loadSeconds, () => _ready = true);
        }
    }

    public bool IsReady() => _ready;

    /// <summary>Shows a placement; the result callback (optional) hears how it ended, on the main thread.</summary>
    public void Show(string placementId, Action<ShowResult>? result)
    {
        if (!_ready || Presenter == null)
        {
            Post(() => result?.Invoke(ShowResult.Failed));
            return;
        }
        bool rewarded = placementId == Services.Settings.SecondaryRewardedPlacementId;
        bool shown = Presenter.Present(rewarded, "secondary", watched =>
        {
            Post(() => result?.Invoke(watched ? ShowResult.Finished : ShowResult.Skipped));
        });
        if (!shown)
        {
            Post(() => result?.Invoke(ShowResult.Failed));
            return;
        }
        _ready = false;
        Refill();
    }
}
