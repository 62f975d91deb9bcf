using Kolvane.App.Timers;
using Kolvane.Device;
using Kolvane.Domain;
using Kolvane.Domain.Ratings;
using Kolvane.Engine;
using Kolvane.Engine.Platform;
using Kolvane.Network;
using Kolvane.Platform;
using Kolvane.Screens.Common;
using Kolvane.Screens.Social;
using Kolvane.Services;
using Kolvane.Services.Authentication;
using Kolvane.Social;
using Kolvane.UI;
using Kolvane.Views;
using Ostrand;
using Ostrand.Analytics;
using Ostrand.Network;
using Ostrand.UI;

namespace Kolvane.App;

/// <summary>The authored settings of the scene's managers, in one place.</summary>
public sealed class ClientSettings
{
    /// <summary>The web base address of each environment; the socket uses the same host.</summary>
    public string ProductionUrl { get; init; } = string.Empty;

    public string StagingUrl { get; init; } = string.Empty;

    public string DevelopmentUrl { get; init; } = string.Empty;

    /// <summary>The port of the game socket on the chosen host.</summary>
    public int SocketPort { get; init; } = GameServerConnection.DefaultSocketPort;

    public float MinTitleScreenTime { get; init; } = 1f;

    public float BotTimeout { get; init; } = 5f;

    /// <summary>Connection and web-service traces in the log (credentials are masked or left out).</summary>
    public bool EnableNetworkLogging { get; init; }

    /// <summary>The app's version text sent with every sign-in.</summary>
    public string AppVersion { get; init; } = DefaultAppVersion();

    public string Platform { get; init; } = "Desktop";

    /// <summary>Whether a new profile starts in the tutorial game (the desktop's does; off, start-up goes to the menu).</summary>
    public bool TutorialAvailable { get; init; }

    /// <summary>The store address the update screen opens.</summary>
    public string UpdateUrl { get; init; } = string.Empty;

    /// <summary>The invitation page that invitation links point at (the server's "/invite").</summary>
    public string InviteBaseLink { get; init; } = string.Empty;

    /// <summary>The help page the settings open.</summary>
    public string FaqUrl { get; init; } = string.Empty;

    /// <summary>The support mail address of the settings.</summary>
    public string ContactUsAddress { get; init; } = string.Empty;

    /// <summary>The app's store page (the rating request).</summary>
    public string StoreUrl { get; init; } = string.Empty;

    /// <summary>The social app id that Messenger shares carry.</summary>
    public string SocialAppId { get; init; } = string.Empty;

    /// <summary>Base address of the analytics service (sessions, stats, remote configuration); no first-party tracker when empty.</summary>
    public string AnalyticsUrl { get; init; } = string.Empty;

    /// <summary>Keep the analytics queue in the binary queue file (else the JSON queue file, unless the remote configuration says binary).</summary>
    public bool AnalyticsUseBinaryQueue { get; init; }
    /// <summary>Ask for the permission to show notifications a few seconds after start (the desktop program does).</summary>
    public bool AskPushPermissionOnStart { get; init; }

    /// <summary>The host of the social pictures ("/{id}/picture?type=large"); the desktop's test accounts have theirs on the game server.</summary>
    public string SocialPictureHost { get; init; } = "https://graph.facebook.com";

    /// <summary>House ads, their pacing and the consent question; none when absent.</summary>
    public Kolvane.Ads.AdsSetup? Ads { get; init; }

    /// <summary>The version of the client library without build metadata, such as "1.0.0".</summary>
    public static string DefaultAppVersion()
    {
        var assembly = typeof(ClientSettings).Assembly;
        var info = (System.Reflection.AssemblyInformationalVersionAttribute?)Attribute.GetCustomAttribute(
            assembly, typeof(System.Reflection.AssemblyInformationalVersionAttribute));
        var text = info?.InformationalVersion ?? assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        var plus = text.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? text : text[..plus];
    }
}

/// <summary>The platform services the scene is built over.</summary>
public sealed class ClientServices
{
    public required IPreferences Preferences { get; init; }

    /// <summary>The device's stable identifier (the guest credential).</summary>
    public required Func<string> DeviceId { get; init; }

