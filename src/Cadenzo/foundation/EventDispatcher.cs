/*
 * Keeps a list of callbacks per event ID and runs them synchronously, in registration order, when
 * that event is posted. The Instance getter creates the host object when no live one exists, and
 * Awake keeps the first live component. Listeners belong to that component, so they must register
 * again once it is destroyed. There is no locking.
 */
namespace Observer;

/// <summary>
/// Process-wide publish/subscribe bus. Created on demand in the active scene and gone with it,
/// taking every registration along.
/// </summary>
public sealed class EventDispatcher : Component
{
    private static EventDispatcher? s_instance;
    private readonly Dictionary<EventID, List<Action<object?>>> _listeners = new();
    /// <summary>
    /// Scratch copy reused by posts of up to 32 listeners; while it is non-empty, a post is running
    /// on it.
    /// </summary>
    private readonly List<Action<object?>> _posting = new();

    public static EventDispatcher Instance
    {
        get
        {
            if (s_instance == null || s_instance.IsDestroyed)
            {
                var go = new GameObject("Singleton - EventDispatcher");
                s_instance = go.AddComponent<EventDispatcher>();
            }
            return s_instance;
        }
    }

    public static bool HasInstance() => s_instance != null && !s_instance.IsDestroyed;

    protected override void Awake()
    {
        if (s_instance != null && s_instance != this && !s_instance.IsDestroyed)
        {
            // A second dispatcher removes its whole host object, and OnDestroy's identity check
            // then leaves the live one's registrations alone.
            GameObject.Destroy(GameObject);
            return;
        }
        s_instance = this;
    }

    protected override void OnDestroy()
    {
        if (s_instance == this)
        {
            ClearAllListener();
            s_instance = null;
        }
    }

    public void RegisterListener(EventID eventID, Action<object?> callback)
    {
        if (!_listeners.TryGetValue(eventID, out var list))
        {
            list = new List<Action<object?>>();
            _listeners[eventID] = list;
        }
        list.Add(callback);
    }

    public void PostEvent(EventID eventID, object? param)
    {
        if (!_listeners.TryGetValue(eventID, out var list))
        {
            return;
        }
        if (list.Count == 0)
        {
            _listeners.Remove(eventID);
            return;
        }
        // Listeners added or removed during the post take effect from the next post.
        var snapshot = list.Count <= 32 && _posting.Count == 0 ? _posting : new List<Action<object?>>(list.Count);
        // A post made inside a callback finds _posting occupied and gets its own list, so this
        // clear cannot empty the outer loop's copy.
        snapshot.Clear();
        snapshot.AddRange(list);
        try
        {
            for (int i = 0; i < snapshot.Count; i++)
            {
                snapshot[i](param);
            }
        }
        finally
        {
            // Runs even when a callback throws, which skips the remaining callbacks; otherwise
            // _posting would stay occupied and later posts would allocate.
            snapshot.Clear();
        }
    }

    public void RemoveListener(EventID eventID, Action<object?> callback)
    {
        if (!_listeners.TryGetValue(eventID, out var list))
        {
            return;
        }
        // A callback registered twice needs two removals; the newest registration goes first.
        int i = list.LastIndexOf(callback);
        if (i >= 0)
        {
            list.RemoveAt(i);
        }
    }

    public void ClearAllListener() => _listeners.Clear();
}
