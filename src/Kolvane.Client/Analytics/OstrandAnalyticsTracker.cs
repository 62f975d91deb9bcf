using System.Diagnostics;
using System.Globalization;
using Kolvane.Engine;
using Kolvane.Engine.Platform;
using Ostrand.Network;

namespace Ostrand.Analytics;

/// <summary>
/// The tracker that reports to our own analytics service. Every event and user property becomes a <see cref="Stat"/>
/// in a first-in-first-out queue that is mirrored on disk (the <see cref="BinaryQueue"/> file, or the JSON queue
/// file), so nothing is lost when the app is killed. The tracker opens one analytics session per run
/// (POST "/api/sessions.json", retried every 10 s after any failure) and posts the stats in batches of at most
/// 50 (POST "/api/stats.json"): a new stat starts a send after the batching pause, a refused or failed batch
/// stays queued and is tried again after 30 s, and an accepted batch is removed from memory and disk at once,
/// so it is never sent again. The queue left by an earlier run is loaded and sent at start. Main thread only.
/// </summary>
public sealed class OstrandAnalyticsTracker : AnalyticsTracker
{
    public const string SimpleStorageKey = JsonStatQueueFile.StorageKey;
    public const int BinaryQueueVersion = 8;
    public const string BinaryQueueVersionPrefsKey = "OSTAnalytics_BinaryQueueVersion";
    public const string BannerImpressionEvent = "Ad_Impression_Banner";
    public const int MaxBatch = 50;
    public const int TooManyEvents = 1000;
    public const long TooMuchTimeMilliseconds = 100;

    public const string LoadQueueException = "Analytics_LoadQueue_Exception";
    public const string SaveQueueException = "Analytics_SaveQueue_Exception";
    public const string SaveQueueTooMuchTime = "Analytics_SaveQueue_TooMuchTime";
    public const string SaveQueueTooMuchEvents = "Analytics_SaveQueue_TooMuchEvents";

    private readonly List<Stat> events = new();
    private readonly HashSet<string> reportOncePerSession = new(StringComparer.Ordinal);
    private IServiceClient? client;
    private JsonStatQueueFile? jsonQueue;
    private BinaryQueue? binaryQueue;
    private bool binaryNeedsRebuild;
    private bool binaryMode;
    private bool needToCreateSession = true;
    private bool sendLoopIsActive;
    private bool initialized;
    private TaskCompletionSource<bool>? sessionCreatedTCS;
    private Exception? lastFailure;

    // ----- settings -----

    /// <summary>Base address of the analytics service.</summary>
    public string ServerUrl = string.Empty;

    /// <summary>Application identifier sent with each session.</summary>
    public string AppId = "kolvane-desktop";

    /// <summary>The application's version, recorded with every stat and session.</summary>
    public string AppVersion = "1.0.0";

    /// <summary>Mirror the queue in the binary file instead of the JSON file.</summary>
    public bool UseBinaryQueue;

    /// <summary>Write debug lines to the log.</summary>
    public bool EnableDebugLogs;

    /// <summary>Make every send attempt fail (to try the retry path).</summary>
    public bool EmulateNoInternet;

    /// <summary>Folder of the binary queue file; no file is kept when null.</summary>
    public string? DataFolder;

    /// <summary>Home of the JSON queue file; no file is kept when null.</summary>
    public SimpleStorage? Storage;

    /// <summary>Facts of the machine for the session record.</summary>
    public IDeviceFacts? Device;

    /// <summary>The installation's identifier for the session record.</summary>
    public Func<string>? DeviceId;

    /// <summary>The advertising identifier (empty when there is none or it is withheld); asked once per session.</summary>
    public Func<Task<string>>? AdvertisingId;

    /// <summary>The service client; a client of its own over <see cref="ServerUrl"/> when not given.</summary>
    public IServiceClient? ServiceClientOverride;

    /// <summary>Pauses of the retry paths, in milliseconds.</summary>
    public int sessionRetryDelay = 10_000;
    public int afterSessionDelay = 10_000;
    public int failedSendDelay = 30_000;

    /// <summary>The current time (UTC).</summary>
    public Func<DateTime> UtcNow = () => DateTime.UtcNow;

    /// <summary>Pause before a send that a new stat starts, in milliseconds.</summary>
    public int batchingDelay { get; private set; } = 15000;

