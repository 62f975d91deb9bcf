using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Screens.Popups;
using Kolvane.UI.Theme;

namespace Kolvane.Views.Lobby;

/// <summary>
/// The building blocks of the lobby screens on top of the theme: the top bar, bodies and cards, glyph buttons,
/// player pictures, level marks, progress bars, switches, select marks, text fields and option rows.
/// </summary>
public static class LobbyKit
{
    public const float TopBarHeight = 196;
    public const float SmallButtonHeight = 96;

    /// <summary>The label style of small buttons (list cells).</summary>
    public static readonly TextStyle SmallButtonText = new(38, true);

    /// <summary>A top bar: a round back or close button on the left and the title centred.</summary>
    public static (RectTransform Bar, Text Title, ThemedButton? Back) TopBar(SceneObject root, string title, IconKind? backGlyph)
    {
        var bar = UiKit.Rect(root, "TopBar");
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.SizeDelta = new Vector2(0, TopBarHeight);
        bar.AnchoredPosition = new Vector2(0, -24);
        var label = UiKit.Label(bar.SceneObject, "Title", title, Typography.Title, Palette.Ink, TextAnchor.MiddleCenter, wrap: false);
        label.Overflow = TextOverflow.Ellipsis;
        label.RectTransform.Stretch(200, 0, 200, 0);
        ThemedButton? back = null;
        if (backGlyph is { } glyph)
        {
            back = GlyphButton(bar.SceneObject, "Back", glyph, 116);
            back.Rect.Place(new Vector2(0, 0.5f), new Vector2(Spacing.ScreenMargin, 0), new Vector2(116, 116));
        }

        return (bar, label, back);
    }

    /// <summary>A column under the top bar (stretched, with the screen margins) that stacks its children.</summary>
    public static RectTransform Column(SceneObject root, string name, float top = TopBarHeight + 40, float bottom = 56, float spacing = Spacing.L)
    {
        var col = UiKit.Rect(root, name);
        col.Stretch(Spacing.ScreenMargin, bottom, Spacing.ScreenMargin, top);
        var v = col.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = spacing;
        v.ChildForceExpandHeight = false;
        v.ChildAlignment = TextAnchor.UpperCenter;
        return col;
    }

    /// <summary>A vertical scroll view under the top bar whose content stacks its children.</summary>
    public static ScrollView Scroll(SceneObject root, string name, float top, float bottom, float spacing, RectOffset padding)
    {
        var scroll = UiFactory.CreateScrollView(root, name, spacing, padding);
        scroll.RectTransform.Stretch(0, bottom, 0, top);
        scroll.MovementType = ScrollMovement.Elastic;
        if (scroll.Content?.SceneObject.GetComponent<VerticalLayoutGroup>() is { } layout)
        {
            layout.ChildAlignment = TextAnchor.UpperCenter;
        }

        return scroll;
    }

    /// <summary>A white card that stacks its children with padding and grows with them.</summary>
    public static Image Card(SceneObject parent, string name, RectOffset? padding = null, float spacing = Spacing.M, Elevation? elevation = null)
    {
        var card = UiKit.Card(parent, name, elevation ?? Elevation.Low);
        card.CornerRadius = Radius.Large;
        var v = card.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = padding ?? new RectOffset(48, 48, 40, 40);
        v.Spacing = spacing;
        v.ChildForceExpandHeight = false;
        v.ChildAlignment = TextAnchor.UpperCenter;
        return card;
    }

    /// <summary>A row that lays its children side by side, centred vertically.</summary>
    public static RectTransform Row(SceneObject parent, string name, float height, float spacing = Spacing.M)
    {
        var row = UiKit.Rect(parent, name);
        var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = spacing;
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = false;
        h.ChildAlignment = TextAnchor.MiddleLeft;
        if (height > 0)
        {
            UiKit.Sized(row, height: height);
        }

        return row;
    }

