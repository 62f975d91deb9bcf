/*
 * Lays out a fixed page of theme samples on a canvas of two panels side by side. Build walks down
 * each panel with a running y: a section places its card at y and, where y is passed by reference,
 * moves it past the card and the gap. The last card of each panel takes the height that is left.
 * Inside a card a vertical group stacks the content, while cells, chips and labels are placed by
 * hand. Colours, text styles and radii mostly come from the theme's own classes, so the samples
 * change with the theme. Nothing is updated after Build returns.
 */
using System.Globalization;
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.UI.Theme;

namespace Kolvane.Desktop.Gallery;

/// <summary>
/// The theme's page of the gallery (<c>--gallery theme</c>). Its canvas is two phone screens wide (2160×1920), so a
/// 1080×960 window shows it at the same pixel density as the game at 540×960: on the left the palette, the type
/// scale, the buttons and the surfaces; on the right a 3×3 corner of the board in every cell look, the number looks,
/// and the standard popup.
/// </summary>
public static class ThemePage
{
    /// <summary>
    /// The widths below derive from this one: Inner is 1080 - 96 = 984, the width of a full card,
    /// and Half is (984 - 24) / 2 = 480, the width of two cards side by side with one gap.
    /// </summary>
    public const float PanelWidth = 1080;
    private const float Margin = 48;
    private const float Gap = 24;
    private const float Inner = PanelWidth - 2 * Margin;
    private const float Half = (Inner - Gap) / 2f;

    public static Scene Build()
    {
        var scene = new Scene("Theme") { ClearColor = Palette.Scrim, CanvasWidth = 2 * PanelWidth, CanvasHeight = 1920 };
        UiFactory.CreateEventSystem(scene);
        var canvas = UiFactory.CreateCanvas(scene, "Canvas");
        var root = canvas.SceneObject;
        var left = Panel(root, "Look", 0);
        var right = Panel(root, "Board and popup", PanelWidth);

        // y is the distance from the top of the panel and grows downwards. On the left it goes
        // from 40 to 216 after the header, to 628 after the palette and to 1292 after the pair of
        // cards.
        var y = 40f;
        Header(left, "Kolvane look", "Palette, type, buttons and surfaces", ref y);
        PaletteCard(left, ref y);
        // Both cards of the pair use the same top and height, so y is moved once, after the two,
        // and not inside them.
        var rowTop = y;
        TypographyCard(left, Margin, rowTop, 640);
        ButtonsCard(left, Margin + Half + Gap, rowTop, 640);
        y = rowTop + 640 + Gap;
        // What is left down to a bottom margin of 48: 1920 - 48 - 1292 = 580. Making an earlier
        // card taller shrinks this one.
        SurfacesCard(left, y, 1920 - 48 - y);

        // The right panel starts again from its own top. Its header and board end at 1060, which
        // leaves 812 for the popup.
        y = 40f;
        Header(right, "Board and popup", "Every cell look; shape cues for colour-blind players", ref y);
        BoardCard(right, ref y);
        PopupStage(right, y, 1920 - 48 - y);
        return scene;
    }

    // ------------------------------------------------------------------ building blocks

    /// <summary>One phone-sized half of the page with the game's background.</summary>
    private static SceneObject Panel(SceneObject root, string name, float x)
    {
        var panel = UiKit.Rect(root, name);
        // The anchor (0, 1) is the top-left corner of the root, so x alone decides which half the
        // panel fills.
        panel.Place(new Vector2(0, 1), new Vector2(x, 0), new Vector2(PanelWidth, 1920));
        UiKit.ScreenBackground(panel.SceneObject);
        return panel.SceneObject;
    }

    /// <summary>A card placed from the panel's top-left corner, holding a vertical stack with a title.</summary>
    private static SceneObject Card(SceneObject panel, string title, float x, float y, float width, float height)
    {
        var card = UiKit.Card(panel, title);
        card.RaycastTarget = false;
        // Offsets count upwards from the top-left anchor, so the distance from the top is negated
        // here. Callers pass a positive y.
        card.RectTransform.Place(new Vector2(0, 1), new Vector2(x, -y), new Vector2(width, height));
        var v = card.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = new RectOffset(40, 40, 32, 32);
        v.Spacing = 16;
        v.ChildForceExpandHeight = false;
        // With 32 of padding, a title of 64 and 16 of spacing, the first item a caller adds starts
        // 112 below the card's top edge.
        UiKit.Sized(UiKit.Label(card.SceneObject, "Title", title, Typography.Subtitle, Palette.Ink, wrap: false), height: 64);
        return card.SceneObject;
    }

