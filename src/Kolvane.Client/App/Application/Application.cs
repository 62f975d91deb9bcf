using System.Globalization;
using Kolvane;
using Kolvane.Engine;
using Kolvane.Platform;
using OstrandAnalytics = Ostrand.Analytics.Analytics;

namespace Ostrand;

/// <summary>
/// The base of the game's application object: install date and first-start flag, session counting with the
/// five-minute restart rule, the start-up timing report and the crash-report metadata.
/// </summary>
public class Application : Component
{
    public const string FirstStartupKey = "FirstStartup";
    public const string SessionStartTimeKey = "SessionStartTime";
    public const string SessionEndTimeKey = "SessionEndTime";
    public const string SessionNumberKey = "SessionNumber";
    public const string InstallDateKey = "OST_Application_InstallDate";
    public const int FirstStartupMarker = 138;
    public const float SessionStampInterval = 5f;

    /// <summary>A gap longer than this between a session's end and the next activation starts a new session.</summary>
    public const long SessionTimeout = 300000;

    /// <summary>Session numbers that get an extra numbered event.</summary>
    public static readonly int[] SessionStartReportIndexes = [1, 2, 3, 4];

    /// <summary>The parameters of "Session_Start"; holds "count".</summary>
    protected readonly Dictionary<string, string> startupEventAnalyticsParameters = new(StringComparer.Ordinal);

    /// <summary>Countdown to the next session-end stamp.</summary>
    protected float sessionDelta;

    /// <summary>The application object of the current scene.</summary>
    public static Application? Instance => SceneLocal.Get<Application>(Scene.Current);

    /// <summary>The application object of <paramref name="scene"/>, or null.</summary>
    public static Application? Optional(Scene scene) => SceneLocal.Get<Application>(scene);

    /// <summary>The wall clock (UTC) of the session stamps and the install date.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The preferences of this object's scene unless set.</summary>
    public TypedPreferences? Preferences { get; set; }

    /// <summary>Where the crash metadata goes; none unless set.</summary>
    public ICrashReporter? CrashReporter { get; set; }

    /// <summary>The device's unique identifier for the crash metadata.</summary>
    public Func<string>? DeviceIdentifier { get; set; }

    /// <summary>Asks for the advertising identifier; the desktop has none (empty).</summary>
    public Func<Task<string>> RequestAdvertisingIdentifier { get; set; } = () => Task.FromResult(string.Empty);

    /// <summary>True when this launch is the first on the device.</summary>
    public bool FirstStartup { get; private set; }

    public DateTime InstallDate { get; private set; }

    public int SessionNumber => Prefs.GetInt(SessionNumberKey, 0);

    protected TypedPreferences Prefs => Preferences ?? OSTPlayerPrefs.For(Scene);

    protected DateTime UtcNow => Clock.GetUtcNow().UtcDateTime;

    protected override void Awake()
    {
        SceneLocal.Set(Scene, this);
        FirstStartup = !Prefs.HasKey(FirstStartupKey);
        Prefs.SetInt(FirstStartupKey, FirstStartupMarker);
        if (!Prefs.TryGetDateTime(InstallDateKey, out _))
        {
            Prefs.SetDateTime(InstallDateKey, FirstStartup ? UtcNow : UtcNow.AddDays(-1));
        }

        InstallDate = Prefs.GetDateTime(InstallDateKey, UtcNow);
    }

    protected override void Start()
    {
        if (StartupTime.Initialized())
        {
            var engineMs = (long)(Scene.Time.UnscaledTimeSinceStart * 1000f);
            var hostMs = StartupTime.GetTimeFromStartup();
            var sysctlMs = StartupTime.GetTimeFromStartupSysctl();
            Logger.Log(string.Format(CultureInfo.InvariantCulture, "Startup at {0:O}: process {1} ms, sysctl {2} ms, first start {3}",
                DateTime.Now, hostMs, sysctlMs, FirstStartup), LogGroups.System);
            KolvaneAnalytics.Optional(Scene)?.LogAppStartTime(hostMs, engineMs, sysctlMs, FirstStartup);
        }

        if (KolvaneAnalytics.Optional(Scene) is { } analytics)
        {
            analytics.LogIfAppFirstStartup(FirstStartup);
            analytics.LogIfAppUpdated();
        }

        if (OstrandAnalytics.Optional(Scene) is not null)
        {
            SessionCheck();
        }

        SetCrashMetadata();
    }

