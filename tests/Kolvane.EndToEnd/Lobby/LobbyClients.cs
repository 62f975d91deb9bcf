using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kolvane.App;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens.MainMenu;
using Kolvane.Server;
using Kolvane.Social;
using Kolvane.UI;
using Ostrand;

namespace Kolvane.EndToEnd.Lobby;

/// <summary>A real server on a free loopback port with its own data folder, for the lobby's end-to-end tests.</summary>
public sealed class LobbyServer : IAsyncDisposable
{
    private LobbyServer(string folder, RunningServer server)
    {
        Folder = folder;
        Server = server;
    }

    public string Folder { get; }

    public RunningServer Server { get; }

    public Uri BaseAddress => Server.BaseAddress;

    /// <summary>The server's SQLite file.</summary>
    public string DataFile => Path.Combine(Folder, "server.db");

    /// <summary>Starts a server; <paramref name="configure"/> may change the lobby's options.</summary>
    public static async Task<LobbyServer> StartAsync(Func<ServerOptions, ServerOptions>? configure = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kolvane-lobby-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var port = LoopbackPort.Free();
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:" + port,
            DataFile = Path.Combine(folder, "server.db"),
            BotThinkMinSeconds = 0.2,
            BotThinkMaxSeconds = 0.5,
            LogLevel = "Warning",
            SocialTestAccounts = true,
        };
        var server = await KolvaneServer.StartAsync(configure?.Invoke(options) ?? options);
        return new LobbyServer(folder, server);
    }

    /// <summary>
    /// The options of a duel against a quick bot: it thinks a tenth of a second, the puzzle is easy, nobody is matched
    /// at random, and turns never run out on either clock (the client's scene clock runs faster than the server's).
    /// </summary>
    public static ServerOptions QuickBot(ServerOptions options) => options with
    {
        BotThinkMinSeconds = 0.05,
        BotThinkMaxSeconds = 0.15,
        PuzzleDifficulty = "Easy",
        TurnLengthSeconds = 3600,
        MatchmakingEnabled = false,
    };

    public async ValueTask DisposeAsync()
    {
        await Server.StopAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// One headless client against the server: its own profile (device id, preferences, log) and the real scene with
/// every screen. The first-visit popups (sign-in, invitation offer) are off so that the main menu is the screen on
/// top, unless <c>firstVisit</c> asks for them.
/// </summary>
public sealed class LobbyClient : IDisposable
{
    public LobbyClient(string name, Uri server, ISocialLogin? social = null, float botTimeout = 30f, Kolvane.Ads.AdsSetup? ads = null,
        Func<LobbyClient, Kolvane.Device.IScreenCapture>? capture = null, string? screenshotFolder = null,
        Kolvane.Device.Push.IDesktopNotifier? notifier = null, Kolvane.Device.Push.IWindowFocus? window = null, InMemoryPreferences? preferences = null, string? deviceId = null,
        bool firstVisit = false)
    {
        Name = name;
        DeviceId = deviceId ?? name + "-" + Guid.NewGuid().ToString("N");
        Preferences = preferences ?? new InMemoryPreferences();
        Scene = new Scene(name);
        if (!firstVisit)
        {
            Preferences.SetInt(KolvaneApplication.LoginKey, 0);
            Preferences.SetInt(KolvaneApplication.InviteScreenKey, 0);
        }

        Client = CompositionRoot.Build(Scene, new ClientSettings
        {
            ProductionUrl = server.AbsoluteUri,
            SocketPort = server.Port,
            MinTitleScreenTime = 0.2f,
            BotTimeout = botTimeout,
            EnableNetworkLogging = true,
            InviteBaseLink = new Uri(server, "invite").AbsoluteUri,
            Ads = ads,
        }, new ClientServices
        {
            Preferences = Preferences,
            DeviceId = () => DeviceId,
            Shell = Shell,
            SocialLogin = social ?? new DesktopSocialLogin(),
            Log = Logger.Create(Log, () => OSTPlayerPrefs.For(Scene), () => Scene.Time.FrameCount),
            KeepAnalyticsInMemory = true,
            ScreenCapture = capture?.Invoke(this),
            ScreenshotFolder = screenshotFolder,
            Notifier = notifier,
            Window = window,
        });
        Host = new HeadlessHost(Scene, new HeadlessBackend());
    }

    public string Name { get; }

    public string DeviceId { get; }

    public Scene Scene { get; }

    public InMemoryPreferences Preferences { get; }

    public DesktopShell Shell { get; } = new(new NoProcess(), new InMemoryClipboard(), TextWriter.Null);

    public CapturingSink Log { get; } = new();

    public ClientScene Client { get; }

    public HeadlessHost Host { get; }

    public string PlayerId => Client.Users.PlayerId;

    public string PlayerName => Client.Users.PlayerInfo?.name ?? string.Empty;

    public Ostrand.UI.NavigationScreen Navigation => Client.Navigation;

    public MainMenuScreen? Menu => Navigation.Stack.Count > 0 ? Navigation.Stack[0] as MainMenuScreen : null;

    public void Run(Action action) => Host.Run(action);

    public void Click(SceneObject target) => Host.Click(target);

    public void Dispose()
    {
        Host.Dispose();
        Client.Dispose();
    }

    private sealed class NoProcess : IProcessStarter
    {
        public void Start(ProcessStartInfo startInfo)
        {
        }
    }
}

/// <summary>Drives several clients together in real time.</summary>
public static class Clients
{
    /// <summary>Steps every host with the real time that passed until the predicate holds or the time is up.</summary>
    public static bool Pump(Func<bool> predicate, double seconds, params LobbyClient[] clients) =>
        ScenePump.PumpRealTime(predicate, seconds, clients.Select(c => c.Host).ToArray());

    /// <summary>Runs frames for a while (for animations and closes to finish).</summary>
    public static void Settle(double seconds, params LobbyClient[] clients) =>
        ScenePump.Frames((int)Math.Ceiling(seconds / ScenePump.Frame), ScenePump.Frame, clients.Select(c => c.Host).ToArray());

    /// <summary>The first active object named <paramref name="name"/> under <paramref name="root"/>.</summary>
    public static SceneObject Find(Component root, string name) =>
        TryFind(root.SceneObject, name) ?? throw new InvalidOperationException($"No active '{name}' under {root.SceneObject.Path}.");

    private static SceneObject? TryFind(SceneObject root, string name)
    {
        foreach (var child in root.Children)
        {
            if (!child.ActiveInHierarchy)
            {
                continue;
            }

            if (child.Name == name)
            {
                return child;
            }

            if (TryFind(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
