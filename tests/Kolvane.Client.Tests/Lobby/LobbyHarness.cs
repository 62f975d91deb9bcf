using System.Diagnostics;
using Kolvane.App;
using Kolvane.Client.Tests.Support;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens.Common;
using Kolvane.Screens.MainMenu;
using Kolvane.Social;
using Kolvane.UI;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Client.Tests.Lobby;

/// <summary>A shell that records the links it is asked to open and keeps the clipboard in memory.</summary>
public sealed class RecordingShell : IShell
{
    public List<string> Opened { get; } = new();

    public IClipboard Clipboard { get; } = new InMemoryClipboard();

    public bool CanOpenUrl(string url) => UrlPolicy.IsAllowed(url);

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsAllowed(url))
        {
            return false;
        }

        Opened.Add(url);
        return true;
    }

    /// <summary>When set, checked opens find no program for the link (as xdg-open without a mail program).</summary>
    public bool NoProgram { get; set; }

    public Task<bool> OpenUrlChecked(string url) => Task.FromResult(OpenUrl(url) && !NoProgram);
}

/// <summary>A social login the test switches by hand; log-in requests complete as the test says.</summary>
public sealed class SwitchableSocialLogin : ISocialLogin
{
    public bool IsInitialized => true;

    public bool IsLoggedIn { get; set; }

    public string? AccessToken => IsLoggedIn ? "social-token" : null;

    public string? UserId => IsLoggedIn ? "100001" : null;

    public IReadOnlyList<string> GrantedPermissions => IsLoggedIn ? ["public_profile"] : [];

    /// <summary>What a log-in request ends with.</summary>
    public bool NextLogInSucceeds { get; set; } = true;

    public int LogInRequests { get; private set; }

    public List<string> Shared { get; } = new();

    public void Initialize(Action<bool> onInitialized) => onInitialized(true);

    public void LogIn(IReadOnlyList<string> readPermissions, Action onComplete)
    {
        LogInRequests++;
        IsLoggedIn = NextLogInSucceeds;
        onComplete();
    }

    public void LogOut() => IsLoggedIn = false;

    public void Share(string link, string? caption, Action<bool>? onComplete)
    {
        Shared.Add(link);
        onComplete?.Invoke(false);
    }
}

/// <summary>
/// The client's real scene (composition root, navigator, every lobby template) on a headless host, offline: the
/// sign-in is switched off and the protocol facade sends into a <see cref="FakeConnection"/> that records the
/// commands. The first-visit popups are off unless asked for.
/// </summary>
public sealed class LobbyHarness : IDisposable
{
    public const long PlayerId = 42;

    public LobbyHarness(bool firstVisitPopups = false, ISocialLogin? social = null, Func<string, int, int>? remoteInt = null,
        InMemoryPreferences? preferences = null)
    {
        Scene = new Scene("lobby");
        Preferences = preferences ?? new InMemoryPreferences();
        if (!firstVisitPopups)
        {
            Preferences.SetInt(KolvaneApplication.LoginKey, 0);
            Preferences.SetInt(KolvaneApplication.InviteScreenKey, 0);
        }

        Social = social ?? new SwitchableSocialLogin();
        Client = CompositionRoot.Build(Scene, new ClientSettings
        {
            ProductionUrl = "http://127.0.0.1:9/",
            MinTitleScreenTime = 0.05f,
            InviteBaseLink = "http://127.0.0.1:8080/invite",
            FaqUrl = "https://kolvane.example/help",
            ContactUsAddress = "support@kolvane.example",
            SocialAppId = "app 1",
            AppVersion = "1.4.2",
        }, new ClientServices
        {
            Preferences = Preferences,
            DeviceId = () => "device-lobby",
            Shell = Shell,
            SocialLogin = Social,
            KeepAnalyticsInMemory = true,
            Log = Logger.Create(Log, () => OSTPlayerPrefs.For(Scene), () => Scene.Time.FrameCount),
        });
        if (remoteInt is not null)
        {
            var services = LobbyServices.For(Scene);
            LobbyServices.Use(Scene, new LobbyServices
            {
                Shell = services.Shell,
                FaqUrl = services.FaqUrl,
                ContactUsAddress = services.ContactUsAddress,
                MessengerAppId = services.MessengerAppId,
                AppVersion = services.AppVersion,
                RemoteInt = remoteInt,
            });
        }

        Client.Connection.authenticationControllers.Clear();
        Client.Facade.Connection = Connection;
        Connection.IsConnected = true;
        Host = new HeadlessHost(Scene, new HeadlessBackend());
        Host.Step();
    }

