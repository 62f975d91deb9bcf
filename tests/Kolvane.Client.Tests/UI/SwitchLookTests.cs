/*
 * Checks the look of the lobby's switch and text field by building them with LobbyKit in a
 * headless scene and reading colours, outlines and active flags from the resulting objects. Each
 * class sets up its own host and a canvas with a raycaster, which the simulated clicks and pointer
 * moves go through. A test builds its control inside host.Run, steps a frame, sends input and
 * steps again before it reads the look, so changes made by the input have been applied.
 */
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;
using Kolvane.UI;
using Kolvane.UI.Theme;
using Kolvane.Views.Lobby;
using Ostrand.UI;

namespace Kolvane.Client.Tests.UI;

/// <summary>The lobby's on/off switch reads clearly in both states, by shape as well as colour, also while pressed.</summary>
public class SwitchLookTests : IDisposable
{
    private readonly Scene scene = new("Switch test");
    private readonly HeadlessHost host;
    private readonly Canvas canvas;

    public SwitchLookTests()
    {
        host = new HeadlessHost(scene, new HeadlessBackend());
        using var _ = scene.Enter();
        UiFactory.CreateEventSystem(scene);
        canvas = UiFactory.CreateCanvas(scene, "UI");
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_state_shows_its_own_track_colour_and_mark(bool isOn)
    {
        // Assigned inside the host.Run callback; the null-forgiving start value only satisfies the
        // compiler until then.
        Toggle toggle = null!;
        host.Run(() =>
        {
            toggle = LobbyKit.Switch(canvas.SceneObject, "Sound", isOn);
            toggle.GetComponent<RectTransform>()!.Place(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(150, 88));
        });
        host.Step();
        // Pressed and released: a colour tint must not wash the track out.
        host.Click(toggle.SceneObject);
        // Two clicks flip the value and flip it back, so the switch ends at isOn again and the
        // checks below can compare with the starting value.
        host.Click(toggle.SceneObject);
        // Half a second gives a tint fade started by the clicks time to end before the colours are
        // read.
        host.Step(0.5);

        var root = toggle.SceneObject;
        var track = root.Find("Background")!.GetComponent<Image>()!;
        var knob = root.Find("Background/Knob")!.GetComponent<Image>()!;
        Assert.Equal(isOn, toggle.IsOn);
        // The background keeps the off colour in both states, since the on look is a separate
        // image drawn over it.
        Assert.Equal(Palette.LineStrong, track.Color);
        Assert.NotEqual(knob.Color, track.Color);
        // The on look (blue track, bar mark) covers the off look (grey track, ring mark) only while on.
        var onLook = root.Find("Checkmark")!.GetComponent<Image>()!;
        // The on look is hidden through its tint's alpha, 1 when on and 0 when off, while its own
        // colour stays the same. Its children do not take their visibility from that alpha here,
        // so their active flags are checked separately.
        Assert.Equal(isOn ? 1f : 0f, onLook.StateTint.A);
        Assert.Equal(Palette.Player, onLook.Color);
        Assert.True(root.Find("Background/OffMark")!.ActiveInHierarchy);
        // The on look's knob and bar go with it: off shows one knob, on the left.
        Assert.Equal(isOn, root.Find("Checkmark/OnMark")!.ActiveInHierarchy);
        Assert.Equal(isOn, root.Find("Checkmark/Knob")!.ActiveInHierarchy);
    }
}

/// <summary>
/// Follows one text field through idle, hovered, focused and idle again, comparing outline colour,
/// outline width and fill as one group.
/// </summary>
public class TextFieldLookTests : IDisposable
{
    private readonly Scene scene = new("Text field test");
    private readonly HeadlessHost host;
    private readonly Canvas canvas;

    public TextFieldLookTests()
    {
        host = new HeadlessHost(scene, new HeadlessBackend());
        using var _ = scene.Enter();
        UiFactory.CreateEventSystem(scene);
        canvas = UiFactory.CreateCanvas(scene, "UI");
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_focused_field_looks_different_from_an_idle_or_hovered_one()
    {
        InputField field = null!;
        host.Run(() =>
        {
            field = LobbyKit.TextField(canvas.SceneObject, "Name", "Your name");
            field.RectTransform.Place(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(700, 136));
        });
        host.Step();
        var box = (Image)field.TargetGraphic!;
        // A tuple of values taken now, while box stays the live image; later comparisons therefore
        // set the current look against this first one.
        var idle = (box.OutlineColor, box.OutlineWidth, box.Color);

        // The middle of a 1080 by 1920 canvas. The field is 700 by 136 around that point, so the
        // pointer rests on it, and hovering must change nothing.
        host.PointerMove(new System.Numerics.Vector2(540, 960));
        host.Step();
        Assert.Equal(idle, (box.OutlineColor, box.OutlineWidth, box.Color));

        host.Click(field.SceneObject);
        host.Step();
        Assert.True(field.IsFocused);
        Assert.Equal((Palette.Player, TextFieldFocusLook.FocusedOutline, Palette.Surface), (box.OutlineColor, box.OutlineWidth, box.Color));

        // At 100 the point lies far outside the field's height, 892 to 1028, so the click takes
        // the focus away.
        host.Click(new System.Numerics.Vector2(540, 100));
        host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(idle, (box.OutlineColor, box.OutlineWidth, box.Color));
    }
}