    /// <summary>An empty spacer that takes the spare room of a row (or a fixed height in a column).</summary>
    public static RectTransform Spacer(SceneObject parent, float height = -1)
    {
        var s = UiKit.Rect(parent, "Spacer");
        var le = s.SceneObject.AddComponent<LayoutElement>();
        if (height >= 0)
        {
            le.PreferredHeight = height;
        }
        else
        {
            le.FlexibleWidth = 1;
        }

        return s;
    }

    /// <summary>A round button with a lobby glyph.</summary>
    public static ThemedButton GlyphButton(SceneObject parent, string name, IconKind glyph, float size = 112, Color? iconColor = null,
        ButtonVariant variant = ButtonVariant.Secondary)
    {
        var b = UiKit.Button(parent, name, string.Empty, variant, size, size);
        if (variant == ButtonVariant.Secondary)
        {
            b.Face.OutlineWidth = 0;
        }

        var color = iconColor ?? (variant is ButtonVariant.Primary or ButtonVariant.Danger ? Palette.OnStrong : Palette.InkSoft);
        Glyph(b.Face.SceneObject, "Glyph", glyph, color, size * 0.5f);
        UiKit.Sized(b.Button, width: size, height: size);
        return b;
    }

    /// <summary>A lobby glyph of <paramref name="size"/> canvas units, centred in its parent.</summary>
    public static Icon Glyph(SceneObject parent, string name, IconKind glyph, Color color, float size)
    {
        var rt = UiKit.Rect(parent, name);
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        var icon = rt.SceneObject.AddComponent<Icon>();
        icon.Kind = glyph;
        icon.Color = color;
        return icon;
    }

    /// <summary>A standard button sized for a layout (fixed height; the width from <paramref name="width"/> or flexible).</summary>
    public static ThemedButton Button(SceneObject parent, string name, string text, ButtonVariant variant, float height = UiKit.ButtonHeight,
        float width = -1, IconKind? glyph = null)
    {
        var b = UiKit.Button(parent, name, text, variant, width > 0 ? width : 560, height);
        if (width > 0)
        {
            UiKit.Sized(b.Button, width: width, height: height);
        }
        else
        {
            UiKit.Sized(b.Button, height: height, flexibleWidth: 1);
        }

        if (glyph is { } g)
        {
            var color = variant is ButtonVariant.Primary or ButtonVariant.Danger ? Palette.OnStrong : Palette.PlayerText;
            var icon = Glyph(b.Face.SceneObject, "Glyph", g, color, height * 0.42f);
            icon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(height * 0.45f, 0), new Vector2(height * 0.42f, height * 0.42f), new Vector2(0.5f, 0.5f));
            b.Label.RectTransform.Stretch(height * 0.8f, 0, height * 0.35f, 0);
        }

