/*
 * Builds one scrolling page of sample cards and keeps some of them moving. Build creates the
 * canvas, the scroll view and a GalleryDriver, then calls one method per section; each adds a card
 * to the scroll content, so the call order is the order on the page. Sections that need motion
 * store their widget in a field of the driver while the scene is being built. The driver starts
 * endless tweens in Start and moves the rest from its own clock in Update. Clicks and value
 * changes are handled by small listeners attached where the widget is made.
 */
using System.Globalization;
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;

namespace Kolvane.Desktop.Gallery;

/// <summary>
/// The widget gallery (<c>--gallery</c>): every UI widget in its states on one scrolling page, our visual test bench.
/// The environment variable KOLVANE_GALLERY_SCROLL (0 = top … 1 = bottom) opens the page scrolled, so screenshots
/// of the lower sections can be taken.
/// </summary>
public static class GalleryScene
{
    private static readonly Color Page = Color.FromHex("#EDF0F5");
    private static readonly Color Card = Color.White;
    private static readonly Color CardLine = Color.FromHex("#DCE1EA");
    private static readonly Color Ink = UiFactory.Ink;
    private static readonly Color Muted = Color.FromHex("#6B7489");
    private static readonly Color Accent = UiFactory.Accent;
    private static readonly Color Soft = Color.FromHex("#E3EBFE");
    private static readonly Color Warm = Color.FromHex("#F5A524");
    private static readonly Color Green = Color.FromHex("#2BB673");
    private static readonly Color Red = Color.FromHex("#E5484D");

    /// <summary>
    /// Font sizes for normal text and for notes or dense samples; the larger titles pass their own
    /// numbers.
    /// </summary>
    private const float Body = 36;
    private const float Small = 30;

    public static Scene Build()
    {
        var scene = new Scene("Gallery") { ClearColor = Color.FromHex("#20242E") };
        UiFactory.CreateEventSystem(scene);
        var canvas = UiFactory.CreateCanvas(scene, "Canvas");
        var root = canvas.SceneObject;
        var bg = UiFactory.CreateImage(root, "Background", Page);
        // The background is created before the scroll view, so it comes earlier among the siblings
        // and is drawn beneath it.
        bg.RectTransform.Stretch();

        var page = UiFactory.CreateScrollView(root, "Page", spacing: 32, padding: new RectOffset(40, 40, 56, 72));
        page.RectTransform.Stretch();
        var content = page.Content!.SceneObject;
        // The driver must exist before the sections run, because they fill its fields. It sits on
        // the canvas root rather than in the scroll content, so it is not laid out as a card.
        var driver = root.AddComponent<GalleryDriver>();

        Header(content);
        Buttons(content, driver);
        Texts(content, driver);
        Images(content);
        Fills(content, driver);
        Toggles(content);
        Sliders(content);
        Inputs(content);
        Layouts(content);
        InnerScroll(content);
        GroupsAndSorting(content, driver);
        Particles(content, driver);

        // An unset or unreadable variable fails the parse and leaves StartAt null, so the page
        // keeps its default position. The invariant culture makes "0.5" mean a half on machines
        // that write decimals with a comma.
        if (float.TryParse(Environment.GetEnvironmentVariable("KOLVANE_GALLERY_SCROLL"), NumberStyles.Float, CultureInfo.InvariantCulture, out var at))
        {
            // The variable counts from the top, while the scroll view's normalized position is 1
            // at the top, so the value is turned round: 0.25 becomes 0.75, and 3 is cut to 1 and
            // becomes 0, the bottom. Only the request is stored here; the driver applies it in
            // Start.
            driver.StartAt = (page, 1 - Math.Clamp(at, 0, 1));
        }

        return scene;
    }

    // ------------------------------------------------------------------ building blocks

    private static T Size<T>(T c, float width = -1, float height = -1, float flexibleWidth = -1) where T : Component
    {
        // An existing LayoutElement is reused, so a second call on the same object changes only
        // the values it passes and adds no second component.
        var le = c.SceneObject.GetComponent<LayoutElement>() ?? c.SceneObject.AddComponent<LayoutElement>();
        // A negative argument means "leave this alone", while 0 is a real size. The flexible row
        // in Layouts depends on that difference when it asks for a preferred width of 0.
        if (width >= 0)
        {
            le.PreferredWidth = width;
        }

        if (height >= 0)
        {
            le.PreferredHeight = height;
        }

        if (flexibleWidth >= 0)
        {
            le.FlexibleWidth = flexibleWidth;
        }

        return c;
    }

