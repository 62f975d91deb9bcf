namespace Kolvane.InGame;

/// <summary>The daily board's tray: there is no turn timer, so the offered numbers are always laid out.</summary>
public class InGameNumbersControllerDailyChallenge : InGameNumbersController
{
    public override bool ShouldCreateNumbers() => true;
}
