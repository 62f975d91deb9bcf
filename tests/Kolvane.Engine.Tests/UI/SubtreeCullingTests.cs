/*
 * Builds the same scrolling list twice, switches culling on in one copy, and compares what a frame
 * draws and what ray casts hit. List makes a fixture with 30 labelled cells, and Seen runs one
 * frame and turns its draw commands and ray-cast answers into one string. The two strings must be
 * equal at each tested scroll position, so a mismatch shows which command or hit differs.
 */
using System.Numerics;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;

namespace Kolvane.Engine.Tests.UI;

/// <summary>
/// Skipping list cells that lie outside the mask must change nothing anyone sees: the same draw commands and the
/// same ray-cast answers at every scroll position as without it.
/// </summary>
public class SubtreeCullingTests
{
    /// <summary>
    /// The view is 600 by 400 centred at (540, 600), so its mask spans y 400 to 800 while 30 cells
    /// of height 100 need at least 3000. Most cells therefore lie outside it. The caller must
    /// dispose the fixture.
    /// </summary>
    private static (UiFixture Fixture, ScrollView Scroll, List<RectTransform> Cells) List()
    {
        var f = new UiFixture();
        var scroll = UiFactory.CreateScrollView(f.Root, "List");
        scroll.RectTransform.Place(new Vector2(0, 1), new Vector2(540, -600), new Vector2(600, 400), new Vector2(0.5f, 0.5f));
        var cells = new List<RectTransform>();
        for (var i = 0; i < 30; i++)
        {
            var cell = UiFactory.CreateImage(scroll.Content!.SceneObject, $"Cell{i}", Color.White);
            cell.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 100;
            var label = UiFactory.CreateImage(cell.SceneObject, $"Label{i}", Color.Black);
            label.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 40), new Vector2(0.5f, 0.5f));
            cells.Add(cell.RectTransform);
        }
        return (f, scroll, cells);
    }

    /// <summary>
    /// The frame has to run first, because the backend holds the commands of the last frame
    /// rendered. The twelve rays go down x = 540 from y = 380 to 820, so the first and last pass 20
    /// units outside the mask, and "-" stands for a miss.
    /// </summary>
    private static string Seen(UiFixture f)
    {
        f.Step();
        var draws = string.Join("\n", f.Backend.Commands.Select(c => $"{c.Kind} {c.Rect} {c.Color}"));
        var hits = string.Join(",", Enumerable.Range(0, 12).Select(k => f.Ui.Raycast(new Vector2(540, 380 + 40 * k)).Object?.Name ?? "-"));
        return draws + "\n" + hits;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.62f)]
    [InlineData(0.3f)]
    [InlineData(0f)]
    public void Culled_cells_look_and_answer_ray_casts_as_before(float position)
    {
        var (plain, plainScroll, _) = List();
        var (culled, culledScroll, cells) = List();
        using (plain)
        using (culled)
        {
            foreach (var c in cells)
            {
                c.CullSubtreeOutsideClip = true;
            }

            plainScroll.VerticalNormalizedPosition = position;
            culledScroll.VerticalNormalizedPosition = position;
            var expected = Seen(plain);
            // Guards against two empty results comparing equal. Draw lines carry no object names,
            // so this text comes from a ray that hit a cell beside its label.
            Assert.Contains("Cell", expected);
            Assert.Equal(expected, Seen(culled));
        }
    }
}
