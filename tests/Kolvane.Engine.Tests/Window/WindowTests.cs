using System.Numerics;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.Tests.Platform;
using Kolvane.Engine.Tests.Rendering;
using Raylib_cs;

namespace Kolvane.Engine.Tests.Window;

[Collection(RaylibCollection.Name)]
public class WindowTests
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Green = new(0, 1, 0);
    private static readonly Color Blue = new(0, 0, 1);
    private static readonly Color Magenta = new(1, 0, 1);
    private static readonly Color Cyan = new(0, 1, 1);
    private static readonly Color Yellow = new(1, 1, 0);

    private static void AssertColour(TestPng png, int x, int y, Color expected, int tolerance = 12)
    {
        var (r, g, b, _) = png[x, y];
        var (er, eg, eb, _) = expected.ToBytes();
        Assert.True(Math.Abs(r - er) <= tolerance && Math.Abs(g - eg) <= tolerance && Math.Abs(b - eb) <= tolerance,
            $"pixel ({x},{y}) is ({r},{g},{b}), expected ({er},{eg},{eb})");
    }

    [WindowFact]
    public void The_window_draws_every_kind_through_the_viewport_and_saves_the_screenshot()
    {
        using var dir = new TempFolder();
        var shot = Path.Combine(dir.Path, "not", "yet", "there", "shot.png");
        const string word = "HHHHHHHHHHHH";
        const float textSize = 70f;
        byte[] quad = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];
        var texture = default(TextureHandle);

        var loop = new ProbeLoop
        {
            OnAttach = l => texture = l.Backend!.CreateTextureFromPng(TestPng.Encode(2, 2, quad)),
            Draw = (list, l) =>
            {
                var bold = l.Backend!.DefaultFont(bold: true);
                list.Rect(new RectF(0, 0, 1080, 1920), Color.White);
                list.Rect(new RectF(100, 100, 400, 200), Red);
                list.Rect(new RectF(600, 100, 400, 300), Green, cornerRadius: 60, outlineWidth: 20, outline: Blue);
                list.Gradient(new RectF(100, 500, 880, 200), Color.Black, Color.White, vertical: true);
                list.PushClip(new RectF(0, 800, 540, 200));
                list.Rect(new RectF(0, 800, 1080, 200), Magenta);
                list.PopClip();
                list.PushClip(new RectF(0, 1100, 1080, 200));
                list.PushClip(new RectF(800, 1000, 280, 400));
                list.Rect(new RectF(0, 1100, 1080, 200), Cyan);
                list.PopClip();
                list.PopClip();
                list.CircleSector(new Vector2(540, 1450), 80, 0, 360, Yellow);
                list.Rect(new RectF(850, 1400, 120, 120), Blue, cornerRadius: 20, rotation: 30);
                list.Text(bold, word, new Vector2(40, 1560), textSize, Color.Black);
                list.Texture(texture, default, new RectF(700, 1750, 200, 100), Color.White);
                list.Rect(new RectF(-500, 1850, 3000, 70), Red); // spills over the canvas: must not reach the bars
            },
        };
        var host = new DesktopHost(new HostOptions { WindowWidth = 700, WindowHeight = 960, ScreenshotPath = shot, ExitAfterSeconds = 0.5 });

        Assert.Equal(0, host.Run(loop));

        Assert.Equal(1, loop.Attaches);
        Assert.Equal([false], loop.Pauses);
        Assert.True(loop.Frames >= 2);
        Assert.Equal(1, loop.Shutdowns);
        Assert.Equal(new Viewport(700, 960, 1080, 1920, 0.5f, 80, 0), loop.LastViewport);
        Assert.Equal([Path.GetFullPath(shot)], host.SavedScreenshots);
        Assert.True(texture.IsValid);
        Assert.Equal((2, 2), (texture.Width, texture.Height));

        var png = TestPng.Decode(File.ReadAllBytes(shot));
        Assert.Equal((700, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 8);

        // Letterbox bars keep the clear colour, even where a command spills over the canvas.
        AssertColour(png, 10, 480, loop.ClearColor);
        AssertColour(png, 690, 480, loop.ClearColor);
        AssertColour(png, 10, 940, loop.ClearColor);
        AssertColour(png, 300, 940, Red);
        // Canvas point × 0.5 + (80, 0).
        AssertColour(png, 230, 100, Red);
        AssertColour(png, 125, 45, Color.White);
        AssertColour(png, 335, 155, Color.White);
        // Rounded, outlined rect: fill inside, outline at the edge, background outside the rounded corner.
        AssertColour(png, 480, 125, Green);
        AssertColour(png, 384, 125, Blue);
        AssertColour(png, 382, 52, Color.White);
        // Vertical gradient from black to white.
        var top = png[300, 252].R;
        var middle = png[300, 300].R;
        var bottom = png[300, 347].R;
        Assert.True(top < 20 && bottom > 235 && Math.Abs(middle - 128) < 20, $"gradient {top} {middle} {bottom}");
        // A clip keeps the left half; nested clips intersect.
        AssertColour(png, 200, 450, Magenta);
        AssertColour(png, 500, 450, Color.White);
        AssertColour(png, 550, 600, Cyan);
        AssertColour(png, 450, 600, Color.White);
        AssertColour(png, 550, 530, Color.White);
        // A full circle.
        AssertColour(png, 350, 725, Yellow);
        AssertColour(png, 387, 725, Yellow);
        AssertColour(png, 395, 725, Color.White);
        AssertColour(png, 350, 765, Color.White, 40);
        // The texture's four texels, each at its own quarter.
        AssertColour(png, 455, 887, Red, 20);
        AssertColour(png, 505, 887, Green, 20);
        AssertColour(png, 455, 912, Blue, 20);
        AssertColour(png, 505, 912, Color.White, 20);

        // Text is drawn where it is measured: the left stems of the first and last H are eleven advances apart.
        var measurer = new TextMeasurer(FontSet.System);
        var font = measurer.DefaultFont(bold: true);
        var rowY = (int)MathF.Round((1560 + measurer.Baseline(font, textSize) - 0.55f * textSize) * 0.5f);
        var stems = new List<(int Start, int End)>();
        var inRun = false;
        for (var x = 80; x < 620; x++)
        {
            var dark = png[x, rowY].R < 110;
            if (dark && !inRun) stems.Add((x, x));
            if (!dark && inRun) stems[^1] = (stems[^1].Start, x - 1);
            inRun = dark;
        }
        Assert.Equal(2 * word.Length, stems.Count);
        var expected = 11 * measurer.Advance(font, 'H', textSize) * 0.5f;
        Assert.InRange(stems[22].Start - stems[0].Start, expected - 1.5f, expected + 1.5f);
        var width = measurer.Measure(font, word, textSize).X * 0.5f;
        var ink = stems[^1].End - stems[0].Start + 1;
        Assert.InRange(ink, width - 0.3f * textSize * 0.5f, width + 1);
    }

    [WindowFact]
    public void The_loop_can_ask_for_a_screenshot_and_to_quit_and_the_window_follows_resizes()
    {
        using var dir = new TempFolder();
        var shot = dir.File("app.png");
        DesktopHost? host = null;
        string? clipboard = null;
        Exception? badPng = null;
        var loop = new ProbeLoop
        {
            QuitAfterFrames = 8,
            OnAttach = l => badPng = Record.Exception(() => l.Backend!.CreateTextureFromPng("GIF89a not a png"u8)),
            OnFrame = l =>
            {
                if (l.Frames == 2)
                {
                    Raylib.SetWindowSize(800, 600);
                    var shell = new DesktopShell(clipboard: new WindowClipboard());
                    shell.Clipboard.SetText("invite ABC-123 ✓");
                    clipboard = shell.Clipboard.GetText();
                }
                if (l.Frames == 6) host!.RequestScreenshot(shot);
            },
            Draw = (list, _) => list.Gradient(new RectF(0, 0, 1080, 1920), Blue, Green, vertical: false),
        };
        host = new DesktopHost(new HostOptions { WindowWidth = 400, WindowHeight = 400, Msaa = false });

        Assert.Equal(0, host.Run(loop));

        Assert.Empty(loop.Errors);
        Assert.IsType<FormatException>(badPng);
        Assert.Equal(8, loop.Frames);
        Assert.Equal(8, loop.Renders);
        Assert.Equal(1, loop.Shutdowns);
        Assert.Equal([false], loop.Pauses);
        Assert.Equal("invite ABC-123 ✓", clipboard);
        Assert.Equal(Viewport.Letterbox(800, 600), loop.LastViewport);
        var png = TestPng.Decode(File.ReadAllBytes(shot));
        Assert.Equal((800, 600), (png.Width, png.Height));
        // Horizontal gradient: blue on the canvas' left, green on its right, bars outside.
        var canvasLeft = (int)MathF.Ceiling(loop.LastViewport.OffsetX);
        var canvasRight = (int)(loop.LastViewport.OffsetX + 1080 * loop.LastViewport.Scale);
        Assert.True(png[canvasLeft + 1, 300].B > 230 && png[canvasLeft + 1, 300].G < 25);
        Assert.True(png[canvasRight - 2, 300].G > 230 && png[canvasRight - 2, 300].B < 25);
        AssertColour(png, 5, 300, loop.ClearColor);
    }

    [Fact]
    public void Without_a_display_the_host_reports_failure_and_never_starts_the_loop()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var log = new StringWriter();
            var loop = new ProbeLoop();
            Assert.Equal(DesktopHost.ExitNoWindow, new DesktopHost(new HostOptions { Log = log }).Run(loop));
            Assert.Equal(0, loop.Attaches);
            Assert.Equal(0, loop.Shutdowns);
            Assert.Contains("no display", log.ToString());
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [Fact]
    public void Raylib_audio_never_throws_with_or_without_a_device()
    {
        var log = new StringWriter();
        using var audio = new RaylibAudio(log);
        var sound = audio.LoadSound(AudioTests.Tone());
        Assert.True(sound.IsValid);
        audio.MasterVolume = 0.5f;
        Assert.Equal(0.5f, audio.MasterVolume);
        audio.Play(sound, volume: 0.2f, pitch: 1.5f);
        audio.Play(sound, volume: 0.2f);
        if (audio.IsAvailable) Assert.True(audio.IsPlaying(sound));
        else Assert.False(audio.IsPlaying(sound));
        audio.Stop(sound);
        Assert.False(audio.IsPlaying(sound));
        Assert.Throws<FormatException>(() => audio.LoadSound("not a sound"u8));
        audio.Unload(sound);
        audio.Play(sound);
        Assert.False(audio.IsPlaying(sound));
    }
}
