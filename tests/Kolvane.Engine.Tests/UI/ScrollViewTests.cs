/*
 * Checks how a ScrollView moves its content when its position is set in code, or when it is
 * dragged, flicked, pulled past its edge or scrolled by wheel. List builds the same vertical list
 * for each test, and input goes through the fixture's host. The offset read from
 * Content.AnchoredPosition.Y is 0 at the top and grows to 744 at the bottom, so dragging the
 * finger up, towards smaller y, raises it. Advance lets time pass after a release, for gliding and
 * springing back.
 */
using System.Numerics;
using Kolvane.Engine.UI;

namespace Kolvane.Engine.Tests.UI;

public class ScrollViewTests
{
    // A 600×400 viewport centred at (540, 600) over ten 100-high cells 16 apart: 1144 of content, 744 hidden.
    private static (UiFixture F, ScrollView Scroll, List<Button> Cells) List()
    {
        var f = new UiFixture();
        var scroll = UiFactory.CreateScrollView(f.Root, "List");
        scroll.RectTransform.Place(new Vector2(0, 1), new Vector2(540, -600), new Vector2(600, 400), new Vector2(0.5f, 0.5f));
        var cells = new List<Button>();
        for (var i = 0; i < 10; i++)
        {
            var b = UiFactory.CreateButton(scroll.Content!.SceneObject, $"Cell{i}", $"Cell {i}");
            // The fixed preferred height makes the content's total exact: 10 × 100 + 9 × 16 =
            // 1144. The step that follows the loop lays the cells out, so sizes can be read as
            // soon as List returns. The caller disposes the fixture.
            b.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 100;
            cells.Add(b);
        }
        f.Step();
        return (f, scroll, cells);
    }

    [Fact]
    public void Starts_at_the_top_and_normalised_position_moves_the_content()
    {
        var (f, scroll, _) = List();
        using (f)
        {
            Assert.Equal(1144, scroll.Content!.Size.Y);
            Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
            // The normalised position runs the opposite way to the offset: 1 is the top and 0 the
            // bottom, so the offset is (1 - position) × 744, which gives 372 for 0.5.
            scroll.VerticalNormalizedPosition = 0;
            Assert.Equal(744, scroll.Content.AnchoredPosition.Y, 2);
            scroll.VerticalNormalizedPosition = 0.5f;
            Assert.Equal(372, scroll.Content.AnchoredPosition.Y, 2);
            Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
        }
    }

    [Fact]
    public void Dragging_scrolls_without_clicking_the_cell_under_the_finger_and_a_tap_still_clicks()
    {
        var (f, scroll, cells) = List();
        using (f)
        {
            var clicks = new List<int>();
            for (var i = 0; i < cells.Count; i++)
            {
                // A for loop has one variable shared by its closures, so without this copy the
                // listeners would report 10 instead of their own index.
                var n = i;
                cells[i].OnClick.AddListener(() => clicks.Add(n));
            }
            // Without this the content could glide on after the release, and the exact 175 (seven
            // of the eight steps of 25) would not hold.
            scroll.Inertia = false;
            // Eight steps of 25: the drag begins after the first step (past the threshold) and follows from there.
            f.Host.Drag(new Vector2(540, 700), new Vector2(540, 500), steps: 8);
            Assert.Equal(175, scroll.Content!.AnchoredPosition.Y, 1);
            Assert.Empty(clicks);
            // Cell 2 lies 232..332 below the content's top, which is now 175 above the viewport's top edge at 400.
            f.Host.Click(new Vector2(540, 400 + 282 - 175));
            Assert.Equal(new[] { 2 }, clicks);
        }
    }

    [Fact]
    public void A_flick_keeps_gliding_and_slows_down()
    {
        var (f, scroll, _) = List();
        using (f)
        {
            f.Host.Drag(new Vector2(540, 750), new Vector2(540, 550), steps: 4);
            var atRelease = scroll.Content!.AnchoredPosition.Y;
            // Inertia is left on here. The speed is positive because the content is moving towards
            // its end.
            Assert.True(scroll.Velocity.Y > 100);
            f.Host.Advance(0.2);
            var later = scroll.Content.AnchoredPosition.Y;
            Assert.True(later > atRelease + 20);
            var speed = scroll.Velocity.Y;
            f.Host.Advance(0.5);
            Assert.True(scroll.Velocity.Y < speed);
            f.Host.Advance(5);
            // The speed reaches exactly zero instead of shrinking without end, and the content has
            // to come to rest within its range, give or take rounding.
            Assert.Equal(0, scroll.Velocity.Y);
            Assert.InRange(scroll.Content.AnchoredPosition.Y, 0, 744.01f);
        }
    }

    [Fact]
    public void Pulling_past_the_top_stretches_and_springs_back_while_clamped_stops_at_the_edge()
    {
        var (f, scroll, _) = List();
        using (f)
        {
            f.Host.PointerMove(new Vector2(540, 500));
            f.Host.PointerDown();
            // Ten moves of 20 pull the finger down by 200 while the content is already at the top,
            // so the offset goes negative.
            for (var y = 520; y <= 700; y += 20)
            {
                f.Host.PointerMove(new Vector2(540, y));
            }

            var pulled = scroll.Content!.AnchoredPosition.Y;
            Assert.InRange(pulled, -199, -20); // rubber band: less than the 200 the finger moved
            f.Host.PointerUp();
            // The spring acts after the release and needs time to pass; the check then rounds to
            // whole pixels.
            f.Host.Advance(1.5);
            Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 0);

            scroll.MovementType = ScrollMovement.Clamped;
            f.Host.Drag(new Vector2(540, 500), new Vector2(540, 700), steps: 8);
            Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 2);
            // A single drag covers 360, of which the first step of 90 goes to starting it, leaving
            // 270. Three give 810, enough to pass the limit of 744 even without gliding, so the
            // result shows the clamp at the bottom.
            f.Host.Drag(new Vector2(540, 780), new Vector2(540, 420), steps: 4);
            f.Host.Drag(new Vector2(540, 780), new Vector2(540, 420), steps: 4);
            f.Host.Drag(new Vector2(540, 780), new Vector2(540, 420), steps: 4);
            f.Host.Advance(2);
            Assert.Equal(744, scroll.Content.AnchoredPosition.Y, 1);
        }
    }

    [Fact]
    public void The_wheel_scrolls_and_reports_the_new_position()
    {
        var (f, scroll, _) = List();
        using (f)
        {
            var reported = new List<float>();
            scroll.OnValueChanged.AddListener(p => reported.Add(p.Y));
            scroll.MovementType = ScrollMovement.Clamped;
            // The pointer is placed over the view first, so that the wheel has something to act
            // on.
            f.Host.PointerMove(new Vector2(540, 600));
            f.Host.Scroll(-1);
            Assert.Equal(scroll.ScrollSensitivity, scroll.Content!.AnchoredPosition.Y, 2);
            // The reported value is the normalised position, so the offset is divided by the 744
            // of hidden content and taken from 1.
            Assert.Equal(1 - scroll.ScrollSensitivity / 744f, reported[^1], 3);
            // Scrolls up by far more than the distance to the top; the clamp holds the offset at 0
            // and the reported position at 1.
            f.Host.Scroll(5);
            Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 2);
            Assert.Equal(1, reported[^1], 3);
        }
    }
}
