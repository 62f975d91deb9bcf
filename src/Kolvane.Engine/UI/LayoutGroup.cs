using System.Numerics;

namespace Kolvane.Engine.UI;

/// <summary>
/// Something on a UI object that tells layout groups how big it wants to be. Negative values mean "no opinion".
/// Among the elements of one object the highest <see cref="LayoutPriority"/> with an opinion wins; within a
/// priority the largest value wins.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }

    /// <summary>Called bottom-up before the sizes along <paramref name="axis"/> (0 = width, 1 = height) are read.</summary>
    void CalculateLayoutInput(int axis, UiSystem? system);
}

/// <summary>Something that sets rectangles during the layout pass (layout groups and size fitters).</summary>
public interface ILayoutController
{
    /// <summary>Called top-down: set sizes and positions along <paramref name="axis"/>. The controller's own rectangle is
    /// up to date when this is called (read it with <c>SizeUnchecked</c>-free public members as usual).</summary>
    void SetLayout(int axis);
}

/// <summary>Overrides the sizes an object reports to layout groups, or takes it out of layout altogether.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    private bool ignoreLayout;
    private float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;

    private RectTransform? rect;

    /// <summary>The object's rectangle (added when missing).</summary>
    public RectTransform RectTransform => rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Layout groups leave this object alone (it keeps its own rectangle).</summary>
    public bool IgnoreLayout { get => ignoreLayout; set => Set(ref ignoreLayout, value); }
    public float MinWidth { get => minWidth; set => Set(ref minWidth, value); }
    public float MinHeight { get => minHeight; set => Set(ref minHeight, value); }
    public float PreferredWidth { get => preferredWidth; set => Set(ref preferredWidth, value); }
    public float PreferredHeight { get => preferredHeight; set => Set(ref preferredHeight, value); }
    public float FlexibleWidth { get => flexibleWidth; set => Set(ref flexibleWidth, value); }
    public float FlexibleHeight { get => flexibleHeight; set => Set(ref flexibleHeight, value); }
    public int LayoutPriority { get; set; } = 1;

    /// <summary>
    /// The heights grow with the player's text size (<see cref="UiSystem.TextScale"/>): for rows that hold text
    /// laid out in proportion to the row, so the larger text gets room instead of being kept small.
    /// </summary>
    public bool GrowsWithText { get => growsWithText; set => Set(ref growsWithText, value); }

    private bool growsWithText;

    // Above 100 % text a height with no minimum of its own gives way only down to its authored size: when a
    // container is short (a popup clamped to the screen) the extra room the text size added is what it takes back.
    float ILayoutElement.MinHeight => minHeight < 0 && preferredHeight > 0 && IsAlive && UiSystem.For(Scene).TextScale > 1 ? preferredHeight : Grown(minHeight);
    float ILayoutElement.PreferredHeight => Grown(preferredHeight);

    private float Grown(float height) => growsWithText && height > 0 && IsAlive ? height * UiSystem.For(Scene).TextScale : height;

    void ILayoutElement.CalculateLayoutInput(int axis, UiSystem? system) { }

    protected override void Awake() => _ = RectTransform;

    protected override void OnEnable()
    {
        if (!RectTransform.LayoutElements.Contains(this)) RectTransform.LayoutElements.Add(this);
        RectTransform.LayoutOverride = this;
        RectTransform.MarkLayoutDirty();
    }

    protected override void OnDisable()
    {
        RectTransform.LayoutElements.Remove(this);
        if (RectTransform.LayoutOverride == this) RectTransform.LayoutOverride = null;
        RectTransform.MarkLayoutDirty();
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        RectTransform?.MarkLayoutDirty();
    }
}

