using System.Runtime.CompilerServices;
using Kolvane.Engine;

namespace Ostrand;

/// <summary>
/// Values kept per scene: the singletons of a scene, and the services (preferences, log) that the static entry
/// points of the library resolve through <see cref="Scene.Current"/>. Several scenes can run in one process (tests
/// run many side by side), and each sees only its own values.
/// </summary>
public static class SceneLocal
{
    private sealed class Slots
    {
        public readonly Dictionary<Type, object> Values = new();
    }

    private static readonly ConditionalWeakTable<Scene, Slots> Table = new();

    /// <summary>The value of type <typeparamref name="T"/> registered for <paramref name="scene"/>, or null.</summary>
    public static T? Get<T>(Scene? scene) where T : class
    {
        if (scene is null || !Table.TryGetValue(scene, out var slots))
        {
            return null;
        }

        lock (slots)
        {
            return slots.Values.TryGetValue(typeof(T), out var value) ? (T)value : null;
        }
    }

    /// <summary>Registers (or, with null, removes) the value of type <typeparamref name="T"/> for <paramref name="scene"/>.</summary>
    public static void Set<T>(Scene scene, T? value) where T : class
    {
        ArgumentNullException.ThrowIfNull(scene);
        var slots = Table.GetOrCreateValue(scene);
        lock (slots)
        {
            if (value is null)
            {
                slots.Values.Remove(typeof(T));
            }
            else
            {
                slots.Values[typeof(T)] = value;
            }
        }
    }

    /// <summary>Removes the value of type <typeparamref name="T"/> only when it is <paramref name="expected"/>.</summary>
    public static void Clear<T>(Scene scene, T expected) where T : class
    {
        if (!Table.TryGetValue(scene, out var slots))
        {
            return;
        }

        lock (slots)
        {
            if (slots.Values.TryGetValue(typeof(T), out var value) && ReferenceEquals(value, expected))
            {
                slots.Values.Remove(typeof(T));
            }
        }
    }
}
