using System.Diagnostics;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;
using Raylib_cs;

namespace Kolvane.Engine.Hosting;

/// <summary>
/// Runs an <see cref="IHostedLoop"/> in a native Raylib window: reads input, drives frames, draws the draw list,
/// pauses on minimise and resumes on restore (plus one resume right after start), and saves screenshots.
/// Raylib's window is process-wide: run one host at a time, on one thread.
/// </summary>
public sealed unsafe class DesktopHost
{
    /// <summary>Exit code when the window could not be opened (no display, no OpenGL).</summary>
    public const int ExitNoWindow = 3;

    /// <summary>Exit code when a requested screenshot could not be saved.</summary>
    public const int ExitScreenshotFailed = 4;

    private static readonly (KeyboardKey Raylib, Key Key)[] KeyMap = BuildKeyMap();
    private static readonly KeyboardKey[] RepeatingKeys =
        [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down];

    private readonly HostOptions options;
    private readonly TextWriter log;
    private readonly InputSnapshot input = new();
    private readonly DrawList drawList = new();
    private string? pendingScreenshot;
    private bool running;

    public DesktopHost(HostOptions? options = null)
    {
        this.options = options ?? new HostOptions();
        log = this.options.Log ?? Console.Error;
        if (this.options.WindowWidth <= 0 || this.options.WindowHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), "The window needs a positive size.");
    }

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Raised on the loop's thread after each screenshot attempt, with its path and whether it was written.</summary>
    public event Action<string, bool>? ScreenshotFinished;

    /// <summary>
    /// Saves the window as a PNG at the end of the next frame because the player asked for it: a failure is
    /// reported through <see cref="ScreenshotFinished"/> only and does not change the exit code.
    /// </summary>
    public void RequestPlayerScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        lock (playerScreenshots) playerScreenshots.Add(full);
        RequestScreenshot(full);
    }

    private readonly HashSet<string> playerScreenshots = new(StringComparer.Ordinal);

    /// <summary>Screenshots written so far (their paths, in order).</summary>
    public IReadOnlyList<string> SavedScreenshots => saved;

    private readonly List<string> saved = new();

    /// <summary>Asks for the next drawn frame to be saved as a PNG at this path (folders are created).</summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Volatile.Write(ref pendingScreenshot, Path.GetFullPath(path));
    }

    /// <summary>
    /// Opens the window and runs the loop until the window closes, the loop asks to quit, or the exit time passes.
    /// Returns 0, or <see cref="ExitNoWindow"/> / <see cref="ExitScreenshotFailed"/>.
    /// </summary>
    public int Run(IHostedLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (running) throw new InvalidOperationException("The host is already running.");
        running = true;
        try
        {
            return RunWindow(loop);
        }
        finally
        {
            running = false;
        }
    }

    private int RunWindow(IHostedLoop loop)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        if (DisplayProbe.WhyNoWindow() is { } reason)
        {
            log.WriteLine($"Window: {reason}.");
            return ExitNoWindow;
        }
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, options.Title);
        if (!Raylib.IsWindowReady())
        {
            log.WriteLine("Window: could not open the window (no display or no OpenGL).");
            return ExitNoWindow;
        }

        var exitCode = 0;
        RaylibBackend? backend = null;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(options.TargetFps);
            Raylib.SetWindowMinSize(120, 120);
            backend = new RaylibBackend(options.Fonts ?? FontSet.System);
            loop.Attach(backend);
            loop.Pause(false);

            var clock = Stopwatch.StartNew();
            var stopAfter = options.StopAfter;
            var minimised = false;
            var quitAfterThisFrame = false;

            while (!Raylib.WindowShouldClose() && !loop.QuitRequested)
            {
                var nowMinimised = Raylib.IsWindowMinimized();
                if (nowMinimised != minimised)
                {
                    minimised = nowMinimised;
                    loop.Pause(minimised);
                }

                var width = Raylib.GetScreenWidth();
                var height = Raylib.GetScreenHeight();
                if (options.Device is { } device)
                {
                    // The monitor the window is on now: moving the window to another one changes size and scale.
                    var monitor = Raylib.GetCurrentMonitor();
                    device.UpdateWindow(width, height, Raylib.GetWindowScaleDPI().X, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
                }

                var viewport = loop.ViewportFor(width, height);

                ReadInput();
                loop.Frame(Raylib.GetFrameTime(), input, viewport);
                FrameCount++;

                if (stopAfter is { } limit && clock.Elapsed.TotalSeconds >= limit)
                {
                    quitAfterThisFrame = true;
                    if (options.ScreenshotPath is { } finalShot) RequestScreenshot(finalShot);
                }

                drawList.Clear();
                loop.Render(drawList);
                Raylib.BeginDrawing();
                backend.Render(drawList, viewport, loop.ClearColor);
                Rlgl.DrawRenderBatchActive();
                var screenshot = Interlocked.Exchange(ref pendingScreenshot, null);
                if (screenshot is not null)
                {
                    bool byPlayer;
                    lock (playerScreenshots) byPlayer = playerScreenshots.Remove(screenshot);
                    var ok = SaveScreenshot(screenshot);
                    if (!ok && !byPlayer) exitCode = ExitScreenshotFailed;
                    ScreenshotFinished?.Invoke(screenshot, ok);
                }
                Raylib.EndDrawing();

                if (quitAfterThisFrame) break;
            }
        }
        finally
        {
            try
            {
                loop.Shutdown();
            }
            finally
            {
                backend?.Dispose();
                Raylib.CloseWindow();
            }
        }
        return exitCode;
    }

    private void ReadInput()
    {
        input.ClearEdges();
        input.PointerWindow = Raylib.GetMousePosition();
        input.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        input.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        input.WheelDelta = Raylib.GetMouseWheelMove();
        input.Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        input.Control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        foreach (var (raylibKey, key) in KeyMap)
        {
            if (Raylib.IsKeyPressed(raylibKey) || (IsRepeating(raylibKey) && Raylib.IsKeyPressedRepeat(raylibKey)))
                input.KeysDown.Add(key);
        }
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x20 || cp is >= 0x7F and < 0xA0 || cp > 0x10FFFF || cp is >= 0xD800 and <= 0xDFFF) continue;
            if (cp <= 0xFFFF) input.Text.Add((char)cp);
            else
            {
                var s = char.ConvertFromUtf32(cp);
                input.Text.Add(s[0]);
                input.Text.Add(s[1]);
            }
        }
    }

    private static bool IsRepeating(KeyboardKey key) => Array.IndexOf(RepeatingKeys, key) >= 0;

    private bool SaveScreenshot(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                log.WriteLine("Screenshot: could not read the window's pixels.");
                return false;
            }
            var size = 0;
            var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            var png = Raylib.ExportImageToMemory(image, type, &size);
            if (png == null || size <= 0)
            {
                log.WriteLine("Screenshot: could not encode the PNG.");
                return false;
            }
            try
            {
                AtomicFile.WriteAllBytes(path, new ReadOnlySpan<byte>(png, size));
            }
            finally
            {
                Raylib.MemFree(png);
            }
            saved.Add(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.WriteLine($"Screenshot: could not write {path} ({e.Message}).");
            return false;
        }
        finally
        {
            if (image.Data != null) Raylib.UnloadImage(image);
        }
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.PrintScreen, Key.PrintScreen),
        };
        for (var i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.D0 + i));
        for (var i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return map.ToArray();
    }

    internal static Key Translate(KeyboardKey key)
    {
        foreach (var (r, k) in KeyMap)
        {
            if (r == key) return k;
        }
        return Key.None;
    }
}
