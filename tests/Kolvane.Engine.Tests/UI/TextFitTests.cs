/*
 * Checks how a Text picks its font size between its full size of 40 and MinFontSize, and when it
 * resorts to an ellipsis. Label builds and places the text and runs one frame; the tests then read
 * UsedFontSize and Layout, with ShownCharacters counting the characters that survived. The
 * expected sizes follow from the test metrics: room divided by the units the characters take per
 * unit of font size.
 */
using System.Numerics;
using Kolvane.Engine.UI;

namespace Kolvane.Engine.Tests.UI;

public class TextFitTests
{
    /// <summary>
    /// A one-line label of font size 40 that may shrink to 28 (the test metrics give 0.5 × size per character, 1 × size
    /// for "W"), in a rectangle of this width: the size it is drawn at and the characters shown before any "..." (which
    /// takes three dots of room).
    /// </summary>
    [Theory]
    [InlineData(200, "abcdefghij", 40f, 10)]
    [InlineData(160, "abcdefghij", 32f, 10)]
    [InlineData(140, "abcdefghij", 28f, 10)]
    [InlineData(100, "abcdefghij", 28f, 4)]
    [InlineData(300, "WWWWWWWWWW", 30f, 10)]
    [InlineData(200, "WWWWWWWWWW", 28f, 5)]
    [InlineData(400, "", 40f, 0)]
    public void A_label_shrinks_to_its_minimum_before_it_is_cut(float width, string value, float expectedSize, int shown)
    {
        using var f = new UiFixture();
        var text = Label(f, width, value, minFontSize: 28);

        // The tolerance is lopsided: the chosen size may end slightly below the exact fit, but a
        // larger one would overflow the rectangle.
        Assert.InRange(text.UsedFontSize, expectedSize - 0.15f, expectedSize + 0.01f);
        Assert.Equal(shown, ShownCharacters(text));
        Assert.Equal(shown < value.Length, text.Layout.Truncated);
    }

    /// <summary>
    /// A minimum of 0 turns shrinking off. At 20 units per character a width of 160 holds eight,
    /// and the dots take three of them.
    /// </summary>
    [Theory]
    [InlineData(160, 5)]
    [InlineData(200, 10)]
    public void Without_a_minimum_a_label_keeps_its_size_and_is_cut(float width, int shown)
    {
        using var f = new UiFixture();
        var text = Label(f, width, "abcdefghij", minFontSize: 0);

        Assert.Equal(40f, text.UsedFontSize);
        Assert.Equal(shown, ShownCharacters(text));
    }

    /// <summary>
    /// The height sets the size here, not the width: at 32 a ten-letter word takes 160 of the 200
    /// units, and both words together still need two lines.
    /// </summary>
    [Fact]
    public void A_wrapped_text_shrinks_until_its_lines_fit_the_height()
    {
        using var f = new UiFixture();
        // Two lines of 40 need 100 units of height; at 32 they take 80.
        var text = Label(f, 200, "abcdefghij abcdefghij", minFontSize: 24, height: 80, wrap: true);

        Assert.InRange(text.UsedFontSize, 31.8f, 32.01f);
        Assert.False(text.Layout.Truncated);
        Assert.Equal(2, text.Layout.LineCount);
    }

    [Fact]
    public void A_longer_value_lays_out_again_at_a_new_size_and_a_shorter_one_grows_back()
    {
        using var f = new UiFixture();
        var text = Label(f, 160, "abcdefghij", minFontSize: 20);
        Assert.InRange(text.UsedFontSize, 31.85f, 32.01f);

        // No frame runs after a new value, so UsedFontSize must already reflect it when read. Four
        // characters need 80 units and return to 40; sixteen get 10 units each, exactly the
        // minimum of 20, and are shown uncut.
        text.Value = "abcd";
        Assert.Equal(40f, text.UsedFontSize);
        text.Value = "abcdefghijklmnop";
        Assert.InRange(text.UsedFontSize, 19.99f, 20.01f);
        Assert.Equal(16, ShownCharacters(text));
    }

    private static Text Label(UiFixture f, float width, string value, float minFontSize, float height = 100, bool wrap = false)
    {
        var text = UiFactory.CreateText(f.Root, "Label", value, 40);
        text.Wrap = wrap;
        text.Overflow = TextOverflow.Ellipsis;
        text.MinFontSize = minFontSize;
        text.RectTransform.Place(new Vector2(0, 1), new Vector2(400, -400), new Vector2(width, height), new Vector2(0.5f, 0.5f));
        f.Step();
        return text;
    }

    /// <summary>
    /// Leaves out the ellipsis run, whose dots are not part of the value.
    /// </summary>
    private static int ShownCharacters(Text text)
    {
        var n = 0;
        foreach (var run in text.Layout.Runs)
        {
            if (!run.IsEllipsis)
            {
                n += run.CharCount;
            }
        }
        return n;
    }
}
