/*
 * Lets callers report an event by name with optional text parameters.
 */
namespace Cadenzo.Platform;

/// <summary>Named analytics events.</summary>
public interface IAnalytics
{
    void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters = null);
}
