using Kolvane.App;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;
using Kolvane.Network;
using Ostrand;
using Ostrand.Analytics;
using Ostrand.Network;

namespace Kolvane.Client.Tests.Support;

/// <summary>Keeps log lines in memory.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<string> lines = new();

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToArray();
            }
        }
    }

    public void Write(LogLevel level, string line)
    {
        lock (lines)
        {
            lines.Add(line);
        }
    }
}

/// <summary>A sign-in that answers as the test says, without any web request.</summary>
public sealed class FakeAuthController(AuthenticationInfo info) : IAuthenticationController
{
    public Func<Task<bool>> Behaviour { get; set; } = () => Task.FromResult(true);

    public bool IsAbleToAuthenticate { get; set; } = true;

    public bool IsTimeToStopAuthentication { set { } }

    public AuthenticationInfo AuthenticationInfo { get; set; } = info;

    public int AuthenticationAttemps { get; private set; }

    public int Calls { get; private set; }

    public Task<bool> ConnectToServer()
    {
        Calls++;
        AuthenticationAttemps = 1;
        return Behaviour();
    }

    public Task Authenticate() => Task.CompletedTask;
}

/// <summary>
/// The client's real scene (built by the composition root) on a headless host, with in-memory preferences, log
/// and analytics, and the sign-in replaced by <see cref="Auth"/>. The game socket points at <paramref name="server"/>.
/// </summary>
public sealed class ClientHarness : IDisposable
{
    public const string Token = "tok-3f9a2c71e0b54d8aa1c6";

    public ClientHarness(LoopbackWebSocketServer server, Action<ClientSettingsBuilder>? configure = null, Action<WebSocketClientOptions>? socket = null,
        Kolvane.Social.ISocialLogin? social = null)
    {
        var builder = new ClientSettingsBuilder { ProductionUrl = server.BaseAddress, SocketPort = server.Port };
        configure?.Invoke(builder);
        Scene = new Scene("test");
        Preferences = new InMemoryPreferences();
        // The main menu's first-visit popups stay off unless a test turns them on.
        Preferences.SetInt(KolvaneApplication.LoginKey, 0);
        Preferences.SetInt(KolvaneApplication.InviteScreenKey, 0);
        foreach (var (key, value) in builder.Preferences)
        {
            Preferences.SetInt(key, value);
        }

        Client = CompositionRoot.Build(Scene, builder.Build(), new ClientServices
        {
            Preferences = Preferences,
            DeviceId = () => "device-7d1e4b",
            Log = Logger.Create(Log, () => OSTPlayerPrefs.For(Scene), () => Scene.Time.FrameCount),
            KeepAnalyticsInMemory = true,
            ConfigureSocket = socket,
            SocialLogin = social ?? new Kolvane.Social.DesktopSocialLogin(),
        });
        Auth = new FakeAuthController(new AuthenticationInfo
        {
            AccessToken = Token,
            // The profile already has a picture, so signing in sends no avatar choice of its own.
            User = new User { Id = 42, Username = "Ada", Level = 3, CustomAvatar = new CustomAvatar { ImageId = "avatar_02", BackgroundColor = "#8FD3F4FF", GradientColor = "#3D7FD9FF" } },
            Games = [],
            Settings = new Settings { DefaultEnergy = 5, InterstitialsEnabled = true, LevelBounds = [[0, 500], [500, 1000]] },
        });
        Client.Connection.authenticationControllers.Clear();
        Client.Connection.authenticationControllers.Add(Auth);
        Host = new HeadlessHost(Scene, new HeadlessBackend());
    }

    public Scene Scene { get; }

    public InMemoryPreferences Preferences { get; }

    public MemoryLogSink Log { get; } = new();

    public ClientScene Client { get; }

    public FakeAuthController Auth { get; }

    public HeadlessHost Host { get; }

    public GameServerConnection Connection => Client.Connection;

    public MemoryAnalyticsTracker Analytics => Client.AnalyticsMemory!;

    public IReadOnlyList<string> EventNames => Analytics.Names;

    /// <summary>
    /// Steps frames of <paramref name="frameSeconds"/> scene time until <paramref name="predicate"/> holds or
    /// <paramref name="realSeconds"/> of real time pass (socket work arrives in real time).
    /// </summary>
    public bool Pump(Func<bool> predicate, double realSeconds = 10, double frameSeconds = 1.0 / 60) =>
        ScenePump.Pump(Host, predicate, realSeconds, frameSeconds);

    /// <summary>Runs frames for this much scene time (socket work keeps arriving meanwhile).</summary>
    public void RunFor(double sceneSeconds) => ScenePump.Frames((int)Math.Ceiling(sceneSeconds * 60), 1.0 / 60, Host);

    public void Dispose()
    {
        Host.Dispose();
        Client.Dispose();
    }
}

/// <summary>Settings of a test client.</summary>
public sealed class ClientSettingsBuilder
{
    public string ProductionUrl { get; set; } = string.Empty;

    public string StagingUrl { get; set; } = string.Empty;

    public int SocketPort { get; set; }

    public float MinTitleScreenTime { get; set; } = 1f;

    public float BotTimeout { get; set; } = 5f;

    public bool EnableNetworkLogging { get; set; } = true;

    public Dictionary<string, int> Preferences { get; } = new();

    public bool TutorialAvailable { get; set; }

    /// <summary>House ads and consent; none unless a test sets them.</summary>
    public Kolvane.Ads.AdsSetup? Ads { get; set; }

    public ClientSettings Build() => new()
    {
        Ads = Ads,
        ProductionUrl = ProductionUrl,
        StagingUrl = StagingUrl,
        SocketPort = SocketPort,
        MinTitleScreenTime = MinTitleScreenTime,
        BotTimeout = BotTimeout,
        EnableNetworkLogging = EnableNetworkLogging,
        TutorialAvailable = TutorialAvailable,
    };
}
