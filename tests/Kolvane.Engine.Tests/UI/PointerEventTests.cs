/*
 * Checks which pointer events reach which scene objects, and in what order, when a UiFixture host
 * plays pointer input. EventRecorder components write "Object:Event" lines to a shared list, and
 * the tests compare that list with the expected sequence. DragScene builds the source and target
 * used by the drag and drop tests, while the others build their own boxes. Compact shortens logs
 * in which Drag repeats. A scene is stepped once before input, so that its layout exists when the
 * pointer is tested against it.
 */
using System.Numerics;
using Kolvane.Engine.UI;

namespace Kolvane.Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// The caller owns the returned fixture and has to dispose it. Boxes are given by centre and
    /// size with y growing downwards, so the source spans x 200..400, y 300..500 and the target x
    /// 650..950, y 1050..1350. Both recorders write to one list, which is what makes the order
    /// between the two objects visible.
    /// </summary>
    private static (UiFixture F, List<string> Log, EventRecorder Source, EventRecorder Target, CanvasGroup Group) DragScene()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var target = f.Box("Target", 800, 1200, 300, 300).SceneObject.AddComponent<EventRecorder>();
        target.Log = log;
        // Added after the target, so the source lies on top of it where they overlap.
        var source = f.Box("Source", 300, 400, 200, 200);
        var rec = source.SceneObject.AddComponent<EventRecorder>();
        rec.Log = log;
        var group = source.SceneObject.AddComponent<CanvasGroup>();
        // While dragged, the source lets ray casts through and follows the pointer, as a dragged tile does.
        rec.BeginDrag = _ => group.BlocksRaycasts = false;
        f.Step();
        return (f, log, rec, target, group);
    }

    [Fact]
    public void Drag_and_drop_onto_a_target_sends_the_whole_sequence_in_order()
    {
        var (f, log, _, target, _) = DragScene();
        using (f)
        {
            // Five steps move the pointer by (100, 160) each. The first lands on (400, 560), below
            // the source's edge at 500. The fourth, (700, 1040), is still just above the target's
            // edge at 1050, so Target:Enter comes with the last step, between two drags.
            f.Host.Drag(new Vector2(300, 400), new Vector2(800, 1200), steps: 5);
            // The first move leaves the source before the drag starts. The source handles both the press and the drag,
            // so its press lasts until the release, where up comes before the drop and the end of the drag.
            Assert.Equal(
                new[]
                {
                    "Source:Enter", "Source:Down", "Source:Exit", "Source:BeginDrag", "Source:Drag", "Target:Enter",
                    "Source:Drag", "Source:Up", "Target:Drop", "Source:EndDrag",
                },
                Compact(log));
            Assert.DoesNotContain("Source:Click", log);
            Assert.Equal(new Vector2(800, 1200), target.LastDrop!.Value.Position);
            // The drop event also carries the dragged object, so a target can tell what was
            // dropped on it.
            Assert.Equal(f.Scene.Find("Canvas/Source"), target.LastDrop.Value.Dragged);
        }
    }

    [Fact]
    public void Dropping_on_nothing_ends_the_drag_without_a_drop()
    {
        var (f, log, _, _, _) = DragScene();
        using (f)
        {
            // The end point (900, 300) is far above the target, which starts at y 1050, so there
            // is nothing under the pointer at release.
            f.Host.Drag(new Vector2(300, 400), new Vector2(900, 300), steps: 5);
            Assert.Equal(new[] { "Source:Enter", "Source:Down", "Source:Exit", "Source:BeginDrag", "Source:Drag", "Source:Up", "Source:EndDrag" }, Compact(log));
            Assert.DoesNotContain(log, e => e.EndsWith(":Drop"));
        }
    }

    [Fact]
    public void A_dragged_object_that_still_blocks_ray_casts_is_the_one_under_the_pointer()
    {
        var (f, log, source, _, _) = DragScene();
        using (f)
        {
            // Keeps blocking and follows the pointer, so at release it is under it and gets the drop itself.
            source.BeginDrag = null;
            var rt = source.SceneObject.GetComponent<RectTransform>()!;
            f.Host.PointerMove(new Vector2(300, 400));
            f.Host.PointerDown();
            foreach (var p in new[] { new Vector2(400, 600), new Vector2(800, 1200) })
            {
                // The box has to move before the pointer does; otherwise the ray cast for this
                // move would test the source at its previous place.
                rt.Position = p;
                f.Host.PointerMove(p);
            }
            f.Host.PointerUp();
            Assert.Contains("Source:Drop", log);
            Assert.DoesNotContain("Target:Drop", log);
        }
    }

    [Fact]
    public void Clearing_the_dragged_object_in_begin_drag_refuses_the_drag()
    {
        var (f, log, source, _, _) = DragScene();
        using (f)
        {
            // This replaces the hook from DragScene, so the group keeps blocking ray casts.
            // BeginDrag is still logged, because the refusal happens inside its handler. Up comes
            // before Target:Enter here, unlike in an accepted drag, so the press is over before
            // the pointer gets to the target.
            source.BeginDrag = e => e.PointerDrag = null;
            f.Host.Drag(new Vector2(300, 400), new Vector2(800, 1200), steps: 5);
            // The drag is refused: no drag events, no drop, no end; the press still ends without a click.
            Assert.Equal(new[] { "Source:Enter", "Source:Down", "Source:Exit", "Source:BeginDrag", "Source:Up", "Target:Enter" }, Compact(log));
        }
    }

    [Fact]
    public void Moves_below_the_threshold_still_click_and_beyond_it_do_not()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var box = f.Box("Box", 500, 500, 400, 400).SceneObject.AddComponent<EventRecorder>();
        box.Log = log;
        // Set explicitly so the two distances fall on either side of it: 15 stays a click, 25
        // becomes a drag. Both end inside the box, which spans 300..700, so leaving it can't be
        // what prevents a click.
        f.Events.DragThreshold = 20;
        f.Step();
        f.Host.Drag(new Vector2(500, 500), new Vector2(515, 500), steps: 3);
        Assert.Contains("Box:Click", log);
        Assert.DoesNotContain("Box:BeginDrag", log);
        log.Clear();
        f.Host.Drag(new Vector2(500, 500), new Vector2(525, 500), steps: 3);
        Assert.Contains("Box:BeginDrag", log);
        Assert.Contains("Box:EndDrag", log);
    }

    [Fact]
    public void A_drag_goes_to_the_nearest_parent_that_handles_it()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var panel = f.Box("Panel", 500, 500, 400, 400);
        panel.SceneObject.AddComponent<EventRecorder>().Log = log;
        // The button doesn't take the drag itself, so the search goes up to the panel's recorder.
        // Once the panel has the drag, the button must lose its press: no click, and its state
        // back to Normal.
        var button = UiFactory.CreateButton(panel.SceneObject, "Button", "Tap");
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Step();
        f.Host.Drag(new Vector2(500, 500), new Vector2(500, 600), steps: 4);
        Assert.Contains("Panel:BeginDrag", log);
        Assert.Contains("Panel:EndDrag", log);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        // A plain click afterwards shows that the button still works, so the zero above is due to
        // the drag.
        f.Host.Click(button.SceneObject);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Blocked_input_reaches_no_object_but_a_press_in_progress_still_gets_its_release()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        f.Box("Box", 500, 500, 400, 400).SceneObject.AddComponent<EventRecorder>().Log = log;
        f.Step();
        f.Host.PointerMove(new Vector2(500, 500));
        f.Host.PointerDown();
        // Blocking comes between press and release. The box still gets Up, so it isn't left
        // pressed, followed by Exit because the pointer no longer reaches it, and there is no
        // Click.
        f.Events.BlockInput();
        f.Host.PointerUp();
        Assert.Equal(new[] { "Box:Enter", "Box:Down", "Box:Up", "Box:Exit" }, Compact(log));
        log.Clear();
        f.Host.Click(new Vector2(500, 500));
        Assert.Empty(log);
        Assert.True(f.Events.Blocked);
        // One unblock undoes the one block, and the same click that logged nothing now arrives.
        f.Events.UnblockInput();
        f.Host.Click(new Vector2(500, 500));
        Assert.Contains("Box:Click", log);
    }

    [Fact]
    public void Synthetic_events_reach_the_handlers_scripts_aim_at()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var source = f.Box("Source", 300, 300, 100, 100).SceneObject;
        source.AddComponent<EventRecorder>().Log = log;
        var target = f.Box("Target", 700, 700, 100, 100).SceneObject;
        target.AddComponent<EventRecorder>().Log = log;
        f.Step();
        // No Enter is logged, since the event is sent to the given object without moving a
        // pointer. The raw log is compared here, so an extra repeat would fail the test.
        f.Events.ExecutePointerClick(source);
        Assert.Equal(new[] { "Source:Down", "Source:Up", "Source:Click" }, log);
        log.Clear();
        // The start point (500, 500) lies on neither box, so the source is reached through the
        // argument and not by a hit test.
        Assert.True(f.Events.ExecuteDragAndDrop(source, target, new Vector2(500, 500), new Vector2(700, 700)));
        Assert.Equal(new[] { "Source:BeginDrag", "Source:Drag", "Source:Drag", "Target:Drop", "Source:EndDrag" }, log);
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_through_nested_objects()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var outer = f.Box("Outer", 500, 500, 400, 400);
        outer.SceneObject.AddComponent<EventRecorder>().Log = log;
        f.Box("Inner", 0, 0, 100, 100, outer.SceneObject).SceneObject.AddComponent<EventRecorder>().Log = log;
        f.Step();
        // The inner box is centred in the outer one and spans 450..550. Moving onto it doesn't
        // exit the outer box, because the pointer is still within its child, and moving back to
        // (360, 360) doesn't enter the outer box again. The last point is outside both.
        f.Host.PointerMove(new Vector2(350, 350));
        f.Host.PointerMove(new Vector2(500, 500));
        f.Host.PointerMove(new Vector2(360, 360));
        f.Host.PointerMove(new Vector2(50, 50));
        Assert.Equal(new[] { "Outer:Enter", "Inner:Enter", "Inner:Exit", "Outer:Exit" }, log);
    }

    /// <summary>The log with repeats of the same event in a row collapsed (drags repeat every frame).</summary>
    private static string[] Compact(List<string> log)
    {
        // Just neighbouring repeats are merged: Drag, Drag, Enter, Drag becomes Drag, Enter, Drag.
        // The number of drags is therefore not checked, but their place among other events is.
        var r = new List<string>();
        foreach (var e in log)
        {
            // The count is tested first because r[^1] throws on an empty list.
            if (r.Count == 0 || r[^1] != e)
            {
                r.Add(e);
            }
        }

        return r.ToArray();
    }
}