/// <summary>Base of the layout groups: arranges the active children that do not ignore layout.</summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    private RectOffset padding;
    private TextAnchor childAlignment;
    protected readonly List<RectTransform> Children = new();
    protected Vector2 TotalMin, TotalPreferred, TotalFlexible;

    private RectTransform? rect;

    /// <summary>The object's rectangle (added when missing).</summary>
    public RectTransform RectTransform => rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public RectOffset Padding { get => padding; set { if (padding != value) { padding = value; SetDirty(); } } }
    public TextAnchor ChildAlignment { get => childAlignment; set { if (childAlignment != value) { childAlignment = value; SetDirty(); } } }

    public float MinWidth => TotalMin.X;
    public float PreferredWidth => TotalPreferred.X;
    public float FlexibleWidth => TotalFlexible.X;
    public float MinHeight => TotalMin.Y;
    public float PreferredHeight => TotalPreferred.Y;
    public float FlexibleHeight => TotalFlexible.Y;
    public int LayoutPriority => 0;

    protected override void Awake() => _ = RectTransform;

    protected override void OnEnable()
    {
        if (!RectTransform.LayoutElements.Contains(this)) RectTransform.LayoutElements.Add(this);
        RectTransform.LayoutGroup = this;
        UiSystem.For(Scene).Register(this);
        SetDirty();
    }

    protected override void OnDisable()
    {
        RectTransform.LayoutElements.Remove(this);
        if (RectTransform.LayoutGroup == this) RectTransform.LayoutGroup = null;
        UiSystem.For(Scene).Unregister(this);
        seen.Clear();
        SetDirty();
    }

    private readonly List<SceneObject> seen = new();

    /// <summary>Marks the layout dirty when the active children changed since the last layout (added, removed, reordered).</summary>
    internal void CheckChildren()
    {
        var kids = SceneObject.Children;
        var n = 0;
        var changed = false;
        for (var i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (!k.ActiveInHierarchy) continue;
            if (n >= seen.Count || seen[n] != k) { changed = true; break; }
            n++;
        }
        if (!changed && n == seen.Count) return;
        seen.Clear();
        for (var i = 0; i < kids.Count; i++)
            if (kids[i].ActiveInHierarchy) seen.Add(kids[i]);
        SetDirty();
    }

    protected void SetDirty() => RectTransform?.MarkLayoutDirty();

    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    public void CalculateLayoutInput(int axis, UiSystem? system)
    {
        if (axis == 0) CollectChildren();
        Calculate(axis);
    }

    public void SetLayout(int axis) => Arrange(axis);

    protected abstract void Calculate(int axis);

    protected abstract void Arrange(int axis);

    private void CollectChildren()
    {
        Children.Clear();
        var kids = SceneObject.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (!k.ActiveInHierarchy) continue;
            var rt = k.GetComponent<RectTransform>();
            if (rt is null) continue;
            if (rt.LayoutOverride is { } le && le.IsActiveAndEnabled && le.IgnoreLayout) continue;
            Children.Add(rt);
        }
    }

    protected void SetInput(int axis, float min, float preferred, float flexible)
    {
        if (axis == 0) { TotalMin.X = min; TotalPreferred.X = preferred; TotalFlexible.X = flexible; }
        else { TotalMin.Y = min; TotalPreferred.Y = preferred; TotalFlexible.Y = flexible; }
    }

    /// <summary>Places a child along an axis: <paramref name="pos"/> from the leading edge (left or top), with its size when given.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        // Children of a group are anchored at the group's top-left so that positions read naturally.
        var amin = child.AnchorMin;
        var amax = child.AnchorMax;
        if (axis == 0) { amin.X = 0; amax.X = 0; }
        else { amin.Y = 1; amax.Y = 1; }
        child.AnchorMin = amin;
        child.AnchorMax = amax;
        var sd = child.SizeDelta;
        if (size is { } s)
        {
            if (axis == 0) sd.X = s;
            else sd.Y = s;
            child.SizeDelta = sd;
        }
        var ap = child.AnchoredPosition;
        if (axis == 0) ap.X = pos + sd.X * child.Pivot.X;
        else ap.Y = -pos - sd.Y * (1 - child.Pivot.Y);
        child.AnchoredPosition = ap;
    }

    protected static AxisSizes ChildSizes(RectTransform child, int axis) =>
        axis == 0
            ? new AxisSizes(child.LayoutMin.X, child.LayoutPreferred.X, child.LayoutFlexible.X)
            : new AxisSizes(child.LayoutMin.Y, child.LayoutPreferred.Y, child.LayoutFlexible.Y);
}

