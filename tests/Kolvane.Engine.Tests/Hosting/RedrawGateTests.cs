using System.Numerics;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.Tests.UI;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;

namespace Kolvane.Engine.Tests.Hosting;

public class RedrawGateTests
{
    /// <summary>Runs frames the way the window host does and counts the ones the gate lets through.</summary>
    private static int Draws(UiFixture f, RedrawGate gate, int frames, long textureVersion = 0)
    {
        var before = gate.Drawn;
        for (var i = 0; i < frames; i++)
        {
            f.Host.Step();
            gate.NeedsDraw(f.Host.DrawList, f.Host.Viewport, f.Scene.ClearColor, textureVersion);
        }
        return (int)(gate.Drawn - before);
    }

    private static Text Label(UiFixture f, string value)
    {
        var text = UiFactory.CreateText(f.Root, "Label", value);
        text.RectTransform.Place(new Vector2(0, 1), new Vector2(300, -200), new Vector2(400, 80), new Vector2(0.5f, 0.5f));
        return text;
    }

    [Fact]
    public void A_scene_where_nothing_changes_is_drawn_once_and_then_not_again()
    {
        using var f = new UiFixture();
        f.Box("Panel", 540, 960, 800, 600, color: Color.FromHex("#3D7BF7"));
        Label(f, "Nothing moves here");

        Assert.Equal(1, Draws(f, new RedrawGate(), 1));
        var gate = new RedrawGate();
        Assert.Equal(1, Draws(f, gate, 300));
        Assert.Equal(299, gate.Skipped);
    }

    [Fact]
    public void A_running_tween_draws_every_frame_until_it_ends()
    {
        using var f = new UiFixture();
        var panel = f.Box("Panel", 540, 960, 800, 600);
        var gate = new RedrawGate();
        Draws(f, gate, 10);

        f.Host.Run(() => panel.TweenAlpha(0f, 0.5f));
        Assert.True(Draws(f, gate, 30) >= 29);
        Draws(f, gate, 10);
        Assert.Equal(0, Draws(f, gate, 120));
    }

    /// <summary>Shows whole seconds left, as a turn timer or a nudge countdown does.</summary>
    private sealed class Countdown : Component
    {
        public Text? Text { get; set; }

