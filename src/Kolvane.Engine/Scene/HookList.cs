/*
 * Keeps components in an array and stores each one's index in the component itself, so joining and
 * leaving need no search. Scene holds one list per hook kind, changes it through Add and Remove as
 * components are enabled, disabled or destroyed, and calls Run during the frame. Compact closes
 * holes and rewrites the stored indexes, which is only done while no Run is in progress.
 */
namespace Kolvane.Engine;

/// <summary>
/// The components that receive one per-frame hook, in the order they joined. Removal during a run leaves a hole
/// that the run skips; the list is compacted after the run, so steady frames allocate nothing.
/// </summary>
internal sealed class HookList
{
    public enum Kind { Update, LateUpdate, Tick }

    private readonly Kind kind;
    private Component?[] items = new Component?[64];
    private int count;
    private int holes;
    /// <summary>
    /// Depth of Run calls in progress; while it is above zero, entries must keep their positions.
    /// </summary>
    private int running;

    public HookList(Kind kind) => this.kind = kind;

    public int Count => count - holes;

    /// <summary>
    /// Returned by reference so callers can update the component's own field; -1 means not in this
    /// list.
    /// </summary>
    private ref int Slot(Component c)
    {
        switch (kind)
        {
            case Kind.Update: return ref c.updateSlot;
            case Kind.LateUpdate: return ref c.lateSlot;
            default: return ref c.tickSlot;
        }
    }

    public void Add(Component c)
    {
        ref var slot = ref Slot(c);
        if (slot >= 0)
        {
            return;
        }

        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        items[count] = c;
        slot = count++;
    }

    public void Remove(Component c)
    {
        ref var slot = ref Slot(c);
        if (slot < 0)
        {
            return;
        }

        items[slot] = null;
        slot = -1;
        holes++;
        // Avoids compacting for a few holes: with count 100, it takes 51.
        if (running == 0 && holes > 32 && holes > count / 2)
        {
            Compact();
        }
    }

    public void Run(Scene scene, float scaledDelta, float unscaledDelta)
    {
        running++;
        try
        {
            // Components added during the run land past n and wait for the next run.
            var n = count;
            for (var i = 0; i < n; i++)
            {
                var c = items[i];
                if (c is null)
                {
                    continue;
                }

                try
                {
                    switch (kind)
                    {
                        case Kind.Update: c.CallUpdate(); break;
                        case Kind.LateUpdate: c.CallLateUpdate(); break;
                        default: ((IFrameTicker)c).Tick(scaledDelta, unscaledDelta); break;
                    }
                }
                catch (Exception e)
                {
                    scene.ReportException(e, kind.ToString(), c);
                }
            }
        }
        finally
        {
            running--;
        }
        if (running == 0 && holes > 0)
        {
            Compact();
        }
    }

    private void Compact()
    {
        // The write index never passes the read index, so order is kept in place: A, hole, B
        // becomes A, B with B's slot set to 1.
        var w = 0;
        for (var r = 0; r < count; r++)
        {
            var c = items[r];
            if (c is null)
            {
                continue;
            }

            items[w] = c;
            Slot(c) = w;
            w++;
        }
        // Clears leftover references past the new end.
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
