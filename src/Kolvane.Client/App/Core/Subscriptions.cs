using Kolvane.Engine;

namespace Ostrand;

/// <summary>
/// Event subscriptions made together and undone together. Each <see cref="On{TSource}"/> names the source once,
/// with the line that subscribes and the line that undoes it; a missing source (null) is skipped. A set made with
/// <see cref="Of"/> undoes itself when its owner's object is destroyed (a screen that closes); a set held for the
/// time a component is enabled is undone by <see cref="Clear"/> in its OnDisable. A cleared set can be filled again.
/// </summary>
public sealed class Subscriptions : IDisposable
{
    private readonly List<Action> undo = new();

    /// <summary>The number of subscriptions in force.</summary>
    public int Count => undo.Count;

    /// <summary>True while no subscription is in force.</summary>
    public bool IsEmpty => undo.Count == 0;

    /// <summary>Subscribes to <paramref name="source"/> now and keeps the undoing for <see cref="Clear"/>; nothing when it is null.</summary>
    public Subscriptions On<TSource>(TSource? source, Action<TSource> subscribe, Action<TSource> unsubscribe) where TSource : class
    {
        ArgumentNullException.ThrowIfNull(subscribe);
        ArgumentNullException.ThrowIfNull(unsubscribe);
        if (source is null)
        {
            return this;
        }

        subscribe(source);
        undo.Add(() => unsubscribe(source));
        return this;
    }

    /// <summary>Subscribes to a static event (one without a source object).</summary>
    public Subscriptions On(Action subscribe, Action unsubscribe)
    {
        ArgumentNullException.ThrowIfNull(subscribe);
        ArgumentNullException.ThrowIfNull(unsubscribe);
        subscribe();
        undo.Add(unsubscribe);
        return this;
    }

    /// <summary>Undoes every subscription, the last made first.</summary>
    public void Clear()
    {
        for (var i = undo.Count - 1; i >= 0; i--)
        {
            var action = undo[i];
            undo.RemoveAt(i);
            action();
        }
    }

    /// <inheritdoc cref="Clear"/>
    public void Dispose() => Clear();

    /// <summary>
    /// A set that is undone when <paramref name="owner"/>'s object is destroyed. Each call makes a new set; keep
    /// the one made when the component starts.
    /// </summary>
    public static Subscriptions Of(Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var closer = owner.GetComponent<SubscriptionsCloser>() ?? owner.SceneObject.AddComponent<SubscriptionsCloser>();
        var set = new Subscriptions();
        closer.Sets.Add(set);
        return set;
    }
}

/// <summary>Undoes the <see cref="Subscriptions"/> of its object's components when the object is destroyed.</summary>
public sealed class SubscriptionsCloser : Component
{
    internal List<Subscriptions> Sets { get; } = new();

    protected override void OnDestroy()
    {
        foreach (var set in Sets)
        {
            set.Clear();
        }

        Sets.Clear();
    }
}