    /// <summary>The user's analytics id from the last session creation; null before.</summary>
    public string? UserId { get; private set; }

    /// <summary>Stats not yet accepted by the service, oldest first.</summary>
    public IReadOnlyList<Stat> Events => events;

    public bool IsBinaryMode => binaryMode;

    public bool SendLoopIsActive => sendLoopIsActive;

    /// <summary>The binary queue in use; null in JSON mode or before loading.</summary>
    public BinaryQueue? Queue => binaryQueue;

    /// <summary>The client that the tracker and the remote configuration send through.</summary>
    public IServiceClient Client => client ??= ServiceClientOverride ?? CreateClient();

    /// <summary>The first-party tracker of <paramref name="scene"/>, or null: it exists only when an analytics address is set.</summary>
    public static OstrandAnalyticsTracker? Optional(Scene? scene) => SceneLocal.Get<OstrandAnalyticsTracker>(scene);

    /// <summary>Raised after the service accepted a batch (the number of stats in it).</summary>
    public event Action<int>? OnBatchAccepted;

    protected override void Awake()
    {
        if (SceneLocal.Get<OstrandAnalyticsTracker>(Scene) is not { IsAlive: true })
        {
            SceneLocal.Set(Scene, this);
        }
    }

    protected override void OnDestroy()
    {
        SceneLocal.Clear(Scene, this);
        binaryQueue?.Dispose();
        (client as IDisposable)?.Dispose();
        client = null;
    }

    /// <summary>Reads the queue settings, loads the queue left by the last run, opens the session and sends what was loaded.</summary>
    public override void Initialize()
    {
        if (initialized)
        {
            return;
        }

        initialized = true;
        var config = RemoteConfig.For(Scene);
        batchingDelay = config.AnalyticsBatchingDelayMilliseconds;
        if (!UseBinaryQueue)
        {
            UseBinaryQueue = config.AnalyticsUseBinaryQueue;
        }

        binaryMode = UseBinaryQueue && DataFolder is not null;
        _ = Client;
        _ = CreateSession();
        LoadQueue();
        if (EnableDebugLogs)
        {
            Debug(string.Format(CultureInfo.InvariantCulture, "Loaded {0} events to queue", events.Count));
        }

        sendLoopIsActive = true;
        StartRoutine(SendLoop);
    }

    public override void LogEventImplementation(string eventName, IReadOnlyDictionary<string, string>? parameters, DateTime? customTimestamp)
    {
        if (EnableDebugLogs)
        {
            Debug("OstrandAnalytics - logging event \"" + eventName + "\"");
        }

        EnqueueStat(new Stat
        {
            Type = Stat.StatType.Event,
            Message = eventName ?? string.Empty,
            Payload = parameters is null ? null : new Dictionary<string, string>(parameters, StringComparer.Ordinal),
            AppVersion = AppVersion,
            CreatedAt = Stat.FormatTime(customTimestamp ?? UtcNow()),
        });
    }

    public override void SetUserProperty(string key, string value)
    {
        if (EnableDebugLogs)
        {
            Debug("OstrandAnalytics - setting user property \"" + key + "\"");
        }

        EnqueueStat(new Stat
        {
            Type = Stat.StatType.UserProperty,
            Message = string.Empty,
            Payload = new Dictionary<string, string>(StringComparer.Ordinal) { [key] = value ?? string.Empty },
            AppVersion = AppVersion,
            CreatedAt = Stat.FormatTime(UtcNow()),
        });
    }

    /// <summary>Completes with true once a session exists; starts creating one when none is being created.</summary>
    public Task<bool> CreateSession()
    {
        if (sessionCreatedTCS is { } existing)
        {
            return existing.Task;
        }

        var tcs = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        sessionCreatedTCS = tcs;
        StartRoutine(() => CreateSessionAsync(tcs));
        return tcs.Task;
    }