    private void SetCrashMetadata()
    {
        var crash = CrashReporter;
        if (crash is null)
        {
            return;
        }

        _ = RequestAdvertisingIdentifier().ContinueWith(
            t =>
            {
                if (t.IsCompletedSuccessfully && !string.IsNullOrEmpty(t.Result))
                {
                    crash.SetUserMetadata("idfa", t.Result);
                    crash.SetCustomKey("idfa", t.Result);
                }
            },
            TaskScheduler.Default);
        var deviceId = DeviceIdentifier?.Invoke() ?? string.Empty;
        crash.SetUserMetadata("idfv", deviceId);
        crash.SetUserMetadata("total_disk_space", FileSystem.Pretty(0));
        crash.SetUserMetadata("free_disk_space", FileSystem.Pretty(0));
        crash.SetCustomKey("idfv", deviceId);
    }

    /// <summary>
    /// Every frame: refresh the session-end stamp every 5 seconds. While the app is paused (the window minimised)
    /// the stamp is left alone, so the time in the background counts towards the session gap.
    /// </summary>
    protected override void Update()
    {
        if (Scene.IsPaused)
        {
            return;
        }

        sessionDelta -= Scene.Time.UnscaledDeltaTime;
        if (sessionDelta <= 0f)
        {
            sessionDelta += SessionStampInterval;
            Prefs.SetDateTime(SessionEndTimeKey, UtcNow);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            SessionCheck();
        }
    }

    protected override void OnDestroy() => SceneLocal.Clear(Scene, this);

    /// <summary>
    /// Ends the stored session when more than <see cref="SessionTimeout"/> ms passed since its last stamp, then
    /// starts the next; a shorter gap goes on with the same session. An unreadable stored time counts as absent.
    /// </summary>
    public void SessionCheck()
    {
        var now = UtcNow;
        if (Prefs.TryGetDateTime(SessionEndTimeKey, out var end))
        {
            if ((now - end).TotalMilliseconds <= SessionTimeout)
            {
                return;
            }

            var parameters = new Dictionary<string, string>(StringComparer.Ordinal)
            {
                ["count"] = SessionNumber.ToString(CultureInfo.InvariantCulture),
            };
            if (Prefs.TryGetDateTime(SessionStartTimeKey, out var start))
            {
                parameters["time"] = ((long)(end - start).TotalMilliseconds).ToString(CultureInfo.InvariantCulture);
            }

            Report(AnalyticEvents.GeneralAppEvents.SessionEnd, parameters, end);
        }

        Prefs.SetDateTime(SessionEndTimeKey, now);
        var number = SessionNumber + 1;
        Prefs.SetInt(SessionNumberKey, number);
        startupEventAnalyticsParameters["count"] = number.ToString(CultureInfo.InvariantCulture);
        Prefs.SetDateTime(SessionStartTimeKey, now);
        Report(AnalyticEvents.GeneralAppEvents.SessionStart, startupEventAnalyticsParameters, null);
        if (Array.IndexOf(SessionStartReportIndexes, number) >= 0)
        {
            Report(AnalyticEvents.GeneralAppEvents.SessionStartMask + number.ToString(CultureInfo.InvariantCulture), null, null);
        }
    }

    protected void Report(string name, IReadOnlyDictionary<string, string>? parameters, DateTime? timestamp) =>
        OstrandAnalytics.Optional(Scene)?.Report(name, parameters, timestamp);
}
