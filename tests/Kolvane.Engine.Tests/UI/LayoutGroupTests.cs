/*
 * Checks that layout groups, run through a real fixture step, give children the right rects. The
 * theory turns short strings into a group and its children, steps once and compares the rects as
 * text measured from the container's corner. The two facts change a built layout, by new text,
 * order, visibility or an ignored child, and step again before reading positions, because the new
 * layout is applied during the step.
 */
using System.Globalization;
using System.Numerics;
using Kolvane.Engine.UI;

namespace Kolvane.Engine.Tests.UI;

public class LayoutGroupTests
{
    // Group: kind (V, H, G2 = grid with two columns of 150×100 cells), container size, padding l/r/t/b, spacing,
    // alignment, control width/height, force expand width/height. Children: preferred WxH, optional "m" minimum
    // height, optional "~" flexible (width for H, height for V). Expected: each child "x,y,w,h" from the container's
    // top-left (canvas units, y down).
    [Theory]
    [InlineData("V", "400x600", "10,10,20,20", 5, TextAnchor.UpperLeft, "11", "10", "100x50 200x80", "10,20,380,50 10,75,380,80")]
    [InlineData("V", "400x600", "10,10,20,20", 5, TextAnchor.LowerRight, "11", "00", "100x50 200x80", "290,445,100,50 190,500,200,80")]
    [InlineData("V", "400x600", "10,10,20,20", 5, TextAnchor.UpperLeft, "11", "11", "100x50 200x80", "10,20,380,262.5 10,287.5,380,292.5")]
    [InlineData("V", "400x100", "0,0,0,0", 0, TextAnchor.UpperLeft, "11", "00", "100x100m20 100x100m20", "0,0,100,50 0,50,100,50")]
    [InlineData("H", "400x600", "0,0,0,0", 10, TextAnchor.MiddleCenter, "11", "00", "100x50 200x80", "45,275,100,50 155,260,200,80")]
    [InlineData("H", "400x600", "0,0,0,0", 10, TextAnchor.UpperCenter, "00", "00", "100x50 200x80", "45,0,100,50 155,0,200,80")]
    [InlineData("H", "400x600", "0,0,0,0", 10, TextAnchor.UpperLeft, "11", "00", "100x50~1 100x50", "0,0,290,50 300,0,100,50")]
    [InlineData("H", "400x600", "20,20,0,0", 0, TextAnchor.UpperLeft, "11", "00", "300x50 300x50m0", "20,0,180,50 200,0,180,50")]
    [InlineData("G2", "400x600", "0,0,0,0", 10, TextAnchor.UpperLeft, "", "", "1x1 1x1 1x1", "0,0,150,100 160,0,150,100 0,110,150,100")]
    [InlineData("G2", "400x600", "0,0,0,0", 10, TextAnchor.UpperCenter, "", "", "1x1 1x1 1x1", "45,0,150,100 205,0,150,100 45,110,150,100")]
    public void Layout_groups_place_their_children(string kind, string container, string padding, float spacing, TextAnchor align,
        string control, string expand, string kids, string expected)
    {
        // In the expanding column, 560 units remain inside the padding and the children ask for 50
        // + 5 + 80 = 135. The spare 425 is split evenly, 212.5 each, giving heights of 262.5 and
        // 292.5, and the second child starts at 20 + 262.5 + 5 = 287.5. With LowerRight and no
        // expansion the same run of 135 ends at 580 and so starts at 445.
        using var f = new UiFixture();
        var size = ParseSize(container);
        var box = UiFactory.CreateRect(f.Root, "Group");
        // The anchor and the pivot are both top-left, so the container's corner lies at 100,100
        // with y down. The origin subtracted below must match this offset.
        box.Place(new Vector2(0, 1), new Vector2(100, -100), size, new Vector2(0, 1));
        var pad = padding.Split(',').Select(int.Parse).ToArray();
        LayoutGroup group;
        // The grid rows pass empty control and expand strings, so those are indexed only in the
        // other branch. Two columns take 150 + 10 + 150 = 310 of 400, so a centred grid starts at
        // 45; its lone third cell keeps the first column's x.
        if (kind == "G2")
        {
            var grid = box.SceneObject.AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vector2(150, 100);
            grid.Spacing = new Vector2(spacing, spacing);
            grid.Constraint = GridConstraint.FixedColumnCount;
            grid.ConstraintCount = 2;
            group = grid;
        }
        else
        {
            HorizontalOrVerticalLayoutGroup g = kind == "V" ? box.SceneObject.AddComponent<VerticalLayoutGroup>() : box.SceneObject.AddComponent<HorizontalLayoutGroup>();
            g.Spacing = spacing;
            g.ChildControlWidth = control[0] == '1';
            g.ChildControlHeight = control[1] == '1';
            g.ChildForceExpandWidth = expand[0] == '1';
            g.ChildForceExpandHeight = expand[1] == '1';
            group = g;
        }
        group.Padding = new RectOffset(pad[0], pad[1], pad[2], pad[3]);
        group.ChildAlignment = align;
        var children = new List<RectTransform>();
        foreach (var spec in kids.Split(' '))
        {
            var rt = UiFactory.CreateRect(box.SceneObject, $"Kid{children.Count}");
            // The flexible part is cut off first, so the minimum is parsed from what remains.
            // "100x50~1" gives flexible 1 and size 100×50, and "100x100m20" gives minimum 20 and
            // size 100×100. A missing part becomes -1, which sets no minimum or flexible size.
            var flexible = spec.Contains('~') ? float.Parse(spec[(spec.IndexOf('~') + 1)..], CultureInfo.InvariantCulture) : -1;
            var body = spec.Split('~')[0];
            var min = body.Contains('m') ? float.Parse(body[(body.IndexOf('m') + 1)..], CultureInfo.InvariantCulture) : -1;
            var pref = ParseSize(body.Split('m')[0]);
            // A group that does not control sizes leaves the child at its own size, so the rect
            // gets the preferred size as well as the layout element.
            rt.SizeDelta = pref;
            var le = rt.SceneObject.AddComponent<LayoutElement>();
            le.PreferredWidth = pref.X;
            le.PreferredHeight = pref.Y;
            // The minimum applies along the stacking axis. In the column 100 high, two children
            // with minimum 20 and preferred 100 each shrink to 50.
            if (kind == "H" && min >= 0)
            {
                le.MinWidth = min;
            }

            if (kind == "V" && min >= 0)
            {
                le.MinHeight = min;
            }

            if (kind == "H")
            {
                le.FlexibleWidth = flexible;
            }
            else
            {
                le.FlexibleHeight = flexible;
            }

            children.Add(rt);
        }
        f.Step();
        var origin = new Vector2(100, 100);
        var actual = string.Join(" ", children.Select(c =>
        {
            var r = c.WorldRect;
            // Two decimals in the invariant culture keep float noise and the machine's locale out
            // of the string comparison.
            return string.Create(CultureInfo.InvariantCulture, $"{r.X - origin.X:0.##},{r.Y - origin.Y:0.##},{r.Width:0.##},{r.Height:0.##}");
        }));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void A_content_size_fitter_grows_a_list_with_its_children_and_wrapped_text_asks_for_its_height()
    {
        using var f = new UiFixture();
        var list = UiFactory.CreateRect(f.Root, "List");
        // The list starts with height 0, so its final height can come only from the fitter. Its
        // width of 120 less 10 of padding on each side gives the column of 100 that wraps the
        // text.
        list.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(120, 0), new Vector2(0, 1));
        var v = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = new RectOffset(10, 10, 10, 10);
        v.Spacing = 4;
        v.ChildForceExpandHeight = false;
        list.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        UiFactory.CreateImage(list.SceneObject, "Bar", Color.White).SceneObject.AddComponent<LayoutElement>().PreferredHeight = 30;
        // 10 units per character at size 20 in a 100-wide column: two lines of 25.
        var text = UiFactory.CreateText(list.SceneObject, "Body", "aaaa bbbb cccc", 20);
        text.Alignment = TextAnchor.UpperLeft;
        f.Step();
        Assert.Equal(new Vector2(100, 50), text.RectTransform.Size);
        Assert.Equal(10 + 30 + 4 + 50 + 10, list.Size.Y);

        // Only the text changes here, so the new value by itself has to bring about a new layout:
        // one line of 25 instead of two, and a list 25 shorter.
        text.Value = "aaaa";
        f.Step();
        Assert.Equal(10 + 30 + 4 + 25 + 10, list.Size.Y);
    }

