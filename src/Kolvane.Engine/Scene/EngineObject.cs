using System.Diagnostics.CodeAnalysis;

namespace Kolvane.Engine;

/// <summary>
/// Common base of <see cref="SceneObject"/> and <see cref="Component"/>: something that lives in a scene until it is
/// destroyed. A destroyed object keeps its fields but tests as gone (<see cref="IsAlive"/> false,
/// <see cref="Alive"/> false).
/// </summary>
public abstract class EngineObject
{
    private protected EngineObject()
    {
    }

    internal bool alive = true;
    internal bool destroyQueued;

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => alive;

    /// <summary>The scene this object belongs to.</summary>
    public abstract Scene Scene { get; }

    /// <summary>True when <paramref name="obj"/> is not null and not destroyed (the engine's "null check").</summary>
    public static bool Alive([NotNullWhen(true)] EngineObject? obj) => obj is not null && obj.alive;

    /// <summary>
    /// Destroys the object at the end of the current frame (or of the next frame when called between frames).
    /// Until then it stays alive. Destroying a scene object destroys its children and components with it.
    /// Null or already destroyed objects are ignored.
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || !obj.alive || obj.destroyQueued)
        {
            return;
        }

        obj.Scene.QueueDestroy(obj);
    }

    /// <summary>Destroys the object at the end of the frame in which <paramref name="delaySeconds"/> of scene time have passed.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || !obj.alive)
        {
            return;
        }

        if (delaySeconds <= 0)
        {
            Destroy(obj);
            return;
        }
        obj.Scene.Routines.After(obj, delaySeconds, false, () => Destroy(obj));
    }

    /// <summary>Destroys the object at once: OnDisable and OnDestroy run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || !obj.alive)
        {
            return;
        }

        obj.DestroyNow();
    }

    /// <summary>Creates a fresh instance of <paramref name="template"/> under <paramref name="parent"/>.</summary>
    public static T Instantiate<T>(Template<T> template, SceneObject parent) where T : Component => template.Instantiate(parent);

    internal abstract void DestroyNow();
}
