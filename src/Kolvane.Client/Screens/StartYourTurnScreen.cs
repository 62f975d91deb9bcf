using Kolvane.Board;
using Kolvane.Network;
using Kolvane.Screens.Profile;
using Kolvane.UI;
using Ostrand.UI;

namespace Kolvane.Screens;

/// <summary>The player's turn may start: its button sends the move start (only while connected) and shows the board.</summary>
public class StartYourTurnScreen : UIScreen<InGameScreenIntent>
{
    public string GameId => Intent?.GameId ?? string.Empty;

    public void OnClickStartTurn()
    {
        var facade = GameServerFacade.Require(Scene);
        var connected = (facade.Connection ?? (IWebSocketConnection?)GameServerConnection.Require(Scene))?.IsConnected == true;
        if (!connected || facade is null)
        {
            return;
        }

        facade.MoveStart(GameId);
        Navigation.PopToRoot();
    }

    /// <summary>The in-game menu (also the back key).</summary>
    public void OnClickMainMenu() => Navigation.Push<InGameMenuScreen, InGameScreenIntent>(new InGameScreenIntent(GameId), animated: true);

    public override void OnAndroidBackPressed() => OnClickMainMenu();

    /// <summary>The settings stay reachable before the turn starts, also without a connection.</summary>
    public void OnClickSettings() => Navigation.Push<SettingsScreen>(animated: true);
}
