using Kolvane.Engine;

namespace Ostrand;

/// <summary>
/// The application-wide log. Settings come from the resource "logger_settings" on first use; the frame
/// counter is supplied by the engine through <see cref="FrameCounter"/>; preferences are
/// <see cref="OSTPlayerPrefs"/>. Lines go to <see cref="Sink"/> (the console unless the application
/// redirects them). A scene may have its own log (<see cref="UseForScene"/>); code running in that scene's frame
/// then writes there, so several scenes in one process keep separate logs.
/// </summary>
public static class Logger
{
    private static Func<long> frameCounter = () => Scene.Current?.Time.FrameCount ?? 0;
    private static readonly Lazy<LoggerSettings> Settings = new(LoggerSettings.LoadResource);
    private static readonly Lazy<LogService> Service = new(() => new LogService(
        () => Settings.Value,
        () => OSTPlayerPrefs.Current,
        () => frameCounter(),
        ConsoleLogSink.Instance));

    /// <summary>The frame counter of the running scene; 0 outside a scene.</summary>
    public static Func<long> FrameCounter
    {
        get => frameCounter;
        set => frameCounter = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The shared instance, for code that takes a <see cref="LogService"/>.</summary>
    public static LogService Shared => SceneLocal.Get<LogService>(Scene.Current) ?? Service.Value;

    /// <summary>The process-wide log, whatever scene runs.</summary>
    public static LogService ProcessWide => Service.Value;

    /// <summary>The log of <paramref name="scene"/> (the process-wide one when it has none); for worker threads.</summary>
    public static LogService For(Scene? scene) => SceneLocal.Get<LogService>(scene) ?? Service.Value;

    /// <summary>Gives <paramref name="scene"/> its own log; null returns it to the process-wide one.</summary>
    public static void UseForScene(Scene scene, LogService? log) => SceneLocal.Set(scene, log);

    /// <summary>A log with the shipped settings and the preferences of the current scene, writing to <paramref name="sink"/>.</summary>
    public static LogService Create(ILogSink sink, Func<TypedPreferences>? preferences = null, Func<long>? frames = null) =>
        new(() => Settings.Value, preferences ?? (() => OSTPlayerPrefs.Current), frames ?? (() => frameCounter()), sink);

    public static ILogSink Sink
    {
        get => Shared.Sink;
        set => Shared.Sink = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool IgnoreSettings
    {
        get => Shared.IgnoreSettings;
        set => Shared.IgnoreSettings = value;
    }

    /// <summary>
    /// Reads the settings and opens the console's writers now (any thread), so that the first line logged does not
    /// pay for them; logging works the same without it.
    /// </summary>
    public static void Prepare()
    {
        _ = Settings.Value;
        _ = Console.Out;
        _ = Console.Error;
    }

    public static void Log(string message, LogGroups group = LogGroups.Ungrouped) => Shared.Log(message, group);

    public static void LogWarning(string message, LogGroups group = LogGroups.Ungrouped) => Shared.LogWarning(message, group);

    public static void LogError(string message, LogGroups group = LogGroups.Ungrouped) => Shared.LogError(message, group);
}