    private async Task CreateSessionAsync(TaskCompletionSource<bool> tcs)
    {
        var session = new Session
        {
            AppId = AppId,
            AppVersion = AppVersion,
            DeviceId = DeviceId?.Invoke() ?? Device?.DeviceId ?? string.Empty,
            Device = Device?.DeviceModel ?? string.Empty,
            Screen = new Session.ScreenInfo { Width = Device?.WindowWidth ?? 0, Height = Device?.WindowHeight ?? 0, Dpi = Device?.Dpi ?? 0 },
            OperatingSystem = Device?.OperatingSystem ?? Environment.OSVersion.VersionString,
            SystemLanguage = (Device?.Culture ?? CultureInfo.CurrentUICulture).Parent.EnglishName is { Length: > 0 } language && language != "Invariant Language"
                ? language
                : (Device?.Culture ?? CultureInfo.CurrentUICulture).EnglishName,
        };
        session.AdId = await AskAdvertisingId();

        var controller = new SessionsController(Client);
        while (IsAlive)
        {
            try
            {
                var response = await controller.CreateAsync(new SessionsController.CreateRequest { Session = session });
                if (response.StatusCode == StatusCode.Completed && response.HttpStatusCode == 200 && !string.IsNullOrEmpty(response.UserId))
                {
                    needToCreateSession = false;
                    UserId = response.UserId;
                    tcs.TrySetResult(true);
                    return;
                }

                Debug("OstrandAnalytics - session refused (" + response.HttpStatusCode.ToString(CultureInfo.InvariantCulture) + ")");
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A body that is not the expected JSON, or any other failure: try again like a refusal.
                Debug("OstrandAnalytics - session failed (" + e.GetType().Name + ")");
            }

            await Scene.Delay(sessionRetryDelay);
        }
    }

    private async Task<string> AskAdvertisingId()
    {
        if (AdvertisingId is null)
        {
            return string.Empty;
        }

        try
        {
            var ask = AdvertisingId();
            var finished = await Task.WhenAny(ask, Scene.Delay(10_000));
            return finished == ask ? (await ask ?? string.Empty) : string.Empty;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return string.Empty;
        }
    }

    // ------------------------------------------------------------------ queue

    private void EnqueueStat(Stat stat)
    {
        stat.CutToLimits();
        events.Add(stat);
        SaveQueue(() => PersistAppended(stat));
        if (stat.Message != BannerImpressionEvent && !sendLoopIsActive && IsAlive)
        {
            sendLoopIsActive = true;
            StartRoutine(async () =>
            {
                await Scene.Delay(batchingDelay);
                await SendLoop();
            });
        }
    }

    private void PersistAppended(Stat stat)
    {
        if (binaryMode)
        {
            if (binaryQueue is null)
            {
                return;
            }

            var body = Stat.Serialize(stat);
            if (body.Length > BinaryQueue.MaxRecordBytes)
            {
                stat.MemoryOnly = true;
            }

            if (binaryNeedsRebuild)
            {
                RebuildBinary();
                return;
            }

            if (!stat.MemoryOnly)
            {
                binaryQueue.Add(body);
            }
        }
        else
        {
            WriteJson();
        }
    }

    private void PersistRemoved(int storedCount)
    {
        if (binaryMode)
        {
            if (binaryQueue is null)
            {
                return;
            }

            if (binaryNeedsRebuild)
            {
                RebuildBinary();
            }
            else
            {
                binaryQueue.Dequeue(storedCount);
            }
        }
        else
        {
            WriteJson();
        }
    }

    private void WriteJson()
    {
        if (jsonQueue is null)
        {
            return;
        }

        if (events.Count > TooManyEvents)
        {
            ReportWarning(SaveQueueTooMuchEvents, new Dictionary<string, string> { ["event_count"] = Count() });
        }

        jsonQueue.Write(events, UtcNow());
    }

    /// <summary>Writes a new queue file from the stats in memory; until that succeeds, every write tries again.</summary>
    private void RebuildBinary()
    {
        binaryNeedsRebuild = true;
        var bodies = new List<byte[]>();
        foreach (var stat in events)
        {
            if (!stat.MemoryOnly)
            {
                bodies.Add(Stat.Serialize(stat).ToArray());
            }
        }

        binaryQueue!.Rebuild(bodies);
        binaryNeedsRebuild = false;
    }

