/*
 * Calls handlers in the order they were added; an exception from one ends the call before the rest
 * run.
 */
namespace Cadenzo.Platform;

/// <summary>A list of handlers without arguments (a button's click event).</summary>
public sealed class ButtonEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action action) => _listeners.Add(action);

    public void RemoveListener(Action action) => _listeners.Remove(action);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // Handlers appended during the call lie past this count; the second test covers removals.
        int n = _listeners.Count;
        for (int i = 0; i < n && i < _listeners.Count; i++)
        {
            _listeners[i]();
        }
    }
}
