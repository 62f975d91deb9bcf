namespace Kolvane.Engine.UI;

/// <summary>Sends events to the handlers on objects, like a component engine does.</summary>
public static class ExecuteEvents
{
    [ThreadStatic] private static List<Component>? scratch;

    /// <summary>Calls <paramref name="call"/> on every active and enabled handler of type <typeparamref name="T"/> on the object.
    /// Returns true when at least one handler was called.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call) where T : class, IEventSystemHandler
    {
        if (target is null || !target.IsAlive || !target.ActiveInHierarchy)
        {
            return false;
        }

        var list = scratch ??= new List<Component>(8);
        var start = list.Count;
        for (var i = 0; i < target.ComponentCount; i++)
        {
            list.Add(target.GetComponentAt(i));
        }

        var any = false;
        try
        {
            for (var i = start; i < list.Count; i++)
            {
                if (list[i] is T handler && list[i].IsActiveAndEnabled)
                {
                    call(handler);
                    any = true;
                }
            }
        }
        finally
        {
            list.RemoveRange(start, list.Count - start);
        }
        return any;
    }

    /// <summary>The object itself or the nearest parent with an active handler of type <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            if (CanHandle<T>(o))
            {
                return o;
            }
        }

        return null;
    }

    public static bool CanHandle<T>(SceneObject o) where T : class, IEventSystemHandler
    {
        if (!o.IsAlive || !o.ActiveInHierarchy)
        {
            return false;
        }

        for (var i = 0; i < o.ComponentCount; i++)
        {
            var c = o.GetComponentAt(i);
            if (c is T && c.IsActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Sends the event to the nearest handler from <paramref name="start"/> upwards and returns the object that took it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        return target is not null && Execute(target, call) ? target : null;
    }
}
