using Kolvane.InGame;
using Kolvane.Engine;
using Kolvane.Network;
using Kolvane.UI;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Screens;

/// <summary>"Resign this game?": confirming sends the resignation and returns to the screen at the root at once.</summary>
public class ConfirmResignScreen : UIScreen<InGameScreenIntent>
{
    public string GameId => Intent?.GameId ?? string.Empty;

    public void OnClickConfirmResign()
    {
        GameServerFacade.Require(Scene).ResignGame(GameId);
        Navigation.PopToRoot();
    }

    public void OnClickCancelResign() => Close();
}

/// <summary>The player's turn may start: its button sends the move start (only while connected) and shows the board.</summary>
public class StartYourTurnScreen : UIScreen<InGameScreenIntent>
{
    public string GameId => Intent?.GameId ?? string.Empty;

    public void OnClickStartTurn()
    {
        var facade = GameServerFacade.Require(Scene);
        var connected = (facade.Connection ?? (IWebSocketConnection?)GameServerConnection.Require(Scene))?.IsConnected == true;
        if (!connected || facade is null) return;
        facade.MoveStart(GameId);
        Navigation.PopToRoot();
    }

    /// <summary>The in-game menu (also the back key).</summary>
    public void OnClickMainMenu() => Navigation.Push<InGameMenuScreen, InGameScreenIntent>(new InGameScreenIntent(GameId), animated: true);

    public override void OnAndroidBackPressed() => OnClickMainMenu();

    /// <summary>The settings stay reachable before the turn starts, also without a connection.</summary>
    public void OnClickSettings() => Navigation.Push<SettingsScreen>(animated: true);
}

/// <summary>The opponent resigned: its button (and the back key) leads to the result screen, which replaces the board.</summary>
public class OpponentResignedScreen : UIScreen<InGameScreenIntent>
{
    public Game? game;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        var games = GameManager.Require(Scene);
        game = Intent is { } intent && games.Games.TryGetValue(intent.GameId, out var g) ? g : null;
    }

    public void ShowResultScreen() => ResultScreen.Open(Navigation, Intent?.GameId ?? string.Empty, game?.gameData.Win == true, replaceGameScreen: true);

    public override void OnAndroidBackPressed() => ShowResultScreen();
}

/// <summary>
/// The no-connection banner: shown while the game-server connection reports (not silently) that it is down,
/// hidden when it is back or when the app's version was refused.
/// </summary>
public class NoConnectionBanner : Component
{
    /// <summary>The banner's visible part (the object itself when not set).</summary>
    public SceneObject? content;

    private GameServerConnection? connection;

    public bool IsShown => (content ?? SceneObject).Active;

    protected override void Start()
    {
        connection = GameServerConnection.Require(Scene);
        Subscriptions.Of(this)
            .On(connection, c => c.OnConnectionEstablished += OnConnectionEstablished, c => c.OnConnectionEstablished -= OnConnectionEstablished)
            .On(connection, c => c.OnAppVersionConflict += OnAppVersionConflict, c => c.OnAppVersionConflict -= OnAppVersionConflict);
    }

    /// <summary>A report of the connection: shown exactly when it is down; a silent report changes nothing.</summary>
    public void OnConnectionEstablished(bool isConnected, bool isSilent)
    {
        if (isSilent) return;
        Show(!isConnected);
    }

    public void OnAppVersionConflict() => Show(false);

    private void Show(bool shown)
    {
        if (content is not null) content.SetActive(shown);
        else SceneObject.SetActive(shown);
    }
}
