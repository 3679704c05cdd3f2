/*
 * Lets a component reach the bus through `this`, forwarding each call to EventDispatcher.Instance.
 * That getter creates a missing dispatcher, so even removing a listener can bring one into being.
 */
namespace Observer;

/// <summary>The bus as game code reaches it; the component argument is ignored.</summary>
public static class EventDispatcherExtension
{
    public static void RegisterListener(this Component sender, EventID eventID, Action<object?> callback) =>
        EventDispatcher.Instance.RegisterListener(eventID, callback);

    public static void PostEvent(this Component sender, EventID eventID, object? param) =>
        EventDispatcher.Instance.PostEvent(eventID, param);

    /// <summary>
    /// Callbacks receive null here, so they must accept it.
    /// </summary>
    public static void PostEvent(this Component sender, EventID eventID) =>
        EventDispatcher.Instance.PostEvent(eventID, null);

    public static void RemoveListener(this Component sender, EventID eventID, Action<object?> callback) =>
        EventDispatcher.Instance.RemoveListener(eventID, callback);
}
