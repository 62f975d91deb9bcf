using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
    private readonly PointerEdgeQueue pointerEdges = new();
    private readonly List<TypingOrder.Press> presses = new();
    private X11ButtonEvents? buttonEvents;
    private string? pendingScreenshot;
    private bool running;
    private volatile bool stopRequested;

    public DesktopHost(HostOptions? options = null)
    {
        this.options = options ?? new HostOptions();
        log = this.options.Log ?? Console.Error;
        if (this.options.WindowWidth <= 0 || this.options.WindowHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "The window needs a positive size.");
        }
    }

    /// <summary>How often a window is drawn although nothing changed, where the X server cannot tell when it was exposed.</summary>
    public const double UnwatchedRefreshSeconds = 1.0;

    /// <summary>Frames in a row that showed nothing new before the window runs its frames at the idle pace.</summary>
    public const int IdleFramesBeforeSlowing = 30;

    /// <summary>Time of one frame at the idle pace (15 frames a second).</summary>
    public const double IdleFrameSeconds = 1.0 / 15;

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Decides which frames are drawn; a frame that would show what the window already shows is not.</summary>
    public RedrawGate Redraw { get; } = new();

    /// <summary>Raised on the loop's thread right after the first frame was drawn and shown.</summary>
    public event Action? FirstFrameDrawn;

    private bool firstFrameReported;

    /// <summary>Raised on the loop's thread after each screenshot attempt, with its path and whether it was written.</summary>
    public event Action<string, bool>? ScreenshotFinished;

    /// <summary>
    /// Saves the window as a PNG at the end of the next frame because the player asked for it: a failure is
    /// reported through <see cref="ScreenshotFinished"/> only and does not change the exit code.
    /// </summary>
    public void RequestPlayerScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        lock (playerScreenshots)
        {
            playerScreenshots.Add(full);
        }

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

    /// <summary>Null when a window can be opened here (a display with OpenGL), else why not; checked before a run starts.</summary>
    public static string? WhyNoWindow() => DisplayProbe.WhyNoWindow();

    /// <summary>Ends the run after the current frame, as closing the window does (any thread).</summary>
    public void RequestStop() => stopRequested = true;

    /// <summary>True when the run ended because of <see cref="RequestStop"/> or a signal.</summary>
    public bool Stopped => stopRequested;

    /// <summary>
    /// Opens the window and runs the loop until the window closes, the loop asks to quit, or the exit time passes.
    /// Returns 0, or <see cref="ExitNoWindow"/> / <see cref="ExitScreenshotFailed"/>.
    /// </summary>
    public int Run(IHostedLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        return Run(Task.FromResult(loop));
    }

    /// <summary>
    /// Opens the window while <paramref name="loop"/> is still being made (on another thread), then runs it as
    /// <see cref="Run(IHostedLoop)"/> does: the window and its first frame need not wait for everything the loop
    /// builds first. A loop that fails to come ends the run with its exception.
    /// </summary>
    public int Run(Task<IHostedLoop> loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (running)
        {
            throw new InvalidOperationException("The host is already running.");
        }

        running = true;
        var signals = new List<PosixSignalRegistration>();
        try
        {
            if (options.StopOnSignals && !OperatingSystem.IsWindows())
            {
                foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
                {
                    signals.Add(PosixSignalRegistration.Create(signal, context =>
                    {
                        // The loop ends after this frame and shuts the scene down (state saved) before the process exits.
                        context.Cancel = true;
                        RequestStop();
                    }));
                }
            }
            return RunWindow(loop);
        }
        finally
        {
            foreach (var registration in signals)
            {
                registration.Dispose();
            }

            buttonEvents?.Dispose();
            buttonEvents = null;
            running = false;
        }
    }

    private int RunWindow(Task<IHostedLoop> pendingLoop)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (options.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        Raylib.SetConfigFlags(flags);
        if (DisplayProbe.WhyNoWindow() is { } reason)
        {
            log.WriteLine($"Window: {reason}.");
            return ExitNoWindow;
        }
        Raylib.SetTraceLogCallback(&TraceLog);
        // The faces and their metrics load while the window opens; the backend touches no graphics until it draws.
        var fonts = options.Fonts;
        var pendingBackend = Task.Run(() =>
        {
            StartupMarks.Mark("fonts: start");
            var made = new RaylibBackend(fonts ?? FontSet.System);
            _ = made.Measure(made.DefaultFont(false), "Kolvane", 40);
            _ = made.Measure(made.DefaultFont(true), "Kolvane", 40);
            StartupMarks.Mark("fonts: loaded");
            return made;
        });
        StartupMarks.Mark("window: opening");
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, options.Title);
        StartupMarks.Mark("window: open");
        if (!Raylib.IsWindowReady())
        {
            log.WriteLine("Window: could not open the window (no display or no OpenGL).");
            pendingBackend.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            return ExitNoWindow;
        }

        var exitCode = 0;
        RaylibBackend? backend = null;
        IHostedLoop? loop = null;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            // The host paces frames itself: a frame that shows nothing new is not drawn (no swap), and Raylib's own
            // wait, which spins for the last part of every frame, would cost a core's share on an idle window.
            Raylib.SetTargetFPS(0);
            Raylib.SetWindowMinSize(WindowPlacement.MinSide, WindowPlacement.MinSide);
            if (options.FitToScreen)
            {
                PlaceWindow();
            }

            buttonEvents = X11ButtonEvents.TryOpen();
            buttonEvents?.WatchOwnWindows();
            StartupMarks.Mark("window: placed, X events watched");
            backend = pendingBackend.GetAwaiter().GetResult();
            loop = pendingLoop.GetAwaiter().GetResult();
            StartupMarks.Mark("backend and game objects taken");
            loop.Attach(backend);
            // The resume after start is delivered before the first frame, as it always was here: components that
            // have not started yet do not hear it, so a scene's start is not followed by a reconnect.
            loop.Pause(false);

            var clock = Stopwatch.StartNew();
            var stopAfter = options.StopAfter;
            var minimised = false;
            bool focused = Raylib.IsWindowFocused();
            var quitAfterThisFrame = false;
            var frameSeconds = options.TargetFps > 0 ? 1.0 / options.TargetFps : 0;
            var frameStart = clock.Elapsed.TotalSeconds;
            var delta = 0.0;
            // Without word of expose events from the X server, the window is drawn again now and then anyway.
            var refreshSeconds = buttonEvents?.WatchesExposure == true ? double.PositiveInfinity : UnwatchedRefreshSeconds;
            var lastDraw = double.NegativeInfinity;
            var idleFrames = 0;

            while (!Raylib.WindowShouldClose() && !loop.QuitRequested && !stopRequested)
            {
                var nowMinimised = Raylib.IsWindowMinimized();
                if (nowMinimised != minimised)
                {
                    minimised = nowMinimised;
                    loop.Pause(minimised);
                    Redraw.Invalidate();
                }
                bool nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    Redraw.Invalidate();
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

                ReadInput(width, height);
                if (buttonEvents?.TakeWindowDamage() == true)
                {
                    Redraw.Invalidate();
                }

                loop.Frame(delta, input, viewport);
                if (FrameCount == 0)
                {
                    StartupMarks.Mark("first frame: scene run");
                }

                FrameCount++;

                if (stopAfter is { } limit && clock.Elapsed.TotalSeconds >= limit)
                {
                    quitAfterThisFrame = true;
                    if (options.ScreenshotPath is { } finalShot)
                    {
                        RequestScreenshot(finalShot);
                    }
                }

                drawList.Clear();
                loop.Render(drawList);
                if (!firstFrameReported)
                {
                    StartupMarks.Mark("frame: draw list made");
                }

                var screenshot = Interlocked.Exchange(ref pendingScreenshot, null);
                if (screenshot is not null || clock.Elapsed.TotalSeconds - lastDraw >= refreshSeconds)
                {
                    Redraw.Invalidate();
                }

                var drew = !minimised && Redraw.NeedsDraw(drawList, viewport, loop.ClearColor, backend.TextureVersion, input);
                if (drew)
                {
                    Raylib.BeginDrawing();
                    backend.Render(drawList, viewport, loop.ClearColor);
                    Rlgl.DrawRenderBatchActive();
                    if (screenshot is not null)
                    {
                        bool byPlayer;
                        lock (playerScreenshots)
                        {
                            byPlayer = playerScreenshots.Remove(screenshot);
                        }

                        var ok = SaveScreenshot(screenshot);
                        if (!ok && !byPlayer)
                        {
                            exitCode = ExitScreenshotFailed;
                        }

                        ScreenshotFinished?.Invoke(screenshot, ok);
                    }
                    // Swaps the buffers and reads the window's events.
                    Raylib.EndDrawing();
                    if (!firstFrameReported)
                    {
                        StartupMarks.Mark("first frame: drawn and swapped");
                    }

                    lastDraw = clock.Elapsed.TotalSeconds;
                    if (!firstFrameReported)
                    {
                        firstFrameReported = true;
                        FirstFrameDrawn?.Invoke();
                    }
                }
                else if (screenshot is not null)
                {
                    Volatile.Write(ref pendingScreenshot, screenshot);
                }

                if (quitAfterThisFrame)
                {
                    break;
                }

                // Wait out the rest of the frame's time. A window that showed nothing new for a while runs its frames
                // less often (timers and pushes still land within a fraction of a second) and wakes at once when the
                // X server reports input or an exposure.
                var now = clock.Elapsed.TotalSeconds;
                if (!drew && input.KeysDown.Count == 0 && !input.PointerHeld)
                {
                    idleFrames++;
                }
                else
                {
                    idleFrames = 0;
                }

                var idle = idleFrames >= IdleFramesBeforeSlowing && buttonEvents?.WatchesExposure == true;
                var rest = (idle ? IdleFrameSeconds : frameSeconds) - (now - frameStart);
                if (rest > 0)
                {
                    if (idle)
                    {
                        if (buttonEvents!.WaitForEvents(TimeSpan.FromSeconds(rest)))
                        {
                            idleFrames = 0;
                        }
                    }
                    else
                    {
                        Thread.Sleep(TimeSpan.FromSeconds(rest));
                    }

                    now = clock.Elapsed.TotalSeconds;
                }
                // A drawn frame read the window's events when it swapped; one not drawn reads them now, after the wait.
                if (!drew)
                {
                    Raylib.PollInputEvents();
                }

                delta = now - frameStart;
                frameStart = now;
            }
        }
        finally
        {
            try
            {
                if (options.WindowClosing is { } closing)
                {
                    var at = Raylib.GetWindowPosition();
                    closing(new WindowRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                }
                loop?.Shutdown();
            }
            finally
            {
                backend?.Dispose();
                Raylib.CloseWindow();
            }
        }
        return exitCode;
    }

    private void ReadInput(int width, int height)
    {
        input.ClearEdges();
        var mouse = Raylib.GetMousePosition();
        input.PointerWindow = mouse;
        if (buttonEvents is not null)
        {
            // Every raw press over the window counts, however short; a release counts anywhere (it ends a press).
            var inside = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < width && mouse.Y < height;
            buttonEvents.Drain(press =>
            {
                if (!press || inside)
                {
                    pointerEdges.Add(press);
                }
            });
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                pointerEdges.Add(true);
            }

            if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            {
                pointerEdges.Add(false);
            }
        }
        (input.PointerPressed, input.PointerReleased) = pointerEdges.Next();
        input.PointerHeld = pointerEdges.Held;
        input.WheelDelta = Raylib.GetMouseWheelMove();
        input.Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        input.Control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);

        // The key queue keeps every press of the frame in order, also one released again before the frame ends.
        // A modifier pressed earlier in the same frame holds for the keys after it, even when it is up again by now.
        presses.Clear();
        var shift = input.Shift;
        var control = input.Control;
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var raylibKey = (KeyboardKey)k;
            if (raylibKey is KeyboardKey.LeftShift or KeyboardKey.RightShift)
            {
                shift = true;
            }

            if (raylibKey is KeyboardKey.LeftControl or KeyboardKey.RightControl)
            {
                control = true;
            }

            var key = Translate(raylibKey);
            if (key != Key.None)
            {
                input.KeysDown.Add(key);
            }

            presses.Add(new TypingOrder.Press(key, TypesText(raylibKey) && !control, shift, control));
        }
        input.Control |= presses.Any(p => p.Control && p.Key != Key.None);
        foreach (var raylibKey in RepeatingKeys)
        {
            if (!Raylib.IsKeyPressedRepeat(raylibKey))
            {
                continue;
            }

            var key = Translate(raylibKey);
            input.KeysDown.Add(key);
            presses.Add(new TypingOrder.Press(key, false));
        }
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x20 || cp is >= 0x7F and < 0xA0 || cp > 0x10FFFF || cp is >= 0xD800 and <= 0xDFFF)
            {
                continue;
            }

            if (cp <= 0xFFFF)
            {
                input.Text.Add((char)cp);
            }
            else
            {
                var s = char.ConvertFromUtf32(cp);
                input.Text.Add(s[0]);
                input.Text.Add(s[1]);
            }
        }
        TypingOrder.Merge(presses, input.Text, input.Strokes);
    }

    /// <summary>Keys that put a character into a text field (letters, digits, punctuation, space, the keypad's digits and signs).</summary>
    private static bool TypesText(KeyboardKey key) =>
        key == KeyboardKey.Space || key is >= KeyboardKey.Apostrophe and <= KeyboardKey.Grave
        || key is >= KeyboardKey.Kp0 and <= KeyboardKey.KpAdd || key == KeyboardKey.KpEqual;

    /// <summary>Fits the window into the monitor's work area and puts it at its remembered place or beside other instances.</summary>
    private void PlaceWindow()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(monitor);
        var screen = new WindowRect((int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (screen.Width <= 0 || screen.Height <= 0)
        {
            return;
        }

        var work = X11WorkArea.Read() is { } announced && announced.Intersect(screen) is { Width: > 0 } inside ? inside : screen;
        var place = WindowPlacement.Place(options.WindowWidth, options.WindowHeight, work, options.SavedPlacement, options.Slot);
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
    }

    /// <summary>Raylib's log, at warning and above, on stdout as Raylib writes it; a failed window-system start ends the process.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void TraceLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            var prefix = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => "WARNING",
                TraceLogLevel.Error => "ERROR",
                TraceLogLevel.Fatal => "FATAL",
                TraceLogLevel.Info => "INFO",
                _ => "DEBUG",
            };
            Console.Out.WriteLine($"{prefix}: {message}");
            if (!IsWindowSystemFailure(message))
            {
                return;
            }
            // This Raylib carries on without a window system and crashes in its GL set-up; end here with a clear word.
            Console.Out.Flush();
            Console.Error.WriteLine("Window: the window system did not start (GLFW could not use the display); try again, or check DISPLAY and the X server.");
            Console.Error.Flush();
            Environment.Exit(ExitNoWindow);
        }
        catch (Exception)
        {
            // Nothing may unwind into native code.
        }
    }

    /// <summary>True for the log line that says the window system could not be started.</summary>
    internal static bool IsWindowSystemFailure(string message) =>
        message.Contains("Failed to initialize GLFW", StringComparison.Ordinal);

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
            if (image.Data != null)
            {
                Raylib.UnloadImage(image);
            }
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
        for (var i = 0; i < 26; i++)
        {
            map.Add((KeyboardKey.A + i, Key.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            map.Add((KeyboardKey.Zero + i, Key.D0 + i));
        }

        for (var i = 0; i < 12; i++)
        {
            map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        }

        return map.ToArray();
    }

    internal static Key Translate(KeyboardKey key)
    {
        foreach (var (r, k) in KeyMap)
        {
            if (r == key)
            {
                return k;
            }
        }
        return Key.None;
    }
}
