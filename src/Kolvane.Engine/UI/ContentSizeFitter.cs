namespace Kolvane.Engine.UI;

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
        if (RectTransform.Fitter == this)
        {
            RectTransform.Fitter = null;
        }

        RectTransform.MarkLayoutDirty();
    }

    public void SetLayout(int axis)
    {
        var mode = axis == 0 ? horizontal : vertical;
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        var rt = RectTransform;
        var v = mode == FitMode.MinSize ? (axis == 0 ? rt.LayoutMin.X : rt.LayoutMin.Y) : (axis == 0 ? rt.LayoutPreferred.X : rt.LayoutPreferred.Y);
        if (within && rt.ParentRect is { } parent)
        {
            var room = (axis == 0 ? parent.SizeUnchecked.X : parent.SizeUnchecked.Y) - 2 * ParentMargin;
            if (room > 0)
            {
                v = MathF.Min(v, room);
            }
        }
        rt.SetSizeInPass(axis, v);
    }
}
