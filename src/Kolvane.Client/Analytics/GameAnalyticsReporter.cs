using System.Globalization;
using Kolvane.Domain;
using Kolvane.Network;
using Ostrand;
using OstrandAnalytics = Ostrand.Analytics.Analytics;

namespace Kolvane;

/// <summary>
/// The analytics of the games the connection hears about: a started game (friend or random, the milestone
/// counter of games, the number of active boards), a finished or resigned game (and the wins counter) and a sent
/// turn (placed numbers, or an empty turn). It reports through the scene's analytics facade; without one it
/// reports nothing.
/// </summary>
public sealed class GameAnalyticsReporter
{
    private readonly Func<Kolvane.Engine.Scene> scene;

    /// <param name="scene">The scene whose facade and registries are read (read at each report).</param>
    public GameAnalyticsReporter(Func<Kolvane.Engine.Scene> scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        this.scene = scene;
    }

    private KolvaneAnalytics? Facade => KolvaneAnalytics.Optional(scene());

    /// <summary>Whether the opponent of <paramref name="game"/> is one of the player's friends.</summary>
    public bool IsFriend(GameData game) =>
        UserDatabaseManager.Require(scene()).GetFriends().Contains(game.OpponentId.ToString(CultureInfo.InvariantCulture));

    /// <summary>A game began: the games counter, the friend or random start and the start of any game.</summary>
    public void GameStarted(GameData game, bool friend)
    {
        Facade?.LogNewGame();
        Report(friend ? AnalyticsEventKeys.FriendGameStarted : AnalyticsEventKeys.RandomGameStarted, Payload(game));
        Report(AnalyticEvents.GeneralAppEvents.NewGameStartAll, Payload(game));
    }

    /// <summary>The number of games being played after a start.</summary>
    public void ActiveBoards(int active) =>
        Report(AnalyticsEventKeys.ActiveBoardsCount, new Dictionary<string, string> { ["Boards"] = active.ToString(CultureInfo.InvariantCulture) });

    /// <summary>A game ended: finished or resigned (friend or random), won or lost, and the wins counter.</summary>
    public void GameCompleted(GameData game)
    {
        var friend = IsFriend(game);
        var resigned = game.Status == GameData.StatusResigned;
        var payload = Payload(game);
        Report(friend
            ? (resigned ? AnalyticsEventKeys.FriendGameResigned : AnalyticsEventKeys.FriendGameCompleted)
            : (resigned ? AnalyticsEventKeys.RandomGameResigned : AnalyticsEventKeys.RandomGameCompleted), payload);
        Report(resigned ? AnalyticsEventKeys.GameResigned : AnalyticsEventKeys.GameCompleted, payload);
        Report(game.Win ? AnalyticEvents.GeneralAppEvents.GameWonAll : AnalyticEvents.GeneralAppEvents.GameLost, payload);
        if (game.Win && Facade is { } analytics)
        {
            analytics.WinsCount += 1;
        }
    }

    /// <summary>A turn went out: one numbers count per placed number, or the empty turn of <paramref name="game"/>.</summary>
    public void TurnSent(string? gameId, GameData? game, int placedNumbers)
    {
        if (placedNumbers == 0)
        {
            Report(AnalyticsEventKeys.EmptyTurn, Payload(game ?? new GameData { GameId = gameId }));
            return;
        }

        for (var i = 0; i < placedNumbers; i++)
        {
            Facade?.LogNumbers();
        }
    }

    /// <summary>Reports an event through the scene's analytics facade.</summary>
    public void Report(string name, Dictionary<string, string>? parameters) =>
        OstrandAnalytics.Optional(scene())?.Report(name, parameters);

    private Dictionary<string, string> Payload(GameData game) =>
        Facade?.GeneratePayload(game) ?? new Dictionary<string, string>();
}
