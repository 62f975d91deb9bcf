using System.Numerics;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.UI;

/// <summary>A rectangle in the parent's local space (x right, y up, relative to the parent's pivot).</summary>
public readonly record struct LocalRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= XMax && p.Y <= YMax;
}

/// <summary>
/// Position and size of a UI object relative to its parent rectangle: anchors (min/max, 0..1 of the parent),
/// pivot, anchored position, size delta, offsets, scale and z rotation. Every UI object carries one.
/// Local space: x right, y up, anchors (0, 0) = parent's bottom-left. World space: canvas units, y down, origin at
/// the top-left of the root canvas (the space of pointer positions and of the draw list).
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private Vector2 localScale = Vector2.One;
    private float rotation;

    // Cached world state, recomputed when this rectangle or any parent changed.
    private int localVersion;
    private int seenLocalVersion = -1;
    private int seenParentVersion = -1;
    private RectTransform? seenParent;
    private int worldVersion;
    private Vector2 size;
    private Matrix3x2 world = Matrix3x2.Identity;
    private SceneObject? parentObject;
    private RectTransform? parentRect;
    private bool parentResolved;

    // Set by the root canvas on its own rectangle.
    internal bool IsCanvasRoot;
    internal Vector2 CanvasSize;

    // Components on the same object that take part in drawing, layout and input (registered by themselves).
    internal Canvas? OwnCanvas;
    internal CanvasGroup? Group;
    internal RectMask? Mask;

    /// <summary>
    /// When set, drawing and ray casts skip this rectangle's whole subtree while the rectangle lies wholly outside
    /// the mask around it (a long scrolling list then costs what its visible cells cost). Only for content that
    /// stays inside its own rectangle, such as list cells: anything of it that reaches past the rectangle is not
    /// drawn either while the rectangle is outside.
    /// </summary>
    public bool CullSubtreeOutsideClip { get; set; }
    internal readonly List<Graphic> Graphics = new(1);
    internal readonly List<ILayoutElement> LayoutElements = new(1);
    internal ILayoutController? LayoutGroup;
    internal ContentSizeFitter? Fitter;
    internal LayoutElement? LayoutOverride;
    internal ScrollView? Scroll;

    // Layout input computed in the layout pass: (min, preferred, flexible) per axis.
    internal Vector2 LayoutMin, LayoutPreferred, LayoutFlexible;

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value, true); }
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value, true); }
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value, true); }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value, false); }
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value, true); }
    public Vector2 LocalScale { get => localScale; set => Set(ref localScale, value, false); }

    /// <summary>Rotation about the pivot in degrees, counter-clockwise for positive values.</summary>
    public float Rotation { get => rotation; set { if (rotation != value) { rotation = value; Changed(false); } } }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => RectMath.OffsetMin(anchoredPosition, sizeDelta, pivot);
        set
        {
            var (ap, sd) = RectMath.WithOffsetMin(anchoredPosition, sizeDelta, pivot, value);
            SetPositionAndSize(ap, sd);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => RectMath.OffsetMax(anchoredPosition, sizeDelta, pivot);
        set
        {
            var (ap, sd) = RectMath.WithOffsetMax(anchoredPosition, sizeDelta, pivot, value);
            SetPositionAndSize(ap, sd);
        }
    }

    /// <summary>The rectangle in local space (relative to the pivot).</summary>
    public LocalRect Rect
    {
        get
        {
            Validate();
            return new LocalRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height of the rectangle in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            Validate();
            return size;
        }
    }

    /// <summary>Local space to world space (canvas units, y down).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            Validate();
            return world;
        }
    }

    /// <summary>World position of the pivot. Setting it moves the anchored position.</summary>
    public Vector2 Position
    {
        get => Vector2.Transform(Vector2.Zero, WorldMatrix);
        set
        {
            var parent = ParentRect;
            if (parent is null || IsCanvasRoot)
            {
                return;
            }

            if (!Matrix3x2.Invert(parent.WorldMatrix, out var inv))
            {
                return;
            }

            var local = Vector2.Transform(value, inv);
            AnchoredPosition += local - LocalPosition;
        }
    }

    /// <summary>The pivot's position in the parent's local space.</summary>
    public Vector2 LocalPosition
    {
        get
        {
            var parent = ParentRect;
            if (parent is null)
            {
                return anchoredPosition;
            }

            var (_, pivotInParent) = RectMath.Resolve(parent.Size, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta);
            return pivotInParent - parent.pivot * parent.Size;
        }
        set => AnchoredPosition += value - LocalPosition;
    }

    /// <summary>The nearest rectangle above this one, or null at the top of a UI tree.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            ResolveParent();
            return parentRect;
        }
    }

    /// <summary>The canvas this rectangle is drawn by (its own, or the nearest above).</summary>
    public Canvas? Canvas => FindCanvas();

    /// <summary>The root canvas of the tree, or null when the rectangle is not under a canvas.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var r = this; r is not null; r = r.ParentRect)
            {
                if (r.OwnCanvas is { } c && c.IsActiveAndEnabled)
                {
                    found = c;
                }
            }

            return found;
        }
    }

    /// <summary>The UI system of the rectangle's scene.</summary>
    public UiSystem System => UiSystem.For(Scene);

    public void SetPositionAndSize(Vector2 anchored, Vector2 sizeDeltaValue)
    {
        var layout = sizeDelta != sizeDeltaValue;
        if (anchoredPosition == anchored && !layout)
        {
            return;
        }

        anchoredPosition = anchored;
        sizeDelta = sizeDeltaValue;
        Changed(layout);
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) keeping the anchors.</summary>
    public void SetSize(int axis, float value)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var d = sizeDelta;
        if (axis == 0)
        {
            d.X = value - parentSize.X * (anchorMax.X - anchorMin.X);
        }
        else
        {
            d.Y = value - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        }

        SizeDelta = d;
    }

    /// <summary>Like <see cref="SetSize(int, float)"/> inside the layout pass, where the parent is known to be current.</summary>
    internal void SetSizeInPass(int axis, float value)
    {
        var parentSize = ParentRect?.SizeUnchecked ?? Vector2.Zero;
        var d = sizeDelta;
        if (axis == 0)
        {
            d.X = value - parentSize.X * (anchorMax.X - anchorMin.X);
        }
        else
        {
            d.Y = value - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        }

        SizeDelta = d;
    }

    /// <summary>Sets the size in both axes keeping the anchors.</summary>
    public void SetSize(Vector2 value)
    {
        SetSize(0, value.X);
        SetSize(1, value.Y);
    }

    /// <summary>Anchors to the parent's edges with the given insets (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Places the rectangle by anchor and pivot (both set to <paramref name="anchor"/>), position and size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 anchored, Vector2 sizeValue, Vector2? pivotValue = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivotValue ?? anchor;
        AnchoredPosition = anchored;
        SizeDelta = sizeValue;
        return this;
    }

    /// <summary>World corners in the order bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Needs room for four corners.", nameof(corners));
        }

        Validate();
        RectMath.Corners(world, size, pivot, corners);
    }

    /// <summary>The axis-aligned world rectangle around the corners.</summary>
    public RectF WorldRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            return RectMath.Bounds(c);
        }
    }

    public bool ContainsWorldPoint(Vector2 world) => RectMath.Contains(WorldMatrix, Size, pivot, world);

    public Vector2 WorldToLocal(Vector2 worldPoint) =>
        Matrix3x2.Invert(WorldMatrix, out var inv) ? Vector2.Transform(worldPoint, inv) : Vector2.Zero;

    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    /// <summary>
    /// Converts a window pixel to a world point in this rectangle's plane. Fails when the rectangle is not under a
    /// canvas that has been shown, or when it is collapsed (zero scale) so that no point of the plane maps there.
    /// </summary>
    public bool ScreenToWorld(Vector2 screen, out Vector2 worldPoint)
    {
        worldPoint = default;
        var root = RootCanvas;
        if (root is null)
        {
            return false;
        }

        if (!Matrix3x2.Invert(WorldMatrix, out _))
        {
            return false;
        }

        worldPoint = Scene.Viewport.WindowToCanvas(screen);
        return float.IsFinite(worldPoint.X) && float.IsFinite(worldPoint.Y);
    }

    /// <summary>Converts a window pixel to this rectangle's local space (relative to the pivot, y up).</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        local = default;
        if (!ScreenToWorld(screen, out var w))
        {
            return false;
        }

        if (!Matrix3x2.Invert(WorldMatrix, out var inv))
        {
            return false;
        }

        local = Vector2.Transform(w, inv);
        return true;
    }

    /// <summary>Converts a world point to window pixels.</summary>
    public Vector2 WorldToScreen(Vector2 worldPoint)
    {
        return Scene.Viewport.CanvasToWindow(worldPoint);
    }

    /// <summary>Marks the layout of the tree for rebuilding before the next draw or ray cast.</summary>
    public void MarkLayoutDirty()
    {
        Canvas? top = null;
        for (var r = this; r is not null; r = r.ParentRect)
        {
            if (r.OwnCanvas is { } c)
            {
                top = c;
            }
        }

        if (top is not null)
        {
            top.LayoutDirty = true;
        }
    }

    protected override void OnEnable() => MarkLayoutDirty();

    protected override void OnDisable() => MarkParentLayoutDirty();

    protected override void OnDestroy() => MarkParentLayoutDirty();

    private void MarkParentLayoutDirty()
    {
        var p = parentRect;
        if (p is not null)
        {
            p.MarkLayoutDirty();
        }
        else
        {
            MarkLayoutDirty();
        }
    }

    private Canvas? FindCanvas()
    {
        RectTransform? r = this;
        while (r is not null)
        {
            if (r.OwnCanvas is { } c)
            {
                return c;
            }

            r = r.ParentRect;
        }
        return null;
    }

    private void Set(ref Vector2 field, Vector2 value, bool layout)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        Changed(layout);
    }

    private void Changed(bool layout)
    {
        localVersion++;
        if (layout)
        {
            MarkLayoutDirty();
        }
    }

    internal void SetCanvasSize(Vector2 canvasSize)
    {
        if (IsCanvasRoot && CanvasSize == canvasSize)
        {
            return;
        }

        IsCanvasRoot = true;
        CanvasSize = canvasSize;
        Changed(true);
    }

    internal void ClearCanvasRoot()
    {
        if (!IsCanvasRoot)
        {
            return;
        }

        IsCanvasRoot = false;
        Changed(true);
    }

    private void ResolveParent()
    {
        var po = SceneObject.Parent;
        if (parentResolved && po == parentObject && (parentRect is not null || po is null))
        {
            return;
        }

        var old = parentRect;
        parentObject = po;
        parentRect = po?.GetComponent<RectTransform>();
        parentResolved = true;
        if (old != parentRect)
        {
            old?.MarkLayoutDirty();
            MarkLayoutDirty();
        }
    }

    /// <summary>Brings the cached size and world matrix up to date, parents first.</summary>
    internal void Validate()
    {
        var p = IsCanvasRoot ? null : ParentRect;
        p?.Validate();
        Recompute(p);
    }

    /// <summary>Like <see cref="Validate"/> for a walk that has validated the parent already.</summary>
    internal void ValidateUnder()
    {
        ResolveParent();
        Recompute(IsCanvasRoot ? null : parentRect);
    }

    private void Recompute(RectTransform? p)
    {
        var pv = p?.worldVersion ?? 0;
        if (seenLocalVersion == localVersion && seenParentVersion == pv && seenParent == p)
        {
            return;
        }

        if (IsCanvasRoot)
        {
            size = CanvasSize;
            world = RectMath.CanvasMatrix(size, pivot);
        }
        else if (p is not null)
        {
            var (s, pivotInParent) = RectMath.Resolve(p.size, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta);
            size = s;
            world = RectMath.LocalMatrix(pivotInParent - p.pivot * p.size, localScale * transitionScale, rotation) * p.world;
        }
        else
        {
            // A rectangle outside every canvas: its size is its size delta, placed as if on a canvas at the origin.
            size = sizeDelta;
            world = RectMath.LocalMatrix(anchoredPosition, localScale * transitionScale, rotation) * Matrix3x2.CreateScale(1, -1);
        }
        seenLocalVersion = localVersion;
        seenParentVersion = pv;
        seenParent = p;
        worldVersion++;
    }

    internal Matrix3x2 WorldMatrixUnchecked => world;
    internal Vector2 SizeUnchecked => size;

    /// <summary>Extra scale applied by a control's scale transition, on top of <see cref="LocalScale"/>.</summary>
    internal float TransitionScale
    {
        get => transitionScale;
        set
        {
            if (transitionScale == value)
            {
                return;
            }

            transitionScale = value;
            localVersion++;
        }
    }

    private float transitionScale = 1;

    /// <summary>The rectangle's own version; changes whenever its size or world placement changes.</summary>
    internal int WorldVersion
    {
        get
        {
            Validate();
            return worldVersion;
        }
    }
}
