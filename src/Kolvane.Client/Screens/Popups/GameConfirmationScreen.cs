using Kolvane.Domain;
using Kolvane.Network;
using Ostrand.UI;

namespace Kolvane.Screens.Popups;

/// <summary>A question about one game: the confirm button sends one command and returns to the root screen.</summary>
public abstract class GameConfirmationScreen : UIScreen<InGameScreenIntent>
{
    protected string GameId => Intent?.GameId ?? string.Empty;

    protected GameServerFacade Facade => GameServerFacade.Require(Scene);

    /// <summary>The game asked about, when the registry knows it.</summary>
    public Game? Game => GameManager.Require(Scene).Games.GetValueOrDefault(GameId);

    public void OnClickConfirm()
    {
        Confirm();
        Navigation.PopToRoot();
    }

    public void OnClickCancel() => Navigation.PopToRoot();

    protected abstract void Confirm();
}
