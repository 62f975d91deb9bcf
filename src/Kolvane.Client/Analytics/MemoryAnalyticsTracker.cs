using System.Globalization;
using System.Text;

namespace Ostrand.Analytics;

/// <summary>One analytics event as a tracker received it.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyDictionary<string, string>? Parameters, DateTime? Timestamp);

/// <summary>Writes every event to the log as one line: the name and its parameters in order.</summary>
public sealed class LogAnalyticsTracker : AnalyticsTracker
{
    public override void LogEventImplementation(string eventName, IReadOnlyDictionary<string, string>? parameters, DateTime? customTimestamp)
    {
        var line = new StringBuilder("Analytics: ").Append(eventName);
        if (parameters is { Count: > 0 })
        {
            line.Append(' ');
            var first = true;
            foreach (var (key, value) in parameters)
            {
                line.Append(first ? "{" : ", ").Append(key).Append('=').Append(value);
                first = false;
            }

            line.Append('}');
        }

        if (customTimestamp is { } at)
        {
            line.Append(" @").Append(at.ToString("O", CultureInfo.InvariantCulture));
        }

        Logger.Log(line.ToString(), LogGroups.System);
    }
}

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
