using System.Numerics;
using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.UI;

/// <summary>
/// A text label: font size, bold, alignment, wrapping, overflow (with ellipsis), colour and alpha, a visible-character
/// count (for typing effects) and inline <c>&lt;color&gt;</c>, <c>&lt;b&gt;</c> and <c>&lt;mspace&gt;</c> tags.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string value = "";
    private float fontSize = 40;
    private bool bold;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private bool wrap = true;
    private TextOverflow overflow = TextOverflow.Overflow;
    private float lineSpacing = 1;
    private bool richText = true;
    private int maxVisible = int.MaxValue;
    private float minFontSize;
    private float usedFontSize = 40;

    private readonly TextLayout layout = new();
    private readonly TextLayout measure = new();
    private bool layoutValid;
    private Vector2 layoutSize;
    private ITextMeasurer? layoutMeasurer;
    private bool preferredValid;
    private Vector2 preferred;
    private float preferredHeightWidth = float.NaN;
    private float preferredHeight;
    private ITextMeasurer? preferredMeasurer;
    // The player's text size the layout and the preferred size were built for, and the size the layout drew at.
    private float layoutTextScale = 1, preferredTextScale = 1, appliedScale = 1;

    // One cached cut of a partly visible run, so a typing effect allocates only when the count changes.
    private int cutRun = -1, cutCount = -1;
    private string cutText = "";

    /// <summary>The text, with tags when <see cref="RichText"/> is on.</summary>
    public string Value
    {
        get => value;
        set
        {
            value ??= "";
            if (string.Equals(this.value, value, StringComparison.Ordinal))
            {
                return;
            }

            this.value = value;
            if (LayoutInputsUnchanged())
            {
                // The layout asked for sizes the new text has too: its rectangle stays, only its own lines change
                // (rebuilt when drawn). A ticking countdown then costs no layout pass of the whole canvas.
                layoutValid = false;
                cutRun = -1;
                return;
            }
            Invalidate();
        }
    }

    public float FontSize { get => fontSize; set => Set(ref fontSize, value); }

    /// <summary>
    /// When above 0 (and below <see cref="FontSize"/>), a text that does not fit its rectangle is drawn smaller, down
    /// to this size, before <see cref="Overflow"/> cuts it: names and labels take the room they have, and only what
    /// does not fit even at this size is cut. Needs an overflow that cuts (<see cref="TextOverflow.Ellipsis"/> or truncation).
    /// </summary>
    public float MinFontSize { get => minFontSize; set => Set(ref minFontSize, Math.Max(0, value)); }

    /// <summary>The size the text is laid out and drawn at: <see cref="FontSize"/>, or smaller when it had to shrink.</summary>
    public float UsedFontSize
    {
        get
        {
            ForceLayout();
            return usedFontSize;
        }
    }
    public bool Bold { get => bold; set => Set(ref bold, value); }
    public TextAnchor Alignment { get => alignment; set => Set(ref alignment, value); }
    public bool Wrap { get => wrap; set => Set(ref wrap, value); }
    public TextOverflow Overflow { get => overflow; set => Set(ref overflow, value); }

    /// <summary>Line height as a multiple of the font's.</summary>
    public float LineSpacing { get => lineSpacing; set => Set(ref lineSpacing, value); }
    public bool RichText { get => richText; set => Set(ref richText, value); }

    /// <summary>How many characters (tags not counted) are drawn; the layout does not change.</summary>
    public int MaxVisibleCharacters { get => maxVisible; set => maxVisible = Math.Max(0, value); }

    public void SetText(string text) => Value = text;

    public TextSettings Settings => new(fontSize, bold, alignment, wrap, overflow, lineSpacing, richText);

    /// <summary>The font size drawn: <see cref="FontSize"/> times the text size the label could take (see <see cref="UiSystem.TextScale"/>).</summary>
    public float DrawnFontSize
    {
        get
        {
            EnsureLayout(Measurer, RectTransform.Size);
            return usedFontSize;
        }
    }

    private TextSettings SettingsAt(float scale) => Settings with { FontSize = fontSize * scale };

    private float TextScale => IsAlive ? UiSystem.For(Scene).TextScale : 1;

    /// <summary>Forgets the layout (the player's text size changed).</summary>
    internal void TextScaleChanged() => Invalidate();

    /// <summary>Characters of the text without tags (valid after the layout was built, see <see cref="ForceLayout"/>).</summary>
    public int CharacterCount
    {
        get
        {
            ForceLayout();
            return layout.CharacterCount;
        }
    }

    /// <summary>The layout at the rectangle's current size (built now if needed).</summary>
    public TextLayout Layout
    {
        get
        {
            ForceLayout();
            return layout;
        }
    }

    /// <summary>Builds the layout now for the rectangle's current size.</summary>
    public void ForceLayout() => EnsureLayout(Measurer, RectTransform.Size);

    public float PreferredWidth => Preferred(Measurer).X;

    /// <summary>Height of the text wrapped at the rectangle's current width.</summary>
    public float PreferredHeight => PreferredHeightAt(Measurer, RectTransform.Size.X);

    private ITextMeasurer Measurer => UiSystem.For(Scene).Measurer;

    private void Set<T>(ref T field, T v)
    {
        if (EqualityComparer<T>.Default.Equals(field, v))
        {
            return;
        }

        field = v;
        Invalidate();
    }

    private void Invalidate()
    {
        layoutValid = false;
        preferredValid = false;
        preferredHeightWidth = float.NaN;
        cutRun = -1;
        SetLayoutDirty();
    }

    private void EnsureLayout(ITextMeasurer m, Vector2 size)
    {
        var wanted = TextScale;
        if (layoutValid && size == layoutSize && m == layoutMeasurer && wanted == layoutTextScale)
        {
            return;
        }

        appliedScale = 1;
        usedFontSize = fontSize;
        layout.Build(m, value, Settings, size.X, size.Y);
        if (wanted > 1 && Fits(size))
        {
            // Larger text as far as the label's rectangle allows: never cut where it was whole at the authored size.
            for (var step = 0; step <= 8; step++)
            {
                var scale = wanted - (wanted - 1) * step / 8f;
                layout.Build(m, value, SettingsAt(scale), size.X, size.Y);
                if (Fits(size))
                {
                    appliedScale = scale;
                    break;
                }
            }
            if (appliedScale == 1)
            {
                layout.Build(m, value, Settings, size.X, size.Y);
            }

            usedFontSize = fontSize * appliedScale;
        }
        else if (layout.Truncated && minFontSize > 0 && minFontSize < fontSize)
        {
            // The largest size that fits, to a tenth of a point; at the minimum, the overflow cuts what is left.
            var settings = Settings;
            layout.Build(m, value, settings with { FontSize = minFontSize }, size.X, size.Y);
            var fits = minFontSize;
            if (!layout.Truncated)
            {
                var tooBig = fontSize;
                while (tooBig - fits > 0.1f)
                {
                    var mid = (fits + tooBig) / 2;
                    layout.Build(m, value, settings with { FontSize = mid }, size.X, size.Y);
                    if (layout.Truncated)
                    {
                        tooBig = mid;
                    }
                    else
                    {
                        fits = mid;
                    }
                }
            }
            usedFontSize = fits;
            layout.Build(m, value, settings with { FontSize = fits }, size.X, size.Y);
        }
        layoutTextScale = wanted;
        layoutValid = true;
        layoutSize = size;
        layoutMeasurer = m;
        cutRun = -1;
    }

    private bool Fits(Vector2 size)
    {
        if (layout.Truncated)
        {
            return false;
        }

        var used = layout.Size;
        if (used.Y > size.Y + 0.5f)
        {
            return false;
        }

        return wrap || used.X <= size.X + 0.5f;
    }

    private Vector2 Preferred(ITextMeasurer m)
    {
        var wanted = TextScale;
        if (preferredValid && m == preferredMeasurer && wanted == preferredTextScale)
        {
            return preferred;
        }

        preferred = TextLayout.PreferredSize(m, value, SettingsAt(wanted), measure);
        preferredValid = true;
        preferredTextScale = wanted;
        preferredHeightWidth = float.NaN;
        preferredMeasurer = m;
        return preferred;
    }

    private float AuthoredHeightAt(ITextMeasurer m, float width)
    {
        measure.Build(m, value, Settings with { Overflow = TextOverflow.Overflow }, wrap ? width : float.PositiveInfinity, float.PositiveInfinity);
        return measure.Size.Y;
    }

    private float PreferredHeightAt(ITextMeasurer m, float width)
    {
        if (!wrap)
        {
            return Preferred(m).Y;
        }

        if (width == preferredHeightWidth && m == preferredMeasurer && preferredValid)
        {
            return preferredHeight;
        }

        Preferred(m);
        measure.Build(m, value, SettingsAt(preferredTextScale) with { Overflow = TextOverflow.Overflow }, width, float.PositiveInfinity);
        preferredHeight = measure.Size.Y;
        preferredHeightWidth = width;
        return preferredHeight;
    }

    private float calcPreferredWidth, calcPreferredHeight, calcMinHeight;

    float ILayoutElement.MinWidth => 0;
    float ILayoutElement.PreferredWidth => calcPreferredWidth;
    float ILayoutElement.FlexibleWidth => -1;
    // Above 100 % text a short container may take back the extra room, never more: the authored height stays.
    float ILayoutElement.MinHeight => calcMinHeight;
    float ILayoutElement.PreferredHeight => calcPreferredHeight;
    float ILayoutElement.FlexibleHeight => -1;
    int ILayoutElement.LayoutPriority => 0;

    void ILayoutElement.CalculateLayoutInput(int axis, UiSystem? system)
    {
        var m = system?.Measurer ?? Measurer;
        if (calcMeasurer != m)
        {
            askedAxes = 0;
        }

        calcMeasurer = m;
        if (axis == 0)
        {
            calcPreferredWidth = Preferred(m).X;
            askedAxes |= 1;
        }
        // Called by the layout pass, which has brought the rectangle up to date.
        else
        {
            calcWidth = RectTransform.SizeUnchecked.X;
            calcPreferredHeight = PreferredHeightAt(m, calcWidth);
            calcMinHeight = TextScale > 1 ? AuthoredHeightAt(m, calcWidth) : 0;
            askedAxes |= 2;
        }
    }

    // What the last layout pass was told (axes asked: 1 width, 2 height), to tell whether a new text changes it.
    private int askedAxes;
    private ITextMeasurer? calcMeasurer;
    private float calcWidth;

    /// <summary>
    /// True when the text just set gives every size the layout asked of this text the same answer as before (at
    /// the same width, metrics and text scale); the preferred sizes are then brought up to date for the new text.
    /// A text whose sizes nothing reads (no fitter on it, no layout group on its parent: placed by its anchors only)
    /// changes no layout; adding a fitter or a group marks the layout dirty anyway.
    /// </summary>
    private bool LayoutInputsUnchanged()
    {
        preferredValid = false;
        preferredHeightWidth = float.NaN;
        var rt = RectTransform;
        var read = rt.Fitter is { IsActiveAndEnabled: true }
            || rt.ParentRect?.LayoutGroup is Component { IsActiveAndEnabled: true };
        if (!read)
        {
            return true;
        }

        if (askedAxes == 0)
        {
            return false;
        }

        var m = calcMeasurer;
        if (m is null || !ReferenceEquals(UiSystem.For(Scene).Measurer, m))
        {
            return false;
        }

        if ((askedAxes & 2) != 0 && RectTransform.SizeUnchecked.X != calcWidth)
        {
            return false;
        }

        if ((askedAxes & 1) != 0 && Preferred(m).X != calcPreferredWidth)
        {
            return false;
        }

        if ((askedAxes & 2) != 0)
        {
            if (PreferredHeightAt(m, calcWidth) != calcPreferredHeight)
            {
                return false;
            }

            if ((TextScale > 1 ? AuthoredHeightAt(m, calcWidth) : 0) != calcMinHeight)
            {
                return false;
            }
        }
        return true;
    }

    public override void Draw(in DrawContext ctx)
    {
        if (value.Length == 0)
        {
            return;
        }

        var m = ctx.System.Measurer;
        EnsureLayout(m, ctx.Size);
        var scale = ctx.Scale;
        var size = usedFontSize * scale.Y;
        if (size <= 0.01f)
        {
            return;
        }

        var topLeft = Vector2.Transform(new Vector2(-ctx.Pivot.X * ctx.Size.X, (1 - ctx.Pivot.Y) * ctx.Size.Y), ctx.World);
        var tint = EffectiveColor;
        var baseColor = ctx.Tint(tint);
        var runs = layout.Runs;
        var visible = maxVisible;
        for (var i = 0; i < runs.Length; i++)
        {
            ref readonly var run = ref runs[i];
            // The "..." shows once everything before it shows.
            if (run.IsEllipsis ? visible < run.FirstChar : run.FirstChar >= visible)
            {
                break;
            }

            var text = run.Text;
            if (!run.IsEllipsis && run.FirstChar + run.CharCount > visible)
            {
                var n = visible - run.FirstChar;
                if (cutRun != i || cutCount != n)
                {
                    cutRun = i;
                    cutCount = n;
                    cutText = run.Text[..Math.Min(n, run.Text.Length)];
                }
                text = cutText;
            }
            var color = run.HasColor ? ctx.Tint((run.Color * StateTint) with { A = run.Color.A * tint.A }) : baseColor;
            if (color.A <= 0)
            {
                continue;
            }

            var pos = ctx.Snap(topLeft + run.Offset * scale);
            ctx.List.Text(layout.Font(run.Bold), text, pos, size, color);
        }
    }
}
