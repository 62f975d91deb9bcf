using Kolvane.Board;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.Tweening;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Screens.MainMenu;
using Kolvane.UI;
using Kolvane.Views;
using Ostrand;
using Ostrand.UI;

namespace Kolvane;

/// <summary>
/// The game's application object: pushes the title screen, runs the title timeline of at least
/// <see cref="minTitleScreenTime"/> seconds and routes, at whichever comes last of the title's end, the first
/// established connection and the tutorial game's arrival, to the main menu, the tutorial, or the game named by
/// an opened push notification; a version conflict shows the update screen. It forwards the back key to the top
/// screen while the connection is up and keeps the user settings in preferences.
/// </summary>
public class KolvaneApplication : Ostrand.Application
{
    public const string LoginKey = "login";
    public const string SoundKey = "sound";
    public const string RateUsKey = "rate_us";
    public const string RateUsWinsKey = "rate_us_wins";
    public const string PushNotificationsPopupKey = "push_notifications_popup";
    public const string InviteScreenKey = "invite_screen_after_login";

    private GameServerConnection? connection;
    private GameManager? games;
    private bool subscribedToTutorial;

    /// <summary>Shortest display time of the title screen, in seconds.</summary>
    public float minTitleScreenTime = 1f;

    /// <summary>The title screen pushed at start.</summary>
    public TitleScreen? titleScreen { get; private set; }

    /// <summary>The title timeline; null once it has ended or was killed.</summary>
    public Sequence? titleScreenSequence { get; private set; }

    /// <summary>The tutorial game, once the server has sent it.</summary>
    public GameData? tutorialData { get; private set; }

    public bool isConnectionEstablished { get; private set; }

    public bool isBackButtonAvailable { get; private set; }

    /// <summary>The game named by an opened push notification; empty when none.</summary>
    public string pushGameId { get; private set; } = string.Empty;

    /// <summary>Raised when the device reports a screenshot.</summary>
    public event Action? OnScreenshotDetected;

    /// <summary>Raised where the consent flow starts (after routing away from the title).</summary>
    public event Action? OnConsentRequested;

    /// <summary>Switches the sound manager; none until the sound layer exists.</summary>
    public Action<bool>? SoundSwitch { get; set; }

    /// <summary>The navigator, found among the application object's children at start.</summary>
    public NavigationScreen? Navigation { get; private set; }

    public new static KolvaneApplication? Instance => Ostrand.Application.Instance as KolvaneApplication;

    /// <summary>The game's application object of <paramref name="scene"/>, which the caller cannot work without.</summary>
    public static KolvaneApplication Require(Scene scene, object? neededBy = null) =>
        Ostrand.Application.Optional(scene) as KolvaneApplication ?? throw new MissingManagerException(typeof(KolvaneApplication), neededBy);

    /// <summary>The game's application object of <paramref name="scene"/>, or null.</summary>
    public new static KolvaneApplication? Optional(Scene scene) => Ostrand.Application.Optional(scene) as KolvaneApplication;

    public bool IsNeedLoginScreen
    {
        get => Prefs.GetInt(LoginKey, 1) == 1;
        set => Prefs.SetInt(LoginKey, value ? 1 : 0);
    }

    public bool IsSoundOn
    {
        get => Prefs.GetInt(SoundKey, 1) == 1;
        set
        {
            Prefs.SetInt(SoundKey, value ? 1 : 0);
            SoundSwitch?.Invoke(value);
        }
    }

    public bool IsNeedRateUs
    {
        get => Prefs.GetInt(RateUsKey, 1) == 1;
        set => Prefs.SetInt(RateUsKey, value ? 1 : 0);
    }

    public int RateUsWinsCount
    {
        get => Prefs.GetInt(RateUsWinsKey, 3);
        set => Prefs.SetInt(RateUsWinsKey, value);
    }

    /// <summary>Always reads true; setting it stores the value.</summary>
    public bool IsPushNotificationsPopupShowed
    {
        get => true;
        set => Prefs.SetInt(PushNotificationsPopupKey, value ? 1 : 0);
    }

    public bool IsNeedInviteScreen
    {
        get => Prefs.GetInt(InviteScreenKey, 1) == 1;
        set => Prefs.SetInt(InviteScreenKey, value ? 1 : 0);
    }

    private bool IsNeedTutorial => TutorialManager.Require(Scene).IsNeedTutorial;

    protected override void Start()
    {
        base.Start();
        Navigation = SceneObject.GetComponentInChildren<NavigationScreen>(includeInactive: true);
        if (Navigation is null)
        {
            Logger.LogError("KolvaneApplication: no navigator among the application's children.", LogGroups.System);
            return;
        }

        titleScreen = Navigation.Push<TitleScreen>(animated: true);
        SoundSwitch?.Invoke(IsSoundOn);
        titleScreenSequence = Tween.NewSequence(this)
            .AppendInterval(minTitleScreenTime)
            .AppendCallback(CloseTitleScreen)
            .OnKill(() => titleScreenSequence = null);

        games = GameManager.Require(Scene);
        if (IsNeedTutorial && games is not null)
        {
            games.OnTutorialGameFound += TutorialGameFound;
            subscribedToTutorial = true;
        }

        connection = GameServerConnection.Require(Scene);
        if (connection is not null)
        {
            connection.OnConnectionEstablished += ConnectionEstablished;
            connection.OnAppVersionConflict += VersionConflict;
        }
    }

