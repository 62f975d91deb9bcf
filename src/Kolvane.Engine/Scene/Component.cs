using System.Collections.Concurrent;
using System.Reflection;
using Kolvane.Engine.Scheduling;

namespace Kolvane.Engine;

/// <summary>
/// Behaviour attached to a <see cref="Engine.SceneObject"/>. Override the hooks you need; the scene calls them on the
/// main thread, each inside its own error guard (an exception is reported and the loop goes on).
/// </summary>
/// <remarks>
/// Life cycle: <see cref="Awake"/> once, when added (inside <see cref="SceneObject.AddComponent{T}"/>, or when a
/// template build finishes, so builders can set fields first); <see cref="OnEnable"/> whenever the component becomes
/// enabled and its object active in the hierarchy (a component added to an inactive object gets Awake at once and
/// OnEnable only when the object becomes active); <see cref="Start"/> once, in the first frame in which it is
/// active and enabled, before its first <see cref="Update"/>; <see cref="OnDisable"/> when it stops being so;
/// <see cref="OnDestroy"/> when destroyed.
/// </remarks>
public abstract class Component : EngineObject
{
    private SceneObject? sceneObject;
    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool destroying;
    /// <summary>The state the hooks last reported: true between OnEnable and OnDisable.</summary>
    internal bool enabledState;
    internal int updateSlot = -1;
    internal int lateSlot = -1;
    internal int tickSlot = -1;
    internal ComponentTypeInfo typeInfo = null!;

    /// <summary>Components are created by <see cref="SceneObject.AddComponent{T}"/>.</summary>
    protected Component()
    {
    }

    internal void Attach(SceneObject owner)
    {
        sceneObject = owner;
        typeInfo = ComponentTypeInfo.For(GetType());
    }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("Components are created with SceneObject.AddComponent.");

    /// <inheritdoc/>
    public override Scene Scene => SceneObject.Scene;

    /// <summary>The object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>The component's own enabled flag. Changing it runs OnEnable/OnDisable when the object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (alive && sceneObject is not null)
            {
                sceneObject.Scene.RefreshEnabledState(this);
            }
        }
    }

    /// <summary>True between OnEnable and OnDisable: enabled, awake, and the object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabledState;

    /// <summary>Called once when the component is created.</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Called when the component becomes enabled and active in the hierarchy.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Called when the component stops being enabled and active (also before OnDestroy).</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Called once, before the first Update, in the first frame the component is active and enabled.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Called once per frame while active and enabled.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Called once per frame after Update, tweens, routines and animators.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>Called when the application is paused (true, e.g. the window was minimised) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>Called once when the component or its object is destroyed.</summary>
    protected virtual void OnDestroy()
    {
    }

    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallOnDisable() => OnDisable();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnDestroy() => OnDestroy();

    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);

    /// <summary>Same as <see cref="SceneObject.GetComponent{T}"/> on this component's object.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Same as <see cref="SceneObject.TryGetComponent{T}"/> on this component's object.</summary>
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class =>
        SceneObject.TryGetComponent(out component);

    /// <summary>Same as <see cref="SceneObject.GetComponentInParent{T}"/> on this component's object.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Same as <see cref="SceneObject.GetComponentInChildren{T}"/> on this component's object.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Same as <see cref="SceneObject.GetComponentsInChildren{T}(bool)"/> on this component's object.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>
    /// Starts a timed routine owned by this component. The body runs synchronously up to its first wait; it stops
    /// (never resumes) when this component is destroyed or the routine is stopped.
    /// </summary>
    public Routine StartRoutine(Func<Task> body) => Scene.Routines.Start(this, body);

    /// <summary>Stops a routine started by <see cref="StartRoutine"/>. Null or finished routines are ignored.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine owned by this component.</summary>
    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    /// <inheritdoc/>
    public override string ToString() =>
        sceneObject is null ? GetType().Name : $"{GetType().Name} on {sceneObject.Path}{(alive ? "" : " (destroyed)")}";

    internal override void DestroyNow() => SceneObject.Scene.DestroyComponent(this);
}

/// <summary>Which hooks a component type overrides, so the loop only calls what does something.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }
    public bool HasTick { get; private init; }

    public static ComponentTypeInfo For(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo
    {
        HasUpdate = Overrides(t, "Update"),
        HasLateUpdate = Overrides(t, "LateUpdate"),
        HasTick = typeof(IFrameTicker).IsAssignableFrom(t),
    });

    private static bool Overrides(Type t, string name)
    {
        try
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
            return m is null || m.DeclaringType != typeof(Component);
        }
        catch (AmbiguousMatchException)
        {
            return true;
        }
    }
}

/// <summary>
/// Engine components that advance once per frame in the animation step (after Update, after tweens): animators and
/// clip players.
/// </summary>
internal interface IFrameTicker
{
    void Tick(float scaledDelta, float unscaledDelta);
}