    /// <summary>True when the stored identifier and its backup were lost and a new guest account begins (the player is told).</summary>
    public bool DeviceIdLost { get; init; }

    public ICrashReporter? CrashReporter { get; init; }

    public ISocialLogin SocialLogin { get; init; } = new DesktopSocialLogin();

    /// <summary>The scene's own log; the process-wide log when null.</summary>
    public LogService? Log { get; init; }

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Opens addresses (update screen) through the desktop's safe opener; the shell's unless set.</summary>
    public Func<string, bool>? OpenUrl { get; init; }

    /// <summary>Links, clipboard and share for the lobby (mail and text-message invitations, support mail, copy link).</summary>
    public Kolvane.Engine.Platform.IShell? Shell { get; init; }

    /// <summary>Sends the app to the background (the leave prompt minimises the window).</summary>
    public Action? SendToBackground { get; init; }

    /// <summary>Adjusts each game socket's options (tests step its clock).</summary>
    public Action<WebSocketClientOptions>? ConfigureSocket { get; init; }

    /// <summary>Where user records are stored; kept in memory for the run when none is given.</summary>
    public SimpleStorage? Storage { get; init; }

    /// <summary>The profile's data folder: the binary analytics queue and the desktop event file live there.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Facts of the machine for the analytics session.</summary>
    public Kolvane.Engine.Platform.IDeviceFacts? Device { get; init; }
    /// <summary>The desktop's notification service; none (the in-game banner only) when not given.</summary>
    public Kolvane.Device.Push.IDesktopNotifier? Notifier { get; init; }

    /// <summary>The game's window (focus, bringing it forward); none in headless runs.</summary>
    public Kolvane.Device.Push.IWindowFocus? Window { get; init; }

    /// <summary>The audio device of the sound effects; silent when none is given.</summary>
    public Kolvane.Engine.Platform.IAudio? Audio { get; init; }

    /// <summary>Also keep analytics events in memory (tests read them).</summary>
    public bool KeepAnalyticsInMemory { get; init; }

    /// <summary>Saves the window for the screenshot key (F12, PrintScreen); no screenshot key without it.</summary>
    public Kolvane.Device.IScreenCapture? ScreenCapture { get; init; }

    /// <summary>Where screenshots are saved (the pictures folder).</summary>
    public string? ScreenshotFolder { get; init; }
}

/// <summary>The scene's managers as built by <see cref="CompositionRoot.Build"/>.</summary>
public sealed class ClientScene : IDisposable
{
    public required Scene Scene { get; init; }

    public required KolvaneApplication Application { get; init; }

    public required NavigationScreen Navigation { get; init; }

    /// <summary>The screen template registry.</summary>
    public required UIScreenFactory ScreenFactory { get; init; }

    /// <summary>The display service (safe area, orientation, canvas width).</summary>
    public required ScreenManager ScreenManager { get; init; }

    public required GameServerConnection Connection { get; init; }

    public required GameServerFacade Facade { get; init; }

    public required GameManager Games { get; init; }

    public required UserDatabaseManager Users { get; init; }

    public required DailyChallengesManager DailyChallenges { get; init; }

    public required KolvaneEnergyManager Energy { get; init; }

    public required KolvaneInviteManager Invites { get; init; }

    public required TutorialManager Tutorial { get; init; }

    public required TimersManager Timers { get; init; }

    public required FacebookConnection Facebook { get; init; }

    public required KolvaneAnalytics Analytics { get; init; }

    public MemoryAnalyticsTracker? AnalyticsMemory { get; init; }

    /// <summary>The first-party tracker; null when no analytics address is set.</summary>
    public OstrandAnalyticsTracker? AnalyticsTracker { get; init; }

    public required RemoteConfig RemoteConfig { get; init; }

    public required ServiceClient ServiceClient { get; init; }

    public required ServiceClientHost ServiceHost { get; init; }

    /// <summary>The advertising objects, when the settings asked for ads.</summary>
    public Kolvane.Ads.AdsParts? Ads { get; init; }

    public void Dispose() => ServiceClient.Dispose();
}

