namespace Cadenzo.Platform;

/// <summary>
/// The key-value store in memory, for tests. It keeps the flushed values apart from the pending writes,
/// so a test can check that a write was flushed, or what a crash right now would leave (<see cref="AfterCrash"/>).
/// </summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _flushed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);

    /// <summary>How many times <see cref="Flush"/> was called (also when nothing was pending).</summary>
    public int FlushCount { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Keys written since the last flush.</summary>
    public IReadOnlyCollection<string> PendingKeys => _pending;

    /// <summary>Values as the last flush left them: what survives a crash.</summary>
    public IReadOnlyDictionary<string, object> FlushedValues => _flushed;

    public bool IsPending(string key) => _pending.Contains(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetString(string key, string value) => Set(key, value ?? "");

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void Flush()
    {
        FlushCount++;
        foreach (string key in _pending)
        {
            _flushed[key] = _values[key];
        }
        _pending.Clear();
    }

    /// <summary>A new store holding only what was flushed, as the game would find it after a crash.</summary>
    public MemoryKeyValueStore AfterCrash()
    {
        var store = new MemoryKeyValueStore();
        foreach (var (key, value) in _flushed)
        {
            store._values[key] = value;
            store._flushed[key] = value;
        }
        return store;
    }

    /// <summary>The application's end: flushes.</summary>
    public void Dispose()
    {
        if (!IsDisposed)
        {
            Flush();
            IsDisposed = true;
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        _pending.Add(key);
    }
}
