namespace Cadenzo.Platform;

/// <summary>The debug log: one line per event, to standard error and to an optional sink (tests read it).</summary>
public static class Log
{
    private static readonly object _gate = new();
    private static string[] _secrets = Array.Empty<string>();

    /// <summary>Extra receiver of every line; tests install one to assert on log lines.</summary>
    public static Action<string>? Sink { get; set; }

    /// <summary>When false, lines reach only the sink (keeps test output quiet).</summary>
    public static bool ToConsole { get; set; } = true;

    public static void Info(string message) => Write("info", message);

    public static void Warn(string message) => Write("warn", message);

    public static void Error(string message) => Write("error", message);

    /// <summary>Every later line shows this text as "***" (secrets of the deployment that travel in addresses).</summary>
    public static void MaskSecret(string secret)
    {
        if (string.IsNullOrEmpty(secret))
        {
            return;
        }
        lock (_gate)
        {
            if (Array.IndexOf(_secrets, secret) < 0)
            {
                // Longest first, so a secret that contains another is masked whole.
                _secrets = _secrets.Append(secret).OrderByDescending(s => s.Length).ToArray();
            }
        }
    }

    /// <summary>The text with every masked secret replaced by "***".</summary>
    public static string Masked(string text)
    {
        foreach (string secret in _secrets)
        {
            text = text.Replace(secret, "***", StringComparison.Ordinal);
        }
        return text;
    }

    private static void Write(string level, string message)
    {
        lock (_gate)
        {
            string line = Masked(level + ": " + message);
            if (ToConsole)
            {
                Console.Error.WriteLine(line);
            }
            Sink?.Invoke(line);
        }
    }
}
