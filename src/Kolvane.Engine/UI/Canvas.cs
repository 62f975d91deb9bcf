using System.Numerics;
using Kolvane.Engine.Hosting;

namespace Kolvane.Engine.UI;

/// <summary>How a root canvas fills the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>The canvas is exactly the reference resolution, scaled to fit and centred with bars.</summary>
    Letterbox,
    /// <summary>The canvas keeps the reference scale but grows along one axis to cover the whole window.</summary>
    Expand,
}

/// <summary>
/// The root of a UI tree, or a nested canvas. A root canvas is sized to the window's canvas (the reference
/// resolution, 1080×1920 by default, letterboxed); canvases are drawn by sorting order, and a nested canvas with
/// <see cref="OverrideSorting"/> is drawn among the root canvases at its own <see cref="SortingOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    private bool overrideSorting;
    private int sortingOrder;
    internal bool LayoutDirty = true;

    public RectTransform RectTransform { get; private set; } = null!;

    /// <summary>For a nested canvas: draw it at its own sorting order, above or below other canvases, instead of in place.</summary>
    public bool OverrideSorting { get => overrideSorting; set => overrideSorting = value; }

    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }

    /// <summary>Size of the design canvas of a root canvas.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(Viewport.ReferenceWidth, Viewport.ReferenceHeight);

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Letterbox;

    /// <summary>The mapping of the last frame this canvas was shown in (root canvases only).</summary>
    public Viewport Viewport { get; internal set; }

    public bool HasViewport { get; internal set; }

    /// <summary>The UI system that draws this canvas (set on root canvases when they are shown).</summary>
    public UiSystem? System { get; internal set; }

    public bool IsRootCanvas => RectTransform.IsCanvasRoot;

    /// <summary>The root canvas above (itself for a root canvas).</summary>
    public Canvas? RootCanvas => RectTransform.RootCanvas;

    /// <summary>The order canvases are drawn in: its own for root and overriding canvases, else the one it draws within.</summary>
    public int EffectiveSortingOrder => IsRootCanvas || overrideSorting ? sortingOrder : RectTransform.ParentRect?.Canvas?.EffectiveSortingOrder ?? 0;

    public void MarkLayoutDirty()
    {
        if (IsRootCanvas) LayoutDirty = true;
        else RectTransform.ParentRect?.MarkLayoutDirty();
    }

    /// <summary>The viewport a root canvas with these settings uses in a window of this size.</summary>
    public Viewport ViewportFor(int windowWidth, int windowHeight)
    {
        var v = Viewport.Letterbox(windowWidth, windowHeight, ReferenceResolution.X, ReferenceResolution.Y);
        if (ScaleMode == CanvasScaleMode.Letterbox) return v;
        var w = v.WindowWidth / v.Scale;
        var h = v.WindowHeight / v.Scale;
        return new Viewport(v.WindowWidth, v.WindowHeight, w, h, v.Scale, 0, 0);
    }

    protected internal override void Awake()
    {
        RectTransform = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        RectTransform.OwnCanvas = this;
    }

    protected internal override void OnEnable()
    {
        RectTransform.OwnCanvas = this;
        LayoutDirty = true;
        RectTransform.MarkLayoutDirty();
    }

    protected internal override void OnDestroy()
    {
        if (RectTransform.OwnCanvas == this) RectTransform.OwnCanvas = null;
        RectTransform.ClearCanvasRoot();
    }
}

/// <summary>Fades and switches off a whole subtree: alpha is multiplied down, and input can be refused.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1;

    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }

    /// <summary>False makes every control below non-interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets ray casts pass through every graphic below (used while dragging an object).</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stop looking at groups further up.</summary>
    public bool IgnoreParentGroups { get; set; }

    public RectTransform RectTransform { get; private set; } = null!;

    protected internal override void Awake()
    {
        RectTransform = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        RectTransform.Group = this;
    }

    protected internal override void OnEnable() => RectTransform.Group = this;

    protected internal override void OnDisable()
    {
        if (RectTransform.Group == this) RectTransform.Group = null;
    }

    /// <summary>True when no enabled group from <paramref name="rect"/> upwards makes it non-interactable.</summary>
    public static bool AllowsInteraction(RectTransform? rect)
    {
        for (var r = rect; r is not null; r = r.ParentRect)
        {
            if (r.Group is { } g && g.IsActiveAndEnabled)
            {
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
            if (r.IsCanvasRoot) break;
        }
        return true;
    }
}

/// <summary>Clips drawing and ray casts of everything below to this rectangle (the viewport of a scroll view).</summary>
public sealed class RectMask : Component
{
    public RectTransform RectTransform { get; private set; } = null!;

    protected internal override void Awake()
    {
        RectTransform = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        RectTransform.Mask = this;
    }

    protected internal override void OnEnable() => RectTransform.Mask = this;

    protected internal override void OnDisable()
    {
        if (RectTransform.Mask == this) RectTransform.Mask = null;
    }
}