    /// <summary>
    /// The title is used both as the object's name and as the visible heading. The returned object
    /// carries a vertical group, so whatever a section adds to it stacks below the title and note,
    /// 24 apart, in the order of creation.
    /// </summary>
    private static SceneObject CardFor(SceneObject content, string title, string? note = null)
    {
        var card = UiFactory.CreateImage(content, title, Card, 36);
        card.OutlineWidth = 2;
        card.OutlineColor = CardLine;
        // The card is only a backdrop, so it stays out of pointer hit tests.
        card.RaycastTarget = false;
        var v = card.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = new RectOffset(40, 40, 36, 40);
        v.Spacing = 24;
        v.ChildForceExpandHeight = false;
        var t = UiFactory.CreateText(card.SceneObject, "Title", title, 46, Ink);
        t.Bold = true;
        if (note is not null)
        {
            UiFactory.CreateText(card.SceneObject, "Note", note, Small, Muted);
        }

        return card.SceneObject;
    }

    /// <summary>
    /// Children keep the sizes they ask for, because forced expansion is off both ways; a caller
    /// that wants them to fill the row must turn it on again, as Layouts does. The fixed height is
    /// what the card's vertical group reads.
    /// </summary>
    private static SceneObject Row(SceneObject parent, string name, float height, float spacing = 24, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var rt = UiFactory.CreateRect(parent, name);
        var h = rt.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = spacing;
        h.ChildAlignment = align;
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = false;
        Size(rt, height: height);
        return rt.SceneObject;
    }

    /// <summary>A caption under a sample: a small column with the sample on top and a muted label below.</summary>
    private static SceneObject Captioned(SceneObject row, string caption, float width, float sampleHeight)
    {
        var col = UiFactory.CreateRect(row, caption);
        var v = col.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 12;
        v.ChildAlignment = TextAnchor.UpperCenter;
        v.ChildForceExpandHeight = false;
        // The group only positions its children and does not size them. The sample and the caption
        // therefore need a SizeDelta of their own, which is why callers set one after adding the
        // sample.
        v.ChildControlWidth = false;
        v.ChildControlHeight = false;
        // Sample, 12 of spacing and a 40 high caption: a sample of 136 gives 188, which fits the
        // rows of 190 used for these columns.
        Size(col, width, sampleHeight + 12 + 40);
        var label = UiFactory.CreateText(col.SceneObject, "Caption", caption, 28, Muted, TextAnchor.MiddleCenter);
        label.Wrap = false;
        label.RectTransform.SizeDelta = new Vector2(width, 40);
        // The sample goes above the caption: callers add it and move it to the front.
        return col.SceneObject;
    }

    /// <summary>
    /// Captioned has already added its label, and a vertical group stacks by sibling order, so
    /// without this move the sample would land under its caption. The argument is returned so the
    /// call can wrap a creation.
    /// </summary>
    private static T First<T>(T c) where T : Component
    {
        c.SceneObject.SetAsFirstSibling();
        return c;
    }

    /// <summary>A one-line label; without a width it takes the width of its text.</summary>
    private static Text Label(SceneObject parent, string text, float width = -1, float size = Body, Color? color = null, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var t = UiFactory.CreateText(parent, text, text, size, color ?? Ink, align);
        // Without wrapping, the text stays on one line even when its box is narrower than the
        // words.
        t.Wrap = false;
        if (width >= 0)
        {
            Size(t, width);
        }

        return t;
    }

    // ------------------------------------------------------------------ sections

    private static void Header(SceneObject content)
    {
        // The header is a bare rectangle with a vertical group instead of a card, so its text lies
        // directly on the page colour.
        var box = UiFactory.CreateRect(content, "Header");
        var v = box.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 8;
        v.Padding = new RectOffset(8, 8, 0, 8);
        v.ChildForceExpandHeight = false;
        var title = UiFactory.CreateText(box.SceneObject, "Title", "Widget gallery", 72, Ink);
        title.Bold = true;
        UiFactory.CreateText(box.SceneObject, "Subtitle", "Every widget of the UI toolkit in its states. Drag or use the wheel to scroll.", Body, Muted);
    }

