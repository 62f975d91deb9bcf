using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kolvane.Engine;
using Ostrand.Analytics;
using Ostrand.Network;

namespace Ostrand;

/// <summary>
/// The remote settings the analytics service hands out. The last delivered set is cached (simple-storage record
/// "OSTAnalytics/remote_config"), so it applies from the first moment of the next run; a fresh set is fetched at
/// start and on resume when the last fetch is five minutes old. Every reader asks for one key through a typed
/// lookup with its own default and gets the default whenever the key is missing or unusable; nothing waits for
/// the configuration. The typed accessors of the game's own settings are in <c>RemoteConfig.Settings.cs</c>.
/// One object per scene (<see cref="For"/>); main thread only.
/// </summary>
public sealed partial class RemoteConfig : Component
{
    public const string SimpleStorageKey = "OSTAnalytics/remote_config";
    public const string LastFetchedPrefsKey = "OST_RemoteConfig_LastFetched";
    public const string Path = "/api/remote_config";
    public const string FetchedEventName = "RemoteConfigFetched";
    public const int fetchCooldownMinutes = 5;

    private static readonly RemoteConfig Detached = new() { detached = true, initialized = true };

    private bool detached;
    private bool initialized;
    private bool fetchInProgress;
    private TaskCompletionSource<bool>? configFetchedTcs;

    /// <summary>Pause between failed fetch attempts, in milliseconds.</summary>
    public int retryDelayMilliseconds = 20_000;

    /// <summary>Where the cache lives; nothing is cached when null.</summary>
    public SimpleStorage? Storage { get; set; }

    /// <summary>The first-party tracker whose session and service client the fetch uses; the scene's when null.</summary>
    public OstrandAnalyticsTracker? Tracker { get; set; }

    /// <summary>The current time (UTC).</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>The current settings; null until something was loaded or fetched.</summary>
    public Dictionary<string, JsonElement>? Values { get; private set; }

    /// <summary>Raised on the main thread after a fetched set has replaced <see cref="Values"/>.</summary>
    public event Action? OnFetched;

    /// <summary>The scene's remote configuration, or a detached one that has no values (every lookup gives its default).</summary>
    public static RemoteConfig For(Scene? scene) => SceneLocal.Get<RemoteConfig>(scene) is { IsAlive: true } c ? c : Detached;

    /// <summary>The current scene's remote configuration (see <see cref="For"/>).</summary>
    public static RemoteConfig Instance => For(Scene.Current);

    /// <summary>Completes with true at the first success of the current fetch run (starting one when none was started).</summary>
    public Task<bool> FetchingTask
    {
        get
        {
            if (configFetchedTcs is null)
            {
                Initialize();
                FetchRemoteConfig();
            }

            return configFetchedTcs?.Task ?? Task.FromResult(false);
        }
    }

    /// <summary>Loads the cached set once. A missing or unreadable cache leaves the values absent.</summary>
    public void Initialize()
    {
        if (initialized)
        {
            return;
        }

        initialized = true;
        try
        {
            Values = Storage?.Load<Dictionary<string, JsonElement>>(SimpleStorageKey);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or JsonException)
        {
            Values = null;
            Logger.LogWarning("RemoteConfig: the cached configuration is unusable (" + e.GetType().Name + ")", LogGroups.System);
        }
    }

    /// <summary>Starts a fetch run unless one is active; returns at once.</summary>
    public void FetchRemoteConfig()
    {
        if (detached || fetchInProgress || !IsAlive || (Tracker ?? OstrandAnalyticsTracker.Optional(Scene)) is null)
        {
            return;
        }

        fetchInProgress = true;
        var tcs = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        configFetchedTcs = tcs;
        StartRoutine(() => FetchRunAsync(tcs));
    }

    /// <summary>The values as JSON text ("null" when absent).</summary>
    public string DebugGetJson()
    {
        Initialize();
        if (Values is null)
        {
            return "null";
        }

        try
        {
            return JSON.Serialize(Values);
        }
        catch (JsonException)
        {
            // A value that is no valid text (a lone surrogate escape) cannot be written back out.
            return "{\"error\":\"the values hold text that cannot be shown\"}";
        }
    }

