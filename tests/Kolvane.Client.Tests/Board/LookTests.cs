using Kolvane.Board;
using Kolvane.Engine.Animation;
using Kolvane.UI;

namespace Kolvane.Client.Tests.Board;

/// <summary>
/// The board's cells, pending tiles and points badges change their looks through their visual states with their
/// clip players: a look's out clip plays before the next look's in clip.
/// </summary>
public class LookTests
{
    /// <summary>Gives the current look an out clip that records when it plays; returns the record.</summary>
    private static List<string> RecordOut<T>(UIState<T> states, string name) where T : struct, Enum
    {
        var log = new List<string>();
        var current = Assert.IsType<UIStateState>(states.CurrentState);
        current.OutAnimation = new AnimationClip("Out" + name, 0.1f).AddEvent(0f, () => log.Add("out " + name));
        return log;
    }

    public static TheoryData<string> Widgets => new() { "cell back", "cell label", "tile", "badge" };

    [Theory]
    [MemberData(nameof(Widgets))]
    public void A_look_change_plays_the_old_looks_out_clip_on_the_widgets_clip_player(string widget)
    {
        using var f = new BoardFixture();
        var game = BoardFixture.Game();
        f.Open(game);
        f.StartTurn(game, 3);
        var cell = f.Cell(4);
        List<string> log = null!;
        f.Run(() =>
        {
            switch (widget)
            {
                case "cell back":
                    cell.BackState = Block.SquareBackState.Highlighted;
                    log = RecordOut(cell.backUIState, widget);
                    cell.BackState = Block.SquareBackState.Selected;
                    break;
                case "cell label":
                    cell.LabelState = Block.SquareLabelState.PlayerPlaced;
                    log = RecordOut(cell.labelUIState, widget);
                    cell.LabelState = Block.SquareLabelState.Selected;
                    break;
                case "tile":
                    cell.LinkedNumberButton = f.Tray.numbers[0];
                    log = RecordOut(cell.Tile!.tileUIState, widget);
                    cell.Tile.State = Tile.TileState.Pressed;
                    break;
                case "badge":
                    cell.CreateValidationElement(true, PointValidationElement.ValidationState.Base, 10);
                    log = RecordOut(cell.ValidationElement!.uiState, widget);
                    cell.ValidationElement.State = PointValidationElement.ValidationState.Bonus;
                    break;
            }
        });
        f.Host.Advance(0.2);

        Assert.Equal(["out " + widget], log);
    }
}
