using Kolvane.Engine.Hosting;

namespace Kolvane.Board.Tutorial;

/// <summary>
/// Keyboard play in the tutorial, following the same allowed moves as the pointer: an arrow key selects the cell
/// the hint points at, the digit of the step's number places it into its selected target, Enter presses what the
/// hint points at (Next, End turn, the finish button). Any other key that means something on a board shows the
/// hint and changes nothing.
/// </summary>
public class TutorialBoardKeyboard : BoardKeyboard
{
    public override bool HandleKey(Key key)
    {
        if (screen is not InGameScreenTutorial tutorial || grid is null || tray is not InGameNumbersTutorialController t
            || tutorial.IsClosed || tutorial.IsEnded || grid.IsPlayingBack)
        {
            return false;
        }

        if (!ReferenceEquals(tutorial.Navigation?.Stack.LastOrDefault(), tutorial))
        {
            return false;
        }

        var step = tutorial.Step;
        var placing = step.Kind is TutorialStepKind.TapToPlace or TutorialStepKind.DragToPlace;
        switch (key)
        {
            case Key.Left or Key.Right or Key.Up or Key.Down:
                if (placing && t.TargetFor(step.Pair) is { } cell && !ReferenceEquals(grid.SelectedBlock, cell))
                {
                    grid.SelectBlock(cell);
                    return true;
                }

                if (placing && t.TargetFor(step.Pair) is not null)
                {
                    return true;
                }

                return Refuse(tutorial);
            case >= Key.D1 and <= Key.D9:
                if (placing && t.ButtonFor(step.Pair) is { } button && button.Number == key - Key.D0 && tutorial.AllowsNumberTap(button))
                {
                    t.OnClickNumberButton(button);
                    return true;
                }

                return Refuse(tutorial);
            case Key.Enter:
                switch (step.Kind)
                {
                    case TutorialStepKind.Welcome or TutorialStepKind.Demonstration or TutorialStepKind.Scoring
                        when tutorial.nextButtonContainer is { ActiveInHierarchy: true }:
                        tutorial.OnClickNextTutorialStep();
                        return true;
                    case TutorialStepKind.EndTurn when t.IsEndTurnReady:
                        tutorial.OnClickEndTurn();
                        return true;
                    case TutorialStepKind.Finish:
                        tutorial.FinishTutorial();
                        return true;
                    default:
                        return Refuse(tutorial);
                }
            case Key.Backspace or Key.Delete:
                return Refuse(tutorial);
            default:
                return false;
        }
    }

    private static bool Refuse(InGameScreenTutorial tutorial)
    {
        tutorial.ShowHint();
        return false;
    }
}
