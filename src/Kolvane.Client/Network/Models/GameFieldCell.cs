namespace Kolvane.Models;

/// <summary>One board cell of a client game.</summary>
public class GameFieldCell
{
    /// <summary>The number in the cell; 0 when empty.</summary>
    public int Number;

    /// <summary>The owner from the grid entry; 0 for a number given at the start.</summary>
    public long PlayerId;
}
