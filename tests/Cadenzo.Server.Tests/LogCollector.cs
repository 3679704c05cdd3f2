/*
 * Collects formatted log lines in memory so that tests can assert on what was, and was not,
 * logged. All loggers made by one provider write to the same concurrent queue, since requests log
 * from several threads.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Cadenzo.Server.Tests;

/// <summary>Keeps every log line the server writes.</summary>
public sealed class LogCollector : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>
    /// A snapshot: lines logged later appear only when the property is read again.
    /// </summary>
    public IReadOnlyCollection<string> Lines => _lines.ToArray();

    public ILogger CreateLogger(string categoryName) => new Collector(_lines);

    public void Dispose()
    {
    }

    private sealed class Collector(ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Tests search for lines starting with "Error", so the level must stay first.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(logLevel + " " + formatter(state, exception) + (exception == null ? "" : " " + exception));
    }
}
