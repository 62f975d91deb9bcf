using System.Numerics;

namespace Kolvane.Engine.Hosting;

/// <summary>What the host read from the window (or a script) since the previous frame.</summary>
public sealed class InputSnapshot
{
    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 PointerWindow;
    /// <summary>True while the primary button is held.</summary>
    public bool PointerHeld;
    public bool PointerPressed;
    public bool PointerReleased;
    public float WheelDelta;
    public bool Shift;
    public bool Control;
    /// <summary>Keys that went down this frame (including auto-repeat).</summary>
    public readonly List<Key> KeysDown = new();
    /// <summary>Characters typed this frame.</summary>
    public readonly List<char> Text = new();
    /// <summary>
    /// The frame's keys and characters in the order they were typed, when the host knows it (the window host does);
    /// empty otherwise, and then <see cref="Text"/> comes before <see cref="KeysDown"/>.
    /// </summary>
    public readonly List<Stroke> Strokes = new();

    public void ClearEdges()
    {
        PointerPressed = false;
        PointerReleased = false;
        WheelDelta = 0;
        KeysDown.Clear();
        Text.Clear();
        Strokes.Clear();
    }
}