    private static void Buttons(SceneObject content, GalleryDriver driver)
    {
        var card = CardFor(content, "Buttons", "Colour and scale transitions. The first row shows each state's look.");
        var row = Row(card, "States", 110, 20);
        // The state colours come from the toolkit's default block, so this row follows a change of
        // the defaults without an edit here.
        var looks = ColorBlock.Default;
        (string Name, Color Tint, bool Enabled)[] states =
        [
            ("Normal", looks.Normal, true),
            ("Hover", looks.Highlighted, true),
            ("Pressed", looks.Pressed, true),
            ("Disabled", looks.Disabled, false),
        ];
        foreach (var (name, tint, enabled) in states)
        {
            var b = Size(UiFactory.CreateButton(row, name, name, fontSize: Small), 212, 100);
            // A state such as hover can't be held in a still picture, so its tint is put in the
            // Normal slot and shows at rest. Only Normal is replaced; the other states of the
            // block keep their default colours, and these buttons still react to the pointer.
            b.Colors = looks with { Normal = tint };
            b.Interactable = enabled;
        }

        var live = Row(card, "Live", 110, 20);
        var tap = Size(UiFactory.CreateButton(live, "Tap me", "Tap me", fontSize: Small), 212, 100);
        tap.Transition = TransitionKind.ColorTint | TransitionKind.Scale;
        var counter = Label(live, "Tapped 0 times", 300, Small, Muted);
        var taps = 0;
        // The listener captures the local counter, so the count lives as long as the button and
        // starts at 0 for each built scene. The plural is chosen after the increment: "Tapped 1
        // time", then "Tapped 2 times".
        tap.OnClick.AddListener(() => counter.Value = $"Tapped {++taps} time{(taps == 1 ? "" : "s")}");
        // White fill and accent text, with the outline added below on the button's own graphic.
        // The casts rely on CreateButton using an Image as target graphic; another graphic type
        // would throw here.
        var ghost = Size(UiFactory.CreateButton(live, "Outline", "Outline", Color.White, Accent, Small), 212, 100);
        ((Image)ghost.TargetGraphic!).OutlineWidth = 4;
        ((Image)ghost.TargetGraphic!).OutlineColor = Accent;
        // A corner radius of 50 is half the height of 100, which turns the ends into half circles.
        var pill = Size(UiFactory.CreateButton(live, "Pill", "Go", Green, fontSize: Small, cornerRadius: 50), 120, 100);
        pill.Transition = TransitionKind.Scale;
        _ = driver;
    }

    private static void Texts(SceneObject content, GalleryDriver driver)
    {
        var card = CardFor(content, "Text");
        var sizes = Row(card, "Sizes", 80, 28, TextAnchor.LowerLeft);
        // With no width given, each label takes the width of its own text, and the row's lower
        // alignment sets the different sizes on a common bottom edge.
        Label(sizes, "Size 64", size: 64).Bold = true;
        Label(sizes, "Size 40", size: 40);
        Label(sizes, "Size 28", size: 28);
        Label(sizes, "Bold 40", size: 40).Bold = true;

        var align = Row(card, "Alignment", 90, 16);
        foreach (var (name, a) in new[] { ("Left", TextAnchor.MiddleLeft), ("Centre", TextAnchor.MiddleCenter), ("Right", TextAnchor.MiddleRight) })
        {
            var box = Size(UiFactory.CreateImage(align, name + " box", Soft, 16), 290, 90);
            var t = UiFactory.CreateText(box.SceneObject, name, name, Small, Ink, a);
            // The text fills the whole box except for 20 on each side, so the alignment is seen
            // against the box and not against the text's own width.
            t.RectTransform.Stretch(20, 0, 20, 0);
        }

        // The paragraph gets neither a fixed height nor Size, so the card's vertical group asks
        // the text for its preferred height and the card grows with the wrapped lines.
        var para = UiFactory.CreateText(card, "Paragraph",
            "Wrapping: a long line breaks between words to fit the width of its box, and the box grows with the text when a layout group asks for its preferred height.",
            Small, Ink);
        para.LineSpacing = 1.1f;

        var cut = Row(card, "Overflow", 64, 16);
        var ell = Size(UiFactory.CreateImage(cut, "Ellipsis box", Soft, 16), 440, 64);
        var e = UiFactory.CreateText(ell.SceneObject, "Ellipsis", "Ellipsis: this sentence is too long for its box", Small);
        // Wrapping is turned off so that the sentence really runs past its box; a wrapped line
        // would break instead of showing the overflow mode. The Truncate sample below needs the
        // same.
        e.Wrap = false;
        e.Overflow = TextOverflow.Ellipsis;
        e.RectTransform.Stretch(20, 0, 20, 0);
        var tr = Size(UiFactory.CreateImage(cut, "Truncate box", Soft, 16), 440, 64);
        var t2 = UiFactory.CreateText(tr.SceneObject, "Truncate", "Truncate: this sentence is cut at the edge", Small);
        t2.Wrap = false;
        t2.Overflow = TextOverflow.Truncate;
        t2.RectTransform.Stretch(20, 0, 20, 0);

        var rich = Row(card, "Rich", 60, 40);
        Size(UiFactory.CreateText(rich, "Rich", "Rich: <color=#2BB673>+150</color> points, <color=#E5484D>-20</color>, <b>bold</b> words", Small), 560);
        // Created empty because the driver writes the value on every update. The fixed width of
        // 330 and the right alignment keep the end of the number in place while it grows.
        driver.Counter = Size(UiFactory.CreateText(rich, "Counter", "", 40, Accent, TextAnchor.MiddleRight), 330);
        driver.Counter.Bold = true;

        // The full sentence is set once; the driver only changes how many of its characters are
        // visible, so the layout need not follow a changing string.
        driver.Typing = UiFactory.CreateText(card, "Typing", "Visible characters: this line types itself out one letter at a time.", Small, Muted);
    }