/// <summary>Stacks children in a row (horizontal) or a column (vertical).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacing;
    private bool controlWidth = true, controlHeight = true, expandWidth = true, expandHeight = true;
    private AxisSizes[] sizes = new AxisSizes[8];
    private float[] positions = new float[8];
    private float[] lengths = new float[8];

    protected abstract bool IsVertical { get; }

    public float Spacing { get => spacing; set => Set(ref spacing, value); }

    /// <summary>The group sets its children's widths (from their min/preferred/flexible sizes).</summary>
    public bool ChildControlWidth { get => controlWidth; set => Set(ref controlWidth, value); }
    public bool ChildControlHeight { get => controlHeight; set => Set(ref controlHeight, value); }

    /// <summary>Children share spare width as if each were at least 1 flexible.</summary>
    public bool ChildForceExpandWidth { get => expandWidth; set => Set(ref expandWidth, value); }
    public bool ChildForceExpandHeight { get => expandHeight; set => Set(ref expandHeight, value); }

    private void Prepare(int axis)
    {
        var n = Children.Count;
        if (sizes.Length < n)
        {
            var cap = Math.Max(n, sizes.Length * 2);
            sizes = new AxisSizes[cap];
            positions = new float[cap];
            lengths = new float[cap];
        }
        var control = axis == 0 ? controlWidth : controlHeight;
        var expand = axis == 0 ? expandWidth : expandHeight;
        for (var i = 0; i < n; i++)
        {
            var c = Children[i];
            var current = 0f;
            if (!control)
            {
                c.ValidateUnder();
                current = axis == 0 ? c.SizeUnchecked.X : c.SizeUnchecked.Y;
            }
            sizes[i] = ChildSizes(c, axis).ForGroup(control, expand, current);
        }
    }

    protected override void Calculate(int axis)
    {
        Prepare(axis);
        var stacking = (axis == 1) == IsVertical;
        var pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var total = LayoutMath.Aggregate(sizes.AsSpan(0, Children.Count), stacking, pad, spacing);
        SetInput(axis, total.Min, total.Preferred, total.Flexible);
    }

    protected override void Arrange(int axis)
    {
        var n = Children.Count;
        if (n == 0) return;
        Prepare(axis);
        var size = axis == 0 ? RectTransform.SizeUnchecked.X : RectTransform.SizeUnchecked.Y;
        var stacking = (axis == 1) == IsVertical;
        var padStart = axis == 0 ? Padding.Left : Padding.Top;
        var padEnd = axis == 0 ? Padding.Right : Padding.Bottom;
        var align = LayoutMath.Alignment(ChildAlignment, axis);
        var items = sizes.AsSpan(0, n);
        if (stacking) LayoutMath.Stack(items, size, padStart, padEnd, spacing, align, positions, lengths);
        else LayoutMath.Across(items, size, padStart, padEnd, align, positions, lengths);
        var control = axis == 0 ? controlWidth : controlHeight;
        for (var i = 0; i < n; i++)
        {
            var c = Children[i];
            if (control)
            {
                SetChildAlongAxis(c, axis, positions[i], lengths[i]);
            }
            else
            {
                var own = axis == 0 ? c.SizeUnchecked.X : c.SizeUnchecked.Y;
                SetChildAlongAxis(c, axis, positions[i] + LayoutMath.OffsetInCell(lengths[i], own, align));
            }
        }
    }
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Lays children into a grid of equal cells.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 cellSize = new(100, 100);
    private Vector2 spacing;
    private GridCorner startCorner;
    private GridAxis startAxis;
    private GridConstraint constraint;
    private int constraintCount = 2;
    private Vector2[] cells = new Vector2[16];

    public Vector2 CellSize { get => cellSize; set => Set(ref cellSize, value); }
    public Vector2 Spacing { get => spacing; set => Set(ref spacing, value); }
    public GridCorner StartCorner { get => startCorner; set => Set(ref startCorner, value); }
    public GridAxis StartAxis { get => startAxis; set => Set(ref startAxis, value); }
    public GridConstraint Constraint { get => constraint; set => Set(ref constraint, value); }
    public int ConstraintCount { get => constraintCount; set => Set(ref constraintCount, Math.Max(1, value)); }

    private GridSpec Spec => new(cellSize, spacing, Padding, ChildAlignment, startCorner, startAxis, constraint, constraintCount);

    protected override void Calculate(int axis)
    {
        if (axis == 0)
        {
            var (min, pref) = Spec.Width(Children.Count);
            SetInput(0, min, pref, -1);
        }
        else
        {
            var h = Spec.Height(Children.Count, RectTransform.SizeUnchecked.X);
            SetInput(1, h, h, -1);
        }
    }

    protected override void Arrange(int axis)
    {
        var n = Children.Count;
        if (n == 0) return;
        if (cells.Length < n) cells = new Vector2[Math.Max(n, cells.Length * 2)];
        Spec.Place(n, RectTransform.SizeUnchecked, cells);
        for (var i = 0; i < n; i++)
            SetChildAlongAxis(Children[i], axis, axis == 0 ? cells[i].X : cells[i].Y, axis == 0 ? cellSize.X : cellSize.Y);
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to what its content asks for (for example a list's content under a scroll view).</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    private FitMode horizontal, vertical;

    private RectTransform? rect;

    /// <summary>The object's rectangle (added when missing).</summary>
    public RectTransform RectTransform => rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public FitMode HorizontalFit { get => horizontal; set { if (horizontal != value) { horizontal = value; RectTransform?.MarkLayoutDirty(); } } }
    public FitMode VerticalFit { get => vertical; set { if (vertical != value) { vertical = value; RectTransform?.MarkLayoutDirty(); } } }

    /// <summary>Never larger than the parent's rectangle less <see cref="ParentMargin"/> on each side (a card stays on the screen).</summary>
    public bool FitWithinParent { get => within; set { if (within != value) { within = value; RectTransform?.MarkLayoutDirty(); } } }

    public float ParentMargin { get; set; } = 24f;

    private bool within;

    protected override void Awake() => _ = RectTransform;

    protected override void OnEnable()
    {
        RectTransform.Fitter = this;
        RectTransform.MarkLayoutDirty();
    }

    protected override void OnDisable()
    {
        if (RectTransform.Fitter == this) RectTransform.Fitter = null;
        RectTransform.MarkLayoutDirty();
    }

    public void SetLayout(int axis)
    {
        var mode = axis == 0 ? horizontal : vertical;
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        var v = mode == FitMode.MinSize ? (axis == 0 ? rt.LayoutMin.X : rt.LayoutMin.Y) : (axis == 0 ? rt.LayoutPreferred.X : rt.LayoutPreferred.Y);
        if (within && rt.ParentRect is { } parent)
        {
            var room = (axis == 0 ? parent.SizeUnchecked.X : parent.SizeUnchecked.Y) - 2 * ParentMargin;
            if (room > 0) v = MathF.Min(v, room);
        }
        rt.SetSizeInPass(axis, v);
    }
}

/// <summary>The layout pass: sizes bottom-up, rectangles top-down, widths before heights.</summary>
internal sealed class LayoutPass
{
    private readonly List<RectTransform> order = new(256);

    public void Run(RectTransform root, UiSystem? system)
    {
        order.Clear();
        Collect(root);
        root.Validate();
        for (var axis = 0; axis < 2; axis++)
        {
            // Sizes are read unchecked during the pass: validate everything once, parents before children.
            for (var i = 0; i < order.Count; i++) order[i].ValidateUnder();
            for (var i = order.Count - 1; i >= 0; i--) Calculate(order[i], axis, system);
            for (var i = 0; i < order.Count; i++)
            {
                var rt = order[i];
                // The parent was placed already in this sweep; bring this rectangle up to date with it.
                rt.ValidateUnder();
                if (rt.Fitter is { } f && f.IsActiveAndEnabled)
                {
                    f.SetLayout(axis);
                    rt.ValidateUnder();
                }
                if (rt.LayoutGroup is { } g && ((Component)g).IsActiveAndEnabled) g.SetLayout(axis);
            }
        }
        order.Clear();
    }

    private void Collect(RectTransform rt)
    {
        order.Add(rt);
        var kids = rt.SceneObject.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (!k.Active) continue;
            var c = k.GetComponent<RectTransform>();
            if (c is not null) Collect(c);
        }
    }

    private static void Calculate(RectTransform rt, int axis, UiSystem? system)
    {
        var elements = rt.LayoutElements;
        for (var i = 0; i < elements.Count; i++) elements[i].CalculateLayoutInput(axis, system);
        var min = Property(elements, axis, 0, 0);
        var pref = MathF.Max(min, Property(elements, axis, 1, 0));
        var flex = Property(elements, axis, 2, 0);
        if (axis == 0) { rt.LayoutMin.X = min; rt.LayoutPreferred.X = pref; rt.LayoutFlexible.X = flex; }
        else { rt.LayoutMin.Y = min; rt.LayoutPreferred.Y = pref; rt.LayoutFlexible.Y = flex; }
    }

    /// <summary>The winning value of one property: highest priority with an opinion, largest within it.</summary>
    private static float Property(List<ILayoutElement> elements, int axis, int which, float fallback)
    {
        var best = fallback;
        var bestPriority = int.MinValue;
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            var v = (axis, which) switch
            {
                (0, 0) => e.MinWidth, (0, 1) => e.PreferredWidth, (0, _) => e.FlexibleWidth,
                (_, 0) => e.MinHeight, (_, 1) => e.PreferredHeight, _ => e.FlexibleHeight,
            };
            if (v < 0) continue;
            var p = e.LayoutPriority;
            if (p > bestPriority) { bestPriority = p; best = v; }
            else if (p == bestPriority && v > best) best = v;
        }
        return best;
    }
}
