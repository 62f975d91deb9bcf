using Kolvane.Engine;
using Kolvane.Network;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.UI;

/// <summary>
/// Where the lobby sends the player for the screens that belong to a game (the board, the result screens, the
/// resign confirmation) and to the other subsystems (daily challenge, debug information). One place, so that the
/// lobby meets the real screens through a single change.
/// </summary>
public interface IGameScreenRoutes
{
    /// <summary>Replaces the top screen with the board of <paramref name="gameId"/>.</summary>
    void OpenGame(INavigation navigation, string gameId);

    /// <summary>Replaces the top screen with the victory (<paramref name="win"/>) or defeat screen of the game.</summary>
    void ShowResult(INavigation navigation, string gameId, bool win);

    /// <summary>Pushes the resign confirmation of the game.</summary>
    void ConfirmResign(INavigation navigation, string gameId);

    /// <summary>Replaces the top screen with the daily-challenge calendar.</summary>
    void OpenDailyChallenge(INavigation navigation);

    /// <summary>Replaces the top screen with the debug information.</summary>
    void OpenDebugInfo(INavigation navigation);
}

/// <summary>The routes of a scene: the ones set for it, else <see cref="PlaceholderGameScreenRoutes"/>.</summary>
public static class GameScreenRoutes
{
    private static readonly PlaceholderGameScreenRoutes Default = new();

    public static IGameScreenRoutes For(Scene scene) => SceneLocal.Get<IGameScreenRoutes>(scene) ?? Default;

    public static void Use(Scene scene, IGameScreenRoutes? routes) => SceneLocal.Set(scene, routes);
}

/// <summary>
/// The routes while the game's own screens are elsewhere: the board and the other subsystems are placeholder
/// screens that say what they are; the resign confirmation is a standard question popup that resigns on yes and
/// returns to the root screen.
/// </summary>
public sealed class PlaceholderGameScreenRoutes : IGameScreenRoutes
{
    public void OpenGame(INavigation navigation, string gameId) =>
        navigation.Replace<GamePlaceholderScreen, InGameScreenIntent>(new InGameScreenIntent(gameId));

    public void ShowResult(INavigation navigation, string gameId, bool win) =>
        navigation.Replace<ResultPlaceholderScreen, InGameScreenIntent>(new InGameScreenIntent(gameId));

    public void ConfirmResign(INavigation navigation, string gameId)
    {
        var scene = (navigation as Component)?.Scene;
        navigation.ShowPopup<SimplePopup>(new SimplePopupIntent
        {
            Title = "Resign this game?",
            Message = "Your opponent wins the game.",
            YesButtonText = "Resign",
            NoButtonText = "Keep playing",
            YesButtonAction = () =>
            {
                if (scene is not null) GameServerFacade.InstanceIn(scene)?.ResignGame(gameId);
                navigation.PopToRoot();
            },
        });
    }

    public void OpenDailyChallenge(INavigation navigation) => navigation.Replace<CalendarPlaceholderScreen>();

    public void OpenDebugInfo(INavigation navigation) => navigation.Replace<DebugInfoPlaceholderScreen>();
}

/// <summary>The result of a finished game until the result screens exist: "Victory" or "Defeat" with the score.</summary>
public class ResultPlaceholderScreen : PlaceholderScreen<InGameScreenIntent>
{
    private GameData? Data => Intent is { } intent && GameManager.InstanceIn(Scene)?.Games.GetValueOrDefault(intent.GameId) is { } g ? g.gameData : null;

    public override string Caption => Data?.Win == true ? "Victory" : "Defeat";

    public override string? Detail => Data is { } d
        ? (d.YourScore?.Total ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture) + " : "
          + (d.OpponentScore?.Total ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture)
        : null;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        if (Intent is { } intent && GameManager.InstanceIn(Scene)?.Games.GetValueOrDefault(intent.GameId) is { } game)
        {
            game.IsResultScreenShowed = true;
        }
    }

    /// <summary>Back to a fresh main menu.</summary>
    public override void OnAndroidBackPressed()
    {
        Navigation.PopToRoot();
        Navigation.Replace<MainMenuScreen>();
    }
}

/// <summary>The daily-challenge calendar until it exists; the back key returns to the main menu.</summary>
public class CalendarPlaceholderScreen : PlaceholderScreen<EmptyIntent>
{
    public override string Caption => "Daily challenge";

    public override string? Detail => "Coming soon";

    public override void OnAndroidBackPressed() => Navigation.Replace<MainMenuScreen>();
}

/// <summary>The debug information until it exists; the back key returns to the main menu.</summary>
public class DebugInfoPlaceholderScreen : PlaceholderScreen<EmptyIntent>
{
    public override string Caption => "Debug information";

    public override string? Detail
    {
        get
        {
            var users = UserDatabaseManager.InstanceIn(Scene);
            return "Player " + (users?.PlayerId is { Length: > 0 } id ? id : "unknown");
        }
    }

    public override void OnAndroidBackPressed()
    {
        Navigation.PopToRoot();
        Navigation.Replace<MainMenuScreen>();
    }
}
