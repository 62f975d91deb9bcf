/*
 * Checks the desktop host from outside: WindowHostRun.Start runs a named scenario in a child
 * process, then the tests read its facts and, where it drew something, decode the PNG it saved.
 * Expected pixels follow from where the scenario draws on its 1080x1920 canvas, mapped to the
 * window by the viewport's scale and offset, so a change to the drawing in Program needs a
 * matching change here. AssertExit comes before the other checks because a child that crashed may
 * have reported few facts or none, and its message shows the child's output.
 */
using System.Globalization;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.Tests.Platform;
using Kolvane.Engine.Tests.Rendering;

namespace Kolvane.Engine.Tests.Window;

/// <summary>
/// Window and audio scenarios, each run in its own process by Kolvane.Engine.WindowHost (one window per process,
/// as in the desktop program); these tests check what it reports and the screenshots it saves.
/// </summary>
public class WindowTests
{
    /// <summary>
    /// These six must equal the constants of the same names in Program, which the child draws with.
    /// </summary>
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Green = new(0, 1, 0);
    private static readonly Color Blue = new(0, 0, 1);
    private static readonly Color Magenta = new(1, 0, 1);
    private static readonly Color Cyan = new(0, 1, 1);
    private static readonly Color Yellow = new(1, 1, 0);

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha. The default tolerance is 12 steps
    /// of 255 per channel; callers pass more on the circle's rim and on the scaled texture.
    /// </summary>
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
        // The scenario does not create these nested folders, so finding the file also shows that
        // they were made when the screenshot was saved.
        var shot = Path.Combine(dir.Path, "not", "yet", "there", "shot.png");
        // Word and size must stay equal to those in Program.DrawEveryKind, since the text checks
        // below measure them again in this process.
        const string word = "HHHHHHHHHHHH";
        const float textSize = 70f;

        var run = WindowHostRun.Start("draw-every-kind", dir.Path);

        run.AssertExit(0);
        Assert.Equal(0, run.Int("exit"));
        Assert.Equal(1, run.Int("attaches"));
        // A single false means Pause was called exactly once, to unpause; any further call would
        // lengthen the list.
        Assert.Equal([false], run.Bools("pauses"));
        // This run ends after a time, not after a number of frames, so only a minimum can be
        // checked.
        Assert.True(run.Int("frames") >= 2, run.Output);
        Assert.Equal(1, run.Int("shutdowns"));
        Assert.Empty(run.All("error"));
        // The scale is the smaller of 700/1080 and 960/1920, so 0.5; the canvas is then 540 pixels
        // wide and (700 - 540) / 2 = 80 remain on either side.
        Assert.Equal(new Viewport(700, 960, 1080, 1920, 0.5f, 80, 0), run.Viewport("viewport"));
        Assert.Equal([Path.GetFullPath(shot)], run.All("screenshot"));
        Assert.True(run.Bool("texture.valid"));
        Assert.Equal("2x2", run.One("texture.size"));
        var clear = run.Colour("clear");

