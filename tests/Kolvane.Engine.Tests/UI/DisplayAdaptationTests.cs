/*
 * Checks how the interface adapts to a larger text size, to high contrast and to reduced motion.
 * The layout tests build a small UI in a UiFixture, change ui.Ui.TextScale, step the frames and
 * read back rectangles, drawn font sizes and the backend's draw commands. The contrast tests need
 * no scene: they pass colours or a DrawList to HighContrast and measure the result with the local
 * Contrast function. The reduced-motion test starts tweens in a scene with the setting on and
 * expects the end state within two steps.
 */
using System.Numerics;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;

namespace Kolvane.Engine.Tests.UI;

public sealed class DisplayAdaptationTests
{
    // The fixture's metrics: a character is half the font size wide, a line 1.25 font sizes high.
    [Theory]
    [InlineData(200f, 100f, 1.5f, 60f)]     // room enough: the whole text size
    [InlineData(200f, 100f, 1.25f, 50f)]
    [InlineData(110f, 100f, 1.5f, 55f)]     // as wide as the label allows (1.375 × 40)
    [InlineData(200f, 60f, 1.5f, 47.5f)]    // as high as it allows (1.1875 × 40)
    [InlineData(70f, 100f, 1.5f, 40f)]      // already cut at the authored size: left as it was
    [InlineData(200f, 100f, 1f, 40f)]
    public void A_label_grows_with_the_text_size_as_far_as_its_rectangle_allows_and_is_never_cut_by_it(float width, float height, float scale, float drawn)
    {
        using var ui = new UiFixture();
        // Four characters at half the font size are twice the font size wide, so the label needs
        // 80 units at size 40. A width of 110 allows size 55, and 70 is too narrow even for the
        // authored size. A height of 60 would hold size 48 exactly; the expected 47.5 lies just
        // under that.
        var text = UiFactory.CreateText(ui.Root, "Label", "ABCD", 40);
        text.Wrap = false;
        text.Overflow = TextOverflow.Ellipsis;
        text.RectTransform.Place(new Vector2(0, 1), new Vector2(300, -300), new Vector2(width, height), new Vector2(0.5f, 0.5f));
        ui.Step();
        // Recorded at normal size as the reference: after scaling, the same characters must be
        // drawn and the ellipsis state must not change.
        var shown = string.Concat(ui.Backend.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text));
        var cut = text.Layout.Truncated;
        ui.Ui.TextScale = scale;
        ui.Step();
        Assert.Equal(drawn, text.DrawnFontSize, 3);
        Assert.All(ui.Backend.Commands.Where(c => c.Kind == DrawKind.Text), c => Assert.Equal(drawn, c.FontSize, 3));
        // What showed before shows now, no less.
        Assert.Equal(shown, string.Concat(ui.Backend.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text)));
        Assert.Equal(cut, text.Layout.Truncated);
        // And back at once.
        ui.Ui.TextScale = 1;
        ui.Step();
        Assert.Equal(40f, text.DrawnFontSize, 3);
    }

    [Fact]
    public void Labels_sized_by_their_text_ask_for_room_and_rows_that_grow_with_text_get_it()
    {
        using var ui = new UiFixture();
        var column = UiFactory.CreateRect(ui.Root, "Column");
        column.Place(new Vector2(0, 1), new Vector2(300, -500), new Vector2(500, 900), new Vector2(0.5f, 0.5f));
        var v = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        // Without this the column could hand its spare height to the children, and their heights
        // would no longer show what they asked for.
        v.ChildForceExpandHeight = false;
        var label = UiFactory.CreateText(column.SceneObject, "Label", "Sudoku duels", 40);
        var row = UiFactory.CreateRect(column.SceneObject, "Row");
        // The row holds no text of its own, so its growth comes from GrowsWithText alone: 100 ×
        // 1.5 = 150. The label has no such element and grows through its measured text.
        var element = row.SceneObject.AddComponent<LayoutElement>(l => { l.PreferredHeight = 100; l.GrowsWithText = true; });
        ui.Step(2);
        var before = (label.RectTransform.Size.Y, row.Size.Y);
        ui.Ui.TextScale = 1.5f;
        ui.Step(2);
        Assert.Equal(before.Item1 * 1.5f, label.RectTransform.Size.Y, 2);
        Assert.Equal(150f, row.Size.Y, 2);
        Assert.Equal(60f, label.DrawnFontSize, 3);
        Assert.False(label.Layout.Truncated);
        // The text scale is still 1.5 here, so the return to 100 is due to the switch and not to
        // the scale.
        element.GrowsWithText = false;
        ui.Step(2);
        Assert.Equal(100f, row.Size.Y, 2);
    }

    /// <summary>
    /// Computes the WCAG contrast ratio: sRGB channels are made linear, weighted into a luminance,
    /// and the lighter is divided by the darker after adding 0.05 to both. The result runs from 1
    /// for equal colours to 21 for black on white. The order of the arguments does not matter, and
    /// alpha is ignored.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        static double Lin(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double L(Color c) => 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
        var (x, y) = (L(a), L(b));
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }

    // Text and ground colours of the game's own look.
    [Theory]
    [InlineData("#5B6285", "#FFFFFF")]   // secondary text on a card
    [InlineData("#8A90AD", "#FFFFFF")]   // captions on a card
    [InlineData("#8A90AD", "#EEF1FF")]   // captions on the background
    [InlineData("#1E2340", "#E5ECFF")]   // numbers on a highlighted cell
    [InlineData("#2457E6", "#FFFFFF")]   // the player's numbers
    [InlineData("#A84B00", "#FFF4E6")]   // the opponent's numbers on their tint
    [InlineData("#FFFFFF", "#2F6BFF")]   // white text on the player's button
    [InlineData("#FFFFFF", "#FF8A00")]   // white text on the opponent's colour
    public void High_contrast_raises_the_contrast_of_text_on_its_ground_to_at_least_seven_to_one(string text, string ground)
    {
        var t = Color.FromHex(text);
        var g = Color.FromHex(ground);
        var list = new DrawList();
        // The ground goes in before the text, as it would be painted, and the text lies inside it.
        // The indexes 0 and 1 read further down depend on this order.
        list.Rect(new RectF(0, 0, 100, 100), g);
        list.Text(default, "Aa", Vector2.Zero, 40, t);
        HighContrast.Apply(list);
        // Apply changes the list in place and may alter both colours, so the ratio is taken
        // between the new text and the new ground, not against the old ground.
        var after = Contrast(list[1].Color, list[0].Color);
        Assert.True(after >= Contrast(t, g), $"{text} on {ground}: {Contrast(t, g):0.0} → {after:0.0}");
        Assert.True(after >= 7, $"{text} on {ground}: {after:0.0}");
    }

    [Fact]
    public void High_contrast_keeps_white_and_alpha_and_makes_pale_lines_show_on_white()
    {
        Assert.Equal(Color.White, HighContrast.Surface(Color.White));
        // The colour changes may not touch opacity: a surface at 0.3 alpha has to stay that
        // translucent.
        Assert.Equal(0.3f, HighContrast.Surface(Color.FromHex("#2F6BFF") with { A = 0.3f }).A);
        var line = Color.FromHex("#E1E5F2");
        // Lines need a lower ratio than text, 3 to 1 against 7 to 1. The same pale colour used as
        // a surface just has to stand out more than before.
        Assert.True(Contrast(HighContrast.Line(line), Color.White) >= 3, "a pale outline must show on white");
        Assert.True(Contrast(HighContrast.Surface(line), Color.White) > Contrast(line, Color.White));
    }

    [Fact]
    public void Reduced_motion_shows_tweens_and_sequences_at_their_end_with_their_callbacks_in_order()
    {
        using var ui = new UiFixture();
        // Set before the tweens are created, so they are under reduced motion from their first
        // frame.
        ui.Scene.ReducedMotion = true;
        var value = 0f;
        var events = new List<string>();
        ui.Host.Run(() =>
        {
            ui.Scene.Tweens.To(() => value, v => value = v, 1200f, 2.5f).OnComplete(() => events.Add("count-up done"));
            ui.Scene.Tweens.NewSequence()
                .AppendCallback(() => events.Add("wave 1"))
                .AppendInterval(0.8f)
                .AppendCallback(() => events.Add("wave 2"))
                .AppendInterval(0.8f)
                .AppendCallback(() => events.Add("wave 3"));
        });
        // Played normally, the tween would take 2.5 s and the sequence 1.6 s; here two steps must
        // bring both to their end.
        ui.Step(2);
        Assert.Equal(1200f, value);
        // The sort moves the tween's entry to the front, so the test does not fix whether the
        // tween or the sequence finishes first. OrderBy is stable, so the waves keep the order in
        // which they fired.
        Assert.Equal(["count-up done", "wave 1", "wave 2", "wave 3"], events.OrderBy(e => e.StartsWith("wave", StringComparison.Ordinal) ? 1 : 0).ToList());
        Assert.Equal(["wave 1", "wave 2", "wave 3"], events.Where(e => e.StartsWith("wave", StringComparison.Ordinal)).ToList());
    }

    [Theory]
    [InlineData(1f, 3)]
    [InlineData(1.5f, 3)]
    [InlineData(1.5f, 20)]   // too long for the screen at 150 %: the card is clamped, the text gives back its extra size
    public void A_card_sized_by_its_text_stays_on_the_screen_and_its_button_keeps_its_height(float scale, int sentences)
    {
        using var ui = new UiFixture();
        var card = UiFactory.CreateRect(ui.Root, "Card");
        card.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 400));
        var v = card.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.ChildForceExpandHeight = false;
        // The fitter sets the card's height from its content, replacing the 400 given above, and
        // FitWithinParent caps it at the screen. With 20 sentences at 1.5 the two aims collide,
        // and the message has to give way.
        card.SceneObject.AddComponent<ContentSizeFitter>(f => { f.VerticalFit = FitMode.PreferredSize; f.FitWithinParent = true; });
        var message = UiFactory.CreateText(card.SceneObject, "Message", string.Join(" ", Enumerable.Repeat("One puzzle a day, the same for all.", sentences)), 44);
        var button = UiFactory.CreateButton(card.SceneObject, "Button", "Got it");
        // GrowsWithText is not set, so the button stays 130 high at both scales and must not be
        // squeezed when the card is capped.
        button.SceneObject.AddComponent<LayoutElement>(l => l.PreferredHeight = 130);
        ui.Ui.TextScale = scale;
        ui.Step(2);
        var screen = ui.Canvas.RectTransform.Size;
        // The card must leave 48 units of the screen's height free; the 0.5 is a tolerance for
        // rounding.
        Assert.True(card.Size.Y <= screen.Y - 48 + 0.5f, $"card {card.Size.Y} on a screen of {screen.Y}");
        Assert.Equal(130f, button.RectTransform.Size.Y, 2);
        var r = button.RectTransform.WorldRect;
        Assert.True(r.Y >= 0 && r.Bottom <= screen.Y, "the button is on the screen");
        if (sentences == 3)
        {
            Assert.Equal(44f * scale, message.DrawnFontSize, 2);
        }
        else
        {
            // With the long text the size may fall back towards the authored 44 but not below it.
            // The upper limit, 66 − 0.1 at scale 1.5, proves that some of the extra size was
            // really given up.
            Assert.InRange(message.DrawnFontSize, 44f, 44f * scale - 0.1f);
        }

        Assert.False(message.Layout.Truncated);
    }
}
