using Kolvane.App;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.UI;
using Kolvane.Platform;
using Ostrand;

namespace Kolvane.Desktop;

public static class Program
{
    /// <summary>The profile's preference that keeps the window's last place and size ("x,y,width,height").</summary>
    public const string WindowPlacementKey = "desktop.window";

    public static int Main(string[] args)
    {
        StartupMarks.Mark("main");
        var options = DesktopOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Kolvane: {error}");
            Console.Error.WriteLine("Try --help for the options.");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        if (!options.Gallery && options.ShowcaseFolder is null && options.DuelShotsDirectory is null)
        {
            // What the last start compiled on first call is compiled on other cores from here on.
            StartupJitProfile.Start();
        }

        DataFolder folder;
        DeviceFacts device;
        Preferences preferences;
        try
        {
            folder = DataFolder.ForUser(options.Profile);
            folder.EnsureCreated();
            device = new DeviceFacts(folder);
            // The game's display metrics follow the window the host reports (size, monitor, scale).
            Ostrand.DeviceDisplay.Follow(device);
            preferences = Preferences.In(folder, Console.Error);
            StartupMarks.Mark("data folder and preferences");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Kolvane: cannot use the data folder: {e.Message}");
            return 1;
        }

        // The OpenGL driver loads on another thread while the window is prepared (started after the runtime loaded
        // its own native libraries above, which would otherwise wait for the library loader behind it).
        GraphicsPreload.Start();

        if (options.Gallery)
        {
            var gallery = options.GalleryPage switch
            {
                "theme" => Gallery.ThemePage.Build(),
                "popup" => Gallery.PopupPage.Build(),
                _ => Gallery.GalleryScene.Build(),
            };
            UiSystem.For(gallery).Clipboard = new WindowClipboard();
            return new DesktopHost(new HostOptions
            {
                WindowWidth = options.WindowWidth,
                WindowHeight = options.WindowHeight,
                ScreenshotPath = options.ScreenshotPath,
                ExitAfterSeconds = options.ExitAfterSeconds,
                Device = device,
            }).Run(new EngineLoop(gallery));
        }

        if (options.ShowcaseFolder is { } showcaseFolder)
        {
            Directory.CreateDirectory(showcaseFolder);
            var host = new DesktopHost(new HostOptions
            {
                WindowWidth = options.WindowWidth,
                WindowHeight = options.WindowHeight,
                Device = device,
            });
            SimpleStorage.Initialize(Path.Combine(Path.GetTempPath(), "kolvane-showcase-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            return host.Run(new EngineLoop(Showcase.LobbyShowcase.Build(showcaseFolder, host.RequestScreenshot)));
        }

        if (options.DuelShotsDirectory is { } shots)
        {
            return Shots.DuelShots.Run(shots, options.WindowWidth, options.WindowHeight, device);
        }

        var crash = FileCrashReporter.In(folder);
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception x)
            {
                crash.ReportException(x, "process");
            }
        };
        var storage = SimpleStorage.Initialize(folder.Path);

        // The server's address is settled now (its port reserved); the server itself starts on another thread while
        // the window opens and shows the title screen. Requests that come before it is up wait in the port's queue.
        EmbeddedServer.Reservation reservation;
        // What the reservation says is told once the window is known to open.
        var reservationLog = new StringWriter();
        try
        {
            reservation = options.ServerUrl is { } url
                ? new EmbeddedServer.Reservation(url, null, "")
                : EmbeddedServer.ReserveAsync(folder.GetFilePath(EmbeddedServer.DataFileName), log: reservationLog).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine($"Kolvane: cannot start the game server: {e.Message}");
            return 1;
        }
        StartupMarks.Mark("server port reserved");

        // Say so now, before the embedded server is started only to be stopped again. (Asked after the work above,
        // which the graphics libraries' loading on the other thread does not hold up, while this check does.)
        if (DesktopHost.WhyNoWindow() is { } noWindow)
        {
            reservation.Socket?.Dispose();
            Console.Error.WriteLine($"Kolvane: Window: {noWindow}.");
            return DesktopHost.ExitNoWindow;
        }

        Console.Out.Write(reservationLog.ToString());

        var serverStart = Task.Run(async () =>
        {
            var started = await EmbeddedServer.StartAsync(reservation, Console.Out);
            StartupMarks.Mark("server started");
            return started;
        });

        IDisposable? client = null;
        RaylibAudio? audio = null;
        Kolvane.Platform.FreedesktopNotifier? notifier = null;
        var serverFailed = false;
        try
        {
            var capture = new Kolvane.Device.WindowScreenCapture();

            using var slots = WindowSlots.Claim(Path.Combine(folder.Root, "run"));
            var host = new DesktopHost(new HostOptions
            {
                WindowWidth = options.WindowWidth,
                WindowHeight = options.WindowHeight,
                ScreenshotPath = options.ScreenshotPath,
                ExitAfterSeconds = options.ExitAfterSeconds,
                Device = device,
                FitToScreen = !options.WindowGiven,
                SavedPlacement = options.WindowGiven ? null : WindowRect.Parse(preferences.GetString(WindowPlacementKey)),
                Slot = slots.Slot,
                WindowClosing = place => preferences.SetString(WindowPlacementKey, place.ToString()),
            });
            capture.Host = host;
            if (options.TimeFirstFrame)
            {
                host.FirstFrameDrawn += () =>
                {
                    Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first frame {StartupTime.GetTimeFromStartup()} ms after process start"));
                    StartupMarks.Print(Console.Out);
                    host.RequestStop();
                };
            }
            serverStart.ContinueWith(t =>
            {
                serverFailed = true;
                Console.Error.WriteLine($"Kolvane: cannot start the game server: {t.Exception?.GetBaseException().Message}");
                host.RequestStop();
            }, TaskContinuationOptions.OnlyOnFaulted);

            // The log's settings and the console's writers are made on another thread meanwhile, rather than by the
            // first line logged on the main thread before the first frame.
            _ = Task.Run(Logger.Prepare);
            // The game's objects are made while the window opens; they touch no graphics before the first frame.
            var loop = Task.Run<IHostedLoop>(() =>
            {
                StartupMarks.Mark("game objects: start");
                var scene = new Scene("Kolvane");
                var settings = DesktopComposition.Settings(reservation.BaseAddress, options.PlayBot);
                // Notifications on the desktop's notification service (the session bus); the in-game banner without one.
                notifier = new Kolvane.Platform.FreedesktopNotifier();
                var shell = new DesktopShell();
                // Sound effects through the machine's audio device; without one the game stays silent.
                audio = new RaylibAudio(Console.Error);
                client = CompositionRoot.Build(scene, settings, new ClientServices
                {
                    Preferences = preferences,
                    DeviceId = () => device.DeviceId,
                    DeviceIdLost = device.Recovery == DeviceIdRecovery.Lost,
                    CrashReporter = crash,
                    Shell = shell,
                    SocialLogin = new Kolvane.Social.TestAccountSocialLogin(reservation.BaseAddress,
                        folder.GetFilePath(Kolvane.Social.TestAccountSocialLogin.FileName), clipboard: shell.Clipboard),
                    SendToBackground = () => Raylib_cs.Raylib.MinimizeWindow(),
                    Storage = storage,
                    DataFolder = folder.Path,
                    Device = device,
                    ScreenCapture = capture,
                    ScreenshotFolder = Kolvane.Device.PicturesFolder.Resolve(Environment.GetEnvironmentVariable, folder.Path),
                    Audio = audio,
                    Notifier = notifier,
                    Window = new RaylibWindowFocus(),
                });
                if (scene.FindComponent<Kolvane.Device.HapticFeedback>() is { } haptics)
                {
                    haptics.Sink = GamepadRumble.Play;
                }

                if (options.PlayBot)
                {
                    using var _ = scene.Enter();
                    scene.CreateObject("PlayBot").AddComponent<PlayBot>();
                }
                StartupMarks.Mark("game objects: built");
                return new EngineLoop(scene);
            });
            var exit = host.Run(loop);
            return serverFailed && exit == 0 ? 1 : exit;
        }
        finally
        {
            client?.Dispose();
            notifier?.Dispose();
            audio?.Dispose();
            try
            {
                var started = serverStart.GetAwaiter().GetResult().Started;
                started?.StopAsync().GetAwaiter().GetResult();
            }
            catch (Exception) when (serverStart.IsFaulted)
            {
                // Reported when the start failed.
            }
        }
    }
}

