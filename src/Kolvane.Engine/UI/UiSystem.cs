using System.Numerics;
using System.Runtime.CompilerServices;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.UI;

/// <summary>
/// The UI of one scene. It is the scene's input module (each frame: layout brought up to date, then the event system
/// gets the pointer and keys), draws canvases when the scene renderer reaches them, keeps layout current before every
/// draw and ray cast, and answers ray casts in drawing order (the last drawn is hit first): canvases by sorting order
/// (ties in the order the renderer finds them), each canvas in hierarchy order.
/// </summary>
public sealed class UiSystem : IInputModule
{
    private static readonly ConditionalWeakTable<Scene, UiSystem> Systems = new();

    private readonly LayoutPass layoutPass = new();
    private readonly List<LayoutGroup> groups = new();
    private readonly List<EventSystem> eventSystems = new();
    private readonly List<Hit> hits = new();
    private readonly List<QueuedCanvas> queue = new();
    private readonly Comparison<Hit> hitOrder;
    private readonly EstimateMeasurer estimate = new();

    // Ray cast walk state.
    private Vector2 rayPoint;
    private int sequence;
    private int canvasRank;
    private int queueSequence;

    private readonly record struct Hit(RaycastResult Result, int Rank, int Sequence);

    private readonly record struct QueuedCanvas(Canvas Canvas, int Order, int Sequence);

    private UiSystem(Scene scene)
    {
        Scene = scene;
        scene.InputModule ??= this;
        hitOrder = (a, b) => b.Rank != a.Rank ? b.Rank.CompareTo(a.Rank) : b.Sequence.CompareTo(a.Sequence);
    }

    /// <summary>The UI system of <paramref name="scene"/> (created, and made its input module, on first use).</summary>
    public static UiSystem For(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return Systems.GetValue(scene, static s => new UiSystem(s));
    }

    public Scene Scene { get; }

    /// <summary>Decodes sprites; null until the host attached one.</summary>
    public IRenderBackend? Backend => Scene.Backend;

    /// <summary>Measures text: the backend's metrics, or an estimate before a backend is attached.</summary>
    public ITextMeasurer Measurer => Scene.TextMeasurer ?? estimate;

    /// <summary>The clipboard input fields copy to and paste from (one in memory until the host sets the system's).</summary>
    public IClipboard Clipboard { get; set; } = new InMemoryClipboard();

    /// <summary>
    /// The player's text size (1 = as authored; 1.25, 1.5 larger). Every label grows by it as far as its rectangle
    /// allows, and labels sized by their text ask for the larger size, so layouts make room. Setting it re-lays
    /// every label at once.
    /// </summary>
    public float TextScale
    {
        get => textScale;
        set
        {
            var v = Math.Clamp(float.IsFinite(value) ? value : 1, 0.5f, 3f);
            if (v == textScale)
            {
                return;
            }

            textScale = v;
            var texts = new List<Text>();
            foreach (var root in Scene.Roots)
            {
                root.GetComponentsInChildren(texts, includeInactive: true);
                foreach (var t in texts)
                {
                    t.TextScaleChanged();
                }
            }
        }
    }

    private float textScale = 1;

    /// <summary>The window mapping of the current frame.</summary>
    public Viewport Viewport => Scene.Viewport;

    public double UnscaledTime => Scene.Time.UnscaledTimeSinceStartAsDouble;
    public float UnscaledDeltaTime => Scene.Time.UnscaledDeltaTime;
    public float DeltaTime => Scene.Time.DeltaTime;

    /// <summary>The event system that takes the pointer and keys: the first enabled one.</summary>
    public EventSystem? EventSystem
    {
        get
        {
            for (var i = 0; i < eventSystems.Count; i++)
            {
                if (eventSystems[i].IsActiveAndEnabled)
                {
                    return eventSystems[i];
                }
            }

            return null;
        }
    }

    internal void Register(EventSystem e)
    {
        if (!eventSystems.Contains(e))
        {
            eventSystems.Add(e);
        }
    }

    internal void Unregister(EventSystem e) => eventSystems.Remove(e);

    internal void Register(LayoutGroup g)
    {
        if (!groups.Contains(g))
        {
            groups.Add(g);
        }
    }

    internal void Unregister(LayoutGroup g) => groups.Remove(g);

    void IInputModule.Process(Scene scene)
    {
        UpdateLayout();
        EventSystem?.Process(scene.Input.Snapshot, scene.Viewport);
    }

