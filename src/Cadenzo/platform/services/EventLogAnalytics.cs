namespace Cadenzo.Platform;

/// <summary>
/// Analytics kept on the machine: one JSON line per event appended to a log file, and the latest
/// events in memory. A file that cannot be written is logged once; the events stay in memory.
/// </summary>
public sealed class EventLogAnalytics : IAnalytics
{
    public const string DefaultFileName = "events.log";
    private const int KeptEvents = 200;

    private static readonly IReadOnlyDictionary<string, string> _noParameters = new Dictionary<string, string>();

    private readonly string _filePath;
    private readonly Func<DateTime> _now;
    private readonly List<AnalyticsEvent> _events = new();
    private bool _writeFailed;

    /// <param name="filePath">The log file, usually <see cref="DefaultFileName"/> in the data directory.</param>
    public EventLogAnalytics(string filePath, Func<DateTime>? now = null)
    {
        _filePath = filePath;
        _now = now ?? (() => DateTime.Now);
    }

    /// <summary>The latest events, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Events => _events;

    public void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters = null)
    {
        var copy = parameters == null ? _noParameters : new Dictionary<string, string>(parameters);
        var e = new AnalyticsEvent(_now(), name, copy);
        if (_events.Count == KeptEvents)
        {
            _events.RemoveAt(0);
        }
        _events.Add(e);
        // JSON keeps a line a line whatever the names and values hold.
        string line = Json.ToJson(new LogLine { time = e.Time.ToString("s", System.Globalization.CultureInfo.InvariantCulture), name = name, parameters = copy });
        try
        {
            string? dir = Path.GetDirectoryName(_filePath);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            File.AppendAllText(_filePath, line + "\n");
            _writeFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailed)
            {
                Log.Warn("analytics log " + _filePath + " could not be written: " + ex.Message);
                _writeFailed = true;
            }
        }
    }

    // The field names are the keys of each line in the event log file.
#pragma warning disable IDE1006
    private sealed class LogLine
    {
        public string time = "";
        public string name = "";
        public IReadOnlyDictionary<string, string> parameters = _noParameters;
    }
#pragma warning restore IDE1006
}
