namespace Kolvane.Engine.Hosting;

/// <summary>
/// Spreads the primary button's presses and releases over frames so that none is lost: a window system may deliver a
/// press and its release between two frames (a quick tap, a synthetic click), and a frame that only compares the
/// button's state before and after would see nothing. Every edge is queued in arrival order and each frame hands out
/// at most one, so a press is always seen in one frame and its release in a later one.
/// </summary>
public sealed class PointerEdgeQueue
{
    private readonly Queue<bool> edges = new();

    /// <summary>True while the button counts as held (after a handed-out press, until its release).</summary>
    public bool Held { get; private set; }

    /// <summary>Edges waiting for a frame.</summary>
    public int Pending => edges.Count;

    /// <summary>Records one edge in arrival order: true for a press, false for a release.</summary>
    public void Add(bool press)
    {
        // A release with no press before it (the press happened before the window had the pointer) and a second press
        // without a release (a lost release) are dropped; they would leave the scene with a button stuck.
        var last = edges.Count > 0 ? edges.Last() : Held;
        if (press == last)
        {
            return;
        }

        edges.Enqueue(press);
    }

    /// <summary>The edge for this frame: (pressed, released), at most one of them true; updates <see cref="Held"/>.</summary>
    public (bool Pressed, bool Released) Next()
    {
        if (edges.Count == 0)
        {
            return (false, false);
        }

        var press = edges.Dequeue();
        Held = press;
        return (press, !press);
    }

    /// <summary>Forgets queued edges and lets go of the button (the window lost the pointer for good).</summary>
    public void Reset()
    {
        edges.Clear();
        Held = false;
    }
}
