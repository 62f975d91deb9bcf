using System.Text;
using System.Text.Json;
using Kolvane.Engine;

namespace Ostrand.Analytics;

/// <summary>
/// The desktop's stand-in for the phone's third-party analytics services: every event is written, as those
/// services would have received it, as one JSON line to "analytics_events.jsonl" in the profile's data folder,
/// so a developer can see what would have been sent. Each line carries the name as the analytics service
/// receives it (spaces, hyphens and square brackets become "_", at most 32 characters) and as the attribution
/// service receives it (underscores and spaces trimmed at both ends, inner spaces become "_", apostrophes
/// removed; null for banner impressions, which that service never gets). Like those services, nothing is written
/// before <see cref="HoldSeconds"/> after start: earlier events wait and go out in order. When the file passes
/// <see cref="MaxFileBytes"/> it becomes "analytics_events.1.jsonl" (replacing the older one) and a new file begins.
/// </summary>
public sealed class DesktopEventFileTracker : AnalyticsTracker
{
    public const string FileName = "analytics_events.jsonl";
    public const string OlderFileName = "analytics_events.1.jsonl";
    public const int EventNameMaxLength = 32;

    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly List<(string Line, double Due)> held = new();
    private FileStream? file;

    /// <summary>Folder of the files; nothing is written when null.</summary>
    public string? Folder;

    /// <summary>Seconds after start before the first line is written.</summary>
    public float HoldSeconds = 15f;

    /// <summary>Size at which the file rolls over.</summary>
    public long MaxFileBytes = 1024 * 1024;

    /// <summary>The current time (UTC) written on each line.</summary>
    public Func<DateTime> UtcNow = () => DateTime.UtcNow;

    /// <summary>The first-party analytics user id, written on each line once known (the attribution service's customer id).</summary>
    public Func<string?>? CustomerUserId;

    public string? FilePath => Folder is null ? null : Path.Combine(Folder, FileName);

    /// <summary>The analytics service's form of a name.</summary>
    public static string AnalyticsServiceName(string eventName)
    {
        var builder = new StringBuilder(eventName.Length);
        foreach (var c in eventName)
        {
            builder.Append(c is ' ' or '-' or '[' or ']' ? '_' : c);
        }

        return builder.Length > EventNameMaxLength ? builder.ToString(0, EventNameMaxLength) : builder.ToString();
    }

    /// <summary>The attribution service's form of a name.</summary>
    public static string AttributionServiceName(string eventName) =>
        eventName.Trim('_', ' ').Replace(' ', '_').Replace("'", string.Empty, StringComparison.Ordinal);

    public override void LogEventImplementation(string eventName, IReadOnlyDictionary<string, string>? parameters, DateTime? customTimestamp)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = WireJsonEncoder.Instance }))
        {
            json.WriteStartObject();
            json.WriteString("at", Stat.FormatTime(customTimestamp ?? UtcNow()));
            json.WriteString("event", eventName);
            json.WriteString("analytics_name", AnalyticsServiceName(eventName));
            if (eventName == OstrandAnalyticsTracker.BannerImpressionEvent)
            {
                json.WriteNull("attribution_name");
            }
            else
            {
                json.WriteString("attribution_name", AttributionServiceName(eventName));
            }

            json.WriteStartObject("parameters");
            if (parameters is not null)
            {
                foreach (var (key, value) in parameters)
                {
                    json.WriteString(key, value);
                }
            }

            json.WriteEndObject();
            if (CustomerUserId?.Invoke() is { Length: > 0 } user)
            {
                json.WriteString("customer_user_id", user);
            }

            json.WriteEndObject();
        }

        Hold(Utf8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
    }

    public override void SetUserProperty(string key, string value)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = WireJsonEncoder.Instance }))
        {
            json.WriteStartObject();
            json.WriteString("at", Stat.FormatTime(UtcNow()));
            json.WriteString("user_property", key);
            json.WriteString("value", value);
            json.WriteEndObject();
        }

        Hold(Utf8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
    }

    /// <summary>Writes every held line now (the end of a run, tests).</summary>
    public void FlushHeld()
    {
        foreach (var (line, _) in held)
        {
            Write(line);
        }

        held.Clear();
    }

    protected override void Update()
    {
        if (held.Count == 0 || Scene.Time.UnscaledTimeSinceStartAsDouble < held[0].Due)
        {
            return;
        }

        FlushHeld();
    }

    protected override void OnDestroy()
    {
        FlushHeld();
        file?.Dispose();
        file = null;
    }

    private void Hold(string line)
    {
        var now = Scene.Time.UnscaledTimeSinceStartAsDouble;
        if (held.Count == 0 && now >= HoldSeconds)
        {
            Write(line);
            return;
        }

        held.Add((line, HoldSeconds));
    }

    private void Write(string line)
    {
        if (Folder is null)
        {
            return;
        }

        try
        {
            var bytes = Utf8.GetBytes(line + "\n");
            file ??= Open();
            if (file.Length > 0 && file.Length + bytes.Length > MaxFileBytes)
            {
                file.Dispose();
                file = null;
                File.Move(Path.Combine(Folder, FileName), Path.Combine(Folder, OlderFileName), overwrite: true);
                file = Open();
            }

            file.Write(bytes);
            file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file?.Dispose();
            file = null;
            Logger.LogWarning("Analytics: cannot write the event file (" + e.GetType().Name + ")", LogGroups.System);
        }
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(Folder!);
        return new FileStream(Path.Combine(Folder!, FileName), FileMode.Append, FileAccess.Write, FileShare.Read);
    }
}
