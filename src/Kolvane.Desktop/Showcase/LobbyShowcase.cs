using System.Globalization;
using Kolvane.App;
using Kolvane.Engine;
using Kolvane.Engine.Platform;
using Kolvane.Network;
using Kolvane.Screens.Friends;
using Kolvane.Screens.MainMenu;
using Kolvane.Screens.Popups;
using Kolvane.Screens.Profile;
using Kolvane.Screens.Social;
using Kolvane.UI;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Desktop.Showcase;

/// <summary>
/// The lobby showcase (<c>--showcase DIR</c>): the real client scene, offline, with a made-up player, games in
/// every section of the main menu, friends and a search result; it walks through the lobby's screens and saves a
/// screenshot of each into DIR, then quits. A developer tool for looking at the screens; nothing is sent anywhere.
/// </summary>
public static class LobbyShowcase
{
    /// <summary>Builds the scene and its walk; <paramref name="screenshot"/> saves the next frame to a path.</summary>
    public static Scene Build(string folder, Action<string> screenshot)
    {
        var (scene, client, connection) = SampleClient("Showcase");

        var steps = new List<(string Name, Action Act)>
        {
            ("main-menu", () => OpenSampleMainMenu(client)),
            ("main-menu-scrolled", () => Scroll(client, 0f)),
            ("confirm-remove", () => { Scroll(client, 1f); OpenRemove(client); }),
            ("select-opponent", () => { client.Navigation.PopToRoot(); client.Navigation.Push<SelectOpponentScreen>(); }),
            ("looking-for-opponent", () => { client.Navigation.PopToRoot(); client.Navigation.Push<LookingForOpponentScreen>(); }),
            ("versus", () => { client.Navigation.PopToRoot(); client.Navigation.Push<VersusScreen, InGameScreenIntent>(new InGameScreenIntent("g-your-1")); }),
            ("select-friend", () => { client.Navigation.PopToRoot(); client.Navigation.Push<SelectFriendScreen>(); }),
            ("send-invite", () => { client.Navigation.PopToRoot(); client.Navigation.Push<SendInviteScreen>(); }),
            ("search", () => Search(client, connection)),
            ("search-not-found", () => SearchMissing(client)),
            ("profile", () => { client.Navigation.PopToRoot(); client.Navigation.Push<PlayerInfoScreen>(); }),
            ("avatar-editor", () => { client.Navigation.PopToRoot(); client.Navigation.Push<SelectAvatarScreen>(); }),
            ("avatar-background", () =>
            {
                if (client.Navigation.TopScreen is not SelectAvatarScreen editor)
                {
                    return;
                }

                editor.imageToggles[3].toggle!.IsOn = true;
                editor.OnClickNext();
                editor.imageBackgroundToggles[4].toggle!.IsOn = true;
            }),
            ("change-name", () => { client.Navigation.PopToRoot(); client.Navigation.Push<RegularChangeNameScreen>(); }),
            ("name-error", () => client.Users.SendChangeNameError([new UsernameErrorResponse { Code = 4, Message = "This name is taken." }])),
            ("settings", () => { client.Navigation.PopToRoot(); client.Navigation.Push<SettingsScreen>(); }),
            ("sign-in-offer", () => { client.Navigation.PopToRoot(); client.Navigation.Push<SignInWithFacebookScreen>(); }),
            ("account-picker", () =>
            {
                client.Navigation.PopToRoot();
                client.Navigation.Push<SocialAccountPickerScreen, SocialAccountPickerIntent>(new SocialAccountPickerIntent
                {
                    LoadAccounts = () => Task.FromResult<IReadOnlyList<Kolvane.Social.TestAccount>>(
                    [
                        new("100001", "Alice Martin", null), new("100002", "Bruno Costa", null), new("100003", "Chloé Durand", null),
                        new("100004", "Daniel Okafor", null), new("100005", "Emma Larsen", null),
                    ]),
                    OnPicked = _ => { },
                });
            }),
            ("leave", () => { client.Navigation.PopToRoot(); client.Navigation.Push<LeaveGameScreen>(); }),
        };
        steps.AddRange(DailyShowcase.Steps(client));
        steps.AddRange(DeviceShowcase.Steps(client));

        steps.AddRange(TutorialShowcase.Steps(client));
        steps.AddRange(RatingsShowcase.Steps(client));
        steps.AddRange(AccessShowcase.Steps(client));

        steps.AddRange(AdsShowcase.Steps(client));
        var driver = scene.CreateObject("ShowcaseDriver").AddComponent<ShowcaseDriver>();
        driver.Steps = steps;
        driver.Folder = folder;
        driver.Screenshot = screenshot;
        driver.Navigation = client.Navigation;
        return scene;
    }