    private static void Images(SceneObject content)
    {
        var card = CardFor(content, "Images");
        var row = Row(card, "Shapes", 190, 12, TextAnchor.UpperLeft);
        var flat = First(UiFactory.CreateImage(Captioned(row, "Rounded", 160, 136), "Rounded", Accent, 28));
        // The column does not size its children, so this SizeDelta decides how big the sample is.
        // It matches the 136 passed to Captioned; change both together or the caption no longer
        // fits the column.
        flat.RectTransform.SizeDelta = new Vector2(136, 136);
        var outlined = First(UiFactory.CreateImage(Captioned(row, "Outline", 160, 136), "Outline", Soft, 28));
        outlined.OutlineWidth = 6;
        outlined.OutlineColor = Accent;
        outlined.RectTransform.SizeDelta = new Vector2(136, 136);
        var vg = First(UiFactory.CreateImage(Captioned(row, "Vertical", 160, 136), "Vertical", Color.FromHex("#7F5AF0"), 28));
        // The image's own colour is one end of the gradient and GradientColor the other.
        vg.Gradient = GradientDirection.Vertical;
        vg.GradientColor = Color.FromHex("#2CB1F5");
        vg.RectTransform.SizeDelta = new Vector2(136, 136);
        var hg = First(UiFactory.CreateImage(Captioned(row, "Horizontal", 160, 136), "Horizontal", Warm, 28));
        hg.Gradient = GradientDirection.Horizontal;
        hg.GradientColor = Red;
        hg.RectTransform.SizeDelta = new Vector2(136, 136);
        var circle = First(UiFactory.CreateImage(Captioned(row, "Circle", 160, 136), "Circle", Green));
        // The circle needs no corner radius, and its width and height are equal so that it stays
        // round.
        circle.Circle = true;
        circle.OutlineWidth = 6;
        circle.OutlineColor = Color.FromHex("#1B7A4B");
        circle.RectTransform.SizeDelta = new Vector2(136, 136);

        var sprites = Row(card, "Sprites", 190, 20, TextAnchor.UpperLeft);
        var png = GalleryPng.Avatar(96);
        // White leaves the picture's own colours as they are; the next sample shows the same bytes
        // under a coloured tint.
        var s1 = First(UiFactory.CreateImage(Captioned(sprites, "Sprite (PNG)", 200, 136), "Sprite", Color.White));
        s1.Sprite = Sprite.FromPng(png);
        s1.RectTransform.SizeDelta = new Vector2(136, 136);
        var s2 = First(UiFactory.CreateImage(Captioned(sprites, "Tinted", 200, 136), "Tinted", Color.FromHex("#FFC9A8")));
        // The same PNG bytes are decoded again, which gives the tinted image a Sprite from its own
        // call.
        s2.Sprite = Sprite.FromPng(png);
        s2.RectTransform.SizeDelta = new Vector2(136, 136);
        var s3 = First(UiFactory.CreateImage(Captioned(sprites, "Keeps aspect", 240, 136), "Aspect", Color.White));
        // A picture of 160 by 80 is 2:1 and its box is 220 by 136, so with the aspect kept it is
        // 220 wide and 110 high, and 26 of the height stays free. The thin outline helps to judge
        // the fit.
        s3.Sprite = Sprite.FromPng(GalleryPng.Stripes(160, 80));
        s3.PreserveAspect = true;
        s3.OutlineWidth = 2;
        s3.OutlineColor = CardLine;
        s3.RectTransform.SizeDelta = new Vector2(220, 136);
    }

