using Kolvane.Domain;
using Kolvane.Network;
using Kolvane.Screens.MainMenu;
using Ostrand.UI;
using OstrandAnalytics = Ostrand.Analytics.Analytics;

namespace Kolvane.Screens.Friends;

/// <summary>
/// Waits for the server to pair the player (with a human, or a bot after the waiting time); a found game opens the
/// versus screen. Cancelling, the back key or a lost connection withdraw the search and return to the menu.
/// </summary>
public class LookingForOpponentScreen : UIScreen<EmptyIntent>
{
    private GameServerConnection? connection;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        var games = GameManager.Require(Scene);
        connection = GameServerConnection.Require(Scene);
        WhileOpen
            .On(games, g => g.OnGameFound += GameFound, g => g.OnGameFound -= GameFound)
            .On(connection, c => c.OnConnectionEstablished += OnConnectionEstablished, c => c.OnConnectionEstablished -= OnConnectionEstablished);
        OstrandAnalytics.Optional(Scene)?.Report(AnalyticsEventKeys.OpponentSearchOpen, null);
    }

    public override void OnClose()
    {
        base.OnClose();
        connection = null;
    }

    private void GameFound(GameData gameData) =>
        Navigation.Replace<VersusScreen, InGameScreenIntent>(new InGameScreenIntent(gameData.GameId ?? string.Empty));

    private void OnConnectionEstablished(bool isConnected, bool isSilent)
    {
        if (!isConnected)
        {
            AbortSearching();
        }
    }

    public void AbortSearching()
    {
        GameServerConnection.Require(Scene).AbortGameSearching();
        Navigation.Replace<MainMenuScreen>();
    }

    public override void OnAndroidBackPressed() => AbortSearching();
}
