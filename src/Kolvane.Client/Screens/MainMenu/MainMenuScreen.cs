using Kolvane.Domain;
using Kolvane.Engine.UI;
using Kolvane.Screens.Common;
using Kolvane.Screens.Friends;
using Kolvane.Screens.Popups;
using Kolvane.Screens.Profile;
using Ostrand;
using Ostrand.UI;
using OstrandAnalytics = Ostrand.Analytics.Analytics;

namespace Kolvane.Screens.MainMenu;

/// <summary>
/// The lobby every flow returns to: the player's name, picture and level progress at the top, the new-game,
/// daily-challenge, settings and profile buttons, the list of games (<see cref="MainMenuContainersController"/>),
/// and on opening the first-visit sequence of popups.
/// </summary>
public class MainMenuScreen : UIScreen<EmptyIntent>
{
    public const string InvitePopupRemoteKey = "invite_friends_flow_visits";

    public Text? playerNameText;
    public Kolvane.Screens.UserImage? userImage;
    public Slider? xpSlider;
    public Text? currentLevel;
    public Text? nextLevel;
    public Kolvane.Screens.LevelBadge? levelBadge;

    /// <summary>The list of the menu (set by the template).</summary>
    public MainMenuContainersController? containersController;

    /// <summary>Reads an integer of the remote configuration; the scene's lobby services unless set.</summary>
    public Func<string, int, int>? RemoteInt { get; set; }

    private UserDatabaseManager? users;
    private GameManager? games;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        users = UserDatabaseManager.Require(Scene);
        games = GameManager.Require(Scene);
        if (users?.PlayerInfo is not null)
        {
            OnUserInfoUpdated(users.PlayerId);
        }

        WhileOpen
            .On(users, u => u.OnUserInfoUpdated += OnUserInfoUpdated, u => u.OnUserInfoUpdated -= OnUserInfoUpdated)
            .On(games, g => g.OnInviteAccept += OnInviteAccept, g => g.OnInviteAccept -= OnInviteAccept);
        Report(AnalyticsEventKeys.MenuOpen);
        ShowFTUESequence();
    }

    public override void OnClose()
    {
        base.OnClose();
        users = null;
        games = null;
    }

    /// <summary>The header follows the player's own profile.</summary>
    public void OnUserInfoUpdated(string id)
    {
        var db = UserDatabaseManager.Require(Scene);
        if (db.PlayerId == "0" || db.PlayerId.Length == 0 || id != db.PlayerId)
        {
            return;
        }

        var player = db.GetInfo(id);
        if (player is null)
        {
            return;
        }

        if (playerNameText is not null)
        {
            playerNameText.Value = player.name;
        }

        userImage?.InitializeWithUserId(id, false);
        var level = LobbyRules.Level(db.LevelBounds, player.xp);
        if (currentLevel is not null)
        {
            currentLevel.Value = level.CurrentText;
        }

        if (nextLevel is not null)
        {
            nextLevel.Value = level.NextText;
        }

        xpSlider?.SetValueWithoutNotify(level.Fraction);
        levelBadge?.SetBadgeForUser(id);
    }

    private void OnInviteAccept(string gameId)
    {
        Navigation.PopToRoot();
        GameScreenRoutes.For(Scene).OpenGame(Navigation, gameId);
    }

    /// <summary>The popups a visit may open, in their order; the first that stops the sequence ends it.</summary>
    public void ShowFTUESequence()
    {
        // The first-visit flags are the application object's; a menu shown without one (the showcase) opens nothing.
        if (KolvaneApplication.Optional(Scene) is not { } app)
        {
            return;
        }

        if (app.IsNeedLoginScreen)
        {
            Navigation.Push<SignInWithFacebookScreen>();
            return;
        }

        if (app.IsNeedInviteScreen)
        {
            app.IsNeedInviteScreen = false;
            Navigation.Push<SendInviteScreen>();
        }

        var analytics = KolvaneAnalytics.Optional(Scene);
        if (analytics is null)
        {
            return;
        }
        // Reached or passed: two wins between visits must not skip the request for good.
        if (analytics.WinsCount >= app.RateUsWinsCount && app.IsNeedRateUs)
        {
            analytics.WinsCount = 0;
            Navigation.Push<RateUsScreen>();
            return;
        }

        analytics.LobbyCount += 1;
        if (analytics.LobbyCount == (RemoteInt ?? LobbyServices.For(Scene).RemoteInt)(InvitePopupRemoteKey, 0))
        {
            Navigation.Push<InviteFriendsScreen>();
        }
    }

    /// <summary>The empty list's button: straight to the invitation screen.</summary>
    public void OnClickInviteFromEmptyState() => Navigation.Push<SendInviteScreen>();

    public void OnClickNewGame()
    {
        Navigation.Push<SelectOpponentScreen>();
        Report(AnalyticsEventKeys.NewGameClick);
    }

    public void OnClickDailyChallenge() => GameScreenRoutes.For(Scene).OpenDailyChallenge(Navigation);

    public void OnClickSettings() => Navigation.Push<SettingsScreen>();

    public void OnClickShowPlayerInfoScreen() => Navigation.Push<PlayerInfoScreen>();

    /// <summary>The menu is the root: the back key asks whether to leave.</summary>
    public override void OnAndroidBackPressed() => Navigation.Push<LeaveGameScreen>();

    private void Report(string name) => OstrandAnalytics.Optional(Scene)?.Report(name, null);
}
