namespace Cadenzo;

/// <summary>
/// The keys bound to each <see cref="KeyAction"/>, kept in the store so they survive a restart. A key
/// serves one action only; Enter, Space and the arrows stay with the focused button and are refused.
/// </summary>
public static class KeyBindings
{
    private const string StorePrefix = "KEY_BIND_";

    private static readonly KeyAction[] _actions = Enum.GetValues<KeyAction>();
    private static readonly string[] _storeKeys = BuildStoreKeys();
    private static readonly Key[] _cache = new Key[_actions.Length];
    private static IKeyValueStore? _cachedStore;
    private static int _cachedVersion = -1;

    /// <summary>Grows whenever a binding changes, so readers outside the game can cache.</summary>
    public static int Version { get; private set; }

    public static IReadOnlyList<KeyAction> Actions => _actions;

    public static Key Default(KeyAction action) => action switch
    {
        KeyAction.Tap1 => TapDefault(Services.Settings.TapKey1, Key.Z),
        KeyAction.Tap2 => TapDefault(Services.Settings.TapKey2, Key.X),
        KeyAction.Pause => Key.Escape,
        KeyAction.Retry => Key.Backquote,
        KeyAction.RetryAlt => Key.R,
        KeyAction.Fullscreen => Key.F11,
        KeyAction.FpsOverlay => Key.F8,
        _ => Key.None,
    };

    /// <summary>The key bound to the action (its default until the player binds one).</summary>
    public static Key Get(KeyAction action)
    {
        var store = Services.Store;
        if (!ReferenceEquals(store, _cachedStore) || _cachedVersion != Version)
        {
            for (int i = 0; i < _actions.Length; i++)
            {
                _cache[i] = Read(store, _actions[i]);
            }
            _cachedStore = store;
            _cachedVersion = Version;
        }
        return _cache[(int)action];
    }

    /// <summary>The action a key is bound to, or null.</summary>
    public static KeyAction? ActionOf(Key key)
    {
        foreach (var a in _actions)
        {
            if (Get(a) == key)
            {
                return a;
            }
        }
        return null;
    }

    /// <summary>Binds the key, or says why not: no key, a key kept for menus, or one another action holds.</summary>
    public static bool TryBind(KeyAction action, Key key, out string message)
    {
        if (key == Key.None)
        {
            message = "Press a key.";
            return false;
        }
        if (IsReserved(key))
        {
            message = KeyName(key) + " is kept for the menus.";
            return false;
        }
        var holder = ActionOf(key);
        if (holder != null && holder != action)
        {
            message = KeyName(key) + " is already used for " + ActionName(holder.Value) + ".";
            return false;
        }
        Services.Store.SetString(_storeKeys[(int)action], key.ToString());
        Services.Store.Flush();
        Version++;
        message = ActionName(action) + ": " + KeyName(key);
        return true;
    }

    /// <summary>Every action back to its default key.</summary>
    public static void ResetAll()
    {
        foreach (var a in _actions)
        {
            Services.Store.SetString(_storeKeys[(int)a], "");
        }
        Services.Store.Flush();
        Version++;
    }

    public static bool IsReserved(Key key) => key is Key.Enter or Key.Space or Key.Left or Key.Right or Key.Up or Key.Down or Key.Tab;

    public static string ActionName(KeyAction action) => action switch
    {
        KeyAction.Tap1 => "TAP 1",
        KeyAction.Tap2 => "TAP 2",
        KeyAction.Pause => "PAUSE",
        KeyAction.Retry => "RETRY",
        KeyAction.RetryAlt => "RETRY (2)",
        KeyAction.Fullscreen => "FULLSCREEN",
        KeyAction.FpsOverlay => "FPS",
        _ => action.ToString().ToUpperInvariant(),
    };

    public static string KeyName(Key key) => key switch
    {
        Key.Backquote => "`",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        _ => key.ToString().ToUpperInvariant(),
    };

    private static Key Read(IKeyValueStore store, KeyAction action)
    {
        string stored = store.GetString(_storeKeys[(int)action]);
        if (stored.Length > 0 && Enum.TryParse<Key>(stored, ignoreCase: true, out var key) && key != Key.None && Enum.IsDefined(key))
        {
            return key;
        }
        if (stored.Length > 0)
        {
            Log.Warn("stored key \"" + stored + "\" for " + ActionName(action) + " is not a key the game knows; using the default");
        }
        return Default(action);
    }

    private static Key TapDefault(string name, Key fallback) =>
        Enum.TryParse<Key>(name, ignoreCase: true, out var key) && key != Key.None && !IsReserved(key) ? key : fallback;

    private static string[] BuildStoreKeys()
    {
        var keys = new string[_actions.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = StorePrefix + _actions[i].ToString().ToUpperInvariant();
        }
        return keys;
    }
}