        protected override void Update()
        {
            var left = 10 - Scene.Time.UnscaledTimeSinceStartAsDouble;
            Text!.Value = Math.Ceiling(Math.Max(0, left)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    [Fact]
    public void A_timer_draws_only_when_its_shown_text_changes()
    {
        using var f = new UiFixture();
        var text = Label(f, "");
        f.Root.AddComponent<Countdown>().Text = text;
        var gate = new RedrawGate();
        Draws(f, gate, 6);

        // Three seconds at 60 frames a second: the shown number changes three times.
        Assert.Equal(3, Draws(f, gate, 180));
    }

    [Fact]
    public async Task A_push_handed_over_from_another_thread_draws_the_frame_it_lands_in()
    {
        using var f = new UiFixture();
        var text = Label(f, "Your turn");
        var gate = new RedrawGate();
        Draws(f, gate, 10);

        await Task.Run(() => f.Scene.MainThread.Enqueue(() => text.Value = "Their turn"));
        Assert.Equal(1, Draws(f, gate, 1));
        Assert.Equal(0, Draws(f, gate, 60));
    }

    [Fact]
    public void Pressing_a_button_draws()
    {
        using var f = new UiFixture();
        var button = UiFactory.CreateButton(f.Root, "Play", "Play");
        button.RectTransform.Place(new Vector2(0, 1), new Vector2(540, -960), new Vector2(400, 120), new Vector2(0.5f, 0.5f));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var gate = new RedrawGate();
        Draws(f, gate, 10);
        f.Host.PointerMove(new Vector2(20, 20));
        Draws(f, gate, 30);

        f.Host.PointerMove(new Vector2(540, 960));
        f.Host.PointerDown();
        var drawn = gate.NeedsDraw(f.Host.DrawList, f.Host.Viewport, f.Scene.ClearColor, 0);
        f.Host.PointerUp();
        drawn |= gate.NeedsDraw(f.Host.DrawList, f.Host.Viewport, f.Scene.ClearColor, 0);

        Assert.Equal(1, clicks);
        Assert.True(drawn);
    }

    public enum Change { Invalidated, WindowResized, ClearColour, TextureMade, KeyPressed, Typed, Pressed, Wheel }

    [Theory]
    [InlineData(Change.Invalidated)]
    [InlineData(Change.WindowResized)]
    [InlineData(Change.ClearColour)]
    [InlineData(Change.TextureMade)]
    [InlineData(Change.KeyPressed)]
    [InlineData(Change.Typed)]
    [InlineData(Change.Pressed)]
    [InlineData(Change.Wheel)]
    public void The_same_drawing_is_drawn_again_when_the_window_or_input_changed(Change change)
    {
        var list = new DrawList();
        list.Rect(new RectF(10, 10, 100, 50), Color.White, 8);
        list.Text(new FontHandle(0, false), "Hello", new Vector2(20, 20), 32, Color.Black);
        var viewport = Viewport.Letterbox(540, 960);
        var gate = new RedrawGate();
        var quiet = new InputSnapshot();
        Assert.True(gate.NeedsDraw(list, viewport, Color.Black, 1, quiet));
        Assert.False(gate.NeedsDraw(list, viewport, Color.Black, 1, quiet));

        var input = new InputSnapshot();
        var clear = Color.Black;
        var textures = 1L;
        switch (change)
        {
            case Change.Invalidated: gate.Invalidate(); break;
            case Change.WindowResized: viewport = Viewport.Letterbox(600, 960); break;
            case Change.ClearColour: clear = Color.White; break;
            case Change.TextureMade: textures = 2; break;
            case Change.KeyPressed: input.KeysDown.Add(Key.Enter); break;
            case Change.Typed: input.Text.Add('x'); break;
            case Change.Pressed: input.PointerPressed = true; break;
            case Change.Wheel: input.WheelDelta = -1; break;
        }

        Assert.True(gate.NeedsDraw(list, viewport, clear, textures, input));
        Assert.False(gate.NeedsDraw(list, viewport, clear, textures, quiet));
    }

    [Fact]
    public void Any_field_of_any_command_that_differs_draws_again()
    {
        var gate = new RedrawGate();
        var viewport = Viewport.Letterbox(540, 960);
        DrawList Make(Action<DrawList>? tweak = null)
        {
            var l = new DrawList();
            l.Rect(new RectF(0, 0, 10, 10), Color.White);
            l.Text(new FontHandle(0, false), "12:00", new Vector2(5, 5), 30, Color.Black);
            tweak?.Invoke(l);
            return l;
        }
        Assert.True(gate.NeedsDraw(Make(), viewport, Color.Black, 0));
        Assert.False(gate.NeedsDraw(Make(), viewport, Color.Black, 0));
        // Same text content in a new string object is the same drawing.
        Assert.False(gate.NeedsDraw(Make(l => l[1].Text = new string("12:00".AsSpan())), viewport, Color.Black, 0));
        Assert.True(gate.NeedsDraw(Make(l => l[1].Text = "11:59"), viewport, Color.Black, 0));
        Assert.True(gate.NeedsDraw(Make(), viewport, Color.Black, 0));
        Assert.True(gate.NeedsDraw(Make(l => l[0].Rotation = 1), viewport, Color.Black, 0));
        Assert.True(gate.NeedsDraw(Make(l => l.PopClip()), viewport, Color.Black, 0));
        Assert.True(gate.NeedsDraw(Make(), viewport, Color.Black, 0));
        Assert.True(gate.NeedsDraw(Make(l => l[0].Color = Color.White.WithAlpha(0.99f)), viewport, Color.Black, 0));
    }
}
