using System.Numerics;
using Kolvane.Engine.Hosting;

namespace Kolvane.Engine;

/// <summary>
/// Slot for the UI event system: called once per frame, after <see cref="Scene.Input"/> holds the frame's input and
/// before Start/Update, to turn pointer and key input into UI events.
/// </summary>
public interface IInputModule
{
    /// <summary>Processes this frame's input (<see cref="Scene.Input"/>, <see cref="Scene.Viewport"/>).</summary>
    void Process(Scene scene);
}

/// <summary>
/// The current frame's input, as read from the host's <see cref="InputSnapshot"/>. Pointer positions are in canvas
/// units. Valid on the main thread during the frame (and between frames, for the last frame).
/// </summary>
public sealed class SceneInput
{
    private InputSnapshot snapshot = new();
    private Vector2 pointer;
    private Vector2 previousPointer;

    /// <summary>The host's snapshot for this frame (pointer in window pixels).</summary>
    public InputSnapshot Snapshot => snapshot;

    /// <summary>Pointer position in canvas units.</summary>
    public Vector2 PointerPosition => pointer;

    /// <summary>How far the pointer moved since the previous frame, in canvas units.</summary>
    public Vector2 PointerDelta => pointer - previousPointer;

    /// <summary>True while the primary button is held.</summary>
    public bool PointerHeld => snapshot.PointerHeld;

    /// <summary>True in the frame the primary button went down.</summary>
    public bool PointerPressed => snapshot.PointerPressed;

    /// <summary>True in the frame the primary button went up.</summary>
    public bool PointerReleased => snapshot.PointerReleased;

    /// <summary>Wheel movement this frame (positive = away from the user).</summary>
    public float WheelDelta => snapshot.WheelDelta;

    /// <summary>True while Shift is held.</summary>
    public bool Shift => snapshot.Shift;

    /// <summary>True while Control is held.</summary>
    public bool Control => snapshot.Control;

    /// <summary>Keys that went down this frame (with auto-repeat).</summary>
    public IReadOnlyList<Key> KeysDown => snapshot.KeysDown;

    /// <summary>Characters typed this frame.</summary>
    public IReadOnlyList<char> TypedText => snapshot.Text;

    /// <summary>True when <paramref name="key"/> went down this frame.</summary>
    public bool GetKeyDown(Key key)
    {
        var keys = snapshot.KeysDown;
        for (var i = 0; i < keys.Count; i++)
        {
            if (keys[i] == key)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when the back key (Escape) went down this frame.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);

    internal void Set(InputSnapshot input, Viewport viewport)
    {
        snapshot = input;
        previousPointer = pointer;
        pointer = viewport.Scale > 0 ? viewport.WindowToCanvas(input.PointerWindow) : input.PointerWindow;
    }
}
