using Kolvane.Network;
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
