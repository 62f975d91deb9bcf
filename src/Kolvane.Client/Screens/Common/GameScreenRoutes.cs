using Kolvane.Engine;
using Kolvane.Network;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Screens.Common;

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

/// <summary>The routes of a scene: the ones set for it, else <see cref="ClientGameScreenRoutes"/>.</summary>
public static class GameScreenRoutes
{
    private static readonly ClientGameScreenRoutes Default = new();

    public static IGameScreenRoutes For(Scene scene) => SceneLocal.Get<IGameScreenRoutes>(scene) ?? Default;

    public static void Use(Scene scene, IGameScreenRoutes? routes) => SceneLocal.Set(scene, routes);
}

/// <summary>
/// The routes of the client: the board, the result screens and the resign confirmation are the duel's screens;
/// the daily-challenge calendar is the calendar screen, the debug information the device services' screen.
/// </summary>
public sealed class ClientGameScreenRoutes : IGameScreenRoutes
{
    public void OpenGame(INavigation navigation, string gameId) =>
        navigation.Replace<Kolvane.Board.InGameScreen, InGameScreenIntent>(new InGameScreenIntent(gameId));

    public void ShowResult(INavigation navigation, string gameId, bool win) =>
        Kolvane.Screens.ResultScreen.Open(navigation, gameId, win, replaceGameScreen: false);

    public void ConfirmResign(INavigation navigation, string gameId) =>
        navigation.Push<Kolvane.Screens.ConfirmResignScreen, InGameScreenIntent>(new InGameScreenIntent(gameId));

    public void OpenDailyChallenge(INavigation navigation) => navigation.Replace<Kolvane.Screens.Daily.CalendarScreen>();

    public void OpenDebugInfo(INavigation navigation) => navigation.Replace<Kolvane.Device.DebugInfoScreen>();
}