    /// <summary>
    /// A client of its own scene, offline (commands go nowhere, nothing connects), whose first step seeds the sample
    /// player with games in every section: what the showcase walks and the gallery's popup page shows.
    /// </summary>
    internal static (Scene Scene, ClientScene Client, IWebSocketConnection Connection) SampleClient(string name)
    {
        var scene = new Scene(name);
        var prefs = new InMemoryPreferences();
        prefs.SetInt(KolvaneApplication.LoginKey, 0);
        prefs.SetInt(KolvaneApplication.InviteScreenKey, 0);
        prefs.SetInt(Ostrand.Ads.AdManager.GDPRConsentStatusKey, 0);
        var client = CompositionRoot.Build(scene, new ClientSettings
        {
            ProductionUrl = "http://127.0.0.1:9/",
            MinTitleScreenTime = 0.1f,
            InviteBaseLink = "http://127.0.0.1:8080/invite",
            Ads = AdsShowcase.Setup(),
        }, new ClientServices
        {
            Preferences = prefs,
            DeviceId = () => "showcase",
            Shell = new DesktopShell(new NoProcess(), new InMemoryClipboard(), TextWriter.Null),
        });
        client.Connection.authenticationControllers.Clear();
        var connection = new OfflineConnection();
        client.Facade.Connection = connection;

        return (scene, client, connection);
    }

    /// <summary>
    /// A board in mid-game for the sample duel that is opened on screen: the givens of a solved grid, and some cells
    /// filled by each player.
    /// </summary>
    private static int[][] SampleGrid(long player, long opponent)
    {
        const string solution = "534678912672195348198342567859761423426853791713924856961537284287419635345286179";
        var cells = new List<int[]>();
        for (var i = 0; i < 81; i++)
        {
            var value = solution[i] - '0';
            var mix = (i * 7 + i / 9) % 6;
            if (mix is 0 or 3)
            {
                cells.Add([i, value, 0]);
            }
            else if (mix == 1)
            {
                cells.Add([i, value, (int)player]);
            }
            else if (mix == 4 && i % 2 == 0)
            {
                cells.Add([i, value, (int)opponent]);
            }
        }

        return cells.ToArray();
    }

    /// <summary>Seeds the sample data and makes the main menu the only screen.</summary>
    internal static void OpenSampleMainMenu(ClientScene client)
    {
        Seed(client);
        client.Navigation.PopEverything();
        client.Navigation.Push<MainMenuScreen>(animated: false);
    }

    private static void Scroll(ClientScene client, float position)
    {
        if (client.Navigation.Stack.Count > 0 && client.Navigation.Stack[0] is MainMenuScreen { containersController.scroll: { } scroll })
        {
            scroll.StopMovement();
            scroll.VerticalNormalizedPosition = position;
        }
    }

    private static void OpenRemove(ClientScene client) =>
        client.Navigation.Push<RemoveCellScreen, InGameScreenIntent>(new InGameScreenIntent("g-done-1"));

    private static void Search(ClientScene client, IWebSocketConnection connection)
    {
        client.Navigation.PopToRoot();
        var screen = client.Navigation.Push<SearchForFriendScreen>();
        screen.inputField?.SetTextWithoutNotify("Chloé Durand");
        screen.OnClickSearch();
        var chloe = new User { Id = 203, Username = "Chloé Durand", Level = 9, Online = true, CustomAvatar = AvatarOf(109) };
        client.Users.AddUser(chloe, false);
        client.Users.UserFound(true, chloe);
    }

