/*
 * Reports a container's own sizes to the layout pass and then places its children. For each axis
 * the pass calls CalculateLayoutInput and later SetLayout, which forward to the subclass's
 * Calculate and Arrange. Children is rebuilt only in the axis 0 calculation, so the remaining
 * steps of both axes work on that same list. SetInput stores a calculation's result in the Total
 * vectors, which the size properties read back. Changes to settings or to the set of active
 * children only mark the layout dirty; nothing is arranged at that moment.
 */
using System.Numerics;

namespace Kolvane.Engine.UI;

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

    /// <summary>
    /// Being in LayoutElements gets this group's sizes read, while the LayoutGroup slot gets
    /// SetLayout called. The slot holds one group, so the last one enabled on the object takes it.
    /// </summary>
    protected override void OnEnable()
    {
        if (!RectTransform.LayoutElements.Contains(this))
        {
            RectTransform.LayoutElements.Add(this);
        }

        RectTransform.LayoutGroup = this;
        UiSystem.For(Scene).Register(this);
        SetDirty();
    }

    protected override void OnDisable()
    {
        RectTransform.LayoutElements.Remove(this);
        // A group enabled later may hold the slot by now, and it must keep it.
        if (RectTransform.LayoutGroup == this)
        {
            RectTransform.LayoutGroup = null;
        }

        UiSystem.For(Scene).Unregister(this);
        // With the snapshot empty, the next CheckChildren reports a change as soon as there is an
        // active child.
        seen.Clear();
        SetDirty();
    }

    /// <summary>
    /// The active children in order, as of the last change CheckChildren found. Children without a
    /// RectTransform count too, so this can differ from Children.
    /// </summary>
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
            if (!k.ActiveInHierarchy)
            {
                continue;
            }

            // With A, B, C seen and B now inactive, C meets seen[1], which is B, and the scan
            // stops.
            if (n >= seen.Count || seen[n] != k) { changed = true; break; }
            n++;
        }
        // Children lost from the end cause no mismatch in the loop: A, B seen and only A active
        // ends with n = 1 against 2, so the counts must agree too.
        if (!changed && n == seen.Count)
        {
            return;
        }

        seen.Clear();
        for (var i = 0; i < kids.Count; i++)
        {
            if (kids[i].ActiveInHierarchy)
            {
                seen.Add(kids[i]);
            }
        }

        SetDirty();
    }

    protected void SetDirty() => RectTransform?.MarkLayoutDirty();

    /// <summary>
    /// For subclass settings: assigning an equal value leaves the layout clean, so repeated
    /// assignments cost no new pass.
    /// </summary>
    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        SetDirty();
    }

    public void CalculateLayoutInput(int axis, UiSystem? system)
    {
        // Axis 0 must come first, since axis 1 reuses the list collected here.
        if (axis == 0)
        {
            CollectChildren();
        }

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
            if (!k.ActiveInHierarchy)
            {
                continue;
            }

            var rt = k.GetComponent<RectTransform>();
            if (rt is null)
            {
                continue;
            }

            // IgnoreLayout counts only while its LayoutElement is enabled; otherwise the child is
            // arranged like its siblings.
            if (rt.LayoutOverride is { } le && le.IsActiveAndEnabled && le.IgnoreLayout)
            {
                continue;
            }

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
        // Equal minimum and maximum anchors make SizeDelta the child's actual size on this axis.
        // The other axis keeps its anchors.
        if (axis == 0) { amin.X = 0; amax.X = 0; }
        else { amin.Y = 1; amax.Y = 1; }
        child.AnchorMin = amin;
        child.AnchorMax = amax;
        var sd = child.SizeDelta;
        if (size is { } s)
        {
            if (axis == 0)
            {
                sd.X = s;
            }
            else
            {
                sd.Y = s;
            }

            child.SizeDelta = sd;
        }
        var ap = child.AnchoredPosition;
        if (axis == 0)
        {
            // AnchoredPosition locates the pivot, not the edge: pos 10, width 40 and pivot 0.5
            // give 30.
            ap.X = pos + sd.X * child.Pivot.X;
        }
        else
        {
            // Y points up while pos counts down from the top, hence the signs: pos 10, height 20
            // and pivot 0.5 give -20.
            ap.Y = -pos - sd.Y * (1 - child.Pivot.Y);
        }

        child.AnchoredPosition = ap;
    }

    /// <summary>
    /// Reads what the pass stored on the child, which is current because children are calculated
    /// before their parent.
    /// </summary>
    protected static AxisSizes ChildSizes(RectTransform child, int axis) =>
        axis == 0
            ? new AxisSizes(child.LayoutMin.X, child.LayoutPreferred.X, child.LayoutFlexible.X)
            : new AxisSizes(child.LayoutMin.Y, child.LayoutPreferred.Y, child.LayoutFlexible.Y);
}
