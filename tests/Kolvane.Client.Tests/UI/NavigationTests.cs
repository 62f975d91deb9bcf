/*
 * Checks the screen navigator through NavigationFixture: pushes, pops and replacements change the
 * stack at once, while close animations, input blocking and the removal of closed screens play out
 * over later frames. Each test builds its own fixture, calls the navigator inside the scene
 * through Run, and moves time with Step, Advance or RunUntil. The order of calls is read from the
 * fixture's journal, which the test screens and the navigator's events both write to. Tests clear
 * that journal after their setup when only the later entries matter.
 */
using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.UI;
using Ostrand.UI;

namespace Kolvane.Client.Tests.UI;

public class NavigationTests
{
    /// <summary>
    /// Builds the stack A, B, C, bottom first, with C on top. The pushes are not animated, so a
    /// later pop finds no open animator to wait for and completes within the call; the operations
    /// table relies on this. The journal is cleared last, so it then holds only what the tested
    /// operation causes.
    /// </summary>
    private static NavigationFixture WithABC(Action<NavigationScreen>? configure = null)
    {
        var f = new NavigationFixture(configure);
        f.Run(() =>
        {
            f.Navigation.Push<ScreenA>(animated: false);
            f.Navigation.Push<ScreenB>(animated: false);
            f.Navigation.Push<ScreenC>(animated: false);
        });
        f.Host.Step();
        f.Journal.Clear();
        return f;
    }

    /// <summary>
    /// Maps a row's operation name to a navigator call. Returned tasks are dropped because the
    /// caller checks the state straight after the call, and an unknown name throws so that a
    /// mistyped row can't pass as an operation that does nothing.
    /// </summary>
    private static void Apply(NavigationFixture f, string operation)
    {
        var nav = f.Navigation;
        f.Run(() =>
        {
            switch (operation)
            {
                case "Push D": nav.Push<ScreenD>(); break;
                case "Push overlay": nav.Push<Overlay>(); break;
                case "Push note": nav.Push<NoteScreen, NoteIntent>(new NoteIntent { Note = "hello" }); break;
                case "Replace D": nav.Replace<ScreenD>(); break;
                case "NavigateTo D": _ = nav.NavigateTo<ScreenD>(); break;
                case "Pop": _ = nav.Pop(); break;
                case "PopTo B": nav.PopTo<ScreenB>(); break;
                case "PopTo A": nav.PopTo<ScreenA>(); break;
                case "PopTo absent": nav.PopTo<ScreenE>(); break;
                case "PopToRoot": nav.PopToRoot(); break;
                case "PopEverything": nav.PopEverything(); break;
                default: throw new ArgumentException(operation);
            }
        });
    }