    /// <summary>
    /// Forced expansion is off, so children keep the sizes given to them through UiKit.Sized, and
    /// spare width stays empty at the end given by the alignment.
    /// </summary>
    private static SceneObject Row(SceneObject parent, string name, float height, float spacing, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var rt = UiKit.Rect(parent, name);
        var h = rt.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = spacing;
        h.ChildAlignment = align;
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = false;
        UiKit.Sized(rt, height: height);
        return rt.SceneObject;
    }

    private static Text Caption(SceneObject parent, string text, float width, float height, TextAnchor align = TextAnchor.MiddleLeft, Color? color = null)
    {
        // The with expression makes a changed copy, so the shared Typography.Small style stays
        // bold or not as the theme defines it. The text also serves as the object's name.
        var t = UiKit.Label(parent, text, text, Typography.Small with { Bold = false }, color ?? Palette.InkSoft, align, wrap: false);
        UiKit.Sized(t, width, height);
        return t;
    }

    /// <summary>
    /// Places two lines straight on the panel, without a layout group, and leaves y where the first
    /// card may begin.
    /// </summary>
    private static void Header(SceneObject panel, string title, string note, ref float y)
    {
        var heading = UiKit.Label(panel, "Heading", title, Typography.Headline, Palette.Ink, wrap: false);
        heading.RectTransform.Place(new Vector2(0, 1), new Vector2(Margin + 4, -y), new Vector2(Inner, 96));
        var sub = UiKit.Label(panel, "Note", note, Typography.Caption, Palette.InkSoft, wrap: false);
        sub.RectTransform.Place(new Vector2(0, 1), new Vector2(Margin + 6, -(y + 100)), new Vector2(Inner, 44));
        // This repeats the numbers used above: the note starts 100 below y and is 44 high, then 32
        // of space follow. From 40 the next card begins at 216.
        y += 100 + 44 + 32;
    }

    // ------------------------------------------------------------------ left panel

    private static void PaletteCard(SceneObject panel, ref float y)
    {
        const float height = 388;
        var card = Card(panel, "Palette", Margin, y, Inner, height);
        var columns = Row(card, "Families", 256, 18, TextAnchor.UpperLeft);
        (string Family, int From)[] families = [("Ink", 0), ("Surfaces", 4), ("Player", 8), ("Opponent", 12), ("Feedback", 16)];
        foreach (var (family, from) in families)
        {
            var col = UiKit.Rect(columns, family);
            var v = col.SceneObject.AddComponent<VerticalLayoutGroup>();
            v.Spacing = 10;
            v.ChildForceExpandHeight = false;
            // The card's inner width of 904 less four gaps of 18, shared by five columns: 166.4
            // each. A label of 38, four swatches of 44 and four gaps of 10 come to 254, just
            // inside the height of 256.
            UiKit.Sized(col, width: (Inner - 80 - 4 * 18) / 5f, height: 256);
            UiKit.Sized(UiKit.Label(col.SceneObject, "Family", family, Typography.Small, Palette.InkSoft, wrap: false), height: 38);
            for (var i = from; i < from + 4; i++)
            {
                var (name, color) = Palette.Swatches[i];
                var swatch = UiFactory.CreateImage(col.SceneObject, name, color, 22);
                swatch.RaycastTarget = false;
                // The three channels add up to 3 for white, so this picks colours that average
                // above 0.9. They would hardly stand out from a light card and get a thin line
                // round them.
                if (color.R + color.G + color.B > 2.7f)
                {
                    swatch.OutlineWidth = 2;
                    swatch.OutlineColor = Palette.Line;
                }

                UiKit.Sized(swatch, height: 44);
                var (r, g, b, _) = color.ToBytes();
                // Two digits per channel with leading zeros, so a channel of 5 reads 05. The alpha
                // byte is dropped.
                var hex = string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}");
                // A weighted brightness in which green counts most, as the eye sees it, decides
                // the text colour: pure green gives 0.72 and gets dark ink, pure red gives 0.21
                // and gets white.
                var light = 0.2126f * color.R + 0.7152f * color.G + 0.0722f * color.B > 0.5f;
                var label = UiKit.Label(swatch.SceneObject, "Hex", hex, Typography.Small with { Size = 26 }, light ? Palette.Ink : Color.White,
                    TextAnchor.MiddleCenter, wrap: false);
                label.RectTransform.Stretch();
            }
        }

