/*
 * Checks a number label that counts towards its value and the pop-up label that shows the change.
 * The constructor joins the two through notificationLabel and gives the count a duration of 0.2 s,
 * and the pop-up's clips note their names in one list. Tests call SetValue inside host.Run, with
 * true for an animated change, then step the host and read the text shown, the pop-up's text and
 * colour, and the order of the clips.
 */
using System.Globalization;
using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;
using Ostrand.UI;

namespace Kolvane.Client.Tests.UI;

public class ValueLabelTests : IDisposable
{
    private static readonly Color Up = Color.FromHex("#2F6BFF");
    private static readonly Color Down = Color.FromHex("#D81B55");

    private readonly Scene scene = new("Value label test");
    private readonly HeadlessHost host;
    private readonly OstrandValueLabel label;
    private readonly OstrandValueNotificationLabel popup;
    private readonly List<string> clips = new();

    public ValueLabelTests()
    {
        host = new HeadlessHost(scene, new HeadlessBackend());
        using var _ = scene.Enter();
        var canvas = UiFactory.CreateCanvas(scene);
        var notification = UiFactory.CreateText(canvas.SceneObject, "Popup", string.Empty);
        popup = notification.SceneObject.AddComponent<OstrandValueNotificationLabel>(n =>
        {
            n.openAnimation = Noting("Open");
            n.closeAnimation = Noting("Close");
            n.offAnimation = Noting("Off");
            n.positiveColour = Up;
            n.negativeColour = Down;
        });
        var text = UiFactory.CreateText(canvas.SceneObject, "Score", string.Empty);
        label = text.SceneObject.AddComponent<OstrandValueLabel>(l =>
        {
            l.notificationLabel = popup;
            l.duration = 0.2f;
        });
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private AnimationClip Noting(string name)
    {
        var clip = new AnimationClip(name, 0.1f);
        // Noted at the clip's start, so the list gives the order in which the pop-up opened,
        // closed or was set to off.
        clip.AddEvent(0, () => clips.Add(name));
        return clip;
    }

    private string Shown => label.Label!.Value;

    /// <summary>
    /// Works only while the label shows plain digits: the parse throws on the empty text before the
    /// first value and on text with comma separators.
    /// </summary>
    private long ShownNumber => long.Parse(Shown, CultureInfo.InvariantCulture);

    [Fact]
    public void A_count_shows_the_change_and_ends_exactly_at_the_target_after_the_duration()
    {
        host.Run(() => label.SetValue(100, false));
        Assert.Equal("100", Shown);
        Assert.Equal(["Off"], clips);

        host.Run(() => label.SetValue(250, true));
        Assert.Equal("+150", popup.ShownText);
        Assert.Equal(Up, popup.label!.Color);
        Assert.Equal(["Off", "Open"], clips);

        var seen = new List<long>();
        // Nine frames of 1/60 s make 0.15 s, three quarters of the duration, so the count must
        // still be running, never step backwards, and be past the midpoint of 175 without showing
        // 250 yet.
        for (var i = 0; i < 9; i++)
        {
            host.Step(1 / 60.0);
            seen.Add(ShownNumber);
        }

        Assert.True(label.IsUpdating);
        Assert.All(seen, v => Assert.InRange(v, 100, 249));
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.True(seen[^1] > 175);

        // Brings the total to 0.25 s, past the 0.2 s duration; the label must then show the exact
        // target and the pop-up must have closed.
        host.Advance(0.1);
        Assert.Equal("250", Shown);
        Assert.False(label.IsUpdating);
        Assert.Equal(["Off", "Open", "Close"], clips);
    }

    [Fact]
    public void A_new_target_during_a_count_goes_on_from_the_value_shown_and_the_pop_up_shows_the_whole_change()
    {
        host.Run(() => label.SetValue(100, false));
        host.Run(() => label.SetValue(250, true));
        host.Advance(0.1);
        var halfway = ShownNumber;
        // Half the duration from 100 to 250 lies near 175; the range leaves room for the shape of
        // the count and for frame steps.
        Assert.InRange(halfway, 150, 200);

        host.Run(() => label.SetValue(400, true));
        // The change is taken from 100, where the first count began, and not from the number
        // shown: 400 - 100 = 300.
        Assert.Equal("+300", popup.ShownText);

        // A full duration from the value shown: not done when the first count would have ended.
        host.Advance(0.11);
        Assert.InRange(ShownNumber, halfway + 1, 399);
        host.Advance(0.15);
        Assert.Equal("400", Shown);
    }

    [Fact]
    public void A_label_on_an_inactive_object_jumps_to_the_value_without_a_pop_up()
    {
        host.Run(() =>
        {
            label.SetValue(100, false);
            // The second SetValue asks for a count, but on an inactive object the label must write
            // the value at once and leave the pop-up empty.
            label.SceneObject.SetActive(false);
            label.SetValue(250, true);
        });
        Assert.Equal("250", Shown);
        Assert.Equal(string.Empty, popup.ShownText);
        Assert.False(label.IsUpdating);
    }

    [Fact]
    public void A_fall_shows_the_minus_sign_in_the_negative_colour()
    {
        host.Run(() => label.SetValue(300, false));
        host.Run(() => label.SetValue(250, true));
        Assert.Equal("-50", popup.ShownText);
        Assert.Equal(Down, popup.label!.Color);
        host.Advance(0.3);
        Assert.Equal("250", Shown);
    }

    [Theory]
    [InlineData(false, false, 1000000L, "1000000")]
    [InlineData(true, false, 1000000L, "1,000,000")]
    [InlineData(true, false, -1234567L, "-1,234,567")]
    [InlineData(true, true, 1000000L, "<mspace=0.6em>1,000,000")]
    public void Numbers_are_written_in_the_invariant_culture_whatever_the_device_language(bool commas, bool mono, long value, string text)
    {
        var saved = CultureInfo.CurrentCulture;
        // German groups digits with dots and writes a decimal comma, so use of the current culture
        // would show up as "1.000.000" or "0,6em".
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            label.useCommaSeparatorFormat = commas;
            label.monospaceFont = mono;
            label.monospaceWidth = 0.6f;
            host.Run(() => label.SetValue(value, false));
            Assert.Equal(text, Shown);
        }
        finally
        {
            // Put back even when a check fails, so the German culture does not reach later tests
            // on the same thread.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void The_first_value_raises_no_change_and_the_same_value_again_writes_nothing()
    {
        var changes = 0;
        label.onValueChanged.AddListener(() => changes++);

        host.Run(() => label.SetValue(5, false));
        Assert.Equal(0, changes);
        // Text written past the label serves as a marker: it survives only if setting 5 again
        // writes nothing.
        label.Label!.Value = "tampered";
        host.Run(() => label.SetValue(5, false));
        Assert.Equal("tampered", Shown);
        Assert.Equal(0, changes);

        // From 5 to 6 there is an earlier value to differ from, so the event is raised, and that
        // without a count.
        host.Run(() => label.SetValue(6, false));
        Assert.Equal(1, changes);
        Assert.Equal("6", label.CurrentValueString);
    }

    [Fact]
    public void A_zero_change_shows_no_pop_up()
    {
        host.Run(() => popup.ShowValue(0));
        // The absence of "Open" shows that a zero change never starts the pop-up.
        Assert.Equal(["Off"], clips);
        Assert.Equal(string.Empty, popup.ShownText);
    }
}
