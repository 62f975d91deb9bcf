namespace Ostrand;

/// <summary>
/// The application-wide log. Settings come from the resource "logger_settings" on first use; the frame
/// counter is supplied by the engine through <see cref="FrameCounter"/>; preferences are
/// <see cref="OSTPlayerPrefs"/>. Lines go to <see cref="Sink"/> (the console unless the application
/// redirects them).
/// </summary>
public static class Logger
{
    private static Func<long> frameCounter = () => 0;
    private static readonly Lazy<LoggerSettings> Settings = new(LoggerSettings.LoadResource);
    private static readonly Lazy<LogService> Service = new(() => new LogService(
        () => Settings.Value,
        () => OSTPlayerPrefs.Current,
        () => frameCounter(),
        ConsoleLogSink.Instance));

    /// <summary>The engine's frame counter; 0 until the engine provides it.</summary>
    public static Func<long> FrameCounter
    {
        get => frameCounter;
        set => frameCounter = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The shared instance, for code that takes a <see cref="LogService"/>.</summary>
    public static LogService Shared => Service.Value;

    public static ILogSink Sink
    {
        get => Service.Value.Sink;
        set => Service.Value.Sink = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool IgnoreSettings
    {
        get => Service.Value.IgnoreSettings;
        set => Service.Value.IgnoreSettings = value;
    }

    public static void Log(string message, LogGroups group = LogGroups.Ungrouped) => Service.Value.Log(message, group);

    public static void LogWarning(string message, LogGroups group = LogGroups.Ungrouped) => Service.Value.LogWarning(message, group);

    public static void LogError(string message, LogGroups group = LogGroups.Ungrouped) => Service.Value.LogError(message, group);
}
