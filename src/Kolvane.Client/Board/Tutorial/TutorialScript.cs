namespace Kolvane.Board.Tutorial;

/// <summary>What a step of the tutorial asks of the player.</summary>
public enum TutorialStepKind
{
    None = 0,
    /// <summary>A greeting; Next goes on.</summary>
    Welcome = 1,
    /// <summary>The tray drags a number onto its target itself; Next goes on (and finishes the drag at once).</summary>
    Demonstration = 2,
    /// <summary>The player taps the target cell, then its number.</summary>
    TapToPlace = 3,
    /// <summary>The player drags the number onto its target (tapping works too).</summary>
    DragToPlace = 4,
    /// <summary>The player ends the turn; the server's answer goes on.</summary>
    EndTurn = 5,
    /// <summary>The server's validation is played back; Next goes on once it has ended.</summary>
    Scoring = 6,
    /// <summary>The reward; the finish button ends the tutorial.</summary>
    Finish = 7,
}

/// <summary>One step: what it asks, the number-and-target pair it is about (-1: none), its step marker and its message.</summary>
public readonly record struct TutorialStep(TutorialStepKind Kind, int Pair, int Breadcrumb, int Message);

/// <summary>
/// The tutorial's script: a greeting, a demonstrated placement, the player placing the other numbers (by tap, then
/// by drag, alternating when more are dealt), ending the turn, the scoring playback, the reward. The steps are made
/// for the pairs the game really has (the dealt numbers and target cells, whichever are fewer), so the script never
/// asks for a number or a cell that is not there.
/// </summary>
public static class TutorialScript
{
    /// <summary>Message indices of the authored texts.</summary>
    public const int WelcomeMessage = 0, DemonstrationMessage = 1, TapMessage = 2, DragMessage = 3, EndTurnMessage = 4, ScoringMessage = 5, FinishMessage = 6;

    /// <summary>How many step markers the script uses.</summary>
    public const int BreadcrumbCount = 4;

    public static IReadOnlyList<TutorialStep> For(int pairs)
    {
        var steps = new List<TutorialStep> { new(TutorialStepKind.Welcome, -1, 1, WelcomeMessage) };
        if (pairs <= 0)
        {
            // Nothing to place: the turn cannot be played, so the tutorial goes straight to its end.
            steps.Add(new TutorialStep(TutorialStepKind.Finish, -1, BreadcrumbCount, FinishMessage));
            return steps;
        }

        steps.Add(new TutorialStep(TutorialStepKind.Demonstration, 0, 1, DemonstrationMessage));
        for (var k = 1; k < pairs; k++)
        {
            steps.Add(k % 2 == 1
                ? new TutorialStep(TutorialStepKind.TapToPlace, k, 2, TapMessage)
                : new TutorialStep(TutorialStepKind.DragToPlace, k, 2, DragMessage));
        }

        steps.Add(new TutorialStep(TutorialStepKind.EndTurn, -1, 3, EndTurnMessage));
        steps.Add(new TutorialStep(TutorialStepKind.Scoring, -1, 3, ScoringMessage));
        steps.Add(new TutorialStep(TutorialStepKind.Finish, -1, BreadcrumbCount, FinishMessage));
        return steps;
    }
}
