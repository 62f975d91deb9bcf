using Kolvane.Engine;
using Kolvane.Engine.Hosting;

namespace Kolvane.Board;

/// <summary>
/// Keyboard play on the desktop, through the same board operations as the pointer: the arrow keys move the
/// selection, 1–9 puts the matching dealt number into the selected cell (a tap on that number when no cell is
/// selected), Backspace sends the selected cell's pending number back to the tray, Enter ends the turn when it may
/// end. Keys count only while the in-game screen is on top and no playback runs.
/// </summary>
public class BoardKeyboard : Component
{
    protected InGameScreen? screen;
    protected InGameGridController? grid;
    protected InGameNumbersController? tray;

    protected override void Awake()
    {
        screen = GetComponent<InGameScreen>();
        grid = GetComponent<InGameGridController>();
        tray = GetComponent<InGameNumbersController>();
    }

    protected override void Update()
    {
        var input = Scene.Input;
        if (input.KeysDown.Count == 0)
        {
            return;
        }

        foreach (var key in input.KeysDown)
        {
            // A board key takes the keyboard back from a focused widget, so Enter then ends the turn again.
            if (HandleKey(key) && Kolvane.Engine.UI.UiSystem.For(Scene).EventSystem is { } events)
            {
                events.SetSelected(null);
            }
        }
    }

    /// <summary>Does what <paramref name="key"/> means on the board; false when it means nothing now.</summary>
    public virtual bool HandleKey(Key key)
    {
        if (screen is null || grid is null || tray is null || screen.IsClosed || grid.IsPlayingBack)
        {
            return false;
        }

        if (Kolvane.Ads.AdPresenter.IsBlockingInput(Scene))
        {
            return false;
        }

        if (!ReferenceEquals(screen.Navigation?.Stack.LastOrDefault(), screen))
        {
            return false;
        }

        switch (key)
        {
            case Key.Left: return Move(0, -1);
            case Key.Right: return Move(0, 1);
            case Key.Up: return Move(-1, 0);
            case Key.Down: return Move(1, 0);
            case Key.Backspace or Key.Delete:
                if (!grid.ReturnSelectedToTray())
                {
                    return false;
                }

                tray.CheckEndTurn();
                return true;
            case Key.Enter:
                if (!tray.IsEndTurnReady)
                {
                    return false;
                }

                screen.OnClickEndTurn();
                return true;
            case >= Key.D1 and <= Key.D9:
                return Place(key - Key.D0);
            default:
                return false;
        }
    }

    private bool Move(int rows, int columns)
    {
        var from = grid!.SelectedBlock?.Index ?? -1;
        int target;
        if (from < 0)
        {
            target = BoardGeometry.Index(4, 4);
        }
        else
        {
            var row = Math.Clamp(BoardGeometry.Row(from) + rows, 0, BoardGeometry.Size - 1);
            var column = Math.Clamp(BoardGeometry.Column(from) + columns, 0, BoardGeometry.Size - 1);
            target = BoardGeometry.Index(row, column);
        }

        var block = grid.Blocks[target];
        if (block is null || !block.IsInteractable())
        {
            return false;
        }

        block.Click();
        return true;
    }

    private bool Place(int value)
    {
        var button = tray!.FindInTray(value);
        if (button is null)
        {
            return false;
        }

        var cell = grid!.SelectedBlock;
        if (cell is null || cell.Number == 0)
        {
            // With no cell selected this is a tap on the number (it shows where that number stands).
            tray.OnClickNumberButton(button);
            return true;
        }

        if (!grid.PlaceIntoSelected(button))
        {
            return false;
        }

        tray.CheckEndTurn();
        return true;
    }
}