    private static void SearchMissing(ClientScene client)
    {
        if (client.Navigation.Stack[^1] is not SearchForFriendScreen screen)
        {
            return;
        }

        screen.inputField!.Text = "Nobody Here";
        screen.OnClickSearch();
        client.Users.UserFound(false, null);
    }

    /// <summary>A player at level 7 with games in every section, two friends and a friend suggestion.</summary>
    private static void Seed(ClientScene client)
    {
        var users = client.Users;
        users.PlayerId = "1";
        users.LevelBounds = Enumerable.Range(0, 30).Select(i => new long[] { i * 500L, (i + 1) * 500L }).ToArray();
        users.AddUser(new User
        {
            Id = 1,
            Username = "Ada Lovelace",
            Level = 7,
            Xp = 3320,
            GamesPlayed = 41,
            GamesWon = 27,
            TopScore = 1480,
            CurrentWinningStreak = 3,
            LongestWinningStreak = 8,
            Energy = 3,
            EnergyCooldown = 4260,
            Online = true,
            CustomAvatar = new CustomAvatar { ImageId = "avatar_07", BackgroundColor = "#6C8EF5FF", GradientColor = "#3D5FD9FF" },
        }, false);
        client.Energy.MaxEnergyCount = 5;
        var now = DateTime.UtcNow;
        string Ago(double minutes) => now.AddMinutes(-minutes).ToString("O", CultureInfo.InvariantCulture);
        GameData G(string id, string status, bool turn, long opponent, string name, int you, int them, double minutes, bool win = false,
            bool bot = false, bool online = false, int nudge = 0, int[][]? grid = null) => new()
            {
                GameId = id,
                Status = status,
                Turn = turn,
                PlayerId = 1,
                OpponentId = opponent,
                Win = win,
                NextNudgeIn = nudge,
                YourScore = new ScoreData { Total = you },
                OpponentScore = new ScoreData { Total = them },
                UpdatedAt = Ago(minutes),
                Opponent = new User
                {
                    Id = opponent,
                    Username = name,
                    Level = 3 + opponent % 9,
                    Bot = bot,
                    Online = online,
                    CustomAvatar = AvatarOf(opponent),
                },
                Grid = grid ?? [],
            };
        client.Games.AddGames(
        [
            G("g-your-1", GameData.StatusActive, true, 101, "Bruno Costa", 240, 180, 3, online: true),
            G("g-your-2", GameData.StatusActive, true, 102, "Kolvane Bot", 95, 130, 40, bot: true),
            G("g-inv-in", GameData.StatusInvite, false, 103, "Emma Larsen", 0, 0, 12, online: true),
            G("g-their-1", GameData.StatusActive, false, 104, "Farid Haddad", 310, 355, 8, online: true, grid: SampleGrid(1, 104)),
            G("g-their-2", GameData.StatusActive, false, 105, "Greta Novak", 120, 60, 90, nudge: 3909),
            G("g-inv-out", GameData.StatusInvite, true, 106, "Hiro Tanaka", 0, 0, 25),
            G("g-done-1", GameData.StatusCompleted, false, 107, "Daniel Okafor", 812, 640, 300, win: true),
            G("g-done-2", GameData.StatusResigned, false, 104, "Farid Haddad", 150, 420, 900, win: false),
            G("g-done-3", GameData.StatusExpired, false, 108, "Iris Berg", 60, 20, 2000),
        ], withCleanup: true);
        client.Games.Games["g-done-1"].IsResultScreenShowed = false;
        users.AddUser(new User { Id = 109, Username = "Chloé Durand", Level = 9, Online = true, CustomAvatar = AvatarOf(109) }, isFacebookFriend: true);
        users.AddUser(new User { Id = 110, Username = "Alice Martin", Level = 12, CustomAvatar = AvatarOf(110) }, isFacebookFriend: true);
        users.AddFriendChallenges([new FriendChallengeResponse { Id = 5, OpponentId = 110 }]);
        client.Timers.UpdateNudgeTimer("g-their-2", 3909, true);
    }