    private static void Fills(SceneObject content, GalleryDriver driver)
    {
        var card = CardFor(content, "Fill amount", "Linear and radial fills with their origins; the last one is animated.");
        var bars = UiFactory.CreateRect(card, "Bars");
        var v = bars.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 14;
        v.ChildForceExpandHeight = false;
        foreach (var (amount, color, origin) in new[] { (0.25f, Accent, FillOrigin.Left), (0.6f, Green, FillOrigin.Left), (0.4f, Warm, FillOrigin.Right) })
        {
            var track = Size(UiFactory.CreateImage(bars.SceneObject, $"Track {amount}", Soft, 14), height: 28);
            var fill = UiFactory.CreateImage(track.SceneObject, "Fill", color, 14);
            // The fill covers the whole track and is revealed by FillAmount, so its rectangle
            // never has to be resized: 0.25 from the left shows the first quarter of the bar, 0.4
            // from the right the last two fifths.
            fill.RectTransform.Stretch();
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillOrigin = origin;
            fill.FillAmount = amount;
        }

        var row = Row(card, "Radial", 190, 12, TextAnchor.UpperLeft);
        (string Name, FillMethod Method, int Origin, float Amount, bool Circle)[] samples =
        [
            ("360° ¼", FillMethod.Radial360, FillOrigin.Radial360Top, 0.25f, true),
            ("360° ¾", FillMethod.Radial360, FillOrigin.Radial360Top, 0.75f, true),
            ("180°", FillMethod.Radial180, FillOrigin.Radial180Bottom, 0.6f, false),
            ("90°", FillMethod.Radial90, FillOrigin.BottomLeft, 0.5f, false),
            ("Vertical", FillMethod.Vertical, FillOrigin.Bottom, 0.65f, false),
        ];
        foreach (var (name, method, origin, amount, circle) in samples)
        {
            var col = Captioned(row, name, 142, 130);
            var back = First(UiFactory.CreateImage(col, name + " back", Soft, circle ? 0 : 22));
            back.Circle = circle;
            back.RectTransform.SizeDelta = new Vector2(130, 130);
            // The fill is a child of its grey back, so the missing part shows the back's colour.
            // Both take the same shape, a circle or a corner radius of 22, so that their edges
            // coincide.
            var img = UiFactory.CreateImage(back.SceneObject, name, Accent, circle ? 0 : 22);
            img.Circle = circle;
            img.RectTransform.Stretch();
            img.Type = ImageType.Filled;
            img.FillMethod = method;
            img.FillOrigin = origin;
            img.FillAmount = amount;
        }
        var animated = First(UiFactory.CreateImage(Captioned(row, "Animated", 142, 130), "Animated", Green));
        animated.Circle = true;
        animated.RectTransform.SizeDelta = new Vector2(130, 130);
        animated.Type = ImageType.Filled;
        animated.FillMethod = FillMethod.Radial360;
        animated.FillOrigin = FillOrigin.Radial360Top;
        // The fill starts empty because the driver's tween runs from the current value to 1 and
        // back.
        animated.FillAmount = 0;
        driver.Spinner = animated;
    }

    private static void Toggles(SceneObject content)
    {
        var card = CardFor(content, "Toggles", "A group keeps one option on; the other toggles switch freely.");
        var groupRow = Row(card, "Difficulty", 80, 12);
        // The group component sits on the row itself and is handed to each toggle. Just one of the
        // three starts on, in keeping with the group's rule of a single choice.
        var group = groupRow.AddComponent<ToggleGroup>();
        foreach (var (name, on) in new[] { ("Easy", false), ("Medium", true), ("Hard", false) })
        {
            Size(UiFactory.CreateToggle(groupRow, name, name, on, group, Body), 290, 80);
        }

        var free = Row(card, "Free", 80, 12);
        // Passing null for the group makes these toggles independent of each other.
        Size(UiFactory.CreateToggle(free, "Sound", "Sound", true, null, Body), 290, 80);
        Size(UiFactory.CreateToggle(free, "Music", "Music", false, null, Body), 290, 80);
        var off = Size(UiFactory.CreateToggle(free, "Locked", "Locked", true, null, Body), 290, 80);
        off.Interactable = false;
    }

