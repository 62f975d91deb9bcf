using System.Numerics;
using Kolvane.Engine.UI;

namespace Kolvane.Engine.Tests.UI;

public class TextLayoutTests
{
    private static readonly FakeMeasurer M = new();

    /// <summary>
    /// The infinite defaults leave the box without limits, so lines then break at newlines alone
    /// and nothing is cut.
    /// </summary>
    private static TextLayout Lay(string text, TextSettings s, float w = float.PositiveInfinity, float h = float.PositiveInfinity)
    {
        var l = new TextLayout();
        l.Build(M, text, s, w, h);
        return l;
    }

    /// <summary>
    /// A new run does not imply a new line: tags, fixed-width cells and the ellipsis also split
    /// runs within one.
    /// </summary>
    private static string Shown(TextLayout l) => string.Join("|", l.Runs.ToArray().Select(r => r.Text));

    /// <summary>
    /// The space at a break stays at the end of the upper line, while a newline belongs to no run.
    /// </summary>
    [Theory]
    // 10 units per character at size 20; a 100-wide box holds 10 characters.
    [InlineData("hello world again", 100, "hello |world |again")]
    [InlineData("abcdefghijklmno", 100, "abcdefghij|klmno")]
    [InlineData("one\ntwo three", 100, "one|two three")]
    [InlineData("a b", 1000, "a b")]
    public void Wraps_at_spaces_and_inside_long_words(string text, float width, string expected)
    {
        var l = Lay(text, new TextSettings(20), width);
        Assert.Equal(expected, Shown(l));
        // Counting runs gives the line count here because these texts have no tags and no
        // ellipsis, so a line is one run.
        Assert.Equal(expected.Split('|').Length, l.LineCount);
    }

    /// <summary>
    /// The free space is 70 by 75; centring takes half of it (35, 37.5) and the lower right all of
    /// it.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 35, 37.5f)]
    [InlineData(TextAnchor.LowerRight, 70, 75)]
    public void Aligns_lines_in_the_box(TextAnchor anchor, float x, float y)
    {
        // "abc" is 30 wide and 25 high in a 100×100 box.
        var l = Lay("abc", new TextSettings(20, Alignment: anchor), 100, 100);
        Assert.Equal(new Vector2(x, y), l.Runs[0].Offset);
    }

    [Fact]
    public void Ellipsis_cuts_the_last_line_that_fits_height()
    {
        // Two lines of 25 fit in 60; the third is dropped and the second ends in "..." within 100 units.
        var l = Lay("aaaa bbbb cccc dddd eeee ffff", new TextSettings(20, Overflow: TextOverflow.Ellipsis), 100, 60);
        Assert.Equal(2, l.LineCount);
        Assert.True(l.Truncated);
        // "cccc dddd" is cut to 70 units so that the dots fit.
        Assert.Equal("aaaa bbbb |cccc dd|...", Shown(l));
        // The index counts from the start of the whole text: 10 characters on the first line plus
        // 7 kept on the second.
        Assert.Equal(17, l.FirstHiddenChar);
        var last = l.Runs[^1];
        Assert.True(last.IsEllipsis);
        Assert.True(last.Offset.X + 30 <= 100);
    }

    /// <summary>
    /// Ten characters fit in 100 units, and the dots take three places, leaving seven. The reported
    /// width includes the dots: 70 + 30.
    /// </summary>
    [Fact]
    public void Ellipsis_without_wrapping_shortens_one_line_to_the_width()
    {
        var l = Lay("abcdefghijkl", new TextSettings(20, Wrap: false, Overflow: TextOverflow.Ellipsis), 100, 100);
        Assert.Equal("abcdefg|...", Shown(l));
        Assert.Equal(7, l.FirstHiddenChar);
        Assert.Equal(100, l.Size.X);
    }

