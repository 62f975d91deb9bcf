using System.Numerics;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.UI;

/// <summary>
/// The UI of one scene: finds its root canvases, keeps their layout current, draws them into the frame's draw list
/// by sorting order and hierarchy order, and answers ray casts in the same order (the last drawn is hit first).
/// The scene's loop owns one and calls <see cref="BeginFrame"/> and <see cref="ProcessInput"/> every frame and
/// <see cref="Render"/> when drawing.
/// </summary>
public sealed class UiSystem
{
    private readonly Func<IReadOnlyList<SceneObject>> roots;
    private readonly LayoutPass layoutPass = new();
    private readonly DrawList scratch = new();
    private readonly List<Segment> segments = new();
    private readonly List<Range> ranges = new();
    private readonly List<Hit> hits = new();
    private int[] order = new int[8];
    private int[] rank = new int[8];
    private readonly IComparer<int> segmentOrder;
    private bool hierarchyChanged;
    private IRenderBackend? backend;
    private ITextMeasurer measurer;

    // Walk state.
    private Mode mode;
    private Vector2 rayPoint;
    private int sequence;
    private int currentSegment;
    private int rangeStart;
    private Canvas? mainCanvas;

    private enum Mode { Draw, Raycast, Layout }

    private struct Segment
    {
        public Canvas Canvas;
        public int Order;
        public int Discovery;
    }

    private readonly record struct Range(int Segment, int Start, int Count);

    private readonly record struct Hit(RaycastResult Result, int Segment, int Sequence);

    public UiSystem(Func<IReadOnlyList<SceneObject>> roots, ITextMeasurer? measurer = null)
    {
        this.roots = roots;
        this.measurer = measurer ?? new EstimateMeasurer();
        segmentOrder = Comparer<int>.Create(CompareSegments);
    }

    /// <summary>Draws and measures; setting it also sets <see cref="Measurer"/>.</summary>
    public IRenderBackend? Backend
    {
        get => backend;
        set
        {
            backend = value;
            if (value is not null) measurer = value;
            MarkAllLayoutDirty();
        }
    }

    public ITextMeasurer Measurer
    {
        get => measurer;
        set
        {
            measurer = value ?? new EstimateMeasurer();
            MarkAllLayoutDirty();
        }
    }

    public IClipboard? Clipboard { get; set; }

    /// <summary>The mapping of the current frame.</summary>
    public Viewport Viewport { get; private set; } = Viewport.Letterbox((int)Viewport.ReferenceWidth / 2, (int)Viewport.ReferenceHeight / 2);

    /// <summary>Seconds since the UI started, unscaled (caret blinking, double clicks, transitions).</summary>
    public double UnscaledTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled frame time (particles).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The event system that takes this scene's pointer and keys (the first enabled one found under the roots).</summary>
    public EventSystem? EventSystem
    {
        get
        {
            if (eventSystem is { } e && e.SceneObject.IsAlive && e.IsActiveAndEnabled) return e;
            eventSystem = null;
            foreach (var r in roots())
            {
                if (!r.IsAlive) continue;
                eventSystem = FindEventSystem(r);
                if (eventSystem is not null) break;
            }
            if (eventSystem is not null) eventSystem.System = this;
            return eventSystem;
        }
    }

    private EventSystem? eventSystem;

    private static EventSystem? FindEventSystem(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return null;
        var e = o.GetComponent<EventSystem>();
        if (e is not null && e.IsActiveAndEnabled) return e;
        foreach (var c in o.Children)
        {
            e = FindEventSystem(c);
            if (e is not null) return e;
        }
        return null;
    }

    /// <summary>The canvas mapping for a window: the first root canvas decides the reference size and scale mode.</summary>
    public Viewport ViewportFor(int windowWidth, int windowHeight) =>
        FindMainCanvas()?.ViewportFor(windowWidth, windowHeight) ?? Viewport.Letterbox(windowWidth, windowHeight);

    /// <summary>Starts a frame: the window mapping and the clock.</summary>
    public void BeginFrame(in Viewport viewport, float unscaledDelta, float scaledDelta)
    {
        Viewport = viewport;
        UnscaledDeltaTime = Math.Max(0, unscaledDelta);
        DeltaTime = Math.Max(0, scaledDelta);
        UnscaledTime += UnscaledDeltaTime;
    }

    /// <summary>Hands the frame's pointer and keys to the event system.</summary>
    public void ProcessInput(InputSnapshot input) => EventSystem?.Process(input, Viewport);

    /// <summary>Rebuilds the layout of every root canvas that needs it.</summary>
    public void UpdateLayout()
    {
        mode = Mode.Layout;
        foreach (var r in roots()) FindRootCanvases(r);
    }

