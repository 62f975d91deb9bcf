using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.Hosting;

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
