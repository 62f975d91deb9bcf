namespace Kolvane.Engine.UI;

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
        if (!RectTransform.LayoutElements.Contains(this))
        {
            RectTransform.LayoutElements.Add(this);
        }

        RectTransform.LayoutOverride = this;
        RectTransform.MarkLayoutDirty();
    }

    protected override void OnDisable()
    {
        RectTransform.LayoutElements.Remove(this);
        if (RectTransform.LayoutOverride == this)
        {
            RectTransform.LayoutOverride = null;
        }

        RectTransform.MarkLayoutDirty();
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        RectTransform?.MarkLayoutDirty();
    }
}