        var png = TestPng.Decode(File.ReadAllBytes(shot));
        Assert.Equal((700, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 8);

        // Letterbox bars keep the clear colour, even where a command spills over the canvas.
        AssertColour(png, 10, 480, clear);
        AssertColour(png, 690, 480, clear);
        // Row 940 is canvas y 1880, inside the red strip drawn from x -500 to 2500: the bar at x
        // 10 must stay clear while x 300 is red.
        AssertColour(png, 10, 940, clear);
        AssertColour(png, 300, 940, Red);
        // Canvas point × 0.5 + (80, 0).
        AssertColour(png, 230, 100, Red);
        // These two points are canvas (90,90) and (510,310), 10 units outside opposite corners of
        // the red rect, so they catch a rect that is shifted or too large.
        AssertColour(png, 125, 45, Color.White);
        AssertColour(png, 335, 155, Color.White);
        // Rounded, outlined rect: fill inside, outline at the edge, background outside the rounded corner.
        AssertColour(png, 480, 125, Green);
        // Canvas x 608 is 8 units inside the left edge at 600, within the 20-unit outline.
        AssertColour(png, 384, 125, Blue);
        // Canvas (604,104) is inside the rect's bounds but cut away by the 60-unit corner radius.
        AssertColour(png, 382, 52, Color.White);
        // Vertical gradient from black to white.
        var top = png[300, 252].R;
        // The gradient covers rows 250 to 350, so row 300 is halfway and should be near 128.
        var middle = png[300, 300].R;
        var bottom = png[300, 347].R;
        Assert.True(top < 20 && bottom > 235 && Math.Abs(middle - 128) < 20, $"gradient {top} {middle} {bottom}");
        // A clip keeps the left half; nested clips intersect.
        AssertColour(png, 200, 450, Magenta);
        AssertColour(png, 500, 450, Color.White);
        // The two clips overlap at canvas x 800 to 1080 and y 1100 to 1300. This point is
        // (940,1200), inside both; the next, (740,1200), is inside the outer clip only.
        AssertColour(png, 550, 600, Cyan);
        AssertColour(png, 450, 600, Color.White);
        AssertColour(png, 550, 530, Color.White);
        // A full circle.
        AssertColour(png, 350, 725, Yellow);
        // The radius is 80 × 0.5 = 40 pixels around (350,725), so 37 to the right is inside and 45
        // is outside.
        AssertColour(png, 387, 725, Yellow);
        AssertColour(png, 395, 725, Color.White);
        // This pixel lies 40 below the centre, right on the rim, where edge blending may tint it;
        // hence the wider tolerance.
        AssertColour(png, 350, 765, Color.White, 40);
        // The texture's four texels, each at its own quarter.
        AssertColour(png, 455, 887, Red, 20);
        AssertColour(png, 505, 887, Green, 20);
        AssertColour(png, 455, 912, Blue, 20);
        AssertColour(png, 505, 912, Color.White, 20);

        // Text is drawn where it is measured: the left stems of the first and last H are eleven advances apart.
        var measurer = new TextMeasurer(FontSet.System);
        var font = measurer.DefaultFont(bold: true);
        // The row lies 0.55 of the text size above the baseline, halved for the viewport scale. It
        // has to cross both stems of an H but miss its crossbar, or the two would merge into one
        // dark run.
        var rowY = (int)MathF.Round((1560 + measurer.Baseline(font, textSize) - 0.55f * textSize) * 0.5f);
        var stems = new List<(int Start, int End)>();
        var inRun = false;
        // Only the canvas columns, 80 to 619, are scanned: the bars are dark too and would count
        // as stems.
        for (var x = 80; x < 620; x++)
        {
            var dark = png[x, rowY].R < 110;
            if (dark && !inRun)
            {
                stems.Add((x, x));
            }

            if (!dark && inRun)
            {
                // A stem ends on the last dark pixel, one column before the first light one.
                stems[^1] = (stems[^1].Start, x - 1);
            }

            inRun = dark;
        }
        Assert.Equal(2 * word.Length, stems.Count);
        var expected = 11 * measurer.Advance(font, 'H', textSize) * 0.5f;
        // Each H gives two stems, so index 22 is the left stem of the twelfth H, eleven advances
        // after the first.
        Assert.InRange(stems[22].Start - stems[0].Start, expected - 1.5f, expected + 1.5f);
        var width = measurer.Measure(font, word, textSize).X * 0.5f;
        var ink = stems[^1].End - stems[0].Start + 1;
        // Ink is narrower than the measured width by the blank margins at both ends; up to 0.3 of
        // the text size is allowed for them, 10.5 pixels here.
        Assert.InRange(ink, width - 0.3f * textSize * 0.5f, width + 1);
    }