/// <summary>
/// Builds the client's scene: the application object with its navigator, the analytics facade with its trackers,
/// and the managers with their settings, over the given platform services. The one place where settings meet objects.
/// </summary>
public static class CompositionRoot
{
    public static ClientScene Build(Scene scene, ClientSettings settings, ClientServices services)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(services);

        // Letterbox bars of a window wider or taller than the canvas show the screens' own background, not black.
        scene.ClearColor = Kolvane.UI.Theme.Palette.LetterboxBackground;
        var prefs = OSTPlayerPrefs.UseForScene(scene, services.Preferences)!;
        if (services.Log is not null)
        {
            Logger.UseForScene(scene, services.Log);
        }

        var log = Logger.For(scene);
        var crash = services.CrashReporter;
        scene.UnhandledException += (e, source) =>
        {
            log.LogError("Unhandled exception in " + source + ": " + e.GetType().Name + ": " + e.Message, LogGroups.System);
            crash?.ReportException(e, source);
        };

        var client = new ServiceClient(log: log) { LogToConsole = settings.EnableNetworkLogging };
        var host = new ServiceClientHost(client, prefs)
        {
            ProductionUrl = settings.ProductionUrl,
            StagingUrl = settings.StagingUrl,
            DevelopmentUrl = settings.DevelopmentUrl,
            EnableLogging = settings.EnableNetworkLogging,
        };
        host.OnEnable();
        var web = new AuthenticationsController(client);
        var identity = new DeviceIdentity { DeviceId = services.DeviceId, AppVersion = settings.AppVersion, Platform = settings.Platform };

        using var _ = scene.Enter();

        // Analytics first, so every manager finds the facade when it wakes.
        var analytics = scene.CreateObject("Analytics").AddComponent<KolvaneAnalytics>(a => a.AppVersion = settings.AppVersion);
        analytics.AddTracker<LogAnalyticsTracker>();
        var (remoteConfig, firstParty) = AnalyticsComposition.AddTrackers(analytics, settings, services);
        MemoryAnalyticsTracker? memory = null;
        if (services.KeepAnalyticsInMemory)
        {
            memory = analytics.AddTracker<MemoryAnalyticsTracker>();
        }

        GameServerConnection? connection = null;
        GameServerFacade? facade = null;
        GameManager? games = null;
        UserDatabaseManager? users = null;
        DailyChallengesManager? daily = null;
        KolvaneEnergyManager? energy = null;
        KolvaneInviteManager? invites = null;
        TutorialManager? tutorial = null;
        TimersManager? timers = null;
        FacebookConnection? facebook = null;
        Kolvane.Device.Sound.SoundManager? sound = null;
        new Template<Component>("Managers", root =>
        {
            facebook = root.AddComponent<FacebookConnection>(f =>
            {
                f.SocialLogin = services.SocialLogin;
                f.graphApiHost = settings.SocialPictureHost;
            });
            root.AddComponent<Kolvane.Device.HapticFeedback>();
            sound = DeviceServices.AddSound(root, services);
            DeviceServices.AddPush(root, settings, services);
            tutorial = root.AddComponent<TutorialManager>(t => t.tutorialAvailable = settings.TutorialAvailable);
            timers = root.AddComponent<TimersManager>();
            users = root.AddComponent<UserDatabaseManager>(u =>
            {
                u.Storage = services.Storage;
                if (DeviceServices.FilesFor(services) is { } files)
                {
                    u.Pictures.Downloader = new AvatarPictureDownloader(files);
                }
            });
            games = root.AddComponent<GameManager>();
            daily = root.AddComponent<DailyChallengesManager>();
            root.AddComponent<RatingsManager>();
            energy = root.AddComponent<KolvaneEnergyManager>();
            invites = root.AddComponent<KolvaneInviteManager>(i => i.baseLink = settings.InviteBaseLink);
            connection = root.AddComponent<GameServerConnection>(c =>
            {
                c.botTimeout = settings.BotTimeout;
                c.enableLogging = settings.EnableNetworkLogging;
                c.socketPort = settings.SocketPort;
                c.ServiceHost = host;
                c.Clock = services.Clock;
                c.ConfigureSocket = services.ConfigureSocket;
                c.authenticationControllers.Add(new AuthenticationControllerFacebook(web, identity, services.SocialLogin));
                c.authenticationControllers.Add(new AuthenticationControllerByDevice(web, identity));
                c.SignOutOnServer = token => web.SignOutAsync(token);
            });
            facade = root.AddComponent<GameServerFacade>();
            // The registries send through narrow interfaces, wired here rather than looked up.
            games.MoveSender = connection;
            daily.MoveSender = facade;
            energy.ProfileRequester = facade;
            users.AvatarSender = facade;
            root.AddComponent<Kolvane.Screens.NudgeNotices>();
            return connection;
        }).Instantiate(scene);

