/*
 * Checks when a changed text must trigger a new layout pass and when redrawing is enough. The
 * tests bring the canvas to a clean state with a frame, change Text.Value and read
 * Canvas.LayoutDirty before the next frame, then check the drawn commands or the resulting
 * rectangles. The deciding question is whether anything sizes itself by the text: a layout group
 * or fitter does, plain anchors do not.
 */
using System.Numerics;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;

namespace Kolvane.Engine.Tests.UI;

public class TextLayoutInputTests
{
    /// <summary>A row laid out by its group: a text sized by its preferred width, then a box after it.</summary>
    private static (UiFixture F, Text Clock, RectTransform After) Row(string start, bool wrap = false)
    {
        // The group controls child widths without stretching them, so the box starts where the
        // text's preferred width ends, and its X reveals whether the row was laid out again. The
        // closing frame clears LayoutDirty, and the caller must dispose the fixture.
        var f = new UiFixture();
        var row = UiFactory.CreateRect(f.Root, "Row");
        row.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(1000, 100), new Vector2(0, 1));
        var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.ChildControlWidth = true;
        h.ChildControlHeight = true;
        h.ChildForceExpandWidth = false;
        var clock = UiFactory.CreateText(row.SceneObject, "Clock", start, 40);
        clock.Wrap = wrap;
        var after = UiFactory.CreateRect(row.SceneObject, "After");
        after.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 100;
        f.Step();
        return (f, clock, after);
    }

    /// <summary>
    /// Reads the commands of the last rendered frame, so a Step is needed after a change.
    /// </summary>
    private static List<string> Drawn(UiFixture f) =>
        f.Backend.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!).ToList();

    /// <summary>
    /// Both values have eight characters of 20 units, so the preferred width stays 160. The new
    /// characters must still be drawn, though the layout is left alone.
    /// </summary>
    [Fact]
    public void A_new_text_of_the_same_size_needs_no_layout_pass_and_is_drawn()
    {
        var (f, clock, after) = Row("12:00:00");
        using var _ = f;
        var x = after.WorldRect.X;
        Assert.False(f.Canvas.LayoutDirty);

        clock.Value = "11:59:59";
        Assert.False(f.Canvas.LayoutDirty);
        f.Step();

        Assert.Contains("11:59:59", Drawn(f));
        Assert.DoesNotContain("12:00:00", Drawn(f));
        Assert.Equal(x, after.WorldRect.X);
    }

    /// <summary>
    /// Against the 160 units of the start value, these need 80, 180 and 0, so the empty text counts
    /// as a change of size too.
    /// </summary>
    [Theory]
    [InlineData("1:00")]
    [InlineData("123:00:00")]
    [InlineData("")]
    public void A_new_text_of_another_size_lays_the_row_out_again(string next)
    {
        var (f, clock, after) = Row("12:00:00");
        using var _ = f;
        var x = after.WorldRect.X;

        clock.Value = next;
        Assert.True(f.Canvas.LayoutDirty);
        f.Step();

        Assert.NotEqual(x, after.WorldRect.X);
        // Compares the gap between both left edges with the new preferred width, so moving the box
        // by a wrong amount fails as well.
        Assert.Equal(clock.PreferredWidth, after.WorldRect.X - clock.RectTransform.WorldRect.X, 2);
    }

    [Fact]
    public void A_longer_wrapped_text_lays_the_row_out_again()
    {
        var (f, clock, _) = Row("one two", wrap: true);
        using var __ = f;

        // The new value needs about 2300 units on one line, far more than the row's 1000, so it
        // cannot keep the size of "one two".
        clock.Value = "one two three four five six seven eight nine ten eleven twelve thirteen fourteen fifteen sixteen seventeen eighteen";
        Assert.True(f.Canvas.LayoutDirty);
    }
}

/// <summary>
/// Covers a text outside any layout group, whose rectangle stays 300 by 60 whatever its value until
/// a fitter is added.
/// </summary>
public class TextPlacedByAnchorsTests
{
    [Fact]
    public void A_text_placed_by_its_anchors_changes_without_a_layout_pass_and_a_fitter_added_later_sizes_it()
    {
        using var f = new UiFixture();
        var clock = UiFactory.CreateText(f.Root, "Clock", "00:59:59", 40);
        clock.RectTransform.Place(new Vector2(0, 1), new Vector2(100, -100), new Vector2(300, 60), new Vector2(0, 1));
        f.Step();
        Assert.False(f.Canvas.LayoutDirty);

        clock.Value = "a much longer text than before";
        Assert.False(f.Canvas.LayoutDirty);
        f.Step();
        // The value needs 600 units in a rectangle of 300. Checking the beginning holds whether or
        // not the text is broken into several commands.
        Assert.Contains(f.Backend.Commands, c => c.Kind == DrawKind.Text && c.Text!.StartsWith("a much", StringComparison.Ordinal));

        // Once a fitter sizes it by its text, the text's changes reach the layout again.
        clock.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        f.Step();
        Assert.Equal(clock.PreferredWidth, clock.RectTransform.Size.X, 2);
        clock.Value = "short";
        Assert.True(f.Canvas.LayoutDirty);
        f.Step();
        Assert.Equal(clock.PreferredWidth, clock.RectTransform.Size.X, 2);
    }
}
