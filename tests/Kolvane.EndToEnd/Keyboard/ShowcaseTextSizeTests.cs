using Kolvane.Engine;
using Kolvane.Engine.UI;
using Ostrand;

namespace Kolvane.EndToEnd.Keyboard;

/// <summary>
/// Every screen of the showcase walk at 150 % text against the same screen at 100 %: no label is cut that was
/// whole, no label leaves the screen that was on it, and the labels do grow.
/// </summary>
public sealed class ShowcaseTextSizeTests
{
    public static TheoryData<string> StepNames() => Walk.StepNames();

    private sealed record Label(string Path, bool Cut, bool OnScreen, float Drawn, float Authored);

    private static Dictionary<string, Label> Labels(Walk walk)
    {
        var scope = walk.Events.Focus.Scope;
        var result = new Dictionary<string, Label>();
        if (scope is null)
        {
            return result;
        }

        var width = walk.Scene.CanvasWidth;
        var height = walk.Scene.CanvasHeight;
        foreach (var t in scope.GetComponentsInChildren<Text>())
        {
            if (!t.IsActiveAndEnabled || t.Value.Length == 0 || t.Color.A <= 0)
            {
                continue;
            }

            var r = t.RectTransform.WorldRect;
            // Rows of a scrolled list may run past the screen: they are scrolled to, not cut.
            var on = t.SceneObject.GetComponentInParent<ScrollView>() is not null
                     || (r.X >= -1 && r.Y >= -1 && r.Right <= width + 1 && r.Bottom <= height + 1);
            result.TryAdd(t.SceneObject.Path + "#" + t.Value, new Label(t.SceneObject.Path, t.Layout.Truncated, on, t.DrawnFontSize, t.FontSize));
        }
        return result;
    }

    [Theory]
    [MemberData(nameof(StepNames))]
    public void At_150_percent_text_no_label_is_cut_or_pushed_off_the_screen_that_was_whole_at_100(string name)
    {
        Dictionary<string, Label> normal, large;
        using (var walk = Walk.Reach(name, out _))
        {
            normal = Labels(walk);
        }

        using (var walk = Walk.Reach(name, out _, w => DisplaySettings.For(w.Scene).TextSizePercent = 150))
        {
            if (DisplaySettings.For(walk.Scene).TextSizePercent != 150)
            {
                return; // the step sets its own text size
            }

            large = Labels(walk);
        }

        var newlyCut = large.Where(l => l.Value.Cut && normal.TryGetValue(l.Key, out var n) && !n.Cut).Select(l => l.Value.Path).ToList();
        Assert.True(newlyCut.Count == 0, $"{name}: cut at 150 %: {string.Join(", ", newlyCut)}");
        var pushedOff = large.Where(l => !l.Value.OnScreen && normal.TryGetValue(l.Key, out var n) && n.OnScreen).Select(l => l.Value.Path).ToList();
        Assert.True(pushedOff.Count == 0, $"{name}: off the screen at 150 %: {string.Join(", ", pushedOff)}");
        if (large.Count > 0)
        {
            Assert.Contains(large.Values, l => l.Drawn > l.Authored * 1.05f);
        }
    }
}
