/*
 * Lets a host run an engine loop while a script supplies the pointer: calls pass straight through
 * to the inner loop, except that Frame ignores the host's input and passes on a reused snapshot
 * filled from the shared ScriptedPointer.
 */
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;

namespace Kolvane.Desktop.Shots;

/// <summary>Runs a scene with the script's pointer instead of the window's.</summary>
public sealed class ScriptedLoop(EngineLoop inner, ScriptedPointer pointer) : IHostedLoop
{
    private readonly InputSnapshot input = new();

    public void Attach(IRenderBackend backend) => inner.Attach(backend);

    public Viewport ViewportFor(int windowWidth, int windowHeight) => inner.ViewportFor(windowWidth, windowHeight);

    public void Frame(double unscaledDelta, InputSnapshot _, Viewport viewport)
    {
        input.PointerWindow = viewport.CanvasToWindow(pointer.Position);
        input.PointerHeld = pointer.Held;
        input.PointerPressed = pointer.Pressed;
        input.PointerReleased = pointer.Released;
        // Pressed and Released last one frame; clearing them before inner.Frame keeps alive for
        // the next frame a press set during this one.
        pointer.Pressed = false;
        pointer.Released = false;
        inner.Frame(unscaledDelta, input, viewport);
    }

    public void Render(DrawList list) => inner.Render(list);

    public Color ClearColor => inner.ClearColor;

    public void Pause(bool paused) => inner.Pause(paused);

    public bool QuitRequested => inner.QuitRequested;

    public void Shutdown() => inner.Shutdown();
}