        return b;
    }

    /// <summary>Gives a solid button the destructive look (raspberry face on its darker lip).</summary>
    public static void MakeDanger(ThemedButton button)
    {
        button.Face.Color = Palette.Danger;
        if (button.Rect.SceneObject.FindChild("Lip")?.GetComponent<Image>() is { } lip)
        {
            lip.Color = Palette.DangerDark;
        }
    }

    /// <summary>A small pill button for list cells: <see cref="SmallButtonHeight"/> high, a smaller bold label.</summary>
    public static ThemedButton SmallButton(SceneObject parent, string name, string text, ButtonVariant variant, float width)
    {
        var b = UiKit.Button(parent, name, text, variant, width, SmallButtonHeight);
        UiKit.Sized(b.Button, width: width, height: SmallButtonHeight);
        b.Label.FontSize = SmallButtonText.Size;
        b.Label.RectTransform.Stretch(10, 0, 10, 0);
        return b;
    }

    /// <summary>A player's picture (the user-image widget) sized for layouts; <paramref name="withStatus"/> false hides the online dot.</summary>
    public static Kolvane.Screens.UserImage Picture(SceneObject parent, string name, float size, bool withStatus = true, bool isPlayer = false)
    {
        var image = UserWidgets.UserImage(parent, name, size, isPlayer);
        UiKit.Sized(image, width: size, height: size);
        if (!withStatus)
        {
            image.onlineStatusIcon?.SceneObject.SetActive(false);
        }

        return image;
    }

    /// <summary>A level badge (the level-badge widget) sized for layouts.</summary>
    public static Kolvane.Screens.LevelBadge Level(SceneObject parent, string name, float size)
    {
        var badge = UserWidgets.LevelBadge(parent, name, size);
        UiKit.Sized(badge, width: size, height: size);
        return badge;
    }

    /// <summary>A read-only progress bar (a slider without a handle) in the player colour.</summary>
    public static Slider ProgressBar(SceneObject parent, string name, float height, Color? fill = null)
    {
        var rt = UiKit.Rect(parent, name);
        UiKit.Sized(rt, height: height);
        var slider = rt.SceneObject.AddComponent<Slider>();
        var track = UiFactory.CreateImage(rt.SceneObject, "Background", Palette.SurfaceSunken, height / 2f);
        track.OutlineWidth = 3;
        track.OutlineColor = Palette.Line;
        track.RectTransform.Stretch();
        track.RaycastTarget = false;
        var area = UiKit.Rect(rt.SceneObject, "Fill Area");
        area.Stretch(4, 4, 4, 4);
        var bar = UiFactory.CreateImage(area.SceneObject, "Fill", fill ?? Palette.Player, (height - 8) / 2f);
        bar.Gradient = GradientDirection.Horizontal;
        bar.GradientColor = Palette.PlayerMedium;
        bar.RaycastTarget = false;
        bar.RectTransform.Stretch();
        slider.FillRect = bar.RectTransform;
        slider.Interactable = false;
        slider.MinValue = 0;
        slider.MaxValue = 1;
        slider.SetValueWithoutNotify(0);
        return slider;
    }

    /// <summary>An on/off switch: a pill track with a knob, blue when on.</summary>
    public static OstrandToggle Switch(SceneObject parent, string name, bool isOn)
    {
        const float w = 150, h = 88;
        var rt = UiKit.Rect(parent, name);
        rt.SizeDelta = new Vector2(w, h);
        UiKit.Sized(rt, width: w, height: h);
        var toggle = rt.SceneObject.AddComponent<OstrandToggle>();
        var off = UiFactory.CreateImage(rt.SceneObject, "Background", Palette.LineStrong, h / 2f);
        off.RectTransform.Stretch();
        var offKnob = UiFactory.CreateImage(off.SceneObject, "Knob", Color.White);
        offKnob.Circle = true;
        offKnob.RaycastTarget = false;
        offKnob.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(h - 16, h - 16));
        var on = UiFactory.CreateImage(rt.SceneObject, "Checkmark", Palette.Player, h / 2f);
        on.RectTransform.Stretch();
        on.RaycastTarget = false;
        var onKnob = UiFactory.CreateImage(on.SceneObject, "Knob", Color.White);
        onKnob.Circle = true;
        onKnob.RaycastTarget = false;
        onKnob.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(h - 16, h - 16));
        // Off and on differ in shape too, not only in colour: a ring on the empty side when off, a bar when on.
        var offMark = UiFactory.CreateImage(off.SceneObject, "OffMark", Palette.LineStrong);
        offMark.Circle = true;
        offMark.OutlineWidth = 5;
        offMark.OutlineColor = Color.White;
        offMark.RaycastTarget = false;
        offMark.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-26, 0), new Vector2(30, 30), new Vector2(0.5f, 0.5f));
        var onMark = UiFactory.CreateImage(on.SceneObject, "OnMark", Color.White, 3);
        onMark.RaycastTarget = false;
        onMark.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(6, 30), new Vector2(0.5f, 0.5f));
        toggle.TargetGraphic = off;
        // The track keeps its own colours: a tint would turn the off track as white as its knob.
        toggle.Transition = TransitionKind.None;
        toggle.Checkmark = on;
        toggle.SetIsOnWithoutNotify(isOn);
        on.SceneObject.SetActive(isOn);
        rt.SceneObject.AddComponent<SwitchLook>(l =>
        {
            l.Toggle = toggle;
            l.OnLook = on.SceneObject;
        });
        return toggle;
    }

    /// <summary>
    /// The select mark of a friend cell: a ring while the switch reads on (idle), a blue disc with a check when it
    /// reads off (selected). It starts on.
    /// </summary>
    public static OstrandToggle SelectMark(SceneObject parent, string name, float size = 96)
    {
        var rt = UiKit.Rect(parent, name);
        rt.SizeDelta = new Vector2(size, size);
        UiKit.Sized(rt, width: size, height: size);
        var toggle = rt.SceneObject.AddComponent<OstrandToggle>();
        var selected = UiFactory.CreateImage(rt.SceneObject, "Background", Palette.Player);
        selected.Circle = true;
        selected.RectTransform.Stretch();
        Glyph(selected.SceneObject, "Check", IconKind.Check, Color.White, size * 0.62f);
        var idle = UiFactory.CreateImage(rt.SceneObject, "Checkmark", Color.White);
        idle.Circle = true;
        idle.OutlineWidth = 6;
        idle.OutlineColor = Palette.LineStrong;
        idle.RaycastTarget = false;
        idle.RectTransform.Stretch();
        toggle.TargetGraphic = selected;
        toggle.Checkmark = idle;
        toggle.SetIsOnWithoutNotify(true);
        return toggle;
    }

    /// <summary>A text field in the theme: sunken rounded box with a soft outline.</summary>
    public static InputField TextField(SceneObject parent, string name, string placeholder, float height = 136)
    {
        var field = UiFactory.CreateInputField(parent, name, placeholder, Typography.Body.Size + 4);
        if (field.TargetGraphic is Image box)
        {
            box.Color = Palette.SurfaceSunken;
            box.CornerRadius = Radius.Medium;
            box.OutlineColor = Palette.Line;
            box.OutlineWidth = TextFieldFocusLook.IdleOutline;
            field.SceneObject.AddComponent<TextFieldFocusLook>(l =>
            {
                l.Field = field;
                l.Box = box;
            });
        }

        if (field.Placeholder is Text ph)
        {
            ph.Color = Palette.InkMuted;
        }

        if (field.TextComponent is { } t)
        {
            t.Color = Palette.Ink;
            t.Alignment = TextAnchor.MiddleLeft;
        }

        if (field.Placeholder is Text p)
        {
            p.Alignment = TextAnchor.MiddleLeft;
        }

        field.CaretColor = Palette.Player;
        UiKit.Sized(field, height: height);
        return field;
    }

    /// <summary>
    /// A tappable option: a card row with a coloured round glyph, a bold title and a softer line, and a chevron.
    /// </summary>
    public static OstrandButton OptionRow(SceneObject parent, string name, IconKind glyph, Color colour, string title, string? subtitle,
        float height = 196)
    {
        var card = UiKit.Card(parent, name, Elevation.Low);
        card.CornerRadius = Radius.Large;
        UiKit.Sized(card, height: height);
        var button = card.SceneObject.AddComponent<OstrandButton>(b =>
        {
            b.TargetGraphic = card;
            b.Transition = TransitionKind.ColorTint;
            b.Colors = new ColorBlock(Color.White, new Color(0.97f, 0.98f, 1f), new Color(0.92f, 0.94f, 0.99f), Color.White, new Color(1, 1, 1, 0.6f), FadeDuration: 0.08f);
        });
        Kolvane.Device.Sound.ButtonSound.Add(card.SceneObject);
        var badgeSize = height * 0.56f;
        var badge = UiFactory.CreateImage(card.SceneObject, "Badge", colour);
        badge.Circle = true;
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(badgeSize, badgeSize));
        Glyph(badge.SceneObject, "Glyph", glyph, Color.White, badgeSize * 0.56f);
        var textLeft = 40 + badgeSize + 36;
        var titleText = UiKit.Label(card.SceneObject, "Title", title, Typography.Subtitle, Palette.Ink, TextAnchor.MiddleLeft, wrap: false);
        titleText.Overflow = TextOverflow.Ellipsis;
        // The row grows with the player's text size; its texts keep their share of it.
        card.SceneObject.GetComponent<LayoutElement>()!.GrowsWithText = true;
        if (subtitle is null)
        {
            titleText.RectTransform.Stretch(textLeft, 0, 110, 0);
        }
        else
        {
            Band(titleText.RectTransform.Stretch(textLeft, 0, 110, 0), 0.48f, 0.88f);
            titleText.Alignment = TextAnchor.LowerLeft;
            var sub = UiKit.Label(card.SceneObject, "Subtitle", subtitle, Typography.Caption, Palette.InkSoft, TextAnchor.UpperLeft, wrap: false);
            sub.Overflow = TextOverflow.Ellipsis;
            Band(sub.RectTransform.Stretch(textLeft, 0, 110, 0), 0.10f, 0.44f);
        }

        var chevron = Glyph(card.SceneObject, "Chevron", IconKind.Forward, Palette.InkMuted, 56);
        chevron.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-48, 0), new Vector2(56, 56), new Vector2(1, 0.5f));
        return button;
    }

    /// <summary>Puts a stretched rectangle into a horizontal band of its parent (fractions of the height, from the bottom).</summary>
    private static void Band(RectTransform rt, float bottom, float top)
    {
        rt.AnchorMin = new Vector2(rt.AnchorMin.X, bottom);
        rt.AnchorMax = new Vector2(rt.AnchorMax.X, top);
        rt.OffsetMin = new Vector2(rt.OffsetMin.X, 0);
        rt.OffsetMax = new Vector2(rt.OffsetMax.X, 0);
    }

    /// <summary>A tutorial step marker: a filled player-blue dot when on, a small grey dot when off.</summary>
    public static Breadcrumb Breadcrumb(SceneObject parent, string name, float size = 40)
    {
        var rt = UiKit.Rect(parent, name);
        rt.SizeDelta = new Vector2(size, size);
        UiKit.Sized(rt, width: size, height: size);
        var on = UiFactory.CreateImage(rt.SceneObject, "On", Palette.Player);
        on.Circle = true;
        on.RaycastTarget = false;
        on.RectTransform.Stretch();
        var off = UiFactory.CreateImage(rt.SceneObject, "Off", Palette.LineStrong);
        off.Circle = true;
        off.RaycastTarget = false;
        off.RectTransform.Stretch(size * 0.2f, size * 0.2f, size * 0.2f, size * 0.2f);
        var crumb = rt.SceneObject.AddComponent<Breadcrumb>();
        crumb.breadcrumbState.Add(BreadcrumbState.On, on.SceneObject).Add(BreadcrumbState.Off, off.SceneObject);
        crumb.State = BreadcrumbState.Off;
        return crumb;
    }

    /// <summary>A section title inside a list.</summary>
    public static Text SectionTitle(SceneObject parent, string name, string text, Color? colour = null)
    {
        var row = Row(parent, name, 96, Spacing.S);
        if (row.SceneObject.GetComponent<HorizontalLayoutGroup>() is { } h)
        {
            h.Padding = new RectOffset(12, 12, 16, 0);
        }

        var dot = UiFactory.CreateImage(row.SceneObject, "Dot", colour ?? Palette.Player);
        dot.Circle = true;
        dot.RaycastTarget = false;
        UiKit.Sized(dot, width: 26, height: 26);
        var label = UiKit.Label(row.SceneObject, "Title", text, Typography.BodyStrong, Palette.InkSoft, TextAnchor.MiddleLeft, wrap: false);
        UiKit.Sized(label, height: 80, flexibleWidth: 1);
        return label;
    }
}
