using System.Numerics;
using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.Hosting;

/// <summary>
/// How the canvas maps to the window: canvas point × Scale + Offset = window pixel.
/// </summary>
public readonly record struct Viewport(int WindowWidth, int WindowHeight, float CanvasWidth, float CanvasHeight, float Scale, float OffsetX, float OffsetY)
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    /// <summary>The reference canvas scaled to fit the window, centred (letterboxed).</summary>
    public static Viewport Letterbox(int windowWidth, int windowHeight, float canvasWidth = ReferenceWidth, float canvasHeight = ReferenceHeight)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        var scale = MathF.Min(w / canvasWidth, h / canvasHeight);
        return new Viewport(w, h, canvasWidth, canvasHeight, scale, (w - canvasWidth * scale) / 2f, (h - canvasHeight * scale) / 2f);
    }

    public Vector2 WindowToCanvas(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public Vector2 CanvasToWindow(Vector2 canvas) => new(canvas.X * Scale + OffsetX, canvas.Y * Scale + OffsetY);
}

/// <summary>Keys the engine knows. Letters and digits are included for shortcuts and keyboard play.</summary>
public enum Key
{
    None = 0,
    Escape, Enter, Backspace, Delete, Tab, Space,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    PrintScreen,
}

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

/// <summary>
/// The seam between a host (window or headless) and the scene it runs. The host owns the clock and the window; the
/// loop owns everything else.
/// </summary>
public interface IHostedLoop
{
    /// <summary>Called once, before the first frame, with the backend that will draw and measure.</summary>
    void Attach(IRenderBackend backend);

    /// <summary>The canvas mapping for a window of this size.</summary>
    Viewport ViewportFor(int windowWidth, int windowHeight);

    /// <summary>One frame: input, updates, late updates, end-of-frame destruction. <paramref name="unscaledDelta"/> in seconds.</summary>
    void Frame(double unscaledDelta, InputSnapshot input, Viewport viewport);

    /// <summary>Fills the frame's draw list (cleared by the caller).</summary>
    void Render(DrawList list);

    /// <summary>Colour behind everything (and the letterbox bars).</summary>
    Color ClearColor { get; }

    /// <summary>The window was minimised (true) or restored (false). The host also sends one resume right after start.</summary>
    void Pause(bool paused);

    /// <summary>Set by the scene to ask the host to close.</summary>
    bool QuitRequested { get; }

    /// <summary>Called when the host is closing; destroys the scene.</summary>
    void Shutdown();
}
