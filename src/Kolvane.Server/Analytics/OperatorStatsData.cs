namespace Kolvane.Server.Analytics;

/// <summary>The counts behind the operator's stats page. Days are "yyyy-MM-dd" (UTC).</summary>
public sealed class OperatorStatsData
{
    public Dictionary<string, long> EventsPerDay { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, long> SessionsPerDay { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, long> GamesStartedPerDay { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, long> GamesFinishedPerDay { get; } = new(StringComparer.Ordinal);
    /// <summary>The most frequent event names, most frequent first.</summary>
    public List<KeyValuePair<string, long>> EventsPerName { get; } = new();
    public long AnalyticsUsers { get; set; }
    /// <summary>Analytics sessions opened in the period that have not expired yet.</summary>
    public long AnalyticsSessionsKept { get; set; }
}