        y += height + Gap;
    }

    private static void TypographyCard(SceneObject panel, float x, float y, float height)
    {
        var card = Card(panel, "Type", x, y, Half, height);
        (TextStyle Style, string Sample)[] samples =
        [
            (Typography.Display, "250"),
            (Typography.Headline, "Victory"),
            (Typography.Title, "Your turn"),
            (Typography.Subtitle, "Daily duel"),
            (Typography.Body, "Body text"),
            (Typography.Caption, "Caption text"),
            (Typography.Small, "SMALL LABEL"),
        ];
        foreach (var (style, sample) in samples)
        {
            // The row's height follows the font size with about an eighth added for the line, so
            // larger styles get taller rows: a size of 50 gives 56.
            var h = MathF.Round(style.Size * 1.12f);
            var row = Row(card, sample, h, 8);
            // The widths fill the card's inner 400 exactly: 480 - 80 - 66 = 334 for the sample, 8
            // of spacing and 58 for the size. Widening one means narrowing another.
            UiKit.Sized(UiKit.Label(row, "Sample", sample, style, Palette.Ink, TextAnchor.MiddleLeft, wrap: false), width: Half - 80 - 66, height: h);
            Caption(row, style.Size.ToString(CultureInfo.InvariantCulture), 58, h, TextAnchor.MiddleRight, Palette.InkMuted);
        }
    }

    private static void ButtonsCard(SceneObject panel, float x, float y, float height)
    {
        var card = Card(panel, "Buttons", x, y, Half, height);
        (string Text, ButtonVariant Variant, bool Enabled)[] buttons =
        [
            ("Play now", ButtonVariant.Primary, true),
            ("Rematch", ButtonVariant.Secondary, true),
            ("Maybe later", ButtonVariant.Ghost, true),
            ("Resign", ButtonVariant.Danger, true),
        ];
        foreach (var (text, variant, enabled) in buttons)
        {
            // UiKit.Button returns its parts; the Button among them carries the size for the
            // layout and the interactable state. The width of 400 is the card's inner width.
            var b = UiKit.Button(card, text, text, variant, Half - 80);
            UiKit.Sized(b.Button, height: UiKit.ButtonHeight);
            b.Button.Interactable = enabled;
        }

        // Shown in the primary variant, so the disabled look can be compared with the active
        // button at the top.
        var disabled = UiKit.Button(card, "Disabled", "Waiting…", ButtonVariant.Primary, Half - 80);
        UiKit.Sized(disabled.Button, height: UiKit.ButtonHeight);
        disabled.Button.Interactable = false;
    }

    private static void SurfacesCard(SceneObject panel, float y, float height)
    {
        var card = Card(panel, "Surfaces, radii, spacing", Margin, y, Inner, height);
        var elevations = Row(card, "Elevations", 200, 40, TextAnchor.MiddleCenter);
        (string Name, Elevation Elevation, float Radius, Color Color)[] samples =
        [
            ("Sunken", Elevation.None, Radius.Medium, Palette.SurfaceSunken),
            ("Low: chips", Elevation.Low, Radius.Medium, Palette.Surface),
            ("Medium: cards", Elevation.Medium, Radius.Large, Palette.Surface),
            ("High: popups", Elevation.High, Radius.Card, Palette.Surface),
        ];
        // Four columns of 196 with three gaps of 40 are 904, the full inner width of the card, so
        // a fifth sample would need narrower columns.
        foreach (var (name, elevation, radius, color) in samples)
        {
            var col = UiKit.Rect(elevations, name);
            UiKit.Sized(col, width: 196, height: 200);
            var surface = UiKit.Surface(col.SceneObject, "Surface", color, radius, elevation);
            surface.RaycastTarget = false;
            // The surface hangs 12 below the column's top and ends at 142, while the name takes
            // the lowest 40 of 200. The space around it leaves room for the shadow to be seen.
            surface.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(196, 130), new Vector2(0.5f, 1));
            var label = UiKit.Label(col.SceneObject, "Name", name, Typography.Small with { Bold = false, Size = 28 }, Palette.InkSoft, TextAnchor.MiddleCenter, wrap: false);
            // The label is 240 wide over a column of 196, so longer names may run 22 into the gap
            // on either side without wrapping.
            label.RectTransform.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(240, 40), new Vector2(0.5f, 0));
        }

        var radii = Row(card, "Radii", 130, 28, TextAnchor.MiddleLeft);
        Caption(radii, "Radius", 130, 100);
        // Each chip uses the theme value both as its corner radius and as its label, so the number
        // shown can't drift from the shape.
        foreach (var r in new[] { Radius.Small, Radius.Medium, Radius.Large, Radius.Card })
        {
            var chip = UiFactory.CreateImage(radii, "R" + r, Palette.PlayerSoft, r);
            chip.RaycastTarget = false;
            UiKit.Sized(chip, width: 124, height: 112);
            UiKit.Label(chip.SceneObject, "Value", r.ToString(CultureInfo.InvariantCulture), Typography.Small, Palette.PlayerDark, TextAnchor.MiddleCenter, wrap: false)
                .RectTransform.Stretch();
        }

        var spacing = Row(card, "Spacing", 80, 28, TextAnchor.MiddleLeft);
        Caption(spacing, "Spacing", 130, 60);
        foreach (var s in new[] { Spacing.XS, Spacing.S, Spacing.M, Spacing.L, Spacing.XL, Spacing.XXL })
        {
            var col = UiKit.Rect(spacing, "S" + s);
            // The bar is drawn at the real spacing, but its column is at least 64 wide so that the
            // number below has room: a step of 8 would give a bar of 8 in a column of 64.
            UiKit.Sized(col, width: Math.Max(s, 64), height: 80);
            var bar = UiFactory.CreateImage(col.SceneObject, "Bar", Palette.Opponent, 4);
            bar.RaycastTarget = false;
            bar.RectTransform.Place(new Vector2(0, 1), new Vector2(0, -6), new Vector2(s, 24));
            UiKit.Label(col.SceneObject, "Value", s.ToString(CultureInfo.InvariantCulture), Typography.Small with { Bold = false, Size = 26 }, Palette.InkSoft,
                TextAnchor.LowerLeft, wrap: false).RectTransform.Stretch();
        }
    }

    // ------------------------------------------------------------------ right panel

    private static void BoardCard(SceneObject panel, ref float y)
    {
        const float height = 820;
        var card = Card(panel, "Board cells", Margin, y, Inner, height);
        var body = Row(card, "Body", 560, 48, TextAnchor.UpperLeft);

        // A 3×3 corner of the board: the board's frame and thin lines between the cells.
        const float cell = 168, line = 4, frame = 10;
        // Three cells of 168, two lines of 4 and the frame on both sides: 504 + 8 + 20 = 532.
        const float gridSize = cell * 3 + line * 2 + frame * 2;
        var corner = UiKit.Rect(body, "Corner");
        UiKit.Sized(corner, width: gridSize, height: gridSize);
        var boardFrame = UiFactory.CreateImage(corner.SceneObject, "Frame", Palette.BoardFrame, 24);
        boardFrame.RaycastTarget = false;
        boardFrame.RectTransform.Stretch();
        // Enum.GetValues returns the looks ordered by their numeric values, and the loops below
        // read the first nine. Renumbering the enum moves looks to other cells, while the digits
        // and number looks stay where they are.
        var looks = Enum.GetValues<CellLook>();
        // Both arrays run parallel to the cells in reading order, so index 5 is the last cell of
        // the middle row. The empty string leaves the second cell without a number.
        string[] numbers = ["5", "", "3", "7", "3", "8", "2", "9", "4"];
        CellNumberLook[] numberLooks =
        [
            CellNumberLook.Given, CellNumberLook.Given, CellNumberLook.SameNumber,
            CellNumberLook.Selected, CellNumberLook.SameNumber, CellNumberLook.Player,
            CellNumberLook.Given, CellNumberLook.Opponent, CellNumberLook.Opponent,
        ];
        for (var i = 0; i < 9; i++)
        {
            var (row, col) = (i / 3, i % 3);
            var parts = BoardCellStyle.Build(boardFrame.SceneObject, looks[i].ToString(), cell);
            // The step from cell to cell is 172, so columns start at 10, 182 and 354 and the last
            // ends at 522, 10 short of the edge. The cells lie on the frame image, whose colour
            // shows through the gaps of 4 as the lines.
            parts.Cell.Place(new Vector2(0, 1), new Vector2(frame + col * (cell + line), -(frame + row * (cell + line))), new Vector2(cell, cell), new Vector2(0, 1));
            BoardCellStyle.Show(parts, looks[i]);
            parts.Number.Value = numbers[i];
            BoardCellStyle.ApplyNumber(parts.Number, numberLooks[i]);
        }

        // The legend: the looks in reading order, row by row.
        var legend = UiKit.Rect(body, "Legend");
        var lv = legend.SceneObject.AddComponent<VerticalLayoutGroup>();
        lv.Spacing = 6;
        lv.ChildForceExpandHeight = false;
        // The width left beside the grid: 984 - 80 - 532 - 48 = 324.
        UiKit.Sized(legend, width: Inner - 80 - gridSize - 48, height: 560);
        string[] rows = ["Top row", "Middle row", "Bottom row"];
        for (var r = 0; r < 3; r++)
        {
            UiKit.Sized(UiKit.Label(legend.SceneObject, rows[r], rows[r].ToUpperInvariant(), Typography.Small, Palette.InkMuted, wrap: false), height: 40);
            for (var c = 0; c < 3; c++)
            {
                // The index matches the one used for the cells, row times three plus column, so
                // the captions name the cells in the order they are seen.
                UiKit.Sized(UiKit.Label(legend.SceneObject, "Look", BoardCellStyle.Caption(looks[r * 3 + c]), Typography.Caption, Palette.Ink, wrap: false), height: 44);
            }

            if (r < 2)
            {
                // An empty spacer of 8 with the group's spacing of 6 on both sides puts 20 between
                // two blocks, against 6 between the lines within one.
                UiKit.Sized(UiKit.Rect(legend.SceneObject, "Gap"), height: 8);
            }
        }

        // The number looks.
        var numbersRow = Row(card, "Numbers", 150, 20, TextAnchor.MiddleLeft);
        (CellNumberLook Look, string Digit, string Name)[] digits =
        [
            (CellNumberLook.Given, "4", "Given"), (CellNumberLook.Player, "6", "Yours"), (CellNumberLook.Opponent, "2", "Theirs"),
            (CellNumberLook.Selected, "8", "Selected, same"),
        ];
        foreach (var (look, digit, name) in digits)
        {
            var col = UiKit.Rect(numbersRow, name);
            UiKit.Sized(col, width: 190, height: 150);
            var chip = UiFactory.CreateImage(col.SceneObject, "Chip", Palette.SurfaceSunken, Radius.Medium);
            chip.RaycastTarget = false;
            chip.RectTransform.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(100, 100), new Vector2(0.5f, 1));
            var t = UiKit.Label(chip.SceneObject, "Digit", digit, Typography.CellNumber, Palette.Ink, TextAnchor.MiddleCenter, wrap: false);
            t.RectTransform.Stretch();
            // The digit goes through the same call as the numbers in the board cells, so this row
            // shows the board's own styling and not a copy of it.
            BoardCellStyle.ApplyNumber(t, look);
            var label = UiKit.Label(col.SceneObject, "Name", name, Typography.Small with { Bold = false, Size = 28 }, Palette.InkSoft, TextAnchor.MiddleCenter, wrap: false);
            label.RectTransform.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(220, 40), new Vector2(0.5f, 0));
        }

        y += height + Gap;
    }

    private static void PopupStage(SceneObject panel, float y, float height)
    {
        // The standard popup as it appears over a screen: the dimmed backdrop and the card.
        var stage = UiFactory.CreateImage(panel, "Popup stage", Palette.Scrim.WithAlpha(PopupKit.BackdropAlpha), Radius.Card);
        stage.RaycastTarget = false;
        stage.RectTransform.Place(new Vector2(0, 1), new Vector2(Margin, -y), new Vector2(Inner, height));
        var parts = PopupKit.Build(stage.SceneObject, "Rematch?", "Bruno wants a rematch. Accept the challenge and start a new duel?", "Accept", "Decline");
        // The stage image already has the scrim colour at the backdrop's alpha. Leaving the
        // popup's own backdrop on would dim this area twice.
        parts.Backdrop.SceneObject.SetActive(false);
        // Replaces the position that Build gave the card, so that it sits exactly on its anchor
        // within the stage.
        parts.Card.RectTransform.AnchoredPosition = Vector2.Zero;
    }
}