    private void SaveQueue(Action action)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            action();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or OverflowException or NotSupportedException)
        {
            ReportException(SaveQueueException, e);
            if (binaryMode && binaryQueue is not null && !binaryNeedsRebuild)
            {
                // Keep the file as it was; bring it in line with memory now, or on the next write.
                binaryNeedsRebuild = true;
                try
                {
                    RebuildBinary();
                }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or OverflowException)
                {
                    Debug("OstrandAnalytics - rebuilding the queue file failed (" + again.GetType().Name + ")");
                }
            }
        }

        watch.Stop();
        if (EnableDebugLogs)
        {
            Debug(string.Format(CultureInfo.InvariantCulture, "Saving {0} event queue took {1} ms", events.Count, watch.ElapsedMilliseconds));
        }

        if (watch.ElapsedMilliseconds > TooMuchTimeMilliseconds)
        {
            ReportWarning(SaveQueueTooMuchTime, new Dictionary<string, string>
            {
                ["ms"] = watch.ElapsedMilliseconds.ToString(CultureInfo.CurrentCulture),
                ["event_count"] = Count(),
            });
        }
    }

    private void LoadQueue()
    {
        if (Storage is not null)
        {
            jsonQueue = new JsonStatQueueFile(Storage);
        }

        var previousVersion = OSTPlayerPrefs.For(Scene).GetString(Ostrand.Analytics.Analytics.AppVersionPrefsKey, AppVersion);
        if (!binaryMode)
        {
            // Stats left in the binary file by a run in the other mode come first, then the JSON queue's.
            var drained = DrainBinaryFile();
            events.AddRange(drained);
            events.AddRange(ReadJsonQueue(previousVersion));
            if (drained.Count > 0)
            {
                SaveQueue(WriteJson);
            }

            return;
        }

        var forceFlush = RemoteConfig.For(Scene).AnalyticsBinaryQueueForceFlush;
        try
        {
            binaryQueue = new BinaryQueue(DataFolder!, forceFlush);
            var prefs = OSTPlayerPrefs.For(Scene);
            if (prefs.GetInt(BinaryQueueVersionPrefsKey, 0) <= 7 && binaryQueue.Exists)
            {
                binaryQueue.Delete();
            }

            prefs.SetInt(BinaryQueueVersionPrefsKey, BinaryQueueVersion);
            if (binaryQueue.Exists)
            {
                binaryQueue.Initialize();
                var damaged = ReadBinary(binaryQueue, events);
                if (damaged)
                {
                    RebuildBinary();
                }
            }
            else
            {
                binaryQueue.Initialize();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or OverflowException)
        {
            events.Clear();
            ReportException(LoadQueueException, e);
            try
            {
                binaryQueue?.Delete();
                binaryQueue = new BinaryQueue(DataFolder!, forceFlush);
                binaryQueue.Initialize();
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                ReportException(SaveQueueException, again);
                binaryQueue = null;
            }
        }

        // Stats of a JSON queue (an older run, or a run in the other mode) move into the binary file.
        var migrated = ReadJsonQueue(previousVersion);
        if (migrated.Count > 0)
        {
            events.AddRange(migrated);
            SaveQueue(() =>
            {
                foreach (var stat in migrated)
                {
                    PersistAppended(stat);
                }
            });
            if (!binaryNeedsRebuild && binaryQueue is not null)
            {
                jsonQueue?.Delete();
            }
        }
    }

    /// <summary>Reads every record; a damaged one is left out. True when the file held any damage.</summary>
    private bool ReadBinary(BinaryQueue queue, List<Stat> into)
    {
        var damaged = false;
        try
        {
            queue.ForEach(reader => into.Add(Stat.Deserialize(reader)), (index, e) =>
            {
                damaged = true;
                ReportException(LoadQueueException, e);
            });
        }
        catch (InvalidDataException e)
        {
            // The records before the damage were read; the rest cannot be found.
            damaged = true;
            ReportException(LoadQueueException, e);
        }

        return damaged;
    }

    private List<Stat> DrainBinaryFile()
    {
        var drained = new List<Stat>();
        if (DataFolder is null)
        {
            return drained;
        }

        var queue = new BinaryQueue(DataFolder, forceFlush: false);
        if (!queue.Exists)
        {
            return drained;
        }

        try
        {
            queue.Initialize();
            ReadBinary(queue, drained);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            ReportException(LoadQueueException, e);
        }

        try
        {
            queue.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportException(SaveQueueException, e);
        }

        return drained;
    }

    private List<Stat> ReadJsonQueue(string previousVersion)
    {
        if (jsonQueue is null || !jsonQueue.Exists)
        {
            return [];
        }

        var stats = jsonQueue.Read(out var damaged);
        if (damaged > 0)
        {
            ReportException(LoadQueueException, new InvalidDataException($"{damaged} unreadable records in the JSON queue were left out."));
        }

        foreach (var stat in stats)
        {
            if (string.IsNullOrEmpty(stat.AppVersion))
            {
                stat.AppVersion = previousVersion;
            }
        }

        return stats;
    }

    // ------------------------------------------------------------------ sending

    private async Task SendLoop()
    {
        var stats = new StatsController(Client);
        try
        {
            while (events.Count > 0 && IsAlive)
            {
                try
                {
                    if (needToCreateSession)
                    {
                        await CreateSession();
                        await Scene.Delay(afterSessionDelay);
                    }

                    var n = Math.Min(events.Count, MaxBatch);
                    if (EnableDebugLogs)
                    {
                        Debug(string.Format(CultureInfo.InvariantCulture, "Sending {0} events to server", n));
                    }

                    if (EmulateNoInternet)
                    {
                        throw new IOException("EmulateNoInternet");
                    }

                    var batch = events.GetRange(0, n);
                    var response = await stats.CreateAsync(new StatsController.CreateRequest { Stats = batch });
                    if (response.StatusCode != StatusCode.Completed || response.HttpStatusCode != 200)
                    {
                        if (response.HttpStatusCode == 401)
                        {
                            needToCreateSession = true;
                            sessionCreatedTCS = null;
                        }

                        throw new IOException("The analytics service answered " + response.HttpStatusCode.ToString(CultureInfo.InvariantCulture));
                    }

                    // The batch is still the front of the queue: only this loop removes stats.
                    var stored = 0;
                    for (var i = 0; i < n; i++)
                    {
                        if (!events[i].MemoryOnly)
                        {
                            stored++;
                        }
                    }

                    events.RemoveRange(0, n);
                    SaveQueue(() => PersistRemoved(stored));
                    OnBatchAccepted?.Invoke(n);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    lastFailure = e;
                    Debug("OstrandAnalytics - sending failed (" + e.GetType().Name + ": " + e.Message + ")");
                    await Scene.Delay(failedSendDelay);
                }
            }
        }
        finally
        {
            sendLoopIsActive = false;
        }
    }

    /// <summary>The failure of the last failed send attempt (diagnostics).</summary>
    public Exception? LastFailure => lastFailure;

    // ------------------------------------------------------------------ warnings

    private void ReportException(string message, Exception e)
    {
        var payload = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["exception"] = e.GetType().FullName ?? e.GetType().Name,
            ["exception_message"] = e.Message,
            ["event_count"] = Count(),
        };
        if (binaryMode)
        {
            payload["stack_trace"] = e.StackTrace ?? string.Empty;
            payload["debug_data"] = SafeDebug(() => binaryQueue?.GetDebugData());
            payload["debug_data_dequeue"] = binaryQueue?.DequeueDebugData ?? string.Empty;
            payload["debug_data_init"] = binaryQueue?.InitialDebugData ?? string.Empty;
            payload["bq_version"] = BinaryQueueVersion.ToString(CultureInfo.InvariantCulture);
        }

        Logger.LogWarning("OstrandAnalytics - " + message + ": " + e.GetType().Name + ": " + e.Message, LogGroups.System);
        ReportWarning(message, payload);
    }

    private void ReportWarning(string message, Dictionary<string, string> payload)
    {
        if (!reportOncePerSession.Add(message))
        {
            return;
        }

        var stat = new Stat
        {
            Type = Stat.StatType.Event,
            Message = message,
            Payload = payload,
            AppVersion = AppVersion,
            CreatedAt = Stat.FormatTime(UtcNow()),
            WarningEvent = true,
            MemoryOnly = true,
        };
        stat.CutToLimits();
        events.Add(stat);
    }

    private static string SafeDebug(Func<string?> read)
    {
        try
        {
            return read() ?? string.Empty;
        }
        catch (Exception e)
        {
            return e.GetType().Name + ":" + e.Message;
        }
    }

    private string Count() => events.Count.ToString(CultureInfo.InvariantCulture);

    private ServiceClient CreateClient()
    {
        var created = new ServiceClient(log: Logger.For(Scene)) { ChunkedTransfer = false, LogToConsole = EnableDebugLogs };
        if (Uri.TryCreate(ServerUrl, UriKind.Absolute, out var uri))
        {
            created.BaseUri = uri;
        }

        return created;
    }

    private void Debug(string line)
    {
        if (EnableDebugLogs)
        {
            Logger.For(Scene).Log(line, LogGroups.System);
        }
    }
}