    /// <summary>Seconds of waiting on the title screen after which it says the server does not answer.</summary>
    public const float NoAnswerHintSeconds = 8f;

    private float waitingSeconds;

    /// <summary>The title's line for a server that does not answer: where the client knocks.</summary>
    public static string NoAnswerHint(Uri? server) => server is null
        ? "The game server does not answer. Is it running?"
        : "No answer from " + server.Authority + ". Is the game server running there?";

    protected override void Update()
    {
        base.Update();
        if (titleScreen is { IsAlive: true } title && !isConnectionEstablished)
        {
            waitingSeconds += Scene.Time.UnscaledDeltaTime;
            if (waitingSeconds >= NoAnswerHintSeconds && title.ConnectionHint.Length == 0)
            {
                Uri? server = null;
                try
                {
                    server = connection?.ServerUri;
                }
                catch (Exception e) when (e is InvalidOperationException or UriFormatException)
                {
                }
                title.ConnectionHint = NoAnswerHint(server);
            }
        }
        else if (titleScreen is { IsAlive: true } shown && shown.ConnectionHint.Length > 0)
        {
            shown.ConnectionHint = string.Empty;
            waitingSeconds = 0;
        }
        if (isBackButtonAvailable && Scene.Input.BackPressed && Navigation is { } nav && nav.Stack.Count > 0
            && !Kolvane.Ads.AdPresenter.IsBlockingInput(Scene))
        {
            nav.HandleBackKey();
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (connection is not null)
        {
            connection.OnConnectionEstablished -= ConnectionEstablished;
            connection.OnAppVersionConflict -= VersionConflict;
        }

        if (subscribedToTutorial && games is not null)
        {
            games.OnTutorialGameFound -= TutorialGameFound;
        }
    }

    /// <summary>The end of the title interval.</summary>
    private void CloseTitleScreen()
    {
        if (titleScreen is not null && titleScreen.IsAlive)
        {
            titleScreen.SortingOverride = false;
        }

        if (!isConnectionEstablished || Navigation is not { } nav)
        {
            return;
        }

        nav.PopToRoot();
        if (!IsNeedTutorial)
        {
            if (pushGameId.Length > 0 && games?.Games.ContainsKey(pushGameId) == true)
            {
                nav.Replace<Kolvane.Board.InGameScreen, InGameScreenIntent>(new InGameScreenIntent(pushGameId));
                pushGameId = string.Empty;
                InitializeConsent();
                return;
            }

            nav.Replace<MainMenuScreen>();
        }
        else if (tutorialData?.GameId is { } tutorialId)
        {
            nav.Replace<Kolvane.Board.Tutorial.InGameScreenTutorial, InGameScreenIntent>(new InGameScreenIntent(tutorialId));
        }

        InitializeConsent();
    }

    private void ConnectionEstablished(bool isConnected, bool isSilent)
    {
        isBackButtonAvailable = isConnected || isSilent;
        isConnectionEstablished = isConnected;
        if (!isConnected || Navigation is not { } nav)
        {
            return;
        }

        if (!IsNeedTutorial && titleScreenSequence is null)
        {
            if (titleScreen is not null && ReferenceEquals(nav.TopScreen, titleScreen))
            {
                nav.PopToRoot();
                nav.Replace<MainMenuScreen>();
                InitializeConsent();
            }

            if (pushGameId.Length > 0 && games?.Games.ContainsKey(pushGameId) == true)
            {
                nav.PopToRoot();
                if (nav.TopScreen is IGameScreen gameScreen)
                {
                    gameScreen.HandleNotification(pushGameId);
                }
                else
                {
                    nav.Replace<Kolvane.Board.InGameScreen, InGameScreenIntent>(new InGameScreenIntent(pushGameId));
                }

                pushGameId = string.Empty;
            }
        }
    }

    private void TutorialGameFound(GameData data)
    {
        if (data.Status != GameData.StatusTutorial)
        {
            return;
        }

        if (games is not null)
        {
            games.OnTutorialGameFound -= TutorialGameFound;
            subscribedToTutorial = false;
        }

        tutorialData = data;
        if (titleScreenSequence is not null || Navigation is not { } nav)
        {
            return;
        }

        nav.PopToRoot();
        nav.Replace<Kolvane.Board.Tutorial.InGameScreenTutorial, InGameScreenIntent>(new InGameScreenIntent(data.GameId ?? string.Empty));
        InitializeConsent();
    }

    private void VersionConflict()
    {
        if (connection is not null)
        {
            connection.OnAppVersionConflict -= VersionConflict;
        }

        Navigation?.Push<UpdateScreen>(animated: true);
    }

    /// <summary>A push notification was opened; its "game_id" is routed at the next title close or connection.</summary>
    public void OnPushOpened(IReadOnlyDictionary<string, object?> payload)
    {
        if (payload is not null && payload.TryGetValue("game_id", out var id) && id is not null)
        {
            pushGameId = Convert.ToString(id, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;
        }
    }

    /// <summary>Called by the screenshot detection service.</summary>
    public void OnScreenshotCaptured(string message) => OnScreenshotDetected?.Invoke();

    private void InitializeConsent() => OnConsentRequested?.Invoke();
}
