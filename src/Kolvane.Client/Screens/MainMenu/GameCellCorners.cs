namespace Kolvane.Screens.MainMenu;

/// <summary>The corner look of a cell: the first cell under a section's header, or any other.</summary>
public enum GameCellCorners
{
    None = 0,
    Regular = 1,
    TopCell = 2,
}

public sealed class GameCellCornersUIState : UIState<GameCellCorners>
{
}
