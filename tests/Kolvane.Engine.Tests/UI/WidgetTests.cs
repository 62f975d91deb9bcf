/*
 * Runs buttons, toggles, sliders, anchored images and tweens in a full UiFixture, acting through
 * the headless host as a user would and through the widgets' own methods as code would. A test
 * places its widgets, steps a frame so that layout and ray casts see them, then sends pointer
 * input or advances time and checks values, events and rectangles. Host pointer positions are in
 * canvas units, the same as the placements. Disposing the fixture also fails a test if the scene
 * reported an exception.
 */
using System.Numerics;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;

namespace Kolvane.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The button covers 360 by 120 around its centre, so at (540, 500) it spans y 440 to 560. The
    /// pointer positions in the tests rely on this; y is negated because local y points up.
    /// </summary>
    private static Button PlacedButton(UiFixture f, string name, float cx, float cy)
    {
        var b = UiFactory.CreateButton(f.Root, name, name);
        b.RectTransform.Place(new Vector2(0, 1), new Vector2(cx, -cy), new Vector2(360, 120), new Vector2(0.5f, 0.5f));
        return b;
    }

    [Fact]
    public void Button_tints_and_scales_through_its_states_and_clicks_only_when_released_on_it()
    {
        using var f = new UiFixture();
        var button = PlacedButton(f, "Ok", 540, 500);
        button.Transition = TransitionKind.ColorTint | TransitionKind.Scale;
        // Highlighted and pressed differ clearly from each other and from normal, so the tint
        // shows which state a fade comes from and goes to.
        var colors = new ColorBlock(Color.White, new Color(0.9f, 0.9f, 0.9f), new Color(0.5f, 0.5f, 0.5f), Color.White, new Color(1, 1, 1, 0.4f), 1, 0.1f);
        button.Colors = colors;
        button.Scales = new ScaleBlock(Pressed: 0.9f, Duration: 0.1f);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var states = new List<SelectionState>();
        // Records the state entered, giving the full order of changes rather than just the last
        // state.
        button.StateChanged += (_, now) => states.Add(now);
        var img = (Image)button.TargetGraphic!;
        f.Step();

        f.Host.PointerMove(new Vector2(540, 500));
        f.Host.PointerDown();
        f.Host.Step(0.05);
        // Halfway through the fade from highlighted (0.9) towards pressed (0.5).
        Assert.InRange(img.StateTint.R, 0.6f, 0.8f);
        // Longer than the fade and the scaling, both 0.1, so the tint can be compared exactly and
        // the width has settled at 324 of 360.
        f.Host.Advance(0.2);
        Assert.Equal(colors.Pressed, img.StateTint);
        Assert.Equal(0.9f, button.RectTransform.WorldRect.Width / 360f, 2);
        // Sliding off while held shows highlighted; coming back shows pressed; releasing off the button does not click.
        f.Host.PointerMove(new Vector2(540, 900));
        f.Host.PointerMove(new Vector2(540, 505));
        f.Host.PointerMove(new Vector2(540, 900));
        f.Host.PointerUp();
        Assert.Equal(0, clicks);
        Assert.Equal(
            new[] { SelectionState.Highlighted, SelectionState.Pressed, SelectionState.Highlighted, SelectionState.Pressed, SelectionState.Highlighted, SelectionState.Normal },
            states);
        // A complete click on the button itself shows that the abandoned press left nothing behind
        // that blocks the next one.
        f.Host.Click(button.SceneObject);
        Assert.Equal(1, clicks);
        f.Host.Advance(0.3);
        Assert.Equal(1f, button.RectTransform.WorldRect.Width / 360f, 2);
    }

    [Fact]
    public void A_disabled_button_shows_disabled_and_ignores_taps_and_code_clicks()
    {
        using var f = new UiFixture();
        var button = PlacedButton(f, "Ok", 540, 500);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Step();
        // The pointer click and the direct call take different ways in, and both must be refused.
        button.Interactable = false;
        f.Host.Click(button.SceneObject);
        button.Click();
        Assert.Equal(0, clicks);
        f.Host.Advance(0.3);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Equal(button.Colors.Disabled, button.TargetGraphic!.StateTint);
        // With the button's own flag on again, the disabled state below can come from the group
        // alone. The parent is the canvas object, so the group applies from above.
        button.Interactable = true;
        // A group above can switch interaction off as well.
        var panel = button.SceneObject.Parent!.AddComponent<CanvasGroup>();
        panel.Interactable = false;
        f.Step();
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        button.Click();
        Assert.Equal(0, clicks);
        panel.Interactable = true;
        // A frame runs after the group changes, before the button's state and clicks are checked.
        f.Step();
        button.Click();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Follows both values and events through the shared log, including their order: the toggle
    /// going off reports before the one going on. Labels T0 to T2 match the list indices, and T0
    /// starts on.
    /// </summary>
    [Fact]
    public void Toggle_group_keeps_one_on_unless_it_allows_all_off()
    {
        using var f = new UiFixture();
        var groupObject = UiFactory.CreateRect(f.Root, "Group");
        groupObject.Stretch();
        var group = groupObject.SceneObject.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var log = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var t = UiFactory.CreateToggle(groupObject.SceneObject, $"T{i}", $"Option {i}", isOn: i == 0, group: group);
            t.RectTransform.Place(new Vector2(0, 1), new Vector2(100, -200 - i * 150), new Vector2(420, 80), new Vector2(0, 0.5f));
            var name = t.Name;
            t.OnValueChanged.AddListener(v => log.Add($"{name}={v}"));
            toggles.Add(t);
        }
        f.Step();
        f.Host.Click(toggles[1].SceneObject);
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));
        Assert.Equal(new[] { "T0=False", "T1=True" }, log);
        log.Clear();
        // Clicking the toggle that is on would leave none on, so the group refuses it and no event
        // is sent.
        f.Host.Click(toggles[1].SceneObject);
        Assert.True(toggles[1].IsOn);
        Assert.Empty(log);

        // The same click is now accepted, and the single event shows that the other toggles,
        // already off, stay silent.
        group.AllowSwitchOff = true;
        f.Host.Click(toggles[1].SceneObject);
        Assert.All(toggles, t => Assert.False(t.IsOn));
        Assert.Equal(new[] { "T1=False" }, log);
        // The checkmark shows the value.
        Assert.Equal(0, toggles[1].Checkmark!.StateTint.A);
        log.Clear();
        // The silent setter still updates the checkmark, which is read without running a frame.
        toggles[2].SetIsOnWithoutNotify(true);
        Assert.Empty(log);
        Assert.Equal(1, toggles[2].Checkmark!.StateTint.A);
        // Skipping the notification did not skip the group: it knows T2 is on, turns it off and
        // reports that first.
        toggles[0].IsOn = true;
        Assert.False(toggles[2].IsOn);
        Assert.Equal(new[] { "T2=False", "T0=True" }, log);
    }

    [Fact]
    public void Slider_follows_taps_and_drags_along_its_track()
    {
        using var f = new UiFixture();
        var slider = UiFactory.CreateSlider(f.Root, "Volume", 0, 100, 0);
        slider.RectTransform.Place(new Vector2(0, 1), new Vector2(540, -960), new Vector2(600, 64), new Vector2(0.5f, 0.5f));
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        f.Step();
        // The handle slides over 536 units (32 kept at each end), from x = 272.
        f.Host.Click(new Vector2(272 + 134, 960));
        Assert.Equal(25, slider.Value);
        // The drag ends 50 units past the end of the track, so the value must be held at the
        // maximum instead of running beyond it.
        f.Host.Drag(new Vector2(272 + 134, 960), new Vector2(272 + 536 + 50, 960), steps: 4);
        Assert.Equal(100, slider.Value);
        Assert.Equal(1, slider.NormalizedValue);
        Assert.Equal(100, values[^1]);
        // Had this sent an event, the last recorded value would be 10.
        slider.SetValueWithoutNotify(10);
        Assert.Equal(100, values[^1]);
    }

    [Fact]
    public void Anchored_elements_follow_the_window_and_the_canvas_size()
    {
        using var f = new UiFixture();
        var badge = UiFactory.CreateImage(f.Root, "Badge", Color.White);
        // Anchored to the top right, the badge's own corner sits 20 units in from both edges: x =
        // 1080 - 20 - 100 = 960.
        badge.RectTransform.Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(100, 50));
        var footer = UiFactory.CreateImage(f.Root, "Footer", Color.White);
        // Stretch first sets the side margins; then the upper anchor drops to the bottom edge and
        // the pivot makes the bar grow upwards. Replacing just Y keeps the width of 1080 - 20 =
        // 1060 that Stretch gave.
        footer.RectTransform.Stretch(10, 0, 10, 0);
        footer.RectTransform.AnchorMax = new Vector2(1, 0);
        footer.RectTransform.Pivot = new Vector2(0.5f, 0);
        footer.RectTransform.SizeDelta = footer.RectTransform.SizeDelta with { Y = 120 };
        f.Step();
        Assert.Equal(new RectF(960, 20, 100, 50), badge.RectTransform.WorldRect);
        Assert.Equal(new RectF(10, 1800, 1060, 120), footer.RectTransform.WorldRect);
        // 540×960: half scale, no bars.
        Assert.Equal(new Vector2(530, 10), badge.RectTransform.WorldToScreen(new Vector2(1060, 20)));

        // A wide window letterboxes the same canvas: the badge keeps its canvas place and moves on screen.
        f.Host.Resize(1600, 960);
        f.Step();
        Assert.Equal(new RectF(960, 20, 100, 50), badge.RectTransform.WorldRect);
        Assert.Equal(new Vector2(530 + 530, 10), badge.RectTransform.WorldToScreen(new Vector2(1060, 20)));
        Assert.True(badge.RectTransform.ScreenToWorld(new Vector2(1060, 10), out var back));
        Assert.Equal(new Vector2(1060, 20), back);

        // A landscape reference canvas moves the anchored corners with it.
        f.Scene.CanvasWidth = 1920;
        f.Scene.CanvasHeight = 1080;
        f.Host.Resize(960, 540);
        f.Step();
        Assert.Equal(new RectF(1800, 20, 100, 50), badge.RectTransform.WorldRect);
        Assert.Equal(new RectF(10, 960, 1900, 120), footer.RectTransform.WorldRect);
        // A point inside the badge's new rectangle shows that ray casts use the new layout too.
        var hit = f.Ui.Raycast(new Vector2(1850, 40));
        Assert.Equal("Badge", hit.Object?.Name);
    }

    [Fact]
    public void Tween_shortcuts_animate_ui_properties_and_die_with_their_owner()
    {
        using var f = new UiFixture();
        var img = f.Box("Fade", 500, 500, 100, 100);
        var group = img.SceneObject.AddComponent<CanvasGroup>();
        // Linear easing makes the values at half time plain midpoints: alpha 1 to 0 gives 0.5,
        // group alpha and fill 1 to 0.5 give 0.75, and y from -500 to -900 gives -700.
        img.TweenAlpha(0, 1f).SetEase(Ease.Linear);
        group.TweenAlpha(0.5f, 1f).SetEase(Ease.Linear);
        img.RectTransform.TweenAnchoredPositionY(-900, 1f).SetEase(Ease.Linear);
        img.Type = ImageType.Filled;
        img.TweenFillAmount(0.5f, 1f).SetEase(Ease.Linear);
        f.Host.Advance(0.5);
        Assert.Equal(0.5f, img.Color.A, 2);
        Assert.Equal(0.75f, group.Alpha, 2);
        Assert.Equal(-700, img.RectTransform.AnchoredPosition.Y, 0);
        Assert.Equal(0.75f, img.FillAmount, 2);
        var other = f.Box("Other", 100, 100, 10, 10);
        other.TweenColor(Color.Black, 1f);
        // Destroys the owner before its tween has advanced. The next 0.6 seconds run past the end
        // of the first tweens and give the orphaned one time to act; an exception it raised
        // through the scene would fail the test on disposal.
        EngineObject.Destroy(other);
        f.Host.Advance(0.6);
        Assert.Equal(0, img.Color.A, 3);
        Assert.False(other.IsAlive);
    }
}
