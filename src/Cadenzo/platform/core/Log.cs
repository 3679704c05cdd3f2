namespace Cadenzo.Platform;

/// <summary>The debug log: one line per event, to standard error and to an optional sink (tests read it).</summary>
public static class Log
{
    private static readonly object _gate = new();

    /// <summary>Extra receiver of every line; tests install one to assert on log lines.</summary>
    public static Action<string>? Sink { get; set; }

    /// <summary>When false, lines reach only the sink (keeps test output quiet).</summary>
    public static bool ToConsole { get; set; } = true;

    public static void Info(string message) => Write("info", message);

    public static void Warn(string message) => Write("warn", message);

    public static void Error(string message) => Write("error", message);

    private static void Write(string level, string message)
    {
        string line = level + ": " + message;
        lock (_gate)
        {
            if (ToConsole)
            {
                Console.Error.WriteLine(line);
            }
            Sink?.Invoke(line);
        }
    }
}
