using System.Collections.Concurrent;

namespace Cadenzo.Platform;

/// <summary>
/// Hands work from other threads (media player completion, advert events, HTTP
/// completions) to the main thread; the host drains it at the start of each frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();

    public void Post(Action action) => _pending.Enqueue(action);

    public int Count => _pending.Count;

    /// <summary>Runs what was posted before the drain began; work posted meanwhile waits a frame.</summary>
    public void Drain()
    {
        int n = _pending.Count;
        for (int i = 0; i < n && _pending.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error("main-thread task failed: " + e);
            }
        }
    }
}