    /// <summary>
    /// Each row holds the operation, the expected stack (bottom first, separated by spaces) and the
    /// expected journal (separated by "|"), all starting from A, B, C. ScreenE is not on that
    /// stack, so "PopTo absent" shows that a missing target ends at the root: C and B close and A
    /// remains.
    /// </summary>
    public static TheoryData<string, string, string> Operations => new()
    {
        { "Push D", "ScreenA ScreenB ScreenC ScreenD",
            "ScreenC suspended|ScreenSuspended ScreenC|ScreenPushed ScreenD|ScreenD loading (no intent)|ScreenD loaded" },
        { "Push overlay", "ScreenA ScreenB ScreenC Overlay",
            "ScreenC suspended|ScreenSuspended ScreenC|ScreenPushed Overlay|Overlay loading (no intent)|Overlay loaded" },
        { "Push note", "ScreenA ScreenB ScreenC NoteScreen",
            "ScreenC suspended|ScreenSuspended ScreenC|ScreenPushed NoteScreen|NoteScreen loading hello|NoteScreen loaded" },
        // The screen below is not resumed in between: it is suspended a second time.
        { "Replace D", "ScreenA ScreenB ScreenD",
            "ScreenC closed|ScreenB suspended|ScreenSuspended ScreenB|ScreenPushed ScreenD|ScreenD loading (no intent)|ScreenD loaded" },
        { "NavigateTo D", "ScreenA ScreenB ScreenD",
            "ScreenC closed|ScreenB suspended|ScreenSuspended ScreenB|ScreenPushed ScreenD|ScreenD loading (no intent)|ScreenD loaded" },
        { "Pop", "ScreenA ScreenB", "ScreenC closed|ScreenB resumed|ScreenResumed ScreenB" },
        { "PopTo B", "ScreenA ScreenB", "ScreenC closed|ScreenB resumed|ScreenResumed ScreenB" },
        { "PopTo A", "ScreenA", "ScreenC closed|ScreenB closed|ScreenA resumed|ScreenResumed ScreenA" },
        { "PopTo absent", "ScreenA", "ScreenC closed|ScreenB closed|ScreenA resumed|ScreenResumed ScreenA" },
        { "PopToRoot", "ScreenA", "ScreenC closed|ScreenB closed|ScreenA resumed|ScreenResumed ScreenA" },
        // The root is resumed by the pop to root, then closed; nothing is resumed after that.
        { "PopEverything", "", "ScreenC closed|ScreenB closed|ScreenA resumed|ScreenResumed ScreenA|ScreenA closed" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_changes_the_stack_at_once_and_calls_the_screens_in_order(string operation, string stack, string events)
    {
        using var f = WithABC();
        // A copy taken before the operation, since the stack itself is about to change and the
        // popped screens still have to be checked afterwards.
        var before = f.Navigation.Stack.ToList();

        Apply(f, operation);

        // The stack changes synchronously, before any frame runs.
        Assert.Equal(stack, string.Join(' ', f.StackNames));
        Assert.Equal(events.Split('|'), f.Journal.Entries);

        // Closed screens are gone only after a frame has run. From then on a screen of the old
        // stack is alive exactly when it is still on the stack: after "Pop", A and B live and C
        // does not.
        f.Host.Step();
        foreach (var s in before)
        {
            Assert.Equal(f.Navigation.Stack.Contains(s), s.IsAlive);
        }

        // All screens below the top must be suspended. After "PopEverything" the count is 0, so
        // Take(-1) yields nothing and the check passes on an empty sequence; the top screen is
        // then null and skipped as well.
        Assert.All(f.Navigation.Stack.Take(f.Navigation.Stack.Count - 1), s => Assert.True(s.IsSuspended));
        if (f.Navigation.TopScreen is { } top)
        {
            Assert.False(top.IsSuspended);
        }

        Assert.False(f.Navigation.IsInputDisabled);
    }

    [Fact]
    public void A_push_suspends_and_a_pop_resumes_with_the_events_between_the_calls()
    {
        using var f = new NavigationFixture();
        f.Run(() => f.Navigation.Push<ScreenA>());
        Assert.Equal(["ScreenPushed ScreenA", "ScreenA loading (no intent)", "ScreenA loaded"], f.Journal.Entries);
        // Lets A's open animation run out, so that the next push starts from a settled screen.
        f.Host.Advance(0.5);
        f.Journal.Clear();

        var b = f.Run(() => f.Navigation.Push<NoteScreen, NoteIntent>(new NoteIntent { Note = "n" }));
        Assert.Same(b, f.Navigation.TopScreen);
        Assert.Equal("n", b.Intent!.Note);
        Assert.Same(f.Navigation, b.Navigation);
        Assert.Same(f.Navigation, b.Parent);
        f.Host.Advance(0.5);
        _ = f.Run(() => f.Navigation.Pop());
        f.Host.Advance(0.5);

        // The screen's own callback comes before the navigator's event for it, and the new screen
        // is announced as pushed before it starts loading. The pop closes the upper screen before
        // it resumes the lower one.
        Assert.Equal(
        [
            "ScreenA suspended", "ScreenSuspended ScreenA", "ScreenPushed NoteScreen", "NoteScreen loading n", "NoteScreen loaded",
            "NoteScreen closed", "ScreenA resumed", "ScreenResumed ScreenA",
        ], f.Journal.Entries);
        Assert.False(b.IsAlive);
        Assert.Contains(f.Log.Lines, l => l.EndsWith("[UI]: ScreenA suspended.", StringComparison.Ordinal));
        Assert.Contains(f.Log.Lines, l => l.EndsWith("[UI]: NoteScreen closed.", StringComparison.Ordinal));
    }

    /// <summary>
    /// The increment is added before the first screen gets its order, so the first one is at start
    /// plus step and not at start: 0 + 100 = 100, then 200 and 300; 5 + 10 = 15, then 25 and 35.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 100, 200, 300)]
    [InlineData(5, 10, 15, 25, 35)]
    public void Sorting_overrides_give_each_pushed_screen_its_own_canvas_and_order(int start, int step, int first, int second, int third)
    {
        using var f = new NavigationFixture(n =>
        {
            n.UseSortingOverrides = true;
            n.StartingSortingOrder = start;
            n.SortingOrderIncrement = step;
        });
        var screens = f.Run(() => new UIScreenWithoutIntent[]
        {
            f.Navigation.Push<ScreenA>(animated: false), f.Navigation.Push<ScreenB>(animated: false), f.Navigation.Push<Overlay>(animated: false),
        });

        Assert.Equal([first, second, third], screens.Select(s => s.GetComponent<Canvas>()!.SortingOrder));
        Assert.All(screens, s => Assert.True(s.GetComponent<Canvas>()!.OverrideSorting));
        // A screen with a canvas of its own also needs its own raycaster to be found by taps.
        Assert.All(screens, s => Assert.NotNull(s.GetComponent<GraphicRaycaster>()));
    }

    [Fact]
    public void With_sorting_overrides_the_later_screen_takes_the_tap_even_when_drawn_earlier_in_the_hierarchy()
    {
        using var f = new NavigationFixture(n => n.UseSortingOverrides = true);
        var (a, b) = f.Run(() => (f.Navigation.Push<ScreenA>(animated: false), f.Navigation.Push<ScreenB>(animated: false)));
        // Move the top screen before the bottom one among the navigator's children: its order still puts it on top.
        b.SceneObject.SetAsFirstSibling();
        f.Host.Step();

        // Both buttons lie at the centre of the canvas, so this one click tells which screen is in
        // front for input.
        f.Host.Click(f.Centre);

        Assert.Equal((0, 1), (a.Taps, b.Taps));
    }

    [Fact]
    public void An_opaque_screen_deactivates_the_one_below_and_a_pop_activates_it_again()
    {
        using var f = new NavigationFixture(n => n.DisableHiddenScreens = true);
        var a = f.Run(() => f.Navigation.Push<ScreenA>(animated: false));
        var b = f.Run(() => f.Navigation.Push<ScreenB>(animated: false));
        Assert.False(a.SceneObject.Active);
        Assert.True(b.SceneObject.Active);

        // A transparent screen keeps the one below visible, though it is suspended.
        var overlay = f.Run(() => f.Navigation.Push<Overlay>(animated: false));
        Assert.True(b.SceneObject.Active);
        Assert.True(b.IsSuspended);

        // Popping the overlay leaves B as it was, active. Only the next pop uncovers A, which has
        // to be switched on again as well as resumed.
        f.Run(() => _ = f.Navigation.Pop(animated: false));
        Assert.True(b.SceneObject.Active);
        f.Run(() => _ = f.Navigation.Pop(animated: false));
        Assert.True(a.SceneObject.Active);
        Assert.False(a.IsSuspended);
        f.Host.Step();
        Assert.False(overlay.IsAlive);
        Assert.False(b.IsAlive);
    }

    [Fact]
    public void Hidden_screens_stay_active_when_the_navigator_does_not_disable_them()
    {
        // DisableHiddenScreens is left at its default here, so being covered by an opaque screen
        // suspends A without deactivating its object.
        using var f = new NavigationFixture();
        var a = f.Run(() => f.Navigation.Push<ScreenA>(animated: false));
        f.Run(() => f.Navigation.Push<ScreenB>(animated: false));
        Assert.True(a.SceneObject.Active);
        Assert.True(a.IsSuspended);
    }

    [Fact]
    public void Finishing_animations_jumps_the_screen_below_to_its_end_before_it_is_hidden()
    {
        using var f = new NavigationFixture(n =>
        {
            n.DisableHiddenScreens = true;
            n.FinishAnimationsOnDisabledScreens = true;
        });
        var a = f.Run(() => f.Navigation.Push<ScreenA>());
        // A single frame leaves A at the start of its open animation, with its alpha still below
        // 0.5. Without the jump to the end, A would be deactivated half faded in.
        f.Host.Step();
        var animator = a.GetComponent<Animator>()!;
        Assert.Equal("Open", animator.CurrentStateName);
        Assert.True(a.GetComponent<CanvasGroup>()!.Alpha < 0.5f);

        // No frame runs between this push and the checks, so the animation must be finished and
        // its final alpha written inside the push itself.
        f.Run(() => f.Navigation.Push<ScreenB>());

        Assert.False(a.SceneObject.Active);
        Assert.Equal(1f, animator.NormalizedTime, 3);
        Assert.Equal(1f, a.GetComponent<CanvasGroup>()!.Alpha, 3);
    }

    [Fact]
    public void Input_is_blocked_while_an_animated_close_runs_and_unblocked_after_it()
    {
        using var f = new NavigationFixture();
        var a = f.Run(() => f.Navigation.Push<ScreenA>(animated: false));
        var b = f.Run(() => f.Navigation.Push<ScreenB>());
        // B's open animation has to end first; the click then proves that its button works before
        // the close begins, so that the later missing tap can only come from the block.
        f.Host.Advance(0.5);
        f.Host.Click(f.Centre);
        Assert.Equal(1, b.Taps);

        // Fetched now because B is destroyed by the time the final state is checked.
        var animator = b.GetComponent<Animator>()!;
        var pop = f.Run(() => f.Navigation.Pop());
        Assert.True(f.Navigation.IsInputDisabled);
        Assert.False(f.Navigation.InputReceiver!.Enabled);
        Assert.False(pop.IsCompleted);
        // The click lands on neither screen: A keeps 0 taps and B keeps the 1 from before the pop.
        f.Host.Click(f.Centre);
        Assert.False(f.Events.Raycast(f.Centre).IsValid);
        Assert.Equal((0, 1), (a.Taps, b.Taps));

        Assert.True(f.Host.RunUntil(() => pop.IsCompleted, maxSeconds: 1));
        Assert.False(f.Navigation.IsInputDisabled);
        Assert.True(f.Navigation.InputReceiver!.Enabled);
        // The pop's task completes before the object is gone; one more frame removes it.
        f.Host.Step();
        Assert.False(b.IsAlive);
        f.Host.Click(f.Centre);
        Assert.Equal(1, a.Taps);
        Assert.Equal("Off", animator.CurrentStateName);
    }

    [Fact]
    public void A_close_animation_that_never_ends_is_cut_short_and_input_comes_back()
    {
        using var f = new NavigationFixture();
        var a = f.Run(() => f.Navigation.Push<ScreenA>(animated: false));
        var stuck = f.Run(() => f.Navigation.Push<StuckScreen>());
        f.Host.Advance(0.5);

        var pop = f.Run(() => f.Navigation.Pop());
        // The navigator gives up on a close after 3 s. At 2.8 s the looping clip, 0.5 s long, has
        // started over several times and the wait still holds; the further 0.4 s makes 3.2 s and
        // passes the limit.
        f.Host.Advance(2.8);
        Assert.True(f.Navigation.IsInputDisabled);
        Assert.True(stuck.IsAlive);
        Assert.Equal("Close", stuck.GetComponent<Animator>()!.CurrentStateName);

        f.Host.Advance(0.4);
        Assert.True(pop.IsCompleted);
        Assert.False(f.Navigation.IsInputDisabled);
        f.Host.Step();
        Assert.False(stuck.IsAlive);
        Assert.False(a.IsSuspended);
        Assert.Contains(f.Problems, l => l.Contains("StuckScreen did not finish its close animation within 3 s", StringComparison.Ordinal));
        f.Host.Click(f.Centre);
        Assert.Equal(1, a.Taps);
    }

    [Fact]
    public void Overlapping_closes_share_the_block_and_the_first_to_end_unblocks()
    {
        using var f = new NavigationFixture();
        f.Run(() => f.Navigation.Push<ScreenA>(animated: false));
        f.Run(() => f.Navigation.Push<ScreenB>());
        f.Run(() => f.Navigation.Push<StuckScreen>());
        f.Host.Advance(0.5);

        // Starts two closes together: B's, which ends with its clip, and the stuck one, which
        // would hold on until the 3 s limit. The block is therefore not counted per close, and
        // code that relies on it must not expect it to last until the slowest screen is gone.
        f.Run(() => f.Navigation.PopToRoot());
        Assert.True(f.Navigation.IsInputDisabled);
        // B's close ends after its clip; the stuck close is still waiting, yet input is back.
        f.Host.Advance(0.5);
        Assert.False(f.Navigation.IsInputDisabled);
        Assert.Single(f.Navigation.Stack);
    }

    [Fact]
    public void A_screen_pushed_without_the_open_animation_closes_without_waiting()
    {
        using var f = new NavigationFixture();
        f.Run(() => f.Navigation.Push<ScreenA>(animated: false));
        var b = f.Run(() => f.Navigation.Push<ScreenB>(animated: false));
        Assert.Null(b.OpenAnimator);

        // An animated close waits on the animator remembered from the open. B was pushed without
        // animation and has none, so the task is complete on return although an animation was
        // asked for.
        var pop = f.Run(() => f.Navigation.Pop(animated: true));

        Assert.True(pop.IsCompleted);
        Assert.False(f.Navigation.IsInputDisabled);
        f.Host.Step();
        Assert.False(b.IsAlive);
    }

    [Fact]
    public void Pop_to_root_closes_the_others_side_by_side_and_resumes_the_root_at_once()
    {
        using var f = new NavigationFixture();
        var screens = f.Run(() => new UIScreenWithoutIntent[]
        {
            f.Navigation.Push<ScreenA>(), f.Navigation.Push<ScreenB>(), f.Navigation.Push<ScreenC>(), f.Navigation.Push<ScreenD>(),
            f.Navigation.Push<ScreenE>(),
        });
        f.Host.Advance(0.5);
        f.Journal.Clear();
        // Taken before the pop, while the screens still exist; the root is skipped because it is
        // not closed.
        var animators = screens.Skip(1).Select(s => s.GetComponent<Animator>()!).ToArray();

        f.Run(() => f.Navigation.PopToRoot());

        Assert.Equal(["ScreenA"], f.StackNames);
        Assert.Equal(
            ["ScreenE closed", "ScreenD closed", "ScreenC closed", "ScreenB closed", "ScreenA resumed", "ScreenResumed ScreenA"],
            f.Journal.Entries);
        // One frame later all four closed screens still exist, since their close animations are
        // running, although the stack and the journal have been final since the call returned.
        f.Host.Step();
        Assert.All(screens.Skip(1), s => Assert.True(s.IsAlive));
        Assert.True(f.Host.RunUntil(() => screens.Skip(1).All(s => !s.IsAlive), maxSeconds: 1));
        Assert.All(animators, a => Assert.Equal("Off", a.CurrentStateName));
    }

    [Fact]
    public async Task NavigateTo_waits_for_the_close_before_it_opens_the_next_screen()
    {
        using var f = new NavigationFixture();
        f.Run(() => f.Navigation.Push<ScreenA>(animated: false));
        var b = f.Run(() => f.Navigation.Push<ScreenB>());
        f.Host.Advance(0.5);
        f.Journal.Clear();

        var next = f.Run(() => f.Navigation.NavigateTo<ScreenC>());

        // B leaves the stack and gets its close call at once, but A is not resumed and C is not
        // created until B's animation has ended.
        Assert.False(next.IsCompleted);
        Assert.Equal(["ScreenA"], f.StackNames);
        Assert.Equal(["ScreenB closed"], f.Journal.Entries);
        // 0.15 s is still inside the close animation, so B is alive and the task is pending.
        f.Host.Advance(0.15);
        Assert.False(next.IsCompleted);
        Assert.True(b.IsAlive);

        Assert.True(f.Host.RunUntil(() => next.IsCompleted, maxSeconds: 1));
        // The task is already complete here, so the await only unwraps the new screen and can't
        // hang the test.
        Assert.Same(f.Navigation.TopScreen, await next);
        Assert.Equal(["ScreenA", "ScreenC"], f.StackNames);
        Assert.Equal(
            ["ScreenB closed", "ScreenA suspended", "ScreenSuspended ScreenA", "ScreenPushed ScreenC", "ScreenC loading (no intent)", "ScreenC loaded"],
            f.Journal.Entries);
        Assert.DoesNotContain("ScreenA resumed", f.Journal.Entries);
    }

    [Fact]
    public void A_screen_type_without_a_template_fails_before_anything_is_touched()
    {
        using var f = WithABC();
        var top = f.Navigation.TopScreen!;

        // The template is looked up before the current top is suspended. That order is what leaves
        // the stack, the journal and C untouched when the lookup throws.
        var e = Assert.Throws<InvalidOperationException>(() => f.Run(() => f.Navigation.Push<Unregistered>()));

        Assert.Contains("Unregistered", e.Message, StringComparison.Ordinal);
        Assert.Equal(["ScreenA", "ScreenB", "ScreenC"], f.StackNames);
        Assert.Empty(f.Journal.Entries);
        Assert.False(top.IsSuspended);
        Assert.Contains(f.Problems, l => l.EndsWith("Can't find screen with name 'Unregistered' in navigation pool.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_close_is_logged_and_the_screen_still_goes()
    {
        using var f = WithABC();
        var c = (ScreenC)f.Navigation.TopScreen!;
        // The test screen writes its "closed" entry and then throws this from OnClose, in the
        // middle of the pop. The exception must end up in the log and not reach the caller, and B
        // must still be resumed.
        c.CloseFailure = new InvalidOperationException("boom");

        var pop = f.Run(() => f.Navigation.Pop());
        f.Host.Step();

        Assert.True(pop.IsCompleted);
        Assert.Equal(["ScreenA", "ScreenB"], f.StackNames);
        Assert.False(c.IsAlive);
        Assert.False(f.Navigation.IsInputDisabled);
        Assert.Contains(f.Problems, l => l.Contains("NavigationScreen::PopInternal exception: boom\n", StringComparison.Ordinal));
        Assert.Contains("ScreenB resumed", f.Journal.Entries);
    }

    [Fact]
    public void Pop_on_an_empty_stack_completes_at_once_and_pop_of_the_last_screen_resumes_nothing()
    {
        using var f = new NavigationFixture();
        // With nothing to close, Pop hands back a completed task, so callers can await it without
        // checking the stack first.
        Assert.True(f.Run(() => f.Navigation.Pop()).IsCompleted);
        f.Run(() => f.Navigation.Push<ScreenA>(animated: false));
        f.Journal.Clear();

        f.Run(() => _ = f.Navigation.Pop());

        Assert.Empty(f.Navigation.Stack);
        Assert.Equal(["ScreenA closed"], f.Journal.Entries);
        // Both calls on an empty stack must do nothing: the journal still holds the single entry
        // from the pop above.
        f.Run(() => f.Navigation.PopToRoot());
        f.Run(() => f.Navigation.PopEverything());
        Assert.Equal(["ScreenA closed"], f.Journal.Entries);
    }

    /// <summary>
    /// A loader that returns false counts as loaded, just like true; only an exception leads to the
    /// failed callback. A cancelled load calls neither, so a screen can't count on one of the two
    /// always arriving.
    /// </summary>
    public static TheoryData<string, string> Loads => new()
    {
        { "done", "NoteScreen loading x|NoteScreen loaded" },
        { "false", "NoteScreen loading x|NoteScreen loaded" },
        { "fails", "NoteScreen loading x|NoteScreen load failed" },
        { "cancelled", "NoteScreen loading x" },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void The_loading_step_follows_the_loader(string outcome, string events)
    {
        using var f = new NavigationFixture();
        var load = new TaskCompletionSource<bool>();
        // Must be set before the push, because the template copies it into the screen when the
        // screen is created. The open task keeps the load pending until the test settles it.
        f.NextLoader = () => load.Task;
        f.Run(() => f.Navigation.Push<NoteScreen, NoteIntent>(new NoteIntent { Note = "x" }, animated: false));
        Assert.Equal(["ScreenPushed NoteScreen", "NoteScreen loading x"], f.Journal.Entries);

        switch (outcome)
        {
            case "done": load.SetResult(true); break;
            case "false": load.SetResult(false); break;
            case "fails": load.SetException(new IOException("no data")); break;
            default: load.SetCanceled(); break;
        }

        // Gives the navigator a frame to react to the settled task. The first journal entry,
        // "ScreenPushed NoteScreen", was checked above and is skipped in the comparison.
        f.Host.Step();
        Assert.Equal(events.Split('|'), f.Journal.Entries.Skip(1));
    }

    [Fact]
    public void A_screen_without_arguments_sees_no_intent_and_one_with_arguments_sees_it_while_loading()
    {
        using var f = new NavigationFixture();
        var a = f.Run(() => f.Navigation.Push<ScreenA>());
        var note = f.Run(() => f.Navigation.Push<NoteScreen, NoteIntent>(new NoteIntent { Note = "set before loading" }));
        // A push without an argument leaves Intent null and does not create an empty one, so
        // screens of this kind must not read it unchecked.
        Assert.Null(a.Intent);
        // The note appears in the entry written by OnScreenLoading, which proves that the intent
        // is assigned before loading starts and not merely by the time Push returns.
        Assert.Contains("NoteScreen loading set before loading", f.Journal.Entries);
        Assert.Equal("set before loading", note.Intent!.Note);
    }
}