    private static void Sliders(SceneObject content)
    {
        var card = CardFor(content, "Sliders");
        var row = Row(card, "Volume", 80, 24);
        Label(row, "Volume", 170, Body);
        var s = Size(UiFactory.CreateSlider(row, "Slider", 0, 100, 65), 520, 64);
        s.WholeNumbers = true;
        // The text is written by hand to match the start value of 65, because the listener is
        // attached after the slider is made and writes only on later changes. Edit both numbers
        // together.
        var value = Label(row, "65", 110, Body, Accent, TextAnchor.MiddleRight);
        value.Bold = true;
        s.OnValueChanged.AddListener(v => value.Value = v.ToString("0", CultureInfo.InvariantCulture));

        var xp = Row(card, "Experience", 80, 24);
        Label(xp, "Level 7", 170, Body);
        var bar = Size(UiFactory.CreateSlider(xp, "XP", 0, 1, 0.42f), 520, 64);
        // A slider that can't be moved and has its handle hidden serves as a progress bar. The
        // value 0.42 and the label "42%" are separate constants and must agree.
        bar.Interactable = false;
        bar.HandleRect!.SceneObject.SetActive(false);
        Label(xp, "42%", 110, Body, Muted, TextAnchor.MiddleRight);

        var disabled = Row(card, "Disabled", 80, 24);
        Label(disabled, "Disabled", 170, Body, Muted);
        Size(UiFactory.CreateSlider(disabled, "Off", 0, 1, 0.3f), 520, 64).Interactable = false;
    }

    private static void Inputs(SceneObject content)
    {
        var card = CardFor(content, "Input fields", "Tap to type; shift+arrows, drag or Ctrl+A select; Ctrl+C, X, V use the clipboard.");
        var a = Size(UiFactory.CreateInputField(card, "Empty", "Your name", Body), height: 110);
        a.CharacterLimit = 24;
        var b = Size(UiFactory.CreateInputField(card, "Filled", "Name", Body), height: 110);
        b.Text = "Player One";
        var row = Row(card, "Limited", 110, 24);
        var c = Size(UiFactory.CreateInputField(row, "Limited", "Up to 12 characters", Body), 640, 110);
        c.CharacterLimit = 12;
        // The field starts empty, hence the typed "0 / 12"; the listener below rewrites it on each
        // change. The limit itself appears in the placeholder, in CharacterLimit and in both
        // counter texts, so a new limit has to be entered in all of them.
        var count = Label(row, "0 / 12", 200, Small, Muted, TextAnchor.MiddleRight);
        c.OnValueChanged.AddListener(t => count.Value = $"{t.Length} / 12");
        var d = Size(UiFactory.CreateInputField(card, "Disabled", "Disabled field", Body), height: 110);
        d.Text = "Read only";
        d.Interactable = false;
    }

    private static void Layouts(SceneObject content)
    {
        var card = CardFor(content, "Layout groups", "A row sharing spare width 1 : 2 : 1, and a grid of fixed cells.");
        var row = Row(card, "Flexible", 90, 16);
        // Row switches forced height off; here it is switched on again so that the cells, which
        // set no height of their own, fill the 90 of the row.
        row.GetComponent<HorizontalLayoutGroup>()!.ChildForceExpandHeight = true;
        row.GetComponent<HorizontalLayoutGroup>()!.ChildControlHeight = true;
        // The trailing space in "1 " gives the third cell a different object name from the first;
        // Trim removes it for the visible label.
        foreach (var (name, flex, color) in new[] { ("1", 1f, Accent), ("2", 2f, Green), ("1 ", 1f, Warm) })
        {
            // A preferred width of 0 makes the whole row spare width, so the cells share it
            // strictly by their flexible values. In a row of 920 the two gaps take 32, and the
            // other 888 splits into 222, 444 and 222.
            var cell = Size(UiFactory.CreateImage(row, "Flex " + name, color, 18), 0, flexibleWidth: flex);
            var t = UiFactory.CreateText(cell.SceneObject, "Label", $"flex {name.Trim()}", Small, Color.White, TextAnchor.MiddleCenter);
            t.Bold = true;
            t.RectTransform.Stretch();
        }
        var gridBox = UiFactory.CreateRect(card, "Grid");
        var grid = gridBox.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(130, 130);
        grid.Spacing = new Vector2(16, 16);
        grid.Constraint = GridConstraint.FixedColumnCount;
        // Six cells of 130 with five gaps of 16 are 860 wide, and twelve tiles make two rows, 276
        // high.
        grid.ConstraintCount = 6;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        for (var i = 1; i <= 12; i++)
        {
            var tile = UiFactory.CreateImage(gridBox.SceneObject, $"Tile {i}", i % 4 == 0 ? Accent : Soft, 20);
            // Digits run from 1 to 9 and start again: tile 9 shows 9, tile 10 shows 1, tile 12
            // shows 3. Every fourth tile is accented and so takes white text.
            var t = UiFactory.CreateText(tile.SceneObject, "Digit", ((i - 1) % 9 + 1).ToString(CultureInfo.InvariantCulture), 60, i % 4 == 0 ? Color.White : Accent, TextAnchor.MiddleCenter);
            t.Bold = true;
            t.RectTransform.Stretch();
        }
    }

