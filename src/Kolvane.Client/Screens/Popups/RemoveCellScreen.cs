namespace Kolvane.Screens.Popups;

/// <summary>Remove a finished game from the list (it is hidden on the server).</summary>
public class RemoveCellScreen : GameConfirmationScreen
{
    protected override void Confirm() => Facade.RemoveCompletedGame(GameId);
}