    /// <summary>Rebuilds the layout of every canvas that needs it (children added, moved, resized, texts changed...).</summary>
    public void UpdateLayout()
    {
        // Layout groups notice added, removed, reordered and (de)activated children themselves.
        for (var i = 0; i < groups.Count; i++)
        {
            groups[i].CheckChildren();
        }

        var roots = Scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            LayoutRoots(roots[i]);
        }
    }

    private void LayoutRoots(SceneObject o)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        var rt = o.GetComponent<RectTransform>();
        if (rt?.OwnCanvas is { } canvas && canvas.IsActiveAndEnabled)
        {
            PrepareRoot(canvas, rt);
            return;
        }
        var kids = o.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            LayoutRoots(kids[i]);
        }
    }

    /// <summary>Sizes a root canvas to the window's canvas and rebuilds its layout when dirty.</summary>
    private void PrepareRoot(Canvas canvas, RectTransform rt)
    {
        var v = Scene.Viewport;
        rt.SetCanvasSize(new Vector2(v.CanvasWidth, v.CanvasHeight));
        canvas.HasViewport = true;
        var m = Measurer;
        if (canvas.LaidOutWith != m)
        {
            // New text metrics (the host attached its backend): every text may ask for a different size.
            canvas.LaidOutWith = m;
            canvas.LayoutDirty = true;
        }
        if (!canvas.LayoutDirty)
        {
            return;
        }

        layoutPass.Run(rt, this);
        // Moving rectangles during the pass raises the flag again; what the pass did is current.
        canvas.LayoutDirty = false;
    }

    // ------------------------------------------------------------------ drawing

    internal void DrawCanvas(Canvas canvas, DrawList list, SceneRenderer renderer)
    {
        var rt = canvas.RectTransform;
        float alpha = 1;
        var blocks = true;
        if (canvas.FindParentCanvas() is null)
        {
            for (var i = 0; i < groups.Count; i++)
            {
                groups[i].CheckChildren();
            }

            PrepareRoot(canvas, rt);
        }
        else
        {
            // An overriding nested canvas: drawn at its own order, still faded by the groups above it.
            rt.ClearCanvasRoot();
            Inherited(rt, out alpha, out blocks);
        }
        rt.Validate();
        var walk = new Walk(this, list, renderer, canvas);
        walk.Visit(rt, alpha, null, true);
    }

    /// <summary>Alpha and ray-cast blocking from the groups above <paramref name="rt"/> (not its own).</summary>
    private static void Inherited(RectTransform rt, out float alpha, out bool blocks)
    {
        alpha = 1;
        blocks = true;
        var ignoreRest = false;
        for (var r = rt.ParentRect; r is not null && !ignoreRest; r = r.ParentRect)
        {
            if (r.Group is { } g && g.IsActiveAndEnabled)
            {
                alpha *= g.Alpha;
                blocks &= g.BlocksRaycasts;
                ignoreRest = g.IgnoreParentGroups;
            }
            if (r.IsCanvasRoot)
            {
                break;
            }
        }
    }

    /// <summary>One walk of a canvas subtree, for drawing (list set) or ray casting.</summary>
    private readonly ref struct Walk
    {
        private readonly UiSystem system;
        private readonly DrawList? list;
        private readonly SceneRenderer? renderer;
        private readonly Canvas canvas;
        private readonly Viewport viewport;

        public Walk(UiSystem system, DrawList? list, SceneRenderer? renderer, Canvas canvas)
        {
            this.system = system;
            this.list = list;
            this.renderer = renderer;
            this.canvas = canvas;
            viewport = system.Scene.Viewport;
        }

        public void Visit(RectTransform rt, float alpha, RectF? clip, bool blocks)
        {
            if (rt.CullSubtreeOutsideClip && clip is { } outer && !Overlaps(rt, outer))
            {
                return;
            }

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
                list?.PushClip(clip.Value);
            }

            var graphics = rt.Graphics;
            if (graphics.Count > 0)
            {
                if (list is not null)
                {
                    if (alpha > 0)
                    {
                        // Inside a mask, graphics whose rectangle lies wholly outside the clip are not drawn.
                        var outside = clip is { } cc && !Overlaps(rt, cc);
                        var ctx = new DrawContext(list, rt.WorldMatrixUnchecked, rt.SizeUnchecked, rt.Pivot, alpha, viewport, system);
                        for (var i = 0; i < graphics.Count; i++)
                        {
                            var gr = graphics[i];
                            if (!gr.IsActiveAndEnabled || (outside && gr.CullOutsideClip))
                            {
                                continue;
                            }

                            try
                            {
                                gr.Draw(ctx);
                            }
                            catch (Exception e)
                            {
                                system.Scene.ReportException(e, $"Draw of {gr}");
                            }
                        }
                    }
                }
                else if (blocks && (clip is not { } cr || cr.Contains(system.rayPoint)))
                {
                    system.HitTest(rt, graphics, canvas);
                }
                else
                {
                    system.sequence += graphics.Count;
                }
            }

            var kids = rt.SceneObject.Children;
            for (var i = 0; i < kids.Count; i++)
            {
                var k = kids[i];
                if (!k.ActiveInHierarchy)
                {
                    continue;
                }

                var child = k.GetComponent<RectTransform>();
                if (child is null)
                {
                    continue;
                }

                child.ValidateUnder();
                if (child.OwnCanvas is { } nested)
                {
                    child.ClearCanvasRoot();
                    if (!nested.IsActiveAndEnabled)
                    {
                        continue;
                    }

                    if (nested.OverrideSorting)
                    {
                        // Drawn later at its own order by the scene renderer (or, for ray casts, queued likewise).
                        if (renderer is not null)
                        {
                            renderer.DrawSubtree(k, list!);
                        }
                        else
                        {
                            system.Enqueue(nested);
                        }

                        continue;
                    }
                }
                Visit(child, alpha, clip, blocks);
            }

            if (masked)
            {
                list?.PopClip();
            }
        }
    }

    /// <summary>True when the rectangle's world bounds meet <paramref name="clip"/>.</summary>
    private static bool Overlaps(RectTransform rt, RectF clip)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        RectMath.Corners(rt.WorldMatrixUnchecked, rt.SizeUnchecked, rt.Pivot, corners);
        var b = RectMath.Bounds(corners);
        return b.X <= clip.Right && b.Right >= clip.X && b.Y <= clip.Bottom && b.Bottom >= clip.Y;
    }

    // ------------------------------------------------------------------ ray casts

    private void HitTest(RectTransform rt, List<Graphic> graphics, Canvas canvas)
    {
        for (var i = 0; i < graphics.Count; i++)
        {
            var gr = graphics[i];
            sequence++;
            if (!gr.IsActiveAndEnabled || !gr.RaycastTarget)
            {
                continue;
            }

            if (!gr.HitTest(rayPoint, rt.WorldMatrixUnchecked, rt.SizeUnchecked, rt.Pivot))
            {
                continue;
            }

            hits.Add(new Hit(new RaycastResult(gr.SceneObject, gr, canvas, rayPoint, canvas.SortingOrder, sequence), canvasRank, sequence));
        }
    }

    private void Enqueue(Canvas c) => queue.Add(new QueuedCanvas(c, c.SortingOrder, queueSequence++));

    /// <summary>The topmost graphic at a canvas point that takes ray casts, or an invalid result.</summary>
    public RaycastResult Raycast(Vector2 canvasPoint)
    {
        Cast(canvasPoint);
        if (hits.Count == 0)
        {
            return default;
        }

        var best = 0;
        for (var i = 1; i < hits.Count; i++)
        {
            if (hitOrder(hits[i], hits[best]) < 0)
            {
                best = i;
            }
        }

        return hits[best].Result;
    }

    /// <summary>Every graphic at a canvas point that takes ray casts, topmost first.</summary>
    public void RaycastAll(Vector2 canvasPoint, List<RaycastResult> results)
    {
        results.Clear();
        Cast(canvasPoint);
        hits.Sort(hitOrder);
        for (var i = 0; i < hits.Count; i++)
        {
            results.Add(hits[i].Result);
        }
    }

    /// <summary>
    /// Walks the canvases in the order the scene renderer draws them: roots found depth first, then repeatedly the
    /// queued canvas with the lowest order (ties: first found), queueing overriding canvases met on the way.
    /// </summary>
    private void Cast(Vector2 point)
    {
        UpdateLayout();
        rayPoint = point;
        hits.Clear();
        queue.Clear();
        sequence = 0;
        canvasRank = 0;
        queueSequence = 0;
        var roots = Scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            FindCanvases(roots[i]);
        }

        while (queue.Count > 0)
        {
            var best = 0;
            for (var i = 1; i < queue.Count; i++)
            {
                var a = queue[i];
                var b = queue[best];
                if (a.Order < b.Order || (a.Order == b.Order && a.Sequence < b.Sequence))
                {
                    best = i;
                }
            }
            var entry = queue[best];
            queue[best] = queue[^1];
            queue.RemoveAt(queue.Count - 1);
            var canvas = entry.Canvas;
            if (!canvas.IsAlive || !canvas.IsActiveAndEnabled)
            {
                continue;
            }

            canvasRank++;
            var rt = canvas.RectTransform;
            float alpha = 1;
            var blocks = canvas.ReceivesInput;
            if (canvas.FindParentCanvas() is not null)
            {
                Inherited(rt, out alpha, out var inherited);
                blocks &= inherited;
            }
            rt.Validate();
            new Walk(this, null, null, canvas).Visit(rt, alpha, null, blocks);
        }
    }

    private void FindCanvases(SceneObject o)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        var rt = o.GetComponent<RectTransform>();
        if (rt?.OwnCanvas is { } c && c.IsActiveAndEnabled)
        {
            Enqueue(c);
            return;
        }
        var kids = o.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            FindCanvases(kids[i]);
        }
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