    private static void InnerScroll(SceneObject content)
    {
        var card = CardFor(content, "Scroll view", "A list inside the page: drag it, flick it, pull past its ends.");
        var box = Size(UiFactory.CreateImage(card, "Frame", Soft, 24), height: 420);
        var list = UiFactory.CreateScrollView(box.SceneObject, "List", spacing: 10, padding: new RectOffset(16, 16, 16, 16));
        list.RectTransform.Stretch();
        // Fourteen rows of 84, thirteen gaps of 10 and 32 of padding come to 1338, far more than
        // the frame's 420, so the list has something to scroll. With four rows it would fit and
        // the sample would show nothing.
        for (var i = 1; i <= 14; i++)
        {
            var item = Size(UiFactory.CreateImage(list.Content!.SceneObject, $"Row {i}", Color.White, 16), height: 84);
            var t = UiFactory.CreateText(item.SceneObject, "Label", $"Row {i}", Body, Ink);
            t.RectTransform.Stretch(28, 0, 28, 0);
            // Name and score both stretch over the whole item and are kept apart by alignment
            // alone. The mspace tag gives each character the same width, so the digits line up
            // from row to row.
            var n = UiFactory.CreateText(item.SceneObject, "Score", $"<mspace=0.6em>{i * 137:n0}</mspace>", Small, Muted, TextAnchor.MiddleRight);
            n.RectTransform.Stretch(28, 0, 28, 0);
        }
    }

    private static void GroupsAndSorting(SceneObject content, GalleryDriver driver)
    {
        var card = CardFor(content, "Canvas groups and sorting", "A group fades its whole panel. The badge sits on a nested canvas with its own sorting order, so it is drawn over the later sibling it overlaps.");
        var row = Row(card, "Row", 200, 24, TextAnchor.MiddleLeft);
        var panel = Size(UiFactory.CreateImage(row, "Fading panel", Accent, 28), 420, 180);
        // The group's alpha multiplies with the alpha of its children, so when the driver's tween
        // is at 0.25 the body text, itself at 0.85, shows at about 0.21.
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var pv = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        pv.Padding = new RectOffset(32, 32, 30, 30);
        pv.Spacing = 6;
        pv.ChildForceExpandHeight = false;
        var pt = UiFactory.CreateText(panel.SceneObject, "Title", "Canvas group", 40, Color.White);
        pt.Bold = true;
        UiFactory.CreateText(panel.SceneObject, "Body", "alpha × every child", Small, Color.White.WithAlpha(0.85f));
        driver.Fader = group;

        var stack = Size(UiFactory.CreateRect(row, "Stack"), 420, 180);
        var back = UiFactory.CreateImage(stack.SceneObject, "Later sibling", Soft, 28);
        back.RectTransform.Stretch(0, 0, 110, 0);
        var badgeHolder = UiFactory.CreateRect(stack.SceneObject, "Badge holder");
        // As first sibling the badge would normally be drawn before the panel and be covered by
        // it. This makes the sample prove something: only the nested canvas's sorting order, set
        // below, brings the badge to the front.
        badgeHolder.SceneObject.SetAsFirstSibling();
        badgeHolder.Place(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(220, 110), new Vector2(1, 0));
        var nested = badgeHolder.SceneObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 10;
        var badge = UiFactory.CreateImage(badgeHolder.SceneObject, "Badge", Warm, 55);
        badge.RectTransform.Stretch();
        var bt = UiFactory.CreateText(badge.SceneObject, "Label", "On top", 36, Color.White, TextAnchor.MiddleCenter);
        bt.Bold = true;
        bt.RectTransform.Stretch();
        var note = UiFactory.CreateText(back.SceneObject, "Note", "Later sibling", 30, Accent, TextAnchor.UpperLeft);
        note.Bold = true;
        note.RectTransform.Stretch(24, 24, 24, 22);
    }