    /// <summary>Draws every canvas into <paramref name="output"/>.</summary>
    public void Render(DrawList output)
    {
        for (var attempt = 0; attempt < 2; attempt++)
        {
            Walk(Mode.Draw);
            if (!hierarchyChanged) break;
        }
        SortSegments();
        for (var s = 0; s < segments.Count; s++)
        {
            var seg = order[s];
            for (var r = 0; r < ranges.Count; r++)
            {
                var range = ranges[r];
                if (range.Segment != seg) continue;
                for (var i = 0; i < range.Count; i++) output.Add(scratch[range.Start + i]);
            }
        }
    }

    /// <summary>The topmost graphic at a canvas point that takes ray casts, or an invalid result.</summary>
    public RaycastResult Raycast(Vector2 canvasPoint)
    {
        CastAt(canvasPoint);
        var best = -1;
        for (var i = 0; i < hits.Count; i++)
        {
            if (best < 0 || IsAbove(hits[i], hits[best])) best = i;
        }
        return best < 0 ? default : hits[best].Result;
    }

    /// <summary>Every graphic at a canvas point that takes ray casts, topmost first.</summary>
    public void RaycastAll(Vector2 canvasPoint, List<RaycastResult> results)
    {
        results.Clear();
        CastAt(canvasPoint);
        hits.Sort((a, b) => IsAbove(a, b) ? -1 : IsAbove(b, a) ? 1 : 0);
        foreach (var h in hits) results.Add(h.Result);
    }

    private void CastAt(Vector2 canvasPoint)
    {
        rayPoint = canvasPoint;
        for (var attempt = 0; attempt < 2; attempt++)
        {
            Walk(Mode.Raycast);
            if (!hierarchyChanged) break;
        }
        SortSegments();
    }

    private bool IsAbove(in Hit a, in Hit b) =>
        rank[a.Segment] != rank[b.Segment] ? rank[a.Segment] > rank[b.Segment] : a.Sequence > b.Sequence;

    private void SortSegments()
    {
        var n = segments.Count;
        if (order.Length < n)
        {
            order = new int[Math.Max(n, order.Length * 2)];
            rank = new int[order.Length];
        }
        for (var i = 0; i < n; i++) order[i] = i;
        Array.Sort(order, 0, n, segmentOrder);
        for (var i = 0; i < n; i++) rank[order[i]] = i;
    }

    private int CompareSegments(int a, int b)
    {
        var c = segments[a].Order.CompareTo(segments[b].Order);
        return c != 0 ? c : segments[a].Discovery.CompareTo(segments[b].Discovery);
    }

    private void MarkAllLayoutDirty()
    {
        mode = Mode.Layout;
        foreach (var r in roots()) MarkDirty(r);
    }

    private static void MarkDirty(SceneObject o)
    {
        var rt = o.GetComponent<RectTransform>();
        if (rt?.OwnCanvas is { } c) c.LayoutDirty = true;
        foreach (var k in o.Children) MarkDirty(k);
    }

    private Canvas? FindMainCanvas()
    {
        if (mainCanvas is { } m && m.SceneObject.IsAlive && m.IsActiveAndEnabled && m.IsRootCanvas) return m;
        mainCanvas = null;
        foreach (var r in roots())
        {
            mainCanvas = FindFirstCanvas(r);
            if (mainCanvas is not null) break;
        }
        return mainCanvas;
    }