        Kolvane.Engine.UI.UiFactory.CreateEventSystem(scene);
        NavigationScreen? navigation = null;
        UIScreenFactory? factory = null;
        ScreenManager? screenManager = null;
        var openUrl = services.OpenUrl ?? (services.Shell is { } shell ? shell.OpenUrl : null);
        var templates = ScreenTemplates.All(new ScreenTemplateSettings { UpdateUrl = settings.UpdateUrl, OpenUrl = openUrl });
        LobbyServices.Use(scene, new LobbyServices
        {
            Shell = services.Shell,
            SendToBackground = services.SendToBackground,
            FaqUrl = settings.FaqUrl,
            ContactUsAddress = settings.ContactUsAddress,
            StoreUrl = settings.StoreUrl,
            MessengerAppId = settings.SocialAppId,
            AppVersion = settings.AppVersion,
            RemoteInt = remoteConfig.GetInt,
        });
        var app = new Template<KolvaneApplication>("Kolvane", root =>
        {
            var application = root.AddComponent<KolvaneApplication>(a =>
            {
                a.minTitleScreenTime = settings.MinTitleScreenTime;
                a.Clock = services.Clock;
                a.CrashReporter = crash;
                a.DeviceIdentifier = services.DeviceId;
                a.SoundSwitch = on => sound!.SoundEnabled = on;
            });
            // The UI: one root canvas with its input receiver, the screen registry, the display service and the
            // navigator, whose screens are created under it.
            var ui = scene.CreateObject("UI", root);
            ui.AddComponent<Kolvane.Engine.UI.RectTransform>();
            ui.AddComponent<Kolvane.Engine.UI.Canvas>();
            ui.AddComponent<GraphicRaycaster>();
            factory = ui.AddComponent<UIScreenFactory>(f => f.ScreenTemplates = templates);
            screenManager = ui.AddComponent<ScreenManager>();
            var nav = scene.CreateObject("Navigation", ui);
            nav.AddComponent<Kolvane.Engine.UI.RectTransform>().Stretch();
            navigation = nav.AddComponent<NavigationScreen>(n => n.DisableHiddenScreens = true);
            BannerViews.NoConnection(ui);
            if (services.DeviceIdLost)
            {
                root.AddComponent<DeviceIdLostNotice>();
            }

            DeviceServices.AddUi(ui);
            return application;
        }).Instantiate(scene);

        ScreenFocus.Install(scene, navigation!);
        DisplaySettings.For(scene).Apply();

        // The desktop's social login asks the player for a test account on the navigator.
        if (services.SocialLogin is ITestAccountPickerHost { Picker: null } pickerHost)
        {
            pickerHost.Picker = new ScreenAccountPicker(navigation!);
        }

        var ads = Kolvane.Ads.AdsComposition.Build(scene, app, settings.Ads, services.ScreenCapture, services.ScreenshotFolder,
            services.Clock);

        return new ClientScene
        {
            Scene = scene,
            Application = app,
            Navigation = navigation!,
            ScreenFactory = factory!,
            ScreenManager = screenManager!,
            Connection = connection!,
            Facade = facade!,
            Games = games!,
            Users = users!,
            DailyChallenges = daily!,
            Energy = energy!,
            Invites = invites!,
            Tutorial = tutorial!,
            Timers = timers!,
            Facebook = facebook!,
            Analytics = analytics,
            AnalyticsMemory = memory,
            AnalyticsTracker = firstParty,
            RemoteConfig = remoteConfig,
            ServiceClient = client,
            ServiceHost = host,
            Ads = ads,
        };
    }
}