    /// <summary>The last successful fetch in local time, invariant general form (the minimum date when never).</summary>
    public string DebugLastUpdated()
    {
        var at = LastFetched() ?? DateTime.MinValue;
        var local = at == DateTime.MinValue ? at : at.ToLocalTime();
        return local.ToString("G", CultureInfo.InvariantCulture);
    }

    protected override void Awake() => SceneLocal.Set(Scene, this);

    protected override void Start()
    {
        Initialize();
        FetchRemoteConfig();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            return;
        }

        var last = LastFetched() ?? UtcNow();
        if ((UtcNow() - last).TotalMinutes < fetchCooldownMinutes)
        {
            return;
        }

        Initialize();
        FetchRemoteConfig();
    }

    protected override void OnDestroy() => SceneLocal.Clear(Scene, this);

    private DateTime? LastFetched()
    {
        if (detached)
        {
            return null;
        }

        // A stored time that cannot be read counts as never fetched.
        return OSTPlayerPrefs.For(Scene).TryGetDateTime(LastFetchedPrefsKey, out var at) ? at : null;
    }

    private async Task FetchRunAsync(TaskCompletionSource<bool> tcs)
    {
        var startTime = UtcNow();
        var retryCount = 0;
        while (IsAlive)
        {
            try
            {
                var tracker = Tracker ?? OstrandAnalyticsTracker.Optional(Scene);
                if (tracker is null)
                {
                    throw new InvalidOperationException("no analytics tracker");
                }

                await tracker.CreateSession();
                var fetchStartTime = UtcNow();
                var response = await tracker.Client.SendAsync<Request, Response>(Path, RequestMethod.Get, new Request());
                if (response.StatusCode == StatusCode.Completed && response.HttpStatusCode == 200 && response.Values is { } values)
                {
                    Apply(values);
                    tcs.TrySetResult(true);
                    var now = UtcNow();
                    tracker.LogEvent(FetchedEventName, new Dictionary<string, string>(StringComparer.Ordinal)
                    {
                        ["time"] = (now - startTime).TotalMilliseconds.ToString(CultureInfo.InvariantCulture),
                        ["fetch_time"] = (now - fetchStartTime).TotalMilliseconds.ToString(CultureInfo.InvariantCulture),
                        ["count"] = retryCount.ToString(CultureInfo.InvariantCulture),
                    });
                    fetchInProgress = false;
                    return;
                }
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Logger.LogWarning("RemoteConfig: fetch attempt failed (" + e.GetType().Name + ")", LogGroups.System);
            }

            retryCount++;
            await Scene.Delay(retryDelayMilliseconds);
        }
    }

    private void Apply(Dictionary<string, JsonElement> values)
    {
        // The new set applies even when it cannot be cached; it is cached again by the next fetch.
        try
        {
            Storage?.Save(SimpleStorageKey, values);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or JsonException)
        {
            Logger.LogWarning("RemoteConfig: caching the configuration failed (" + e.GetType().Name + ")", LogGroups.System);
        }

        Values = values;
        initialized = true;
        OSTPlayerPrefs.For(Scene).SetDateTime(LastFetchedPrefsKey, UtcNow());
        OnFetched?.Invoke();
    }

    /// <summary>Replaces the values (tests and tools).</summary>
    public void SetValuesForTesting(Dictionary<string, JsonElement>? values)
    {
        initialized = true;
        Values = values;
    }

    // ------------------------------------------------------------------ typed lookups

    public int GetInt(string key, int defaultValue) => TryGet(key, out var v) && TryInt(v, out var i) ? i : defaultValue;

    public int GetIntWithExplicitDefaultValue(string key, int defaultValue) => GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue) => TryGet(key, out var v) && TryFloat(v, out var f) ? f : defaultValue;

    public float GetFloatWithExplicitDefaultValue(string key, float defaultValue) => GetFloat(key, defaultValue);

    public bool GetBool(string key, bool defaultValue) => TryGet(key, out var v) && TryBool(v, out var b) ? b : defaultValue;

    public bool GetBoolWithExplicitDefaultValue(string key, bool defaultValue) => GetBool(key, defaultValue);

    /// <summary>Only string values; a JSON null gives null (not the default), as the stored value says.</summary>
    public string? GetString(string key, string? defaultValue)
    {
        if (!TryGet(key, out var v))
        {
            return defaultValue;
        }

        return v.ValueKind switch
        {
            JsonValueKind.String => TextOf(v) ?? defaultValue,
            JsonValueKind.Null => null,
            _ => defaultValue,
        };
    }

    public string? GetStringWithExplicitDefaultValue(string key, string? defaultValue) => GetString(key, defaultValue);

    /// <summary>The text of a string value; null when it is no valid text (a lone surrogate escape), which reads as absent.</summary>
    private static string? TextOf(JsonElement v)
    {
        try
        {
            return v.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>A list whose every element reads as an integer; otherwise the whole default.</summary>
    public int[] GetIntArray(string key, int[] defaultValue)
    {
        if (!TryGet(key, out var v) || v.ValueKind != JsonValueKind.Array)
        {
            return defaultValue;
        }

        var result = new int[v.GetArrayLength()];
        var i = 0;
        foreach (var element in v.EnumerateArray())
        {
            if (!TryInt(element, out result[i++]))
            {
                return defaultValue;
            }
        }

        return result;
    }

    /// <summary>Lists of records are not read from the configuration: always the default.</summary>
    public T[] GetObjectsArray<T>(string key, T[] defaultValue) => defaultValue;

    private bool TryGet(string key, out JsonElement value)
    {
        Initialize();
        value = default;
        return key is not null && Values is { } values && values.TryGetValue(key, out value) && value.ValueKind != JsonValueKind.Undefined;
    }

    private static bool TryInt(JsonElement v, out int result)
    {
        result = 0;
        switch (v.ValueKind)
        {
            case JsonValueKind.Null:
                return true;
            case JsonValueKind.True:
                result = 1;
                return true;
            case JsonValueKind.False:
                return true;
            case JsonValueKind.Number:
                if (v.TryGetInt32(out result))
                {
                    return true;
                }

                if (v.TryGetDouble(out var d) && double.IsFinite(d))
                {
                    var rounded = Math.Round(d, MidpointRounding.ToEven);
                    if (rounded is >= int.MinValue and <= int.MaxValue)
                    {
                        result = (int)rounded;
                        return true;
                    }
                }

                return false;
            case JsonValueKind.String:
                return int.TryParse(TextOf(v), NumberStyles.Integer, CultureInfo.InvariantCulture, out result);
            default:
                return false;
        }
    }

    private static bool TryFloat(JsonElement v, out float result)
    {
        result = 0;
        switch (v.ValueKind)
        {
            case JsonValueKind.Null:
            case JsonValueKind.False:
                return true;
            case JsonValueKind.True:
                result = 1;
                return true;
            case JsonValueKind.Number:
                if (v.TryGetDouble(out var d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue)
                {
                    result = (float)d;
                    return true;
                }

                return false;
            case JsonValueKind.String:
                if (float.TryParse(TextOf(v), NumberStyles.Float, CultureInfo.InvariantCulture, out result) && float.IsFinite(result))
                {
                    return true;
                }

                result = 0;
                return false;
            default:
                return false;
        }
    }

    private static bool TryBool(JsonElement v, out bool result)
    {
        result = false;
        switch (v.ValueKind)
        {
            case JsonValueKind.Null:
            case JsonValueKind.False:
                return true;
            case JsonValueKind.True:
                result = true;
                return true;
            case JsonValueKind.Number:
                result = v.TryGetDouble(out var d) && d != 0;
                return true;
            case JsonValueKind.String:
                var text = TextOf(v)?.Trim() ?? string.Empty;
                if (text.Equals("true", StringComparison.OrdinalIgnoreCase))
                {
                    result = true;
                    return true;
                }

                return text.Equals("false", StringComparison.OrdinalIgnoreCase);
            default:
                return false;
        }
    }

    /// <summary>GET "/api/remote_config" carries no members of its own.</summary>
    public sealed class Request : RequestMessage
    {
    }

    /// <summary>The answer: the settings under "config".</summary>
    public sealed class Response : ResponseMessage
    {
        [JsonPropertyName("config")]
        public Dictionary<string, JsonElement>? Values { get; set; }
    }
}