/// <summary>The desktop's authored settings.</summary>
public static class DesktopComposition
{
    /// <summary>
    /// Production is the server chosen at start (embedded or --server); staging and development are the usual
    /// loopback addresses of a developer's own server. The socket uses the chosen host and its port.
    /// </summary>
    public static ClientSettings Settings(Uri production, bool playBot = false) => new()
    {
        // Playing a bot on purpose needs no wait for a human opponent.
        BotTimeout = playBot ? 0.5f : 5f,
        // A new profile starts in the tutorial; playing a bot on purpose goes to its board instead.
        TutorialAvailable = !playBot,
        ProductionUrl = production.AbsoluteUri,
        StagingUrl = "http://127.0.0.1:8081/",
        DevelopmentUrl = "http://127.0.0.1:8082/",
        SocketPort = production.IsDefaultPort ? Kolvane.Network.GameServerConnection.DefaultSocketPort : production.Port,
        UpdateUrl = "https://kolvane.example/download",
        InviteBaseLink = new Uri(production, "invite").AbsoluteUri,
        FaqUrl = "https://kolvane.example/help",
        ContactUsAddress = "support@kolvane.example",
        StoreUrl = "https://kolvane.example/download",
        SocialAppId = "kolvane-desktop",
        SocialPictureHost = production.GetLeftPart(UriPartial.Authority),
        AnalyticsUrl = production.AbsoluteUri,
        AnalyticsUseBinaryQueue = true,
        Ads = new Kolvane.Ads.AdsSetup { BannerInDuels = true },
        AskPushPermissionOnStart = true,
    };
}