    public Scene Scene { get; }

    public InMemoryPreferences Preferences { get; }

    public RecordingShell Shell { get; } = new();

    public ISocialLogin Social { get; }

    public MemoryLogSink Log { get; } = new();

    public ClientScene Client { get; }

    public FakeConnection Connection { get; } = new();

    public HeadlessHost Host { get; }

    public NavigationScreen Navigation => Client.Navigation;

    public IReadOnlyList<UIScreenWithoutIntent> Stack => Client.Navigation.Stack;

    public UIScreenWithoutIntent? Top => Client.Navigation.TopScreen;

    public IReadOnlyList<string> Events => Client.AnalyticsMemory!.Names;

    /// <summary>Commands sent so far of one kind.</summary>
    public List<T> Sent<T>() where T : CommandMessage => Connection.Sent.OfType<T>().ToList();

    /// <summary>The player is known: id 42, a level table of 500 xp per level.</summary>
    public void SignIn(string name = "Ada", long xp = 700, long played = 0, long won = 0)
    {
        Host.Run(() =>
        {
            Client.Users.PlayerId = PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Client.Users.LevelBounds = [[0, 500], [500, 1000], [1000, 1500]];
            Client.Users.AddUser(new User { Id = PlayerId, Username = name, Xp = xp, Level = 2, GamesPlayed = played, GamesWon = won, Online = true }, false);
        });
    }

    /// <summary>A game against opponent <paramref name="opponent"/> (its profile comes with it).</summary>
    public static GameData Game(string id, string status, bool turn, long opponent = 7, string? updatedAt = null, bool win = false,
        bool bot = false, int nextNudgeIn = 0) => new()
        {
            GameId = id,
            Status = status,
            Turn = turn,
            PlayerId = PlayerId,
            OpponentId = opponent,
            Win = win,
            UpdatedAt = updatedAt ?? "2025-03-01T10:00:00Z",
            NextNudgeIn = nextNudgeIn,
            YourScore = new ScoreData { Total = 120 },
            OpponentScore = new ScoreData { Total = 95 },
            Opponent = new User { Id = opponent, Username = "Opp" + opponent, Bot = bot, Level = 4 },
            Grid = [],
        };

    public void AddGames(params GameData[] games) => Host.Run(() => Client.Games.AddGames(games, withCleanup: false));

    /// <summary>Makes the main menu the only screen (as the start-up routing does) and lets it settle.</summary>
    public MainMenuScreen OpenMenu()
    {
        MainMenuScreen? menu = null;
        Host.Run(() =>
        {
            Navigation.PopEverything();
            menu = Navigation.Push<MainMenuScreen>(animated: false);
        });
        Settle();
        return menu!;
    }

    /// <summary>Runs half a second of frames (animations, closes and input blocks finish).</summary>
    public void Settle(double seconds = 0.6) => Host.Advance(seconds);

    /// <summary>Clicks the object and lets the result settle.</summary>
    public void Click(SceneObject target)
    {
        Host.Click(target);
        Settle();
    }

    /// <summary>The first object named <paramref name="name"/> under <paramref name="root"/> (depth first, active only).</summary>
    public static SceneObject Find(SceneObject root, string name) =>
        TryFind(root, name) ?? throw new InvalidOperationException($"No active '{name}' under {root.Path}.");

    public static SceneObject? TryFind(SceneObject root, string name)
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

    public static SceneObject Find(Component root, string name) => Find(root.SceneObject, name);

    /// <summary>Runs frames in real time until the predicate holds (for work on other threads).</summary>
    public bool Pump(Func<bool> predicate, double seconds = 10) => ScenePump.Pump(Host, predicate, seconds, 1.0 / 60);

    public void Dispose()
    {
        Host.Dispose();
        Client.Dispose();
    }
}