    [Fact]
    public void Reordering_adding_and_hiding_children_lays_the_group_out_again()
    {
        using var f = new UiFixture();
        var row = UiFactory.CreateRect(f.Root, "Row");
        row.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(1000, 100), new Vector2(0, 1));
        var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.ChildForceExpandWidth = false;
        // Each child asks for a width of 100 and the row sets no spacing, so the expected
        // positions are multiples of 100.
        RectTransform Kid(string name)
        {
            var k = UiFactory.CreateRect(row.SceneObject, name);
            k.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 100;
            return k;
        }
        var a = Kid("A");
        var b = Kid("B");
        f.Step();
        Assert.Equal((0f, 100f), (a.WorldRect.X, b.WorldRect.X));
        b.SceneObject.SetAsFirstSibling();
        f.Step();
        Assert.Equal((100f, 0f), (a.WorldRect.X, b.WorldRect.X));
        var c = Kid("C");
        // The hidden child gives up its slot: C, added last, moves up to 100 directly after A.
        b.SceneObject.SetActive(false);
        f.Step();
        Assert.Equal((0f, 100f), (a.WorldRect.X, c.WorldRect.X));
        var ignored = Kid("Free");
        // Without this flag the third active child would be put at 200. Ignored, it stays at the
        // 700 it is placed at, and C does not move.
        ignored.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        ignored.Place(new Vector2(0, 1), new Vector2(700, 0), new Vector2(50, 50), new Vector2(0, 1));
        f.Step();
        Assert.Equal(700, ignored.WorldRect.X);
        Assert.Equal(100, c.WorldRect.X);
    }

    /// <summary>
    /// Takes "400x600" as width and height. Both halves must be present, and a decimal point is
    /// read the same in any locale.
    /// </summary>
    private static Vector2 ParseSize(string s)
    {
        var p = s.Split('x');
        return new Vector2(float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture));
    }
}