    private static readonly (string Background, string Gradient)[] Colours =
    [
        ("#FFE3C2FF", "#FF8A00FF"), ("#D6E2FFFF", "#2F6BFFFF"), ("#E4F6EAFF", "#2BB673FF"), ("#F1E4FFFF", "#8E5BE8FF"),
        ("#FFE0EAFF", "#D81B55FF"), ("#FFF4C2FF", "#F2AE2EFF"),
    ];

    /// <summary>A varied catalogue avatar for a sample opponent.</summary>
    private static CustomAvatar AvatarOf(long id)
    {
        var (background, gradient) = Colours[id % Colours.Length];
        return new CustomAvatar
        {
            ImageId = "avatar_" + ((id * 7) % 20 + 1).ToString("00", CultureInfo.InvariantCulture),
            BackgroundColor = background,
            GradientColor = gradient,
        };
    }

    private sealed class OfflineConnection : IWebSocketConnection
    {
        public event Action? OnWebSocketConnection
        {
            add { }
            remove { }
        }

        public event Action<ServerMessage>? OnServerResponse
        {
            add { }
            remove { }
        }

        public bool IsConnected => true;

        public Task<bool> SendMessage<T>(T record) where T : CommandMessage => Task.FromResult(true);
    }

    private sealed class NoProcess : IProcessStarter
    {
        public void Start(System.Diagnostics.ProcessStartInfo startInfo)
        {
        }
    }
}

/// <summary>
/// Runs the showcase's steps: act, let the screen settle, save a screenshot, then the next; quits at the end. A screen
/// counts as settled by the navigator's state, not by the clock alone: at least <see cref="SettleSeconds"/> of scene
/// time and <see cref="MinFrames"/> frames have passed, no screen is opening or closing, and the stack has stayed the
/// same for <see cref="StableFrames"/> frames and <see cref="StableSeconds"/>. Slow frames then give a later picture of
/// the same screen, never a picture taken in the middle of a change.
/// </summary>
public sealed class ShowcaseDriver : Component
{
    public const float SettleSeconds = 1.3f;
    public const int MinFrames = 3;
    public const int StableFrames = 2;
    public const float StableSeconds = 0.5f;

    /// <summary>A step that never settles (an endless animation) is shot after this many frames.</summary>
    public const int MaxFrames = 1200;

    public List<(string Name, Action Act)> Steps { get; set; } = new();

    public string Folder { get; set; } = ".";

    public Action<string>? Screenshot { get; set; }

    private int next;
    private bool shotPending;
    private int frames;
    private float seconds;
    private int stable;
    private float stableSeconds;
    private (int Count, object? Top, bool Busy) last;
    /// <summary>The navigator whose state tells when a screen has settled.</summary>
    public Ostrand.UI.NavigationScreen? Navigation { get; set; }

    protected override void Update()
    {
        frames++;
        seconds += Scene.Time.UnscaledDeltaTime;
        if (!Settled())
        {
            return;
        }

        if (shotPending)
        {
            Screenshot?.Invoke(Path.Combine(Folder, Steps[next - 1].Name + ".png"));
            shotPending = false;
            Restart();
            return;
        }

        if (next >= Steps.Count)
        {
            Scene.Quit();
            return;
        }

        Steps[next++].Act();
        shotPending = true;
        Restart();
    }

    private void Restart()
    {
        frames = 0;
        seconds = 0;
        stable = 0;
    }

    private bool Settled()
    {
        var navigation = Navigation;
        var state = navigation is null ? (0, null, false) : (navigation.Stack.Count, (object?)navigation.TopScreen, navigation.IsInputDisabled);
        var unchanged = state == last && !state.Item3;
        stable = unchanged ? stable + 1 : 0;
        stableSeconds = unchanged ? stableSeconds + Scene.Time.UnscaledDeltaTime : 0;
        last = state;
        if (frames >= MaxFrames)
        {
            return true;
        }
        // After an act (and before the first, while the client starts) the whole settling; between a shot and the
        // next act only a short pause.
        return shotPending || next == 0
            ? frames >= MinFrames && seconds >= SettleSeconds && stable >= StableFrames && stableSeconds >= StableSeconds
            : frames >= 3;
    }
}
