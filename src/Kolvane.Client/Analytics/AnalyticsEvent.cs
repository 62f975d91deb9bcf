namespace Ostrand.Analytics;

/// <summary>One analytics event as a tracker received it.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyDictionary<string, string>? Parameters, DateTime? Timestamp);
