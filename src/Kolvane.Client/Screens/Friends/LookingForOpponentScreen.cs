using Kolvane.Network;
using Ostrand.UI;
using OstrandAnalytics = Ostrand.Analytics.Analytics;

namespace Kolvane.UI;

/// <summary>
/// Waits for the server to pair the player (with a human, or a bot after the waiting time); a found game opens the
/// versus screen. Cancelling, the back key or a lost connection withdraw the search and return to the menu.
/// </summary>
public class LookingForOpponentScreen : UIScreen<EmptyIntent>
{
    private GameManager? games;
    private GameServerConnection? connection;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        games = GameManager.InstanceIn(Scene);
        connection = GameServerConnection.InstanceIn(Scene);
        if (games is not null) games.OnGameFound += GameFound;
        if (connection is not null) connection.OnConnectionEstablished += OnConnectionEstablished;
        OstrandAnalytics.InstanceIn(Scene)?.Report(AnalyticsEventKeys.OpponentSearchOpen, null);
    }

    public override void OnClose()
    {
        base.OnClose();
        if (games is not null) games.OnGameFound -= GameFound;
        if (connection is not null) connection.OnConnectionEstablished -= OnConnectionEstablished;
        games = null;
        connection = null;
    }

    private void GameFound(GameData gameData) =>
        Navigation.Replace<VersusScreen, InGameScreenIntent>(new InGameScreenIntent(gameData.GameId ?? string.Empty));

    private void OnConnectionEstablished(bool isConnected, bool isSilent)
    {
        if (!isConnected) AbortSearching();
    }

    public void AbortSearching()
    {
        GameServerConnection.InstanceIn(Scene)?.AbortGameSearching();
        Navigation.Replace<MainMenuScreen>();
    }

    public override void OnAndroidBackPressed() => AbortSearching();
}
