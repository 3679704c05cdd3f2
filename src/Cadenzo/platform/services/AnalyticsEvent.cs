namespace Cadenzo.Platform;

/// <summary>One logged analytics event.</summary>
public sealed record AnalyticsEvent(DateTime Time, string Name, IReadOnlyDictionary<string, string> Parameters);
