using System.Numerics;
using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.Hosting;

/// <summary>
/// Runs a scene without a window, on a stepped clock, with scripted input. Every step runs one frame, renders it
/// into <see cref="DrawList"/> and hands the list to the backend, exactly as the desktop host does.
/// </summary>
/// <remarks>
/// Like the desktop host, it delivers one resume (<c>Pause(false)</c>) right after the first frame, so components
/// that connect on resume see it once after their Start. Pointer coordinates of the scripted input are canvas
/// points; they are converted through the viewport to window pixels, as a real pointer would arrive.
/// </remarks>
public sealed class HeadlessHost : IDisposable
{
    private readonly InputSnapshot input = new();
    private bool resumeDelivered;
    private bool disposed;

    /// <summary>Creates a host for <paramref name="scene"/> with a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public HeadlessHost(Scene scene, IRenderBackend backend, int width = 540, int height = 960, bool deliverResumeAfterStart = true)
    {
        Scene = scene ?? throw new ArgumentNullException(nameof(scene));
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Loop = new EngineLoop(scene);
        Loop.Attach(backend);
        resumeDelivered = !deliverResumeAfterStart;
        Resize(width, height);
    }

    /// <summary>The scene being run.</summary>
    public Scene Scene { get; }

    /// <summary>The loop the host drives.</summary>
    public EngineLoop Loop { get; }

    /// <summary>The backend frames are rendered with.</summary>
    public IRenderBackend Backend { get; }

    /// <summary>The draw list of the last frame.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>The current canvas mapping.</summary>
    public Viewport Viewport { get; private set; }

    /// <summary>Delta used by <see cref="Step()"/> without an argument (1/60 s).</summary>
    public double DefaultDelta { get; set; } = 1.0 / 60.0;

    /// <summary>Current pointer position in canvas units.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Changes the window size.</summary>
    public void Resize(int width, int height) => Viewport = Loop.ViewportFor(width, height);

    /// <summary>Runs one frame of <see cref="DefaultDelta"/> seconds.</summary>
    public void Step() => Step(DefaultDelta);

    /// <summary>Runs one frame of <paramref name="seconds"/> and renders it.</summary>
    public void Step(double seconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Loop.Frame(seconds, input, Viewport);
        input.ClearEdges();
        DrawList.Clear();
        Loop.Render(DrawList);
        Backend.Render(DrawList, Viewport, Loop.ClearColor);
        if (!resumeDelivered)
        {
            resumeDelivered = true;
            Loop.Pause(false);
        }
    }

    /// <summary>Runs frames of 1/<paramref name="fps"/> s until <paramref name="seconds"/> have passed (the last frame may be shorter).</summary>
    public void Advance(double seconds, int fps = 60)
    {
        if (fps <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(fps));
        }

        var dt = 1.0 / fps;
        var frames = (int)Math.Floor(seconds / dt + 1e-6);
        for (var i = 0; i < frames; i++)
        {
            Step(dt);
        }

        var rest = seconds - frames * dt;
        if (rest > 1e-9)
        {
            Step(rest);
        }
    }

    /// <summary>Steps frames of 1/<paramref name="fps"/> s until <paramref name="predicate"/> holds (checked before each frame); false on timeout.</summary>
    public bool RunUntil(Func<bool> predicate, double maxSeconds = 10, int fps = 60)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        var dt = 1.0 / fps;
        var steps = (int)Math.Ceiling(maxSeconds / dt);
        for (var i = 0; i < steps; i++)
        {
            if (predicate())
            {
                return true;
            }

            Step(dt);
        }
        return predicate();
    }

    /// <summary>Runs <paramref name="action"/> as scene code (current scene and main-thread context installed), outside a frame.</summary>
    public void Run(Action action)
    {
        using var _ = Scene.Enter();
        action();
    }

    private void SetPointer(Vector2 canvasPoint)
    {
        PointerPosition = canvasPoint;
        input.PointerWindow = Viewport.CanvasToWindow(canvasPoint);
    }

    /// <summary>Moves the pointer to <paramref name="canvasPoint"/> and runs one frame.</summary>
    public void PointerMove(Vector2 canvasPoint)
    {
        SetPointer(canvasPoint);
        Step();
    }

    /// <summary>Presses the primary button at <paramref name="canvasPoint"/> (or where the pointer is) and runs one frame.</summary>
    public void PointerDown(Vector2? canvasPoint = null)
    {
        if (canvasPoint is { } p)
        {
            SetPointer(p);
        }

        input.PointerHeld = true;
        input.PointerPressed = true;
        Step();
    }

    /// <summary>Releases the primary button at <paramref name="canvasPoint"/> (or where the pointer is) and runs one frame.</summary>
    public void PointerUp(Vector2? canvasPoint = null)
    {
        if (canvasPoint is { } p)
        {
            SetPointer(p);
        }

        input.PointerHeld = false;
        input.PointerReleased = true;
        Step();
    }

    /// <summary>Moves to <paramref name="canvasPoint"/>, presses and releases there (three frames).</summary>
    public void Click(Vector2 canvasPoint)
    {
        PointerMove(canvasPoint);
        PointerDown();
        PointerUp();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames, and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        steps = Math.Max(1, steps);
        PointerMove(from);
        PointerDown();
        for (var i = 1; i <= steps; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)steps));
        }

        PointerUp();
    }

    /// <summary>Turns the wheel by <paramref name="delta"/> at the pointer and runs one frame.</summary>
    public void Scroll(float delta)
    {
        input.WheelDelta = delta;
        Step();
    }

    /// <summary>Presses <paramref name="key"/> (one key-down edge) and runs one frame.</summary>
    public void PressKey(Key key, bool shift = false, bool control = false)
    {
        input.KeysDown.Add(key);
        input.Shift = shift;
        input.Control = control;
        Step();
        input.Shift = false;
        input.Control = false;
    }

    /// <summary>Types <paramref name="text"/> (one character per frame).</summary>
    public void TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var ch in text)
        {
            input.Text.Add(ch);
            Step();
        }
    }

    /// <summary>Tells the scene the application was paused (window minimised).</summary>
    public void Pause() => Loop.Pause(true);

    /// <summary>Tells the scene the application was resumed.</summary>
    public void Resume() => Loop.Pause(false);

    /// <summary>Shuts the scene down.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Loop.Shutdown();
    }
}
