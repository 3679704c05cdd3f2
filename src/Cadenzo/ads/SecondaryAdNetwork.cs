namespace Cadenzo;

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
