/*
 * Stands in for a real game loop so that a scenario can script a host run and inspect it
 * afterwards. The host calls Attach, Frame, Render, Pause and Shutdown; these count or record the
 * call, and the first three also invoke the scenario's callbacks. Program reads the counters after
 * the run.
 */
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.WindowHost;

/// <summary>A hosted loop that draws what a test asks and records how the host drove it.</summary>
internal sealed class ProbeLoop : IHostedLoop
{
    public Action<DrawList, ProbeLoop>? Draw;
    public Action<ProbeLoop>? OnAttach;
    public Action<ProbeLoop>? OnFrame;
    public int QuitAfterFrames = int.MaxValue;

    public IRenderBackend? Backend { get; private set; }
    public int Attaches { get; private set; }
    public List<bool> Pauses { get; } = new();
    public int Frames { get; private set; }
    public int Renders { get; private set; }
    public int Shutdowns { get; private set; }
    public Viewport LastViewport { get; private set; }
    public List<Exception> Errors { get; } = new();
    public Color ClearColor { get; set; } = new(0.1f, 0.1f, 0.1f);
    public bool QuitRequested => Frames >= QuitAfterFrames;

    public void Attach(IRenderBackend backend)
    {
        // Backend is set before the callback runs, because OnAttach uses it to create textures.
        Attaches++;
        Backend = backend;
        OnAttach?.Invoke(this);
    }

    public Viewport ViewportFor(int windowWidth, int windowHeight) => Viewport.Letterbox(windowWidth, windowHeight);

    public void Frame(double unscaledDelta, InputSnapshot input, Viewport viewport)
    {
        // Counting comes first, so OnFrame sees 1 on the first frame.
        Frames++;
        LastViewport = viewport;
        try
        {
            OnFrame?.Invoke(this);
        }
        catch (Exception e)
        {
            // Only OnFrame failures are collected; exceptions from OnAttach and Draw reach the
            // host.
            Errors.Add(e);
        }
    }

    public void Render(DrawList list)
    {
        Renders++;
        Draw?.Invoke(list, this);
    }

    public void Pause(bool paused) => Pauses.Add(paused);

    public void Shutdown() => Shutdowns++;
}
