/*
 * Collects metadata and failures in two collections, each locked on itself, so threads can report
 * while others read snapshots.
 */
namespace Kolvane.Platform;

/// <summary>Keeps the report in memory (tests and runs without a data folder).</summary>
public sealed class MemoryCrashReporter : ICrashReporter
{
    private readonly Dictionary<string, string> metadata = new(StringComparer.Ordinal);
    private readonly List<(Exception Exception, string Source)> failures = new();

    public IReadOnlyDictionary<string, string> Metadata
    {
        get
        {
            lock (metadata)
            {
                // Copied under the lock, so a caller can enumerate it while writers carry on;
                // later writes don't appear in it.
                return new Dictionary<string, string>(metadata);
            }
        }
    }

    public IReadOnlyList<(Exception Exception, string Source)> Failures
    {
        get
        {
            lock (failures)
            {
                return failures.ToArray();
            }
        }
    }

    public void SetUserMetadata(string key, string value)
    {
        lock (metadata)
        {
            // The prefix keeps both setters apart in one dictionary: "idfv" becomes "user.idfv"
            // here, "key.idfv" in SetCustomKey. A repeated key overwrites.
            metadata["user." + key] = value;
        }
    }

    public void SetCustomKey(string key, string value)
    {
        lock (metadata)
        {
            metadata["key." + key] = value;
        }
    }

    public void ReportException(Exception exception, string source)
    {
        lock (failures)
        {
            // Repeats are kept, in reporting order.
            failures.Add((exception, source));
        }
    }
}