    /// <summary>
    /// Truncate adds no dots, so all ten places hold text. The default overflow keeps all twelve
    /// characters, 120 units in a box of 100, and does not count as truncated.
    /// </summary>
    [Fact]
    public void Truncate_hides_what_does_not_fit_and_overflow_keeps_it()
    {
        var cut = Lay("abcdefghijkl", new TextSettings(20, Wrap: false, Overflow: TextOverflow.Truncate), 100, 100);
        Assert.Equal("abcdefghij", Shown(cut));
        var all = Lay("abcdefghijkl", new TextSettings(20, Wrap: false), 100, 100);
        Assert.Equal("abcdefghijkl", Shown(all));
        Assert.False(all.Truncated);
    }

    [Fact]
    public void Color_and_bold_tags_split_runs_and_are_not_characters()
    {
        var l = Lay("a<color=#FF000080>bc</color><b>d</b>e", new TextSettings(20));
        // Tags count for nothing in character indices, which is why "d" below has index 3 although
        // it stands far later in the source.
        Assert.Equal(5, l.CharacterCount);
        var runs = l.Runs.ToArray();
        Assert.Equal(new[] { "a", "bc", "d", "e" }, runs.Select(r => r.Text));
        Assert.True(runs[1].HasColor);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), runs[1].Color);
        Assert.False(runs[2].HasColor);
        Assert.True(runs[2].Bold);
        // bold "d" is 12 wide: "e" starts at 10 + 20 + 12.
        Assert.Equal(42, runs[3].Offset.X);
        Assert.Equal(3, runs[2].FirstChar);
    }

    /// <summary>
    /// A tag that is not understood is shown literally, so no typed text vanishes. With rich text
    /// off even a valid tag is shown.
    /// </summary>
    [Fact]
    public void Unknown_or_broken_tags_stay_text_and_rich_text_can_be_off()
    {
        Assert.Equal("<i>x", Shown(Lay("<i>x", new TextSettings(20))));
        Assert.Equal("<color=#zz>x", Shown(Lay("<color=#zz>x", new TextSettings(20))));
        Assert.Equal("<b>x", Shown(Lay("<b>x", new TextSettings(20, RichText: false))));
    }

    [Fact]
    public void Mspace_gives_every_character_the_same_cell_centred()
    {
        // 1em at size 20 = 20 units; 'W' (20 wide) and '1' (10 wide) each take 20, the narrow one centred.
        var l = Lay("<mspace=1em>W1</mspace>x", new TextSettings(20));
        var runs = l.Runs.ToArray();
        Assert.Equal(new[] { "W", "1", "x" }, runs.Select(r => r.Text));
        // "1" starts at 20 plus half of its 10 spare units. "x" follows two full cells at 40 and
        // has its normal width again, so the line ends at 50.
        Assert.Equal(new[] { 0f, 25f, 40f }, runs.Select(r => r.Offset.X));
        Assert.Equal(50, l.Size.X);
    }

    /// <summary>
    /// The newline takes an index of its own: 2 is the end of the first line and 3 the start of the
    /// second. On the second line the caret stops lie at x 0, 10 and 20, so x = 12 picks index 4,
    /// and points outside go to the nearest end.
    /// </summary>
    [Fact]
    public void Caret_positions_and_hit_tests_agree()
    {
        var l = Lay("ab\ncd", new TextSettings(20), 100);
        Assert.Equal(new Vector2(0, 0), l.CaretPosition(0));
        Assert.Equal(new Vector2(20, 0), l.CaretPosition(2));
        Assert.Equal(new Vector2(0, 25), l.CaretPosition(3));
        Assert.Equal(new Vector2(20, 25), l.CaretPosition(5));
        Assert.Equal(4, l.CharIndexAt(new Vector2(12, 30)));
        Assert.Equal(5, l.CharIndexAt(new Vector2(90, 30)));
        Assert.Equal(0, l.CharIndexAt(new Vector2(-5, -5)));
    }

    /// <summary>
    /// The width is that of the longest line between newlines, "abc de" with 60, and the height is
    /// two lines of 25.
    /// </summary>
    [Fact]
    public void Preferred_size_ignores_wrapping()
    {
        var size = TextLayout.PreferredSize(M, "abc de\nf", new TextSettings(20), new TextLayout());
        Assert.Equal(new Vector2(60, 50), size);
    }
}
