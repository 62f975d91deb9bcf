/*
 * Looks up the scenario named by the first argument and runs it with the full path of the second
 * as its output folder. The window scenarios script a ProbeLoop through callbacks, hand it to
 * DesktopHost.Run and report facts once that call has returned, when the counters are final. The
 * audio scenario needs no host and drives RaylibAudio directly. Fact keys, scenario names and
 * drawing positions are repeated in the tests, so both sides must change together.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kolvane.Common.Imaging;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.Rendering.Raster;
using Kolvane.Engine.Tests.Platform;
using Raylib_cs;

namespace Kolvane.Engine.WindowHost;

/// <summary>
/// Runs one named window or audio scenario in this process and reports what happened as <c>key=value</c> lines on
/// stdout (a key may repeat); the engine's window tests start one process per scenario and check those lines and
/// the PNGs written to the output folder. The exit code is the host's own (0, or DesktopHost.ExitNoWindow /
/// ExitScreenshotFailed); <see cref="ExitUsage"/> for bad arguments and <see cref="ExitFailed"/> when the scenario
/// threw.
/// </summary>
public static class Program
{
    public const int ExitUsage = 64;
    public const int ExitFailed = 70;

    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Green = new(0, 1, 0);
    private static readonly Color Blue = new(0, 0, 1);
    private static readonly Color Magenta = new(1, 0, 1);
    private static readonly Color Cyan = new(0, 1, 1);
    private static readonly Color Yellow = new(1, 1, 0);

    /// <summary>
    /// Each entry takes the full output folder path and returns the process exit code. The keys are
    /// what the tests pass to WindowHostRun.Start, and the usage text lists them.
    /// </summary>
    private static readonly Dictionary<string, Func<string, int>> Scenarios = new()
    {
        ["draw-every-kind"] = DrawEveryKind,
        ["screenshot-quit-resize"] = ScreenshotQuitResize,
        ["no-display"] = NoDisplay,
        ["audio"] = Audio,
        ["quick-input"] = QuickInputScenario.Run,
    };

    public static int Main(string[] args)
    {
        // The parent reads the pipe as UTF-8, so characters such as the ✓ in the clipboard fact
        // survive; false leaves out the byte order mark.
        Console.OutputEncoding = new UTF8Encoding(false);
        // The length is tested first, so args[0] is not read when it is missing.
        if (args.Length != 2 || !Scenarios.TryGetValue(args[0], out var scenario))
        {
            Console.Error.WriteLine($"usage: Kolvane.Engine.WindowHost <{string.Join('|', Scenarios.Keys)}> <output folder>");
            return ExitUsage;
        }
        try
        {
            // Does nothing if the folder exists. Inside the try, so a folder that can't be created
            // also ends in ExitFailed.
            Directory.CreateDirectory(args[1]);
            return scenario(Path.GetFullPath(args[1]));
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"scenario {args[0]} failed: {e}");
            return ExitFailed;
        }
    }

    /// <summary>
    /// Formats the value culture-independently, with null as an empty value. Backslashes are
    /// doubled before line breaks are replaced; the other way round, the backslash of a new \n
    /// would be doubled too and WindowHostRun.Unescape would not restore the break.
    /// </summary>
    private static void Fact(string key, object? value)
    {
        var text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        // One fact per line: backslashes and line breaks inside a value are escaped.
        Console.Out.WriteLine($"{key}={text.Replace("\\", "\\\\").Replace("\r", "\\r").Replace("\n", "\\n")}");
    }

    /// <summary>
    /// Round-trip format with the invariant culture: the parser gets the exact float back, and a
    /// decimal comma can't be mistaken for the separator. For example 0.5, 80 and 0 become
    /// 0.5,80,0.
    /// </summary>
    private static string Floats(params float[] values) =>
        string.Join(',', values.Select(v => v.ToString("R", CultureInfo.InvariantCulture)));

    /// <summary>
    /// Call it after Run. If no frame ran, the viewport fact is that of a default Viewport.
    /// </summary>
    private static void ReportLoop(ProbeLoop loop)
    {
        Fact("attaches", loop.Attaches);
        Fact("pauses", string.Join(',', loop.Pauses.Select(p => p ? "true" : "false")));
        Fact("frames", loop.Frames);
        Fact("renders", loop.Renders);
        Fact("shutdowns", loop.Shutdowns);
        var v = loop.LastViewport;
        // WindowHostRun.Viewport reads these seven numbers by position, so keep their order.
        Fact("viewport", $"{v.WindowWidth},{v.WindowHeight},{Floats(v.CanvasWidth, v.CanvasHeight, v.Scale, v.OffsetX, v.OffsetY)}");
        var c = loop.ClearColor;
        Fact("clear", Floats(c.R, c.G, c.B, c.A));
        // Writes nothing when no frame callback threw; the tests check that this key is absent.
        foreach (var e in loop.Errors)
        {
            Fact("error", e.ToString());
        }
    }

    private static void ReportHost(DesktopHost host, int exit)
    {
        Fact("exit", exit);
        // One line per saved file, so the tests also notice a missing or an extra screenshot.
        foreach (var path in host.SavedScreenshots)
        {
            Fact("screenshot", path);
        }
    }

    /// <summary>Draws one of every kind of command at known places, then saves the final frame.</summary>
    private static int DrawEveryKind(string outDir)
    {
        var shot = Path.Combine(outDir, "not", "yet", "there", "shot.png");
        const string word = "HHHHHHHHHHHH";
        const float textSize = 70f;
        byte[] quad = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];
        // Assigned when the backend attaches, then used by Draw and by the facts after the run, so
        // it has to live outside the callbacks.
        var texture = default(TextureHandle);

        var loop = new ProbeLoop
        {
            OnAttach = l => texture = l.Backend!.CreateTextureFromPng(PngEncoder.Encode(quad, 2, 2)),
            Draw = (list, l) =>
            {
                var bold = l.Backend!.DefaultFont(bold: true);
                list.Rect(new RectF(0, 0, 1080, 1920), Color.White);
                list.Rect(new RectF(100, 100, 400, 200), Red);
                // With the 0.5 scale and the offset of 80, this covers window columns 380 to 580
                // and rows 50 to 200.
                list.Rect(new RectF(600, 100, 400, 300), Green, cornerRadius: 60, outlineWidth: 20, outline: Blue);
                list.Gradient(new RectF(100, 500, 880, 200), Color.Black, Color.White, vertical: true);
                // The clip is 540 wide and the rect below 1080, so only the left half may appear.
                list.PushClip(new RectF(0, 800, 540, 200));
                list.Rect(new RectF(0, 800, 1080, 200), Magenta);
                list.PopClip();
                list.PushClip(new RectF(0, 1100, 1080, 200));
                // Clips nest by intersection: what remains is x 800 to 1080, from this clip, and y
                // 1100 to 1300, from the outer one.
                list.PushClip(new RectF(800, 1000, 280, 400));
                list.Rect(new RectF(0, 1100, 1080, 200), Cyan);
                // Every push needs its pop, or the shapes that follow would be clipped as well.
                list.PopClip();
                list.PopClip();
                list.CircleSector(new Vector2(540, 1450), 80, 0, 360, Yellow);
                list.Rect(new RectF(850, 1400, 120, 120), Blue, cornerRadius: 20, rotation: 30);
                list.Text(bold, word, new Vector2(40, 1560), textSize, Color.Black);
                // The 2x2 image is stretched to 200x100 canvas units, so a texel covers 50x25
                // window pixels, enough to sample its middle.
                list.Texture(texture, default, new RectF(700, 1750, 200, 100), Color.White);
                list.Rect(new RectF(-500, 1850, 3000, 70), Red); // spills over the canvas: must not reach the bars
            },
        };
        // The window is wider than the canvas' shape, which yields side bars and an exact scale of
        // 0.5. ExitAfterSeconds ends the run, as this loop sets no frame limit.
        var host = new DesktopHost(new HostOptions { WindowWidth = 700, WindowHeight = 960, ScreenshotPath = shot, ExitAfterSeconds = 0.5 });

        var exit = host.Run(loop);

        ReportHost(host, exit);
        ReportLoop(loop);
        Fact("texture.valid", texture.IsValid);
        Fact("texture.size", $"{texture.Width}x{texture.Height}");
        return exit;
    }

    /// <summary>The loop resizes the window, uses the clipboard, asks for a screenshot, then asks to quit.</summary>
    private static int ScreenshotQuitResize(string outDir)
    {
        var shot = Path.Combine(outDir, "app.png");
        // Declared before the loop because OnFrame captures it; it is assigned further down,
        // before Run can call back.
        DesktopHost? host = null;
        string? clipboard = null;
        Exception? badPng = null;
        var loop = new ProbeLoop
        {
            QuitAfterFrames = 8,
            OnAttach = l =>
            {
                // ProbeLoop.Attach does not catch exceptions, so the expected one is kept here and
                // reported after the run.
                try
                {
                    l.Backend!.CreateTextureFromPng("GIF89a not a png"u8);
                }
                catch (Exception e)
                {
                    badPng = e;
                }
            },
            OnFrame = l =>
            {
                // Waiting for the second frame gives the host a full frame at 400x400 before the
                // size changes.
                if (l.Frames == 2)
                {
                    Raylib.SetWindowSize(800, 600);
                    var shell = new DesktopShell(clipboard: new WindowClipboard());
                    shell.Clipboard.SetText("invite ABC-123 ✓");
                    clipboard = shell.Clipboard.GetText();
                }
                // Four frames after the resize the new size has had time to arrive, and two more
                // remain before the loop quits at frame 8.
                if (l.Frames == 6)
                {
                    host!.RequestScreenshot(shot);
                }
            },
            Draw = (list, _) => list.Gradient(new RectF(0, 0, 1080, 1920), Blue, Green, vertical: false),
        };
        var device = new DeviceFacts("0123456789abcdef0123456789abcdef");
        var changes = 0;
        // Subscribed before Run, so the change reported for the first window is counted too.
        device.WindowChanged += () => changes++;
        host = new DesktopHost(new HostOptions { WindowWidth = 400, WindowHeight = 400, Msaa = false, Device = device });

        var exit = host.Run(loop);

        ReportHost(host, exit);
        ReportLoop(loop);
        Fact("device", $"{device.WindowWidth},{device.WindowHeight},{device.MonitorWidth},{device.MonitorHeight},{Floats(device.Dpi)}");
        Fact("device-changes", changes);
        // If nothing was thrown, the fact reads none and the test fails on a clear value.
        Fact("bad-png", badPng?.GetType().FullName ?? "none");
        Fact("clipboard", clipboard ?? "(null)");
        return exit;
    }

    /// <summary>Started without DISPLAY: the host must refuse before the loop starts.</summary>
    private static int NoDisplay(string outDir)
    {
        // Reports the variable as this process sees it, so the test can tell that its removal
        // reached the child.
        Fact("display", Environment.GetEnvironmentVariable("DISPLAY") ?? "");
        var log = new StringWriter();
        // A loop without callbacks is enough: its counters must still be zero after Run.
        var loop = new ProbeLoop();
        var exit = new DesktopHost(new HostOptions { Log = log }).Run(loop);
        Fact("exit", exit);
        Fact("attaches", loop.Attaches);
        Fact("shutdowns", loop.Shutdowns);
        // The whole log becomes one line, since Fact escapes its line breaks.
        Fact("log", log.ToString());
        return exit;
    }

    /// <summary>Raylib's audio with whatever device there is (often none): nothing may throw but a bad sound.</summary>
    private static int Audio(string outDir)
    {
        var log = new StringWriter();
        // The block disposes the audio before the log is reported, so messages written during
        // disposal are included.
        using (var audio = new RaylibAudio(log))
        {
            var sound = audio.LoadSound(TestSounds.Tone());
            Fact("sound.valid", sound.IsValid);
            audio.MasterVolume = 0.5f;
            Fact("volume", audio.MasterVolume.ToString("R", CultureInfo.InvariantCulture));
            audio.Play(sound, volume: 0.2f, pitch: 1.5f);
            // Starts the same sound again straight away, this time with the default pitch.
            audio.Play(sound, volume: 0.2f);
            Fact("available", audio.IsAvailable);
            // Asked right after Play, while the tone should still be sounding; without a device
            // the test expects false.
            Fact("playing.after-play", audio.IsPlaying(sound));
            audio.Stop(sound);
            Fact("playing.after-stop", audio.IsPlaying(sound));
            string bad = "none";
            // Only this call is allowed to throw. An exception elsewhere in the scenario reaches
            // Main and ends in ExitFailed.
            try
            {
                audio.LoadSound("not a sound"u8);
            }
            catch (Exception e)
            {
                bad = e.GetType().FullName!;
            }
            Fact("bad-sound", bad);
            audio.Unload(sound);
            // Playing an unloaded sound must neither throw nor start anything.
            audio.Play(sound);
            Fact("playing.after-unload", audio.IsPlaying(sound));
        }
        Fact("log", log.ToString());
        Fact("exit", 0);
        // Success does not depend on a device; the available fact tells the test which outcome to
        // expect.
        return 0;
    }
}
