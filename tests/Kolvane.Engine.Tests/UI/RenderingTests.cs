/*
 * Checks the draw commands that UI components produce, by building a small scene in a UiFixture,
 * running a frame and reading the list its backend recorded. Frame does the last two steps for
 * most tests; the particle test steps the host itself to control time. Expected rectangles are in
 * screen pixels with y growing downwards, while positions given to Place have y growing upwards
 * from the anchor, hence the negative y values. Properties are changed between frames to see the
 * next list change.
 */
using System.Numerics;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;

namespace Kolvane.Engine.Tests.UI;

public class RenderingTests
{
    /// <summary>
    /// The step must come first, as it fills the list. The result is the backend's own list and no
    /// copy is made here, so a test finishes reading it before asking for another frame.
    /// </summary>
    private static List<DrawCommand> Frame(UiFixture f)
    {
        f.Step();
        return f.Backend.Commands;
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 400, 400, 100, 200)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 700, 400, 100, 200)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f, 400, 500, 400, 100)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.5f, 400, 400, 400, 100)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 1f, 400, 400, 400, 200)]
    public void Linear_fills_draw_the_kept_part(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        using var f = new UiFixture();
        // The full box spans x 400..800 and y 400..600. A quarter from the left keeps x 400..500
        // and from the right x 700..800; half from the bottom keeps y 500..600, since the bottom
        // has the larger y.
        var img = f.Box("Bar", 600, 500, 400, 200);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        var rect = Assert.Single(Frame(f), c => c.Kind == DrawKind.Rect);
        Assert.Equal(new RectF(x, y, w, h), rect.Rect);
    }

    [Fact]
    public void Radial_fills_draw_sectors_and_an_empty_fill_draws_nothing()
    {
        using var f = new UiFixture();
        var ring = f.Box("Ring", 300, 300, 200, 200);
        ring.Circle = true;
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = FillOrigin.Radial360Top;
        ring.FillClockwise = true;
        ring.FillAmount = 0.25f;
        var square = f.Box("Square", 700, 700, 200, 100);
        square.Type = ImageType.Filled;
        square.FillMethod = FillMethod.Radial90;
        square.FillOrigin = FillOrigin.BottomLeft;
        square.FillAmount = 0.5f;
        var cmds = Frame(f);
        // The ring was added before the square, so the first sector in the list is the ring's.
        var sector = cmds.First(c => c.Kind == DrawKind.CircleSector);
        Assert.Equal(new Vector2(300, 300), sector.Center);
        Assert.Equal(100, sector.Radius);
        // Angles grow clockwise on screen and 270 points straight up, the chosen origin. A quarter
        // of the full 360 gives the sweep of 90.
        Assert.Equal((270f, 90f), (sector.StartAngle, sector.SweepAngle));
        // The square's sector is centred on its bottom-left corner and clipped to the square.
        var i = cmds.FindIndex(c => c.Kind == DrawKind.PushClip);
        Assert.Equal(new RectF(600, 650, 200, 100), cmds[i].Rect);
        Assert.Equal(DrawKind.CircleSector, cmds[i + 1].Kind);
        Assert.Equal(new Vector2(600, 750), cmds[i + 1].Center);
        // A Radial90 fill covers a quarter turn in total, so half of it sweeps 45, starting
        // straight up along the left edge.
        Assert.Equal((270f, 45f), (cmds[i + 1].StartAngle, cmds[i + 1].SweepAngle));
        Assert.Equal(DrawKind.PopClip, cmds[i + 2].Kind);
        ring.FillAmount = 0;
        square.FillAmount = 0;
        // The whole list is empty, so an empty fill leaves out the square's clip commands as well
        // as its sector.
        Assert.Empty(Frame(f));
    }

    [Fact]
    public void Slider_value_drives_its_fill()
    {
        using var f = new UiFixture();
        var slider = UiFactory.CreateSlider(f.Root, "Volume", 0, 10, 0);
        slider.RectTransform.Place(new Vector2(0, 1), new Vector2(540, -960), new Vector2(600, 64), new Vector2(0.5f, 0.5f));
        var fill = slider.FillRect!;
        slider.Value = 2.5f;
        // The fill's world rectangle is read after a step so the layout has taken in the new
        // value: 2.5 of 10 is a quarter of the 600 width, 150.
        f.Step();
        Assert.Equal(150, fill.WorldRect.Width, 3);
        // A filled image as fill takes the value as its fill amount instead.
        var img = fill.SceneObject.GetComponent<Image>()!;
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        // The image type is set before the value, because changing the value is what writes the
        // fill amount. No step follows, so the write has to happen at once: 8 of 10 gives 0.8.
        slider.Value = 8;
        Assert.Equal(0.8f, img.FillAmount, 3);
    }

    [Fact]
    public void Canvas_groups_multiply_alpha_down_and_masks_clip_their_children()
    {
        using var f = new UiFixture();
        var panel = f.Box("Panel", 540, 960, 600, 600, color: Color.White.WithAlpha(0.8f));
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = f.Box("Inner", 0, 0, 200, 200, panel.SceneObject, Color.Black);
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.SceneObject.AddComponent<RectMask>();
        var cmds = Frame(f);
        // The panel's own rectangle comes after the push, so the mask clips the panel too and not
        // just its children.
        Assert.Equal(DrawKind.PushClip, cmds[0].Kind);
        Assert.Equal(new RectF(240, 660, 600, 600), cmds[0].Rect);
        // Alpha is the graphic's own times that of the groups above it: 0.8 × 0.5 = 0.4 for the
        // panel, and 1 × 0.5 × 0.5 = 0.25 for the inner box.
        Assert.Equal(0.4f, cmds[1].Color.A, 3);
        Assert.Equal(0.25f, cmds[2].Color.A, 3);
        Assert.Equal(DrawKind.PopClip, cmds[^1].Kind);
        panel.SceneObject.GetComponent<CanvasGroup>()!.Alpha = 0;
        // This looks for rectangles alone, so clip commands may still be in the list when the
        // group is fully transparent.
        Assert.DoesNotContain(Frame(f), c => c.Kind == DrawKind.Rect);
    }

    [Fact]
    public void Inside_a_mask_only_graphics_that_reach_the_clip_are_drawn()
    {
        using var f = new UiFixture();
        var scroll = UiFactory.CreateScrollView(f.Root, "List");
        scroll.RectTransform.Place(new Vector2(0, 1), new Vector2(540, -600), new Vector2(600, 400), new Vector2(0.5f, 0.5f));
        for (var i = 0; i < 20; i++)
        {
            UiFactory.CreateImage(scroll.Content!.SceneObject, $"Cell{i}", Color.White).SceneObject.AddComponent<LayoutElement>().PreferredHeight = 100;
        }
        // Cells are 116 apart: cells 0..3 reach into the 400-high viewport (cell 3 partly).
        var cells = Frame(f).Count(c => c.Kind == DrawKind.Rect);
        // Cells start at 0, 116, 232 and 348 in the content; the next starts at 464, past the
        // viewport's 400. The count takes in any rectangle, so it also relies on the scroll view
        // drawing none of its own.
        Assert.Equal(4, cells);
        scroll.VerticalNormalizedPosition = 0;
        var bottom = Frame(f).Where(c => c.Kind == DrawKind.Rect).Select(c => c.Rect.Y).ToList();
        Assert.Equal(4, bottom.Count);
        // The content is 20 × 100 + 19 × 16 = 2304 high, so the bottom position shifts it by 1904.
        // Cells 16 to 19 then start at y 352, 468, 584 and 700: the first is cut by the viewport's
        // top edge at 400 and the last ends on its bottom edge at 800.
        Assert.True(bottom.Min() < 400 && bottom.Max() > 600);
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_hidden_objects_do_not_draw()
    {
        using var f = new UiFixture();
        // The front canvas is created before the back one, so creation order alone would give a
        // different result. The widths 10, 20 and 30 identify the three images in the draw list.
        var front = UiFactory.CreateCanvas(f.Scene, "Front", 5);
        var back = UiFactory.CreateCanvas(f.Scene, "Back", -5);
        UiFactory.CreateImage(front.SceneObject, "F", Color.White).RectTransform.SizeDelta = new Vector2(10, 10);
        UiFactory.CreateImage(back.SceneObject, "B", Color.Black).RectTransform.SizeDelta = new Vector2(20, 20);
        var mid = f.Box("M", 100, 100, 30, 30);
        Assert.Equal(new[] { 20f, 30f, 10f }, Frame(f).Select(c => c.Rect.Width));
        // Two ways of hiding are tried together: deactivating an object and disabling a Canvas
        // component. Either must remove the graphics concerned.
        mid.SceneObject.SetActive(false);
        back.Enabled = false;
        Assert.Equal(new[] { 10f }, Frame(f).Select(c => c.Rect.Width));
    }

    [Fact]
    public void Text_draws_its_runs_and_shows_only_the_visible_characters()
    {
        using var f = new UiFixture();
        var t = UiFactory.CreateText(f.Root, "Label", "ab <color=#FF0000>cd</color>", 20, Color.White.WithAlpha(0.5f), TextAnchor.UpperLeft);
        t.RectTransform.Place(new Vector2(0, 1), new Vector2(100, -200), new Vector2(400, 100), new Vector2(0, 1));
        var runs = Frame(f).Where(c => c.Kind == DrawKind.Text).ToList();
        Assert.Equal(new[] { "ab ", "cd" }, runs.Select(r => r.Text));
        Assert.Equal(new Vector2(100, 200), new Vector2(runs[0].Rect.X, runs[0].Rect.Y));
        // The first run's three characters, space included, are 10 wide each at this font size, so
        // the second starts at 100 + 30.
        Assert.Equal(130, runs[1].Rect.X);
        // The tag replaces the colour but not the transparency: its opaque red is multiplied by
        // the text's alpha of 0.5.
        Assert.Equal(new Color(1, 0, 0, 0.5f), runs[1].Color);
        // Tags don't count towards the limit, so four characters are "ab " and the first letter of
        // the second run.
        t.MaxVisibleCharacters = 4;
        Assert.Equal(new[] { "ab ", "c" }, Frame(f).Where(c => c.Kind == DrawKind.Text).Select(r => r.Text));
        t.MaxVisibleCharacters = 0;
        Assert.Empty(Frame(f));
        // The count is that of the text without tags, and stays 5 even while none of it is shown.
        Assert.Equal(5, t.CharacterCount);
    }

    [Fact]
    public void Scale_and_rotation_reach_the_draw_list()
    {
        using var f = new UiFixture();
        var img = f.Box("Spin", 500, 500, 100, 40);
        img.RectTransform.Rotation = 90;
        img.RectTransform.LocalScale = new Vector2(2, 2);
        var rect = Assert.Single(Frame(f));
        // The rectangle is scaled about its centre but not turned: 200 × 80 around (500, 500). The
        // rotation travels separately, and is negative because a counter-clockwise turn reverses
        // sign when y points down.
        Assert.Equal(new RectF(400, 460, 200, 80), rect.Rect);
        Assert.Equal(-90, rect.Rotation, 3);
    }

    [Fact]
    public void Sprites_from_png_bytes_become_textures_when_drawn()
    {
        using var f = new UiFixture();
        var png = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 64, 0, 0, 0, 32 }.CopyTo(png, 0);
        var img = f.Box("Avatar", 500, 500, 200, 200);
        img.Sprite = Sprite.FromPng(png);
        img.PreserveAspect = true;
        // The size is known before any frame has run, so it comes from the bytes and needs no
        // texture.
        Assert.Equal(new Vector2(64, 32), img.Sprite.Size);
        var cmd = Assert.Single(Frame(f));
        Assert.Equal(DrawKind.Texture, cmd.Kind);
        Assert.True(cmd.Texture.IsValid);
        // A 64 × 32 sprite is twice as wide as high, so in the 200 × 200 box it keeps the full
        // width, gets a height of 100 and is centred from y 450.
        Assert.Equal(new RectF(400, 450, 200, 100), cmd.Rect);
        Assert.Throws<FormatException>(() => Sprite.FromPng(new byte[40]));
    }

    [Fact]
    public void Particles_burst_from_the_emitter_move_and_can_be_rewritten()
    {
        using var f = new UiFixture();
        var holder = f.Box("Fx", 300, 300, 10, 10);
        // Hides the box's own image while its object stays active, so the emitter on the same
        // object keeps running.
        holder.Enabled = false;
        var fx = holder.SceneObject.AddComponent<ParticleEmitter>();
        fx.Settings.MaxParticles = 10;
        fx.Settings.Lifetime = 1;
        fx.Settings.StartSpeed = 100;
        fx.Settings.Direction = 0;
        fx.Settings.StartSize = 20;
        fx.Settings.ColorEnd = Color.White.WithAlpha(0);
        f.Step();
        Assert.Equal(5, fx.Emit(5));
        f.Host.Step(0.25);
        f.Host.Step(0.25);
        var sectors = f.Backend.Commands.Where(c => c.Kind == DrawKind.CircleSector).ToList();
        Assert.Equal(5, sectors.Count);
        // Half a second at speed 100 along +X moves the particles from 300 to 350, and half of the
        // one-second life leaves an alpha of 0.5.
        Assert.All(sectors, s => Assert.Equal(350, s.Center.X, 1));
        Assert.All(sectors, s => Assert.Equal(0.5f, s.Color.A, 2));
        var live = fx.Particles;
        // The write must reach the emitter's live data: the next frame draws this particle near x
        // 901, where the untouched ones can't be yet.
        live[0].Position = new Vector2(900, 900);
        f.Host.Step(0.01);
        Assert.Contains(f.Backend.Commands, c => c.Kind == DrawKind.CircleSector && c.Center.X > 890);
        f.Host.Step(0.3);
        // The total age is now 0.5 + 0.01 + 0.6 = 1.11 seconds, past the lifetime of 1.
        f.Host.Step(0.3);
        Assert.Equal(0, fx.ParticleCount);
    }
}
