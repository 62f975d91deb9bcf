using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;
using Raylib_cs;

namespace Kolvane.Engine.WindowHost;

/// <summary>
/// A button and a text field in a real window, driven by xdotool (XTest) from inside a frame: the frame waits for
/// xdotool to finish, so every press and its release reach the window between the same two frames, as a quick tap
/// or a synthetic click does. Reports what the scene saw.
/// </summary>
internal static class QuickInputScenario
{
    private static readonly Vector2 ButtonCentre = new(540, 400);
    private static readonly Vector2 FieldCentre = new(540, 1000);

    public static int Run(string outDir)
    {
        var scene = new Scene("quick-input");
        DesktopHost? host = null;
        var clicks = 0;
        var backs = 0;
        InputField? field = null;
        var xdotoolErrors = new List<string>();
        var focusedAfterClick = false;
        var typed = "";
        using (scene.Enter())
        {
            var canvas = UiFactory.CreateCanvas(scene);
            var events = UiFactory.CreateEventSystem(scene);
            events.BackPressed += () => backs++;
            var button = UiFactory.CreateButton(canvas.SceneObject, "Button", "Tap");
            button.RectTransform.Place(new Vector2(0, 1), new Vector2(ButtonCentre.X, -ButtonCentre.Y), new Vector2(400, 160), new Vector2(0.5f, 0.5f));
            button.OnClick.AddListener(() => clicks++);
            field = UiFactory.CreateInputField(canvas.SceneObject, "Field", "type");
            field.RectTransform.Place(new Vector2(0, 1), new Vector2(FieldCentre.X, -FieldCentre.Y), new Vector2(700, 140), new Vector2(0.5f, 0.5f));
        }

        var inner = new EngineLoop(scene);
        var frames = 0;
        var loop = new HookedLoop(inner, () =>
        {
            frames++;
            var at = Raylib.GetWindowPosition();
            string Point(Vector2 canvasPoint) =>
                string.Create(CultureInfo.InvariantCulture, $"{(int)(at.X + canvasPoint.X * 0.5f)} {(int)(at.Y + canvasPoint.Y * 0.5f)}");
            void Xdotool(string args)
            {
                // Without a window manager the keyboard focus stays where it was put; keys must reach this window.
                Raylib.SetWindowFocused();
                if (Xdo(args) is { } error)
                {
                    xdotoolErrors.Add(error);
                }
            }
            switch (frames)
            {
                case 10: Xdotool($"mousemove {Point(ButtonCentre)} click 1"); break;
                case 15: Xdotool("click --repeat 2 --delay 1 1"); break;
                case 20: Xdotool("key Escape"); break;
                case 25: Xdotool($"mousemove {Point(FieldCentre)} click 1"); break;
                case 30:
                    focusedAfterClick = field!.IsFocused;
                    // All within one frame: the characters and the editing keys must keep their order.
                    Xdotool("type --delay 1 ab");
                    Xdotool("key BackSpace");
                    Xdotool("type --delay 1 cd");
                    Xdotool("key Left");
                    Xdotool("type --delay 1 x");
                    break;
                case 35:
                    typed = field!.Text;
                    // A quick Ctrl+A: Control is up again before the next frame reads the keys.
                    Xdotool("key ctrl+a");
                    Xdotool("type --delay 1 z");
                    break;
                case 45: host!.RequestStop(); break;
            }
        });
        host = new DesktopHost(new HostOptions { WindowWidth = 540, WindowHeight = 960, Msaa = false, StopOnSignals = false });
        var exit = host.Run(loop);
        Console.Out.WriteLine($"exit={exit}");
        Console.Out.WriteLine($"clicks={clicks}");
        Console.Out.WriteLine($"backs={backs}");
        Console.Out.WriteLine($"focused={focusedAfterClick}");
        Console.Out.WriteLine($"typed={typed}");
        Console.Out.WriteLine($"text={field!.Text}");
        foreach (var e in xdotoolErrors)
        {
            Console.Out.WriteLine($"xdotool-error={e.Replace("\n", "\\n")}");
        }

        return exit;
    }

    /// <summary>Runs xdotool to the end (the frame waits); null when it succeeded, else what went wrong.</summary>
    private static string? Xdo(string args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? null : $"xdotool {args}: exit {p.ExitCode} {err}";
    }

    /// <summary>An engine loop with a hook that runs after every frame, before the window takes in the next events.</summary>
    private sealed class HookedLoop(IHostedLoop inner, Action afterFrame) : IHostedLoop
    {
        public void Attach(IRenderBackend backend) => inner.Attach(backend);
        public Viewport ViewportFor(int windowWidth, int windowHeight) => inner.ViewportFor(windowWidth, windowHeight);

        public void Frame(double unscaledDelta, InputSnapshot input, Viewport viewport)
        {
            inner.Frame(unscaledDelta, input, viewport);
            afterFrame();
        }

        public void Render(DrawList list) => inner.Render(list);
        public Color ClearColor => inner.ClearColor;
        public void Pause(bool paused) => inner.Pause(paused);
        public bool QuitRequested => inner.QuitRequested;
        public void Shutdown() => inner.Shutdown();
    }
}
