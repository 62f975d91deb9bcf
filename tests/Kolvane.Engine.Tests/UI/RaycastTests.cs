using System.Numerics;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;

namespace Kolvane.Engine.Tests.UI;

public class RaycastTests
{
    [Fact]
    public void Later_siblings_are_hit_before_earlier_ones_and_raycast_all_lists_top_first()
    {
        using var f = new UiFixture();
        f.Box("Back", 500, 500, 400, 400);
        f.Box("Front", 550, 550, 200, 200);
        f.Step();
        Assert.Equal("Front", f.Ui.Raycast(new Vector2(550, 550)).Object?.Name);
        Assert.Equal("Back", f.Ui.Raycast(new Vector2(350, 350)).Object?.Name);
        Assert.False(f.Ui.Raycast(new Vector2(50, 50)).IsValid);
        var all = new List<RaycastResult>();
        f.Ui.RaycastAll(new Vector2(550, 550), all);
        Assert.Equal(new[] { "Front", "Back" }, all.Select(r => r.Object!.Name));
    }

    [Fact]
    public void Canvases_are_hit_by_sorting_order_and_an_overriding_nested_canvas_joins_them()
    {
        using var f = new UiFixture();
        var high = UiFactory.CreateCanvas(f.Scene, "High", sortingOrder: 10);
        f.Box("OnLow", 500, 500, 300, 300);
        var onHigh = UiFactory.CreateImage(high.SceneObject, "OnHigh", Color.White);
        onHigh.RectTransform.Place(new Vector2(0, 1), new Vector2(500, -500), new Vector2(300, 300), new Vector2(0.5f, 0.5f));
        f.Step();
        // The high canvas comes later among the roots, but order decides: it is on top either way; swap the orders.
        Assert.Equal("OnHigh", f.Ui.Raycast(new Vector2(500, 500)).Object?.Name);
        high.SortingOrder = -5;
        f.Step();
        Assert.Equal("OnLow", f.Ui.Raycast(new Vector2(500, 500)).Object?.Name);

        // A nested canvas inside the low canvas, under OnLow in hierarchy, is sorted among the other canvases once
        // it overrides: at 5 it stays below the canvas at 10, at 20 it rises above it.
        high.SortingOrder = 10;
        var holder = f.Box("Holder", 500, 500, 100, 100);
        holder.SceneObject.SetAsFirstSibling();
        var nested = holder.SceneObject.AddComponent<Canvas>();
        f.Step();
        Assert.Equal("OnHigh", f.Ui.Raycast(new Vector2(500, 500)).Object?.Name);
        high.SceneObject.SetActive(false);
        Assert.Equal("OnLow", f.Ui.Raycast(new Vector2(500, 500)).Object?.Name);
        nested.OverrideSorting = true;
        nested.SortingOrder = 5;
        Assert.Equal("Holder", f.Ui.Raycast(new Vector2(500, 500)).Object?.Name);
        high.SceneObject.SetActive(true);
        Assert.Equal("OnHigh", f.Ui.Raycast(new Vector2(500, 500)).Object?.Name);
        nested.SortingOrder = 20;
        Assert.Equal("Holder", f.Ui.Raycast(new Vector2(500, 500)).Object?.Name);
        // A canvas can stop taking input on its own: the nested canvas then lets the point through to the one below.
        nested.ReceivesInput = false;
        Assert.Equal("OnHigh", f.Ui.Raycast(new Vector2(500, 500)).Object?.Name);
        nested.ReceivesInput = true;
        // What is hit is what is drawn last: the holder's rectangle is the last command of the frame.
        f.Step();
        var last = f.Backend.Commands.Last(c => c.Kind == DrawKind.Rect);
        Assert.Equal(new RectF(450, 450, 100, 100), last.Rect);
    }

    [Fact]
    public void Graphics_that_take_no_raycasts_and_groups_that_block_none_are_passed_through()
    {
        using var f = new UiFixture();
        f.Box("Back", 500, 500, 400, 400);
        var front = f.Box("Front", 500, 500, 200, 200);
        f.Step();
        front.RaycastTarget = false;
        Assert.Equal("Back", f.Ui.Raycast(new Vector2(500, 500)).Object?.Name);
        front.RaycastTarget = true;
        var panel = f.Box("Panel", 500, 500, 300, 300);
        var child = f.Box("Child", 0, 0, 100, 100, panel.SceneObject);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        Assert.Equal("Child", f.Ui.Raycast(new Vector2(500, 500)).Object?.Name);
        group.BlocksRaycasts = false;
        Assert.Equal("Front", f.Ui.Raycast(new Vector2(500, 500)).Object?.Name);
        // A group further down that ignores its parents blocks again.
        var inner = child.SceneObject.AddComponent<CanvasGroup>();
        inner.IgnoreParentGroups = true;
        Assert.Equal("Child", f.Ui.Raycast(new Vector2(500, 500)).Object?.Name);
    }

    [Fact]
    public void Points_outside_a_scroll_views_viewport_do_not_hit_its_content()
    {
        using var f = new UiFixture();
        f.Box("Behind", 540, 300, 1080, 600);
        var scroll = UiFactory.CreateScrollView(f.Root, "List");
        scroll.RectTransform.Place(new Vector2(0, 1), new Vector2(540, -600), new Vector2(600, 400), new Vector2(0.5f, 0.5f));
        for (var i = 0; i < 10; i++)
        {
            var cell = UiFactory.CreateImage(scroll.Content!.SceneObject, $"Cell{i}", Color.White);
            cell.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 100;
        }
        f.Step();
        // The viewport spans y 400..800; cells are 100 high with 16 between, from the top.
        Assert.Equal("Cell0", f.Ui.Raycast(new Vector2(540, 450)).Object?.Name);
        // Cell 3 lies at y 748..848: inside the viewport above 800, clipped below it.
        Assert.Equal("Cell3", f.Ui.Raycast(new Vector2(540, 790)).Object?.Name);
        Assert.NotEqual("Cell3", f.Ui.Raycast(new Vector2(540, 820)).Object?.Name);
        Assert.Equal("Behind", f.Ui.Raycast(new Vector2(540, 350)).Object?.Name);
        Assert.False(f.Ui.Raycast(new Vector2(540, 1200)).IsValid);
    }

    [Fact]
    public void Rotated_and_scaled_rectangles_are_hit_in_their_own_shape()
    {
        using var f = new UiFixture();
        var bar = f.Box("Bar", 500, 500, 400, 40);
        f.Step();
        Assert.True(f.Ui.Raycast(new Vector2(680, 500)).IsValid);
        bar.RectTransform.Rotation = 90;
        Assert.False(f.Ui.Raycast(new Vector2(680, 500)).IsValid);
        Assert.True(f.Ui.Raycast(new Vector2(500, 680)).IsValid);
        bar.RectTransform.LocalScale = new Vector2(0.5f, 1);
        Assert.False(f.Ui.Raycast(new Vector2(500, 680)).IsValid);
        Assert.True(f.Ui.Raycast(new Vector2(500, 590)).IsValid);
    }
}
