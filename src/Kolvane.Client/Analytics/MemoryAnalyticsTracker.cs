namespace Ostrand.Analytics;

/// <summary>Keeps every event in memory, in order; tests read it. Safe to read from another thread.</summary>
public sealed class MemoryAnalyticsTracker : AnalyticsTracker
{
    private readonly List<AnalyticsEvent> events = new();

    public IReadOnlyList<AnalyticsEvent> Events
    {
        get
        {
            lock (events)
            {
                return events.ToArray();
            }
        }
    }

    /// <summary>The names of the events received so far, in order.</summary>
    public IReadOnlyList<string> Names => Events.Select(e => e.Name).ToArray();

    public IReadOnlyList<AnalyticsEvent> Named(string name) => Events.Where(e => e.Name == name).ToArray();

    public void Clear()
    {
        lock (events)
        {
            events.Clear();
        }
    }

    public override void LogEventImplementation(string eventName, IReadOnlyDictionary<string, string>? parameters, DateTime? customTimestamp)
    {
        lock (events)
        {
            events.Add(new AnalyticsEvent(eventName, parameters, customTimestamp));
        }
    }
}