    [WindowFact]
    public void The_loop_can_ask_for_a_screenshot_and_to_quit_and_the_window_follows_resizes()
    {
        using var dir = new TempFolder();
        var shot = dir.File("app.png");

        var run = WindowHostRun.Start("screenshot-quit-resize", dir.Path);

        run.AssertExit(0);
        Assert.Equal(0, run.Int("exit"));
        Assert.Empty(run.All("error"));
        // The child catches this exception while attaching, so the remaining facts also show that
        // the host carried on after a rejected image.
        Assert.Equal(typeof(FormatException).FullName, run.One("bad-png"));
        Assert.Equal(8, run.Int("frames"));
        Assert.Equal(8, run.Int("renders"));
        Assert.Equal(1, run.Int("shutdowns"));
        Assert.Equal([false], run.Bools("pauses"));
        Assert.Equal("invite ABC-123 ✓", run.One("clipboard"));
        var viewport = run.Viewport("viewport");
        Assert.Equal(Viewport.Letterbox(800, 600), viewport);
        Assert.Equal([Path.GetFullPath(shot)], run.All("screenshot"));
        var png = TestPng.Decode(File.ReadAllBytes(shot));
        Assert.Equal((800, 600), (png.Width, png.Height));
        // Horizontal gradient: blue on the canvas' left, green on its right, bars outside.
        var canvasLeft = (int)MathF.Ceiling(viewport.OffsetX);
        // Fitting 1080x1920 into 800x600 gives scale 0.3125 and side bars of 231.25 pixels, so the
        // canvas runs from about column 232 to 568. The checks stay a pixel or two inside, clear
        // of partly covered columns.
        var canvasRight = (int)(viewport.OffsetX + 1080 * viewport.Scale);
        Assert.True(png[canvasLeft + 1, 300].B > 230 && png[canvasLeft + 1, 300].G < 25);
        Assert.True(png[canvasRight - 2, 300].G > 230 && png[canvasRight - 2, 300].B < 25);
        AssertColour(png, 5, 300, run.Colour("clear"));
        // The device facts follow the window: its new size, the monitor it is on (the virtual screen), its scale;
        // one change for the first window and one for the resize.
        var device = run.One("device").Split(',');
        Assert.Equal(["800", "600"], device[..2]);
        var (monitorWidth, monitorHeight) = (int.Parse(device[2], CultureInfo.InvariantCulture), int.Parse(device[3], CultureInfo.InvariantCulture));
        Assert.True(monitorWidth >= 800 && monitorHeight >= 600, $"monitor {monitorWidth}x{monitorHeight}");
        // 400x400 is the window's first size, so this catches window size being reported as
        // monitor size.
        Assert.NotEqual((400, 400), (monitorWidth, monitorHeight));
        Assert.True(float.Parse(device[4], CultureInfo.InvariantCulture) > 0);
        Assert.InRange(run.Int("device-changes"), 2, 8);
    }

    /// <summary>
    /// A plain fact, because it needs no display: it removes both display variables from the child
    /// itself.
    /// </summary>
    [Fact]
    public void Without_a_display_the_host_reports_failure_and_never_starts_the_loop()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return;
        }

        using var dir = new TempFolder();

        var run = WindowHostRun.Start("no-display", dir.Path, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        // The host's result is checked twice, as the process exit code and as the reported fact.
        run.AssertExit(DesktopHost.ExitNoWindow);
        Assert.Equal("", run.One("display"));
        Assert.Equal(DesktopHost.ExitNoWindow, run.Int("exit"));
        Assert.Equal(0, run.Int("attaches"));
        Assert.Equal(0, run.Int("shutdowns"));
        Assert.Contains("no display", run.One("log"));
    }

    [Fact]
    public void Raylib_audio_never_throws_with_or_without_a_device()
    {
        using var dir = new TempFolder();

        var run = WindowHostRun.Start("audio", dir.Path);

        run.AssertExit(0);
        Assert.True(run.Bool("sound.valid"));
        Assert.Equal(0.5f, run.Float("volume"));
        // Both outcomes are valid: playback must be reported exactly when a device is available.
        if (run.Bool("available"))
        {
            Assert.True(run.Bool("playing.after-play"), run.Output);
        }
        else
        {
            Assert.False(run.Bool("playing.after-play"), run.Output);
        }

        Assert.False(run.Bool("playing.after-stop"));
        Assert.Equal(typeof(FormatException).FullName, run.One("bad-sound"));
        Assert.False(run.Bool("playing.after-unload"));
    }
}
