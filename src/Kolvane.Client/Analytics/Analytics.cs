using Kolvane.Engine;

namespace Ostrand.Analytics;

/// <summary>One destination of analytics events.</summary>
public interface IAnalyticsTracker
{
    void LogEvent(string eventName, IReadOnlyDictionary<string, string>? parameters, DateTime? customTimestamp = null);
}

/// <summary>
/// A tracker component placed on the analytics object. <see cref="LogEvent"/> adapts the name and hands the event
/// to <see cref="LogEventImplementation"/>.
/// </summary>
public abstract class AnalyticsTracker : Component, IAnalyticsTracker
{
    public virtual void LogEvent(string eventName, IReadOnlyDictionary<string, string>? parameters, DateTime? customTimestamp = null) =>
        LogEventImplementation(AdaptEventName(eventName), parameters, customTimestamp);

    /// <summary>Called once when the facade collects its trackers; a tracker that throws here is left out.</summary>
    public virtual void Initialize()
    {
    }

    public virtual string AdaptEventName(string eventName) => eventName;

    public virtual string AdaptMessage(string message) => message;

    public abstract void LogEventImplementation(string eventName, IReadOnlyDictionary<string, string>? parameters, DateTime? customTimestamp);

    public virtual void SetUserProperty(string key, string value)
    {
    }
}

/// <summary>
/// The single entry point for analytics events: <c>Analytics.LogEvent(name, parameters)</c> fans an event out to
/// every tracker on the facade's object. The first facade of a scene becomes <see cref="Instance"/>; a later one
/// destroys itself. Main thread only.
/// </summary>
public class Analytics : Component
{
    public const string AppVersionPrefsKey = "AppVersion";

    private readonly List<AnalyticsTracker> trackers = new();
    private bool collected;

    /// <summary>When set, user properties are remembered and copied into every event's parameters.</summary>
    public bool useLocalUserProperties;

    public Dictionary<string, string> localUserProperties { get; } = new(StringComparer.Ordinal);

    /// <summary>The facade of the current scene, or null.</summary>
    public static Analytics? Instance => SceneLocal.Get<Analytics>(Scene.Current);

    /// <summary>The facade of <paramref name="scene"/>; reporting is optional, so a scene without one reports nothing.</summary>
    public static Analytics? Optional(Scene scene) => SceneLocal.Get<Analytics>(scene);

    /// <summary>The trackers that initialised without failing, in their order on the object.</summary>
    public IReadOnlyList<AnalyticsTracker> Trackers
    {
        get
        {
            CollectTrackers();
            return trackers;
        }
    }

    /// <summary>Reports an event to every tracker of the current scene's facade; nothing happens when there is none.</summary>
    public static void LogEvent(string eventName, IReadOnlyDictionary<string, string>? parameters = null, DateTime? customTimestamp = null) =>
        Instance?.Report(eventName, parameters, customTimestamp);

    /// <summary>Passes a user property to every tracker (and remembers it when <see cref="useLocalUserProperties"/>).</summary>
    public static void SetUserProperty(string key, string value)
    {
        var facade = Instance;
        if (facade is null)
        {
            return;
        }

        if (facade.useLocalUserProperties)
        {
            facade.localUserProperties[key] = value;
        }

        foreach (var tracker in facade.Trackers)
        {
            tracker.SetUserProperty(key, value);
        }
    }

    /// <summary>
    /// Reports an event. The parameters are copied first, so a caller that changes its map afterwards does not
    /// rewrite events a tracker has kept.
    /// </summary>
    public void Report(string eventName, IReadOnlyDictionary<string, string>? parameters, DateTime? customTimestamp = null)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        Dictionary<string, string>? copy = parameters is null ? null : new Dictionary<string, string>(parameters, StringComparer.Ordinal);
        if (useLocalUserProperties && localUserProperties.Count > 0)
        {
            copy ??= new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in localUserProperties)
            {
                copy[key] = value;
            }
        }

        foreach (var tracker in Trackers)
        {
            try
            {
                tracker.LogEventImplementation(tracker.AdaptEventName(eventName), copy, customTimestamp);
            }
            catch (Exception e)
            {
                Logger.LogError("Analytics: tracker " + tracker.GetType().Name + " failed on " + eventName + ": " + e.Message, LogGroups.System);
            }
        }
    }

    protected override void Awake()
    {
        var existing = SceneLocal.Get<Analytics>(Scene);
        if (existing is not null && existing.IsAlive && !ReferenceEquals(existing, this))
        {
            Destroy(SceneObject);
            return;
        }

        SceneLocal.Set(Scene, this);
        CollectTrackers();
    }

    protected override void OnDestroy() => SceneLocal.Clear(Scene, this);

    private void CollectTrackers()
    {
        if (collected || !IsAlive)
        {
            return;
        }

        collected = true;
        foreach (var tracker in SceneObject.GetComponents<AnalyticsTracker>())
        {
            try
            {
                tracker.Initialize();
                trackers.Add(tracker);
            }
            catch (Exception e)
            {
                Logger.LogWarning("Analytics: tracker " + tracker.GetType().Name + " left out: " + e.Message, LogGroups.System);
            }
        }
    }

    /// <summary>
    /// Puts a new tracker of type <typeparamref name="T"/> on the analytics object, set up by
    /// <paramref name="init"/> before it wakes, and adds it to the destinations.
    /// </summary>
    public T AddTracker<T>(Action<T>? init = null) where T : AnalyticsTracker, new()
    {
        var tracker = SceneObject.AddComponent(init);
        AddTracker(tracker);
        return tracker;
    }

    /// <summary>Adds a tracker created after the facade collected its trackers (composition and tests).</summary>
    public void AddTracker(AnalyticsTracker tracker)
    {
        ArgumentNullException.ThrowIfNull(tracker);
        CollectTrackers();
        if (trackers.Contains(tracker))
        {
            return;
        }

        tracker.Initialize();
        trackers.Add(tracker);
    }
}
