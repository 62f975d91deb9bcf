namespace Kolvane.Server.Game.Rules;

/// <summary>How many givens a generated puzzle keeps.</summary>
public enum Difficulty
{
    None = 0,
    /// <summary>38–42 givens.</summary>
    Easy,
    /// <summary>30–34 givens.</summary>
    Medium,
    /// <summary>24–28 givens.</summary>
    Hard,
}

/// <summary>
/// A puzzle with a unique solution. <see cref="Givens"/> and <see cref="Solution"/> are 81 cells in cell order;
/// givens use 0 for an empty cell. The arrays belong to the puzzle: copy them before changing a board.
/// </summary>
public sealed record Puzzle(byte[] Givens, byte[] Solution, int GivenCount, Difficulty Difficulty)
{
    /// <summary>The seed the puzzle was generated from.</summary>
    public int Seed { get; init; }

    /// <summary>Cells left to fill.</summary>
    public int EmptyCount => Geometry.CellCount - GivenCount;
}
