/*
 * Checks how focus moves by Tab, arrow keys, Enter and Space, and where it goes when the active
 * scope changes. Each test builds controls in its own UiFixture, steps it so the layout is in
 * place, sends keys through ui.Host and reads the result from ui.Events.Selected. Place and Screen
 * build the scene, and Walk turns a run of Tab presses into a string of names to compare. Tests
 * with more than one screen set Focus.ScopeProvider, which decides whose controls take part.
 */
using System.Numerics;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.UI;

namespace Kolvane.Engine.Tests.UI;

public sealed class KeyboardFocusTests
{
    /// <summary>Buttons placed by centre (canvas units, y down) under <paramref name="parent"/>.</summary>
    private static Button Place(UiFixture ui, SceneObject parent, string name, float cx, float cy, float w = 160, float h = 100)
    {
        // The anchor is the parent's top-left corner and the pivot is the button's middle, so cy
        // is negated to turn a distance downwards into an offset on an axis that points up.
        var b = UiFactory.CreateButton(parent, name, name);
        b.RectTransform.Place(new Vector2(0, 1), new Vector2(cx, -cy), new Vector2(w, h), new Vector2(0.5f, 0.5f));
        return b;
    }

    /// <summary>
    /// The rect is stretched over the root, so positions given to Place under it count from the
    /// canvas corner, and the object can serve as a focus scope.
    /// </summary>
    private static SceneObject Screen(UiFixture ui, string name)
    {
        var rt = UiFactory.CreateRect(ui.Root, name);
        rt.Stretch();
        return rt.SceneObject;
    }

    /// <summary>
    /// Records the selection after each press, so a control that already had focus is not in the
    /// result until Tab comes round to it again. A press that leaves nothing selected gives "-".
    /// </summary>
    private static string Walk(UiFixture ui, int presses, bool shift = false)
    {
        var names = new List<string>();
        for (var i = 0; i < presses; i++)
        {
            ui.Host.PressKey(Key.Tab, shift);
            names.Add(ui.Events.Selected?.Name ?? "-");
        }
        return string.Join(" ", names);
    }

