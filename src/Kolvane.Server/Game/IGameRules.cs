namespace Kolvane.Server.Game;

/// <summary>A placement asked for by a player or planned for a bot.</summary>
public readonly record struct CellPlacement(int Index, int Value);

/// <summary>A validated and scored turn.</summary>
public sealed record ScoredTurn(
    bool Accepted,
    string? Refusal,
    IReadOnlyList<MoveRecord> Correct,
    IReadOnlyList<MoveRecord> Incorrect,
    byte[] BoardAfter,
    int TotalPoints,
    int RowsPoints,
    int ColumnsPoints,
    int SquaresPoints,
    bool BoardFull);

/// <summary>
/// What the game service needs from the Sudoku rules: puzzles, dealing, turn scoring and bot planning. Boards are
/// 81 bytes in row-major order, 0 = empty.
/// </summary>
public interface IGameRules
{
    (byte[] Givens, byte[] Solution) NewPuzzle(int seed);
    int[] Deal(byte[] board, byte[] solution, int count, Random rng);
    ScoredTurn Score(byte[] board, byte[] solution, IReadOnlyList<CellPlacement> placements, IReadOnlyList<int> dealt, long player);
    IReadOnlyList<CellPlacement> PlanBot(byte[] board, byte[] solution, IReadOnlyList<int> dealt, double accuracy, Random rng);
}
