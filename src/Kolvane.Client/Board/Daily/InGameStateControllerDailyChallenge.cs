namespace Kolvane.Board.Daily;

/// <summary>
/// The daily board's bottom bar: the player places numbers, then confirms them. No background tint, no
/// start-your-turn screen and no final tally.
/// </summary>
public class InGameStateControllerDailyChallenge : InGameStateController
{
    public override void CheckState(bool isEndTurn)
    {
        var s = Screen;
        if (s is null || s.Game is null || s.IsClosed)
        {
            return;
        }

        var bar = isEndTurn ? BottomBarState.EndTurn : BottomBarState.PlayerTurn;
        if (bar != BarState)
        {
            BarState = bar;
        }
    }
}
