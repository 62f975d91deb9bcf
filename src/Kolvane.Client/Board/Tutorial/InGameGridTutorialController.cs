using Kolvane.Network;

namespace Kolvane.Board.Tutorial;

/// <summary>
/// The board of the tutorial: the duel's board, whose selections the screen's script may refuse (a refused tap
/// shows only the script's hint), whose placed numbers stay where the script put them, and whose turn playback
/// ends by offering the Next button instead of handing the turn over. Combo highlights stay lit until the next
/// refresh, so the completed row and square can be looked at.
/// </summary>
public class InGameGridTutorialController : InGameGridController
{
    /// <summary>True from the first turn playback on.</summary>
    public bool IsValidationActive { get; private set; }

    private InGameScreenTutorial? Tutorial => Screen as InGameScreenTutorial;

    private InGameNumbersTutorialController? Tray => GetComponent<InGameNumbersTutorialController>();

    /// <summary>The cell a dragged number is over now (the last one its pointer entered); none before the drag reaches a cell.</summary>
    public Block? DragHoverCell { get; private set; }

    /// <summary>A drag of a tray number starts: it is over no cell yet.</summary>
    public void OnNumberDragStarted() => DragHoverCell = null;

    /// <summary>
    /// A tap on a cell (or a drag passing over it). The script decides: an allowed cell is selected as in a duel;
    /// a refused tap shows the hint and changes nothing; a drag passing over a refused cell changes nothing either,
    /// but the cell is remembered, so the number cannot be dropped there.
    /// </summary>
    public override void SelectBlock(Block block)
    {
        var scripted = Tray is { IsScriptActing: true };
        if (!scripted && IsDragging)
        {
            DragHoverCell = block;
        }

        if (scripted || Tutorial is not { } t || t.AllowsSelect(block))
        {
            base.SelectBlock(block);
            return;
        }

        if (!IsDragging)
        {
            t.ShowHint();
        }
    }

    /// <summary>Keyboard placing follows the script like taps do.</summary>
    public override bool PlaceIntoSelected(AvailableNumberButton button)
    {
        if (Tutorial is { } t && !t.AllowsNumberTap(button))
        {
            t.ShowHint();
            return false;
        }

        return base.PlaceIntoSelected(button);
    }

    /// <summary>Numbers placed in the tutorial stay in their cells: dragging one out only shows the hint.</summary>
    public override bool CanDragPendingNumber(Block block)
    {
        Tutorial?.ShowHint();
        return false;
    }

    /// <summary>The player drags a tray number (a demonstration's drag is the tutorial's, not the player's).</summary>
    private bool IsDragging => Tray is { IsDemonstrating: false } tray && tray.numbers.Any(b => b is not null && b.IsAlive && b.IsDragged);

    /// <summary>The duel's playback of the turn, ending with the Next button (the turn is not handed over here).</summary>
    public override void ApplyMoveData(MoveData[] moveData, MoveData[] incorrectMoveData, Action? onFinish)
    {
        IsValidationActive = true;
        base.ApplyMoveData(moveData, incorrectMoveData, () => Tutorial?.OnValidationFinished());
    }

    /// <summary>Combo highlights stay until the next refresh.</summary>
    public override void ResetValidatedBlocks()
    {
    }

    /// <summary>
    /// The player moved on: the playback stops where it is and the board shows the server's state; the scores jump
    /// to the game's totals (the playback's end would have done that).
    /// </summary>
    public void TryForceValidation()
    {
        var stopped = IsPlayingBack;
        moveValidationSequence?.Kill();
        KillBoardAnimations();
        RefreshGameField(true);
        hollowOutBack?.SetActive(Data is { Turn: false });
        if (stopped)
        {
            BoardEvents.For(Scene).Validation?.Invoke();
        }
    }

    /// <summary>The board redrawn from the game, placed numbers cleared.</summary>
    public void RefreshGameField() => RefreshGameField(true);
}
