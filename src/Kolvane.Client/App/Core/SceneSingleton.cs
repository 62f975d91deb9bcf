using Kolvane.Engine;

namespace Ostrand;

/// <summary>
/// Base of the managers that exist once per scene. <see cref="Instance"/> is the manager of the scene whose code
/// runs on the calling thread (<see cref="Scene.Current"/>); a second manager of the same type logs the error
/// "Singleton '…' trying initialise twice!" and replaces the first. Derived classes that override
/// <see cref="Awake"/> or <see cref="OnDestroy"/> call the base first.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>
{
    /// <summary>The manager of the current scene, or null when none was created (or no scene code is running).</summary>
    public static T? Instance => SceneLocal.Get<T>(Scene.Current);

    /// <summary>
    /// The manager of <paramref name="scene"/>, which the caller cannot work without: a scene built without it
    /// throws <see cref="MissingManagerException"/> naming the type (and <paramref name="neededBy"/>).
    /// </summary>
    public static T Require(Scene scene, object? neededBy = null) =>
        SceneLocal.Get<T>(scene) ?? throw new MissingManagerException(typeof(T), neededBy);

    /// <summary>The manager of <paramref name="scene"/> for a caller that works on without it; null when the scene has none.</summary>
    public static T? Optional(Scene scene) => SceneLocal.Get<T>(scene);

    protected override void Awake()
    {
        var existing = SceneLocal.Get<T>(Scene);
        if (existing is not null && existing.IsAlive && !ReferenceEquals(existing, this))
        {
            Logger.LogError("Singleton '" + typeof(T).Name + "' trying initialise twice!");
        }

        SceneLocal.Set(Scene, (T)this);
    }

    protected override void OnDestroy() => SceneLocal.Clear(Scene, (T)this);
}

/// <summary>
/// Base of the long-lived services: the first object of the type becomes <see cref="Instance"/>; a later one
/// destroys its whole scene object at once and does nothing else. The scene is the whole run on this platform,
/// so surviving scene changes needs nothing more.
/// </summary>
public abstract class PersistentSceneSingleton<T> : Component where T : PersistentSceneSingleton<T>
{
    public static T? Instance => SceneLocal.Get<T>(Scene.Current);

    /// <summary>The service of <paramref name="scene"/>, which the caller cannot work without (see <see cref="SceneSingleton{T}.Require"/>).</summary>
    public static T Require(Scene scene, object? neededBy = null) =>
        SceneLocal.Get<T>(scene) ?? throw new MissingManagerException(typeof(T), neededBy);

    /// <summary>The service of <paramref name="scene"/> for a caller that works on without it; null when the scene has none.</summary>
    public static T? Optional(Scene scene) => SceneLocal.Get<T>(scene);

    /// <summary>False for a duplicate that is destroying itself.</summary>
    protected bool IsInstance { get; private set; }

    protected override void Awake()
    {
        var existing = SceneLocal.Get<T>(Scene);
        if (existing is not null && existing.IsAlive && !ReferenceEquals(existing, this))
        {
            Destroy(SceneObject);
            return;
        }

        IsInstance = true;
        SceneLocal.Set(Scene, (T)this);
    }

    protected override void OnDestroy()
    {
        if (IsInstance)
        {
            SceneLocal.Clear(Scene, (T)this);
        }
    }
}
