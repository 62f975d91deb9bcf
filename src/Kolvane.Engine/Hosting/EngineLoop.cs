using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.Hosting;

/// <summary>The <see cref="IHostedLoop"/> of a <see cref="Scene"/>: what a host (window or headless) drives.</summary>
public sealed class EngineLoop : IHostedLoop
{
    /// <summary>Wraps <paramref name="scene"/>.</summary>
    public EngineLoop(Scene scene) => Scene = scene ?? throw new ArgumentNullException(nameof(scene));

    /// <summary>The scene this loop runs.</summary>
    public Scene Scene { get; }

    /// <inheritdoc/>
    public void Attach(IRenderBackend backend) => Scene.Backend = backend ?? throw new ArgumentNullException(nameof(backend));

    /// <inheritdoc/>
    public Viewport ViewportFor(int windowWidth, int windowHeight) =>
        Viewport.Letterbox(windowWidth, windowHeight, Scene.CanvasWidth, Scene.CanvasHeight);

    /// <inheritdoc/>
    public void Frame(double unscaledDelta, InputSnapshot input, Viewport viewport) => Scene.RunFrame(unscaledDelta, input, viewport);

    /// <inheritdoc/>
    public void Render(DrawList list) => Scene.Render(list);

    /// <inheritdoc/>
    public Color ClearColor => Scene.ClearColor;

    /// <inheritdoc/>
    public void Pause(bool paused) => Scene.SetPaused(paused);

    /// <inheritdoc/>
    public bool QuitRequested => Scene.QuitRequested;

    /// <inheritdoc/>
    public void Shutdown() => Scene.Shutdown();
}
