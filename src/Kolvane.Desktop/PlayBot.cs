using Kolvane.Board;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Network;
using Kolvane.Screens.MainMenu;
using Kolvane.UI;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Desktop;

/// <summary>
/// The developer option "--play-bot": once the client is signed in and the main menu is shown, it asks for a
/// game, takes the bot offered for it and opens the game's in-game screen. It stops after one game.
/// </summary>
public sealed class PlayBot : Component
{
    private GameServerFacade? facade;
    private bool requested;
    private bool opened;

    /// <summary>The game it opened, once it has.</summary>
    public string? GameId { get; private set; }

    protected override void Start()
    {
        var games = GameManager.Require(Scene, this);
        facade = GameServerFacade.Require(Scene, this);
        Subscriptions.Of(this).On(games, g => g.OnGameFound += OnGameFound, g => g.OnGameFound -= OnGameFound);
    }

    protected override void Update()
    {
        if (requested || facade is null)
        {
            return;
        }

        var app = KolvaneApplication.Require(Scene, this);
        if (app.Navigation?.Stack.FirstOrDefault() is not MainMenuScreen || GameServerConnection.Require(Scene, this).IsConnected != true)
        {
            return;
        }

        requested = true;
        Logger.Log("PlayBot: asking for a game against a bot.", LogGroups.Gameplay);
        facade.FindGame();
    }

    private void OnGameFound(GameData data)
    {
        if (opened || data.GameId is null || data.Status != GameData.StatusActive)
        {
            return;
        }

        if (KolvaneApplication.Require(Scene, this).Navigation is not { } nav)
        {
            return;
        }

        opened = true;
        GameId = data.GameId;
        nav.PopToRoot();
        nav.Replace<InGameScreen, InGameScreenIntent>(new InGameScreenIntent(data.GameId));
    }
}
