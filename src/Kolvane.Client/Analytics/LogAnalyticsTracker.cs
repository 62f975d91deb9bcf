/*
 * Builds one text line per event from its name, optional parameters and optional timestamp, then
 * hands it to the logger, keeping no state between calls.
 */
using System.Globalization;
using System.Text;

namespace Ostrand.Analytics;

/// <summary>Writes every event to the log as one line: the name and its parameters in order.</summary>
public sealed class LogAnalyticsTracker : AnalyticsTracker
{
    public override void LogEventImplementation(string eventName, IReadOnlyDictionary<string, string>? parameters, DateTime? customTimestamp)
    {
        var line = new StringBuilder("Analytics: ").Append(eventName);
        // Null and empty parameters both skip the braces.
        if (parameters is { Count: > 0 })
        {
            line.Append(' ');
            var first = true;
            foreach (var (key, value) in parameters)
            {
                // The first pair opens the brace, later ones add a comma: {a=1, b=2}.
                line.Append(first ? "{" : ", ").Append(key).Append('=').Append(value);
                first = false;
            }

            line.Append('}');
        }

        if (customTimestamp is { } at)
        {
            // The round-trip format keeps fractional seconds and ignores the machine's culture.
            line.Append(" @").Append(at.ToString("O", CultureInfo.InvariantCulture));
        }

        Logger.Log(line.ToString(), LogGroups.System);
    }
}
