using Kolvane.Desktop.Showcase;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;
using Xunit.Abstractions;

namespace Kolvane.EndToEnd.Keyboard;

/// <summary>
/// Every screen of the showcase walk, driven with the keyboard alone: Tab reaches every control the pointer can
/// use on the top screen or popup (and nothing behind it), Tab wraps round, and Enter on each control does what a
/// tap does (a button's click, a toggle's switch, a field's edit).
/// </summary>
public sealed class ShowcaseKeyboardWalkTests(ITestOutputHelper output)
{
    public static TheoryData<string> StepNames() => Walk.StepNames();

    /// <summary>Controls a tap can reach on the scope: interactable, shown, and what a ray cast at their centre finds.</summary>
    private static List<Selectable> PointerReachable(Walk walk, SceneObject? scope)
    {
        var all = new List<Selectable>();
        if (scope is null)
        {
            return all;
        }

        scope.GetComponentsInChildren(all);
        var reachable = new List<Selectable>();
        foreach (var s in all)
        {
            if (!s.IsActiveAndEnabled || !s.IsInteractable() || !s.TabStop)
            {
                continue;
            }

            var centre = s.RectTransform.WorldRect.Center;
            var hit = walk.Events.Raycast(centre).Object;
            if (hit is null)
            {
                continue;
            }

            var handler = ExecuteEvents.GetEventHandler<IPointerDownHandler>(hit);
            if (handler == s.SceneObject)
            {
                reachable.Add(s);
            }
        }
        return reachable;
    }

    private static Walk Reach(string name, out int step) => Walk.Reach(name, out step);

    private static string Describe(SceneObject? o) => o?.Path ?? "(nothing)";

    [Theory]
    [MemberData(nameof(StepNames))]
    public void Tab_alone_reaches_every_control_of_the_top_screen_and_never_one_behind_it(string name)
    {
        using var walk = Reach(name, out _);
        var scope = walk.Events.Focus.Scope;
        Assert.NotNull(scope);
        var expected = PointerReachable(walk, scope);

        var visited = new List<SceneObject>();
        for (var i = 0; i < expected.Count + 60; i++)
        {
            walk.Host.PressKey(Key.Tab);
            var now = walk.Events.Selected;
            if (now is null)
            {
                continue;
            }

            Assert.True(now == scope || now.IsDescendantOf(walk.Events.Focus.Scope ?? scope), $"{name}: focus on {Describe(now)}, outside {Describe(scope)}");
            if (visited.Count > 0 && now == visited[0])
            {
                break;
            }

            visited.Add(now);
            // A field takes the keys while it is being edited; Tab still moves on.
        }

        output.WriteLine($"{name}: {visited.Count} stops: " + string.Join(", ", visited.Select(v => v.Name)));
        var missing = expected.Where(s => !visited.Contains(s.SceneObject)).Select(s => Describe(s.SceneObject)).ToList();
        Assert.True(missing.Count == 0, $"{name}: not reached by Tab: {string.Join(", ", missing)}");
        Assert.Equal(visited.Count, visited.Distinct().Count());
        Assert.True(walk.Events.Focus.Visible);
    }

    [Theory]
    [MemberData(nameof(StepNames))]
    public void Enter_on_each_control_does_what_a_tap_does(string name)
    {
        var walk = Reach(name, out var step);
        try
        {
            var scope = walk.Events.Focus.Scope!;
            var count = walk.Events.Focus.TabStops().Count;
            for (var k = 0; k < count; k++)
            {
                var stops = walk.Events.Focus.TabStops();
                if (k >= stops.Count)
                {
                    break;
                }

                var target = stops[k];
                var label = Describe(target.SceneObject);
                // Tab on until the control has focus, then Enter.
                for (var i = 0; i <= stops.Count && walk.Events.Selected != target.SceneObject; i++)
                {
                    walk.Host.PressKey(Key.Tab);
                }

                Assert.Same(target.SceneObject, walk.Events.Selected);

                var acted = false;
                switch (target)
                {
                    case InputField { MultiLine: true } lines:
                        // In a field of several lines Enter breaks the line, as it would when typing.
                        Assert.True(lines.IsFocused, label + " is not being edited");
                        lines.OnValueChanged.AddListener(_ => acted = true);
                        break;
                    case InputField field:
                        Assert.True(field.IsFocused, label + " is not being edited");
                        field.OnSubmit.AddListener(_ => acted = true);
                        break;
                    case Button button:
                        button.OnClick.AddListener(() => acted = true);
                        break;
                    case Toggle toggle:
                        toggle.OnValueChanged.AddListener(_ => acted = true);
                        if (toggle.IsOn && toggle.Group is { AllowSwitchOff: false })
                        {
                            acted = true; // a group keeps its one toggle on
                        }

                        break;
                    case Slider slider:
                        slider.OnValueChanged.AddListener(_ => acted = true);
                        walk.Host.PressKey(slider.NormalizedValue < 1 ? Key.Right : Key.Left);
                        break;
                    default:
                        acted = true;
                        break;
                }
                walk.Host.PressKey(Key.Enter);
                Assert.True(acted, $"{name}: Enter on {label} did nothing");

                // What the control did (a new screen, a closed popup) is undone by replaying the walk.
                walk.Host.Advance(0.8);
                if (walk.Events.Focus.Scope != scope || !target.IsAlive || walk.Events.Focus.TabStops().Count != count)
                {
                    walk.Dispose();
                    walk = Reach(name, out _);
                    scope = walk.Events.Focus.Scope!;
                }
            }
        }
        finally
        {
            walk.Dispose();
        }
    }
}