    /// <summary>
    /// The buttons are listed out of reading order on purpose, so a walk that followed creation
    /// order would fail. The last string also sets the number of presses, and its repeated first
    /// name is the wrap: "a b c d a" means five presses.
    /// </summary>
    public static TheoryData<string, (string Name, float X, float Y)[], string> Layouts => new()
    {
        // Two lines, the second control of the first line a little lower: still the same line.
        { "lines", [("c", 100, 400), ("b", 400, 110), ("a", 100, 100), ("d", 400, 400)], "a b c d a" },
        // A column read top to bottom whatever the hierarchy order.
        { "column", [("z", 270, 700), ("x", 270, 100), ("y", 270, 400)], "x y z x" },
        // A grid of three by two, filled in an odd order.
        { "grid", [("f", 500, 300), ("a", 100, 100), ("e", 300, 300), ("b", 300, 100), ("d", 100, 300), ("c", 500, 100)], "a b c d e f a" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Tab_walks_the_controls_in_reading_order_and_wraps(string name, (string Name, float X, float Y)[] buttons, string expected)
    {
        using var ui = new UiFixture();
        var screen = Screen(ui, name);
        foreach (var (n, x, y) in buttons)
        {
            Place(ui, screen, n, x, y);
        }

        ui.Step();
        // Nothing has focus before the first press, so that press has to land on the first name.
        // The walk ends on the first control again, which the backward walk below starts from.
        Assert.Equal(expected, Walk(ui, expected.Split(' ').Length));
        // Shift+Tab walks back the same way.
        var back = expected.Split(' ').Distinct().Reverse().ToArray();
        // Distinct drops the repeated wrap name, so "a b c d a" becomes "d c b a". Focus stands on
        // a, so the first Shift+Tab must wrap to d and the fourth comes back to a.
        Assert.Equal(string.Join(" ", back), Walk(ui, back.Length, shift: true));
    }

    /// <summary>
    /// Each skipped control is out for a different reason: not interactable, inactive, not a tab
    /// stop, or under a group with zero alpha. They lie between a and b in reading order, so a
    /// missed one would show up between the two names. The third press wraps to a.
    /// </summary>
    [Fact]
    public void Hidden_disabled_and_non_stop_controls_are_skipped()
    {
        using var ui = new UiFixture();
        var screen = Screen(ui, "s");
        Place(ui, screen, "a", 100, 100);
        Place(ui, screen, "off", 300, 100).Interactable = false;
        Place(ui, screen, "hidden", 500, 100).SceneObject.SetActive(false);
        Place(ui, screen, "cell", 100, 300).TabStop = false;
        var faded = UiFactory.CreateRect(screen, "Faded");
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0;
        Place(ui, faded.SceneObject, "ghost", 300, 300);
        Place(ui, screen, "b", 500, 300);
        ui.Step();
        Assert.Equal("a b a", Walk(ui, 3));
    }

    [Fact]
    public void A_popup_keeps_focus_inside_and_focus_returns_where_it_was_when_it_closes()
    {
        using var ui = new UiFixture();
        var screen = Screen(ui, "screen");
        Place(ui, screen, "a1", 100, 100);
        Place(ui, screen, "a2", 100, 300);
        SceneObject? popup = null;
        // The lambda reads the popup variable at each call, so assigning it later switches the
        // scope with no new registration. The IsAlive test makes the scope fall back to the screen
        // once the popup is destroyed.
        ui.Events.Focus.ScopeProvider = () => popup is { IsAlive: true, ActiveInHierarchy: true } ? popup : screen;
        ui.Step();
        // Leaves a2 focused, which is what must come back after the popup closes; a1 would not
        // tell a restored focus from a fresh start.
        Assert.Equal("a1 a2", Walk(ui, 2));

        popup = Screen(ui, "popup");
        var yes = Place(ui, popup, "yes", 200, 500);
        var no = Place(ui, popup, "no", 400, 500);
        var clicks = new List<string>();
        yes.OnClick.AddListener(() => clicks.Add("yes"));
        // The buttons behind the popup write to the same list, so a press that reached one of them
        // would break the exact match on clicks below.
        screen.GetComponentsInChildren<Button>().ForEach(b => b.OnClick.AddListener(() => clicks.Add("behind")));
        ui.Step();
        // The keyboard was in use: the popup's first control has focus at once, and Tab never leaves the popup.
        Assert.Same(yes.SceneObject, ui.Events.Selected);
        // Focus starts on yes, so the first Tab gives no. Four presses are an even number and end
        // on yes, which is the button Enter then has to click.
        Assert.Equal("no yes no yes", Walk(ui, 4));
        ui.Host.PressKey(Key.Enter);
        Assert.Equal(["yes"], clicks);

        // Destroying the popup changes what the scope provider returns, and the steps let focus
        // follow. From the restored a2 the next Tab wraps to a1.
        EngineObject.Destroy(popup);
        ui.Step(2);
        Assert.Equal("a2", ui.Events.Selected?.Name);
        Assert.Equal("a1", Walk(ui, 1));
    }

    [Fact]
    public void Enter_and_space_do_what_a_tap_does_and_are_left_to_the_screen_when_nothing_has_focus()
    {
        using var ui = new UiFixture();
        var screen = Screen(ui, "s");
        var button = Place(ui, screen, "button", 100, 100);
        var toggle = UiFactory.CreateToggle(screen, "toggle", "t");
        // The toggle sits on the button's line and to its right, so it is the second stop for Tab.
        toggle.RectTransform.Place(new Vector2(0, 1), new Vector2(300, -100), new Vector2(160, 100), new Vector2(0.5f, 0.5f));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var seen = new List<Key>();
        // The reader writes into the test's own list, so the test can clear it between the
        // unfocused and the focused half.
        ui.Scene.CreateObject("Reader").AddComponent<KeyReader>().Seen = seen;
        ui.Step();

        ui.Host.PressKey(Key.Enter);
        Assert.Equal(0, clicks);
        Assert.Contains(Key.Enter, seen); // nothing focused: the screen's own keys get it

        seen.Clear();
        ui.Host.PressKey(Key.Tab);
        ui.Host.PressKey(Key.Enter);
        ui.Host.PressKey(Key.Space);
        // Enter and Space each give one click. The earlier Enter had no focused control and added
        // none.
        Assert.Equal(2, clicks);
        Assert.DoesNotContain(Key.Enter, seen); // used by the focus: taken out of the frame's keys
        Assert.DoesNotContain(Key.Tab, seen);

        ui.Host.PressKey(Key.Tab);
        // Moving focus onto the toggle must not flip it; only the Space that follows does.
        Assert.False(toggle.IsOn);
        ui.Host.PressKey(Key.Space);
        Assert.True(toggle.IsOn);
    }

    /// <summary>
    /// Stands in for a screen that reads keys itself. It sees what is left in KeysDown when its
    /// Update runs, so the checks for missing keys hold only if focus takes its keys out before
    /// that.
    /// </summary>
    private sealed class KeyReader : Component
    {
        public List<Key> Seen = new();

        protected override void Update() => Seen.AddRange(Scene.Input.KeysDown);
    }

    [Theory]
    [InlineData("m", Key.Up, "n")]
    [InlineData("m", Key.Down, "s")]
    [InlineData("m", Key.Left, "w")]
    [InlineData("m", Key.Right, "e")]
    [InlineData("w", Key.Left, "w")]   // nothing further left: focus stays
    [InlineData("n", Key.Right, "ne")]
    [InlineData("s", Key.Up, "m")]
    public void Arrows_move_to_the_nearest_neighbour_in_their_direction(string from, Key key, string expected)
    {
        using var ui = new UiFixture();
        var screen = Screen(ui, "grid");
        var all = new Dictionary<string, Button>();
        // ne is 10 units higher than n, and e is 10 lower than m, so a neighbour need not be
        // exactly level to count. Going up from m, n is straight above while ne is 200 to the
        // side, so n wins.
        foreach (var (n, x, y) in new[] { ("n", 270f, 200f), ("ne", 470f, 190f), ("w", 70f, 400f), ("m", 270f, 400f), ("e", 470f, 410f), ("s", 270f, 600f) })
        {
            all[n] = Place(ui, screen, n, x, y);
        }

        ui.Step();
        // Focus is set directly, so the starting control does not depend on the Tab order.
        ui.Events.Focus.FocusOn(all[from]);
        ui.Host.PressKey(key);
        Assert.Equal(expected, ui.Events.Selected?.Name);
    }

    [Fact]
    public void Arrows_step_a_focused_slider_and_are_left_alone_where_the_screen_keeps_them()
    {
        using var ui = new UiFixture();
        var screen = Screen(ui, "s");
        var slider = UiFactory.CreateRect(screen, "slider").SceneObject.AddComponent<Slider>();
        slider.RectTransform.Place(new Vector2(0, 1), new Vector2(270, -100), new Vector2(400, 60), new Vector2(0.5f, 0.5f));
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        slider.Value = 5;
        var below = Place(ui, screen, "below", 270, 400);
        ui.Step();
        ui.Events.Focus.FocusOn(slider);
        // With whole numbers each arrow moves the value by one: 5, 6, 7 and back to 6. Left and
        // Right stay with the slider, while Down runs across it and so moves focus to the button
        // beneath.
        ui.Host.PressKey(Key.Right);
        ui.Host.PressKey(Key.Right);
        ui.Host.PressKey(Key.Left);
        Assert.Equal(6, slider.Value);
        ui.Host.PressKey(Key.Down);
        Assert.Same(below.SceneObject, ui.Events.Selected);

        // The marker counts only on the object that is the current scope, so the provider is
        // pointed at this screen as well. The slider is straight above the button, so Up would
        // reach it if arrows still moved focus.
        screen.AddComponent<FocusScope>(f => f.ArrowsMoveFocus = false);
        ui.Events.Focus.ScopeProvider = () => screen;
        ui.Step();
        ui.Events.Focus.FocusOn(below);
        ui.Host.PressKey(Key.Up);
        Assert.Same(below.SceneObject, ui.Events.Selected);
    }

    [Fact]
    public void The_ring_shows_while_the_keyboard_is_used_and_a_pointer_press_hides_it()
    {
        using var ui = new UiFixture();
        var screen = Screen(ui, "s");
        var button = Place(ui, screen, "a", 200, 200, 160, 100);
        var ringObject = UiFactory.CreateRect(ui.Root, "Ring");
        var ring = ringObject.SceneObject.AddComponent<FocusRing>(r => { r.Padding = 10; r.Width = 4; });
        ui.Step();
        // The ring has no rect until a key has put the keyboard in use, even though a focusable
        // button exists.
        Assert.Null(ring.RingRect);
        ui.Host.PressKey(Key.Tab);
        var r = Assert.NotNull(ring.RingRect);
        // The offset is 10 of padding plus half of the width 4, so 12 on each side and 24 on each
        // dimension. The 160×100 button centred on 200,200 thus gets a ring of 184×124 starting at
        // 108,138.
        var target = button.RectTransform.WorldRect;
        // The ring stands outside the control by the padding and half its width on every side.
        Assert.Equal(target.X - 12, r.X, 3);
        Assert.Equal(target.Y - 12, r.Y, 3);
        Assert.Equal(target.Width + 24, r.Width, 3);
        Assert.Equal(target.Height + 24, r.Height, 3);

        // The point is well clear of the button, so it is the use of the pointer that hides the
        // ring, not a click on a control.
        ui.Host.PointerDown(new Vector2(500, 900));
        ui.Host.PointerUp(new Vector2(500, 900));
        Assert.Null(ring.RingRect);
        Assert.False(ui.Events.Focus.Visible);
    }

    [Fact]
    public void A_focused_row_outside_the_view_of_a_list_is_scrolled_into_it()
    {
        using var ui = new UiFixture();
        var scroll = UiFactory.CreateScrollView(ui.Root, "List", 20, new RectOffset(0, 0, 0, 0));
        scroll.RectTransform.Place(new Vector2(0, 1), new Vector2(270, -300), new Vector2(400, 400), new Vector2(0.5f, 0.5f));
        var rows = new List<Button>();
        for (var i = 0; i < 12; i++)
        {
            var b = UiFactory.CreateButton(scroll.Content!.SceneObject, "row" + i, "row " + i);
            // Twelve rows of preferred height 100 cannot fit a list 400 high, so the later ones
            // start out of view.
            b.SceneObject.AddComponent<LayoutElement>(l => l.PreferredHeight = 100);
            rows.Add(b);
        }
        ui.Step(2);
        // Read once, since scrolling moves the rows and not the view. The row rects are read again
        // after each press for that reason.
        var view = (scroll.Viewport ?? scroll.RectTransform).WorldRect;
        for (var i = 0; i < rows.Count; i++)
        {
            ui.Host.PressKey(Key.Tab);
            Assert.Same(rows[i].SceneObject, ui.Events.Selected);
            var r = rows[i].RectTransform.WorldRect;
            // No step comes between the key press and this check, so the scroll has to be done by
            // the time PressKey returns. Half a unit is allowed for rounding.
            Assert.True(r.Y >= view.Y - 0.5f && r.Bottom <= view.Bottom + 0.5f, $"row {i} at {r.Y}..{r.Bottom}, view {view.Y}..{view.Bottom}");
        }
        // Wrapping round brings the first row back.
        ui.Host.PressKey(Key.Tab);
        var first = rows[0].RectTransform.WorldRect;
        Assert.True(first.Y >= view.Y - 0.5f);
    }

    [Theory]
    [InlineData("none", "a")]        // no marker: the first control in reading order
    [InlineData("initial", "c")]     // the scope names its first control
    [InlineData("off", "-")]         // the screen keeps the keys until Tab is pressed
    public void A_scope_opened_with_the_keyboard_in_use_focuses_its_sensible_first_control(string marker, string expected)
    {
        using var ui = new UiFixture();
        var first = Screen(ui, "first");
        Place(ui, first, "x", 100, 100);
        SceneObject? second = null;
        // Assigning second later is what opens the new scope; until then the provider returns the
        // first screen.
        ui.Events.Focus.ScopeProvider = () => second ?? first;
        ui.Step();
        // This press puts the keyboard in use, the condition under which a newly opened scope
        // takes focus by itself.
        ui.Host.PressKey(Key.Tab);
        Assert.Equal("x", ui.Events.Selected?.Name);

        second = Screen(ui, "second");
        Place(ui, second, "a", 100, 100);
        Place(ui, second, "b", 300, 100);
        var c = Place(ui, second, "c", 100, 300);
        // The markers are added before the next step, so they are there when focus first meets the
        // new scope. The named control c is last in reading order and cannot be mistaken for the
        // default a.
        if (marker == "initial")
        {
            second.AddComponent<FocusScope>(f => f.InitialFocus = c);
        }

        if (marker == "off")
        {
            second.AddComponent<FocusScope>(f => f.FocusOnOpen = false);
        }

        ui.Step(3);
        // In the "off" case x must lose focus too, as its scope is no longer current, which leaves
        // "-".
        Assert.Equal(expected, ui.Events.Selected?.Name ?? "-");
        if (marker == "off")
        {
            ui.Host.PressKey(Key.Tab);
            Assert.Equal("a", ui.Events.Selected?.Name);
        }
    }
}