    private static void Particles(SceneObject content, GalleryDriver driver)
    {
        var card = CardFor(content, "Particles", "Bursts with gravity, colour and size over life.");
        var row = Row(card, "Row", 260, 24);
        var stage = Size(UiFactory.CreateImage(row, "Stage", Color.FromHex("#1E2233"), 28), 560, 260);
        // The mask clips the particles to the stage; without it they would fly over the
        // neighbouring button and the card.
        stage.SceneObject.AddComponent<RectMask>();
        var emitterRt = UiFactory.CreateRect(stage.SceneObject, "Emitter");
        emitterRt.Place(new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(10, 10));
        var fx = emitterRt.SceneObject.AddComponent<ParticleEmitter>();
        var s = fx.Settings;
        // The driver fires 40 particles at least 0.9 seconds apart and none lives longer than 1.5,
        // so at most two of its bursts, 80 particles, are alive together. The rest leaves room for
        // two bursts from the button.
        s.MaxParticles = 160;
        s.Lifetime = new FloatRange(0.9f, 1.5f);
        s.StartSpeed = new FloatRange(160, 420);
        s.Direction = new FloatRange(-160, -20);
        s.StartSize = new FloatRange(10, 22);
        s.Gravity = new Vector2(0, 520);
        s.Drag = 0.6f;
        s.ColorStart = Color.FromHex("#FFE08A");
        // The end colour has alpha 0, so particles fade out instead of vanishing suddenly when
        // their life ends.
        s.ColorEnd = Color.FromHex("#FF5A5F").WithAlpha(0);
        s.SizeEnd = 0.3f;
        fx.BurstCount = 40;
        var burst = Size(UiFactory.CreateButton(row, "Burst", "Burst", Warm, fontSize: Body), 240, 110);
        burst.Transition = TransitionKind.ColorTint | TransitionKind.Scale;
        // The button and the driver fire the same emitter, so a tap adds to the automatic bursts
        // and does not shift their timing.
        burst.OnClick.AddListener(() => fx.Burst());
        driver.Emitter = fx;
    }
}

/// <summary>Keeps the gallery's demonstrations moving: a count-up, typing, a spinning fill, a fading group, bursts.</summary>
internal sealed class GalleryDriver : Component
{
    /// <summary>
    /// These fields are set by the section methods while the scene is built, before Start runs.
    /// Each may stay null, and the demonstration that belongs to it is then skipped.
    /// </summary>
    public Text? Counter;
    public Text? Typing;
    public Image? Spinner;
    public CanvasGroup? Fader;
    public ParticleEmitter? Emitter;
    /// <summary>
    /// The scroll view and its normalized position, 1 at the top and 0 at the bottom; null leaves
    /// the page where it opens.
    /// </summary>
    public (ScrollView View, float Position)? StartAt;
    /// <summary>
    /// Seconds summed from the scene's frame times; the count-up, the typing and the bursts all
    /// read it.
    /// </summary>
    private float clock;
    /// <summary>
    /// The value of clock at which the next burst is due; the first comes after 0.3 seconds.
    /// </summary>
    private float nextBurst = 0.3f;

    protected override void Start()
    {
        // A loop count of -1 repeats without end, and Yoyo runs each second pass backwards, so the
        // circle fills in 2.4 seconds and empties in the next 2.4. The fade below works the same
        // way with 1.6.
        Spinner?.TweenFillAmount(1, 2.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        Fader?.TweenAlpha(0.25f, 1.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        if (StartAt is { } s)
        {
            // A normalized position is a share of the scrollable height, which is known only once
            // the content has been laid out. The layout is therefore forced first; otherwise the
            // position would be applied to a page without its final height.
            UiSystem.For(Scene).UpdateLayout();
            s.View.VerticalNormalizedPosition = s.Position;
        }
    }

    protected override void Update()
    {
        var dt = Scene.Time.DeltaTime;
        clock += dt;
        if (Counter is not null)
        {
            // The value follows from the clock and not from adding per frame, so the speed is the
            // same at any frame rate: 12,000 at the start and 24,340 after ten seconds.
            var value = (long)(12000 + clock * 1234);
            Counter.Value = $"<mspace=0.62em>{value.ToString("n0", CultureInfo.InvariantCulture)}</mspace>";
        }
        if (Typing is not null)
        {
            var n = Typing.CharacterCount;
            // One more character each 1/24 second, in a cycle 40 steps longer than the text. At 68
            // characters the line types for about 2.8 seconds, then Min holds it complete for
            // about 1.7 before it starts over. The extra 40 also keeps the divisor above zero for
            // an empty text.
            var shown = (int)(clock * 24) % (n + 40);
            Typing.MaxVisibleCharacters = Math.Min(n, shown);
        }
        if (Emitter is not null && clock >= nextBurst)
        {
            // The next burst is counted from now and not from the time it was due, so a long frame
            // leads to one burst and not to several in a row to catch up.
            nextBurst = clock + 0.9f;
            Emitter.Burst();
        }
    }
}
