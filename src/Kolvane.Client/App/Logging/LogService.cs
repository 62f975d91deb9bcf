using System.Globalization;

namespace Ostrand;

/// <summary>
/// A grouped, level-filtered log. A message passes when the preference "IgnoreLoggerSettings" is 1, or
/// when the settings are enabled, every bit of its group is active and its level is set. A passing message
/// is written as "### [{0}]-{1}-[{2}]: {3}": local time in the long time format, frame counter, group name,
/// message. <see cref="Logger"/> is the application-wide instance.
/// </summary>
public sealed class LogService
{
    public const string IgnoreSettingsKey = "IgnoreLoggerSettings";
    public const string LineFormat = "### [{0}]-{1}-[{2}]: {3}";

    private readonly Func<LoggerSettings> settings;
    private readonly Func<TypedPreferences> preferences;
    private readonly Func<long> frameCounter;
    private readonly Func<DateTime> localNow;
    private readonly Func<CultureInfo> culture;

    public LogService(
        Func<LoggerSettings> settings,
        Func<TypedPreferences> preferences,
        Func<long> frameCounter,
        ILogSink sink,
        Func<DateTime>? localNow = null,
        Func<CultureInfo>? culture = null)
    {
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        this.frameCounter = frameCounter ?? throw new ArgumentNullException(nameof(frameCounter));
        Sink = sink ?? throw new ArgumentNullException(nameof(sink));
        this.localNow = localNow ?? (() => DateTime.Now);
        this.culture = culture ?? (() => CultureInfo.CurrentCulture);
    }

    public ILogSink Sink { get; set; }

    /// <summary>The preference "IgnoreLoggerSettings": true only when it holds 1.</summary>
    public bool IgnoreSettings
    {
        get => preferences().GetInt(IgnoreSettingsKey, 0) == 1;
        set => preferences().SetInt(IgnoreSettingsKey, value ? 1 : 0);
    }

    public void Log(string message, LogGroups group = LogGroups.Ungrouped) => Write(LogLevel.Info, message, group);

    public void LogWarning(string message, LogGroups group = LogGroups.Ungrouped) => Write(LogLevel.Warnings, message, group);

    public void LogError(string message, LogGroups group = LogGroups.Ungrouped) => Write(LogLevel.Errors, message, group);

    /// <summary>Whether a message of <paramref name="level"/> and <paramref name="group"/> passes now.</summary>
    public bool Passes(LogLevel level, LogGroups group)
    {
        if (IgnoreSettings)
        {
            return true;
        }

        var current = settings();
        return current.LoggerEnabled
            && (current.ActiveGroups & group) == group
            && (current.LogLevel & level) == level;
    }

    /// <summary>The line written for a passing message.</summary>
    public string Format(string message, LogGroups group) =>
        string.Format(
            CultureInfo.InvariantCulture,
            LineFormat,
            localNow().ToString("T", culture()),
            frameCounter().ToString(CultureInfo.InvariantCulture),
            group,
            message);

    private void Write(LogLevel level, string message, LogGroups group)
    {
        if (Passes(level, group))
        {
            Sink.Write(level, Format(message, group));
        }
    }
}
