namespace Cadenzo;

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