    private static Canvas? FindFirstCanvas(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.GetComponent<RectTransform>()?.OwnCanvas is { } c && c.Enabled) return c;
        foreach (var k in o.Children)
        {
            var f = FindFirstCanvas(k);
            if (f is not null) return f;
        }
        return null;
    }

    private void Walk(Mode walkMode)
    {
        mode = walkMode;
        hierarchyChanged = false;
        scratch.Clear();
        segments.Clear();
        ranges.Clear();
        hits.Clear();
        sequence = 0;
        currentSegment = -1;
        var list = roots();
        for (var i = 0; i < list.Count; i++) FindRootCanvases(list[i]);
    }

    private void FindRootCanvases(SceneObject o)
    {
        if (!o.Active || !o.IsAlive) return;
        var rt = o.GetComponent<RectTransform>();
        if (rt?.OwnCanvas is { } canvas)
        {
            if (canvas.Enabled) ShowRootCanvas(canvas, rt);
            return;
        }
        var kids = o.Children;
        for (var i = 0; i < kids.Count; i++) FindRootCanvases(kids[i]);
    }

    private void ShowRootCanvas(Canvas canvas, RectTransform rt)
    {
        rt.SetCanvasSize(new Vector2(Viewport.CanvasWidth, Viewport.CanvasHeight));
        canvas.Viewport = Viewport;
        canvas.HasViewport = true;
        canvas.System = this;
        if (canvas.LayoutDirty)
        {
            // Flags raised by the pass itself (it moves rectangles) are cleared after it.
            layoutPass.Run(rt, this);
            canvas.LayoutDirty = false;
        }
        if (mode == Mode.Layout) return;
        rt.ValidateUnder();
        BeginSegment(canvas);
        Visit(rt, 1f, true, null, canvas);
        EndRange();
        if (canvas.LayoutDirty) hierarchyChanged = true;
    }

    private void BeginSegment(Canvas canvas)
    {
        segments.Add(new Segment { Canvas = canvas, Order = canvas.SortingOrder, Discovery = segments.Count });
        currentSegment = segments.Count - 1;
        rangeStart = scratch.Count;
    }

    private void EndRange()
    {
        if (mode == Mode.Draw && scratch.Count > rangeStart) ranges.Add(new Range(currentSegment, rangeStart, scratch.Count - rangeStart));
        rangeStart = scratch.Count;
    }

    private void Visit(RectTransform rt, float alpha, bool blocks, RectF? clip, Canvas rootCanvas)
    {
        if (rt.Group is { } g && g.IsActiveAndEnabled)
        {
            alpha *= g.Alpha;
            blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
        }
        var masked = false;
        if (rt.Mask is { } mask && mask.IsActiveAndEnabled)
        {
            var r = rt.WorldRect;
            clip = clip is { } c ? c.Intersect(r) : r;
            masked = true;
            if (mode == Mode.Draw) scratch.PushClip(clip.Value);
        }

        var graphics = rt.Graphics;
        if (graphics.Count > 0)
        {
            if (mode == Mode.Draw)
            {
                if (alpha > 0)
                {
                    var ctx = new DrawContext(scratch, rt.WorldMatrixUnchecked, rt.SizeUnchecked, rt.Pivot, alpha, Viewport, this);
                    for (var i = 0; i < graphics.Count; i++)
                        if (graphics[i].Enabled) graphics[i].Draw(ctx);
                }
            }
            else if (blocks && (clip is not { } cr || cr.Contains(rayPoint)))
            {
                for (var i = 0; i < graphics.Count; i++)
                {
                    var gr = graphics[i];
                    sequence++;
                    if (!gr.Enabled || !gr.RaycastTarget) continue;
                    if (!gr.HitTest(rayPoint, rt.WorldMatrixUnchecked, rt.SizeUnchecked, rt.Pivot)) continue;
                    hits.Add(new Hit(new RaycastResult(gr.SceneObject, gr, rootCanvas, rayPoint, segments[currentSegment].Order, sequence), currentSegment, sequence));
                }
            }
        }

        var obj = rt.SceneObject;
        var kids = obj.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (!k.Active || !k.IsAlive) continue;
            var child = k.GetComponent<RectTransform>();
            if (child is null) continue;
            if (child.WalkParent != obj || child.WalkIndex != i)
            {
                // Reparented or reordered since the last walk: layout groups may have to place it again.
                if (child.WalkParent is not null) rootCanvas.LayoutDirty = true;
                child.WalkParent = obj;
                child.WalkIndex = i;
            }
            child.ValidateUnder();
            if (child.OwnCanvas is { } nested)
            {
                child.ClearCanvasRoot();
                if (!nested.Enabled) continue;
                if (nested.OverrideSorting)
                {
                    // Drawn among the root canvases at its own order; it keeps the groups above it but no clip.
                    EndRange();
                    var parentSegment = currentSegment;
                    BeginSegment(nested);
                    Visit(child, alpha, blocks, null, rootCanvas);
                    EndRange();
                    currentSegment = parentSegment;
                    rangeStart = scratch.Count;
                    continue;
                }
            }
            Visit(child, alpha, blocks, clip, rootCanvas);
        }

        if (masked && mode == Mode.Draw) scratch.PopClip();
    }

    /// <summary>Metrics used until a backend is attached: every character half the font size wide.</summary>
    private sealed class EstimateMeasurer : ITextMeasurer
    {
        public FontHandle DefaultFont(bool bold) => new(0, bold);
        public float Advance(FontHandle font, char c, float fontSize) => fontSize * 0.5f;
        public float LineHeight(FontHandle font, float fontSize) => fontSize * 1.2f;
        public Vector2 Measure(FontHandle font, ReadOnlySpan<char> text, float fontSize, float spacing = 0) =>
            new(text.Length * fontSize * 0.5f + Math.Max(0, text.Length - 1) * spacing, fontSize * 1.2f);
    }
}

/// <summary>The system clipboard as the UI sees it.</summary>
public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}
