using System.Numerics;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.UI;

/// <summary>
/// The root of a UI tree, or a nested canvas. A root canvas covers the window's canvas (the scene's reference
/// resolution, 1080×1920 unless the scene says otherwise, letterboxed into the window). Canvases are drawn by
/// sorting order; a nested canvas with <see cref="OverrideSorting"/> leaves its parent's drawing and is drawn among
/// the root canvases at its own <see cref="SortingOrder"/>.
/// </summary>
public sealed class Canvas : Component, IDrawRoot
{
    internal bool LayoutDirty = true;
    internal ITextMeasurer? LaidOutWith;

    private RectTransform? rect;

    /// <summary>The object's rectangle (added when missing).</summary>
    public RectTransform RectTransform => rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>For a nested canvas: draw it at its own sorting order, above or below other canvases, instead of in place.</summary>
    public bool OverrideSorting { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>
    /// False makes ray casts ignore this canvas (root or overriding) and everything it draws in place, like switching
    /// off its input receiver; canvases with their own sorting inside it keep their own setting.
    /// </summary>
    public bool ReceivesInput { get; set; } = true;

    /// <summary>The window mapping of the current frame.</summary>
    public Viewport Viewport => Scene.Viewport;

    /// <summary>True once the canvas has been laid out for a window.</summary>
    public bool HasViewport { get; internal set; }

    /// <summary>The UI system of the canvas's scene.</summary>
    public UiSystem System => UiSystem.For(Scene);

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool IsRootCanvas => FindParentCanvas() is null;

    /// <summary>The root canvas above (itself for a root canvas).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.FindParentCanvas() is { } p)
            {
                c = p;
            }

            return c;
        }
    }

    /// <summary>The nearest enabled canvas above this one, or null.</summary>
    public Canvas? FindParentCanvas()
    {
        for (var r = RectTransform.ParentRect; r is not null; r = r.ParentRect)
        {
            if (r.OwnCanvas is { } c && c.IsActiveAndEnabled)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Asks for the layout of the whole tree to be rebuilt before the next draw or ray cast.</summary>
    public void MarkLayoutDirty()
    {
        if (FindParentCanvas() is { } p)
        {
            p.MarkLayoutDirty();
        }
        else
        {
            LayoutDirty = true;
        }
    }

    /// <summary>Rebuilds the layout now if anything changed (for code that reads sizes right after building a view).</summary>
    public void ForceUpdate() => System.UpdateLayout();

    bool IDrawRoot.OverridesDrawing => OverrideSorting || FindParentCanvas() is null;

    int IDrawRoot.SortOrder => SortingOrder;

    void IDrawRoot.DrawRoot(DrawList list, SceneRenderer renderer) => System.DrawCanvas(this, list, renderer);

    protected override void Awake()
    {
        _ = RectTransform;
        RectTransform.OwnCanvas = this;
        if (SceneObject.Parent?.GetComponent<RectTransform>() is null)
        {
            var v = Scene.Viewport;
            RectTransform.SetCanvasSize(new Vector2(v.CanvasWidth, v.CanvasHeight));
        }
    }

    protected override void OnEnable()
    {
        RectTransform.OwnCanvas = this;
        MarkLayoutDirty();
    }

    protected override void OnDisable() => RectTransform.ParentRect?.MarkLayoutDirty();

    protected override void OnDestroy()
    {
        if (RectTransform.OwnCanvas == this)
        {
            RectTransform.OwnCanvas = null;
        }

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

    private RectTransform? rect;

    /// <summary>The object's rectangle (added when missing).</summary>
    public RectTransform RectTransform => rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected override void Awake()
    {
        _ = RectTransform;
        RectTransform.Group = this;
    }

    protected override void OnEnable() => RectTransform.Group = this;

    protected override void OnDisable()
    {
        if (RectTransform.Group == this)
        {
            RectTransform.Group = null;
        }
    }

    /// <summary>True when no enabled group from <paramref name="rect"/> upwards makes it non-interactable.</summary>
    public static bool AllowsInteraction(RectTransform? rect)
    {
        for (var r = rect; r is not null; r = r.ParentRect)
        {
            if (r.Group is { } g && g.IsActiveAndEnabled)
            {
                if (!g.Interactable)
                {
                    return false;
                }

                if (g.IgnoreParentGroups)
                {
                    return true;
                }
            }
            if (r.IsCanvasRoot)
            {
                break;
            }
        }
        return true;
    }
}

/// <summary>Clips drawing and ray casts of everything below to this rectangle (the viewport of a scroll view).</summary>
public sealed class RectMask : Component
{
    private RectTransform? rect;

    /// <summary>The object's rectangle (added when missing).</summary>
    public RectTransform RectTransform => rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected override void Awake()
    {
        _ = RectTransform;
        RectTransform.Mask = this;
    }

    protected override void OnEnable() => RectTransform.Mask = this;

    protected override void OnDisable()
    {
        if (RectTransform.Mask == this)
        {
            RectTransform.Mask = null;
        }
    }
}
