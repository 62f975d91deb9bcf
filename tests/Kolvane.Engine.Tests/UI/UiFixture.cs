using System.Numerics;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;

namespace Kolvane.Engine.Tests.UI;

/// <summary>A backend with <see cref="FakeMeasurer"/> metrics that keeps a copy of the last frame's commands.</summary>
internal sealed class RecordingBackend : IRenderBackend
{
    private readonly FakeMeasurer measurer = new();
    private int nextTexture = 1;

    public List<DrawCommand> Commands { get; } = new();

    public FontHandle DefaultFont(bool bold) => measurer.DefaultFont(bold);
    public float Advance(FontHandle font, char c, float fontSize) => measurer.Advance(font, c, fontSize);
    public float LineHeight(FontHandle font, float fontSize) => measurer.LineHeight(font, fontSize);
    public Vector2 Measure(FontHandle font, ReadOnlySpan<char> text, float fontSize, float spacing = 0) => measurer.Measure(font, text, fontSize, spacing);
    public TextureHandle CreateTexture(ReadOnlySpan<byte> rgba, int width, int height) => new(nextTexture++, width, height);

    public TextureHandle CreateTextureFromPng(ReadOnlySpan<byte> png)
    {
        if (png.Length < 24)
        {
            throw new FormatException("short");
        }

        return new TextureHandle(nextTexture++, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png[16..]), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    public void DestroyTexture(TextureHandle texture) { }

    public void Render(DrawList list, Viewport viewport, Color clear)
    {
        Commands.Clear();
        foreach (var c in list.Commands)
        {
            Commands.Add(c);
        }
    }

    public void Dispose() { }
}

/// <summary>A scene with a root canvas and an event system, run by a headless host (540×960 window, so a canvas unit is half a pixel).</summary>
internal sealed class UiFixture : IDisposable
{
    public Scene Scene { get; } = new("ui-test");
    public RecordingBackend Backend { get; } = new();
    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public EventSystem Events { get; }
    public List<(Exception Error, string Source)> Errors { get; } = new();

    public UiFixture(int width = 540, int height = 960)
    {
        Scene.UnhandledException += (e, s) => Errors.Add((e, s));
        Host = new HeadlessHost(Scene, Backend, width, height);
        Canvas = UiFactory.CreateCanvas(Scene);
        Events = UiFactory.CreateEventSystem(Scene);
    }

    public SceneObject Root => Canvas.SceneObject;

    public UiSystem Ui => UiSystem.For(Scene);

    /// <summary>A plain rectangle placed by its centre (canvas coordinates, y down) and size, under <paramref name="parent"/> (the canvas by default).</summary>
    public Image Box(string name, float cx, float cy, float w, float h, SceneObject? parent = null, Color? color = null)
    {
        var img = UiFactory.CreateImage(parent ?? Root, name, color ?? Color.White);
        var p = parent?.GetComponent<RectTransform>();
        if (p is null)
        {
            // Anchored to the canvas's top-left: y down in canvas terms is -y in local terms.
            img.RectTransform.Place(new Vector2(0, 1), new Vector2(cx, -cy), new Vector2(w, h), new Vector2(0.5f, 0.5f));
        }
        else
        {
            img.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(cx, -cy), new Vector2(w, h));
        }
        return img;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        Assert.Empty(Errors);
    }
}

/// <summary>Writes every pointer event it gets into a shared log as "name:Event".</summary>
internal sealed class EventRecorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public List<string> Log { get; set; } = new();
    public Action<PointerEventData>? BeginDrag { get; set; }
    /// <summary>Pointer position and dragged object at the last drop (the event object itself is reused).</summary>
    public (Vector2 Position, SceneObject? Dragged)? LastDrop { get; private set; }

    private void Add(string e) => Log.Add($"{Name}:{e}");

    public void OnPointerEnter(PointerEventData e) => Add("Enter");
    public void OnPointerExit(PointerEventData e) => Add("Exit");
    public void OnPointerDown(PointerEventData e) => Add("Down");
    public void OnPointerUp(PointerEventData e) => Add("Up");
    public void OnPointerClick(PointerEventData e) => Add("Click");
    public void OnBeginDrag(PointerEventData e) { Add("BeginDrag"); BeginDrag?.Invoke(e); }
    public void OnDrag(PointerEventData e) => Add("Drag");
    public void OnEndDrag(PointerEventData e) => Add("EndDrag");
    public void OnDrop(PointerEventData e) { Add("Drop"); LastDrop = (e.Position, e.PointerDrag); }
    public void OnScroll(PointerEventData e) => Add("Scroll");
}
