/*
 * Adapts the Sudoku rules library to the game service's own types. Points and difficulty are read
 * once from the options at construction and stay fixed, so calls share no changing state except
 * the Random the caller passes in. Each method converts its arguments, hands the work to one
 * library class and maps the result back.
 */
using Kolvane.Server.Game.Rules;

namespace Kolvane.Server.Game;

/// <summary>The game service's rules, backed by the Sudoku rules library with the configured points.</summary>
public sealed class SudokuRules : IGameRules
{
    private readonly ScoringRules scoring;
    private readonly Difficulty difficulty;

    public SudokuRules(ServerOptions options)
    {
        // Rows, columns and squares all take the same PointsPerUnit; only single numbers are
        // priced separately.
        scoring = new ScoringRules
        {
            PointsPerNumber = options.PointsPerNumber,
            PointsPerRow = options.PointsPerUnit,
            PointsPerColumn = options.PointsPerUnit,
            PointsPerSquare = options.PointsPerUnit,
        };
        // Case is ignored, so "easy" and "Easy" both match. Unknown text and None both throw here,
        // so a bad setting stops construction instead of surfacing at the first puzzle.
        difficulty = Enum.TryParse<Difficulty>(options.PuzzleDifficulty, ignoreCase: true, out var d) && d != Difficulty.None
            ? d
            : throw new ArgumentException($"Unknown puzzle difficulty '{options.PuzzleDifficulty}'.");
    }

    public (byte[] Givens, byte[] Solution) NewPuzzle(int seed)
    {
        var p = SudokuGenerator.Generate(seed, difficulty);
        return (p.Givens, p.Solution);
    }

    /// <summary>
    /// Draws one 64-bit value from rng as the dealer's seed, so an rng in the same state passes on
    /// the same seed.
    /// </summary>
    public int[] Deal(byte[] board, byte[] solution, int count, Random rng) =>
        Dealer.Deal(board, solution, count, rng.NextInt64());

    public ScoredTurn Score(byte[] board, byte[] solution, IReadOnlyList<CellPlacement> placements, IReadOnlyList<int> dealt, long player)
    {
        var r = TurnScorer.Score(board, solution, placements.Select(p => new Placement(p.Index, p.Value)).ToArray(), dealt, scoring);
        // The refusal's name is passed on as text only for a rejected turn; an accepted one
        // carries null.
        return new ScoredTurn(
            r.Accepted,
            r.Accepted ? null : r.Refusal.ToString(),
            r.Correct.Select(m => Move(m, player)).ToList(),
            r.Incorrect.Select(m => Move(m, player)).ToList(),
            r.BoardAfter,
            r.TotalPoints,
            r.RowsPoints,
            r.ColumnsPoints,
            r.SquaresPoints,
            r.BoardFull);
    }

    private static MoveRecord Move(ScoredMove m, long player) => new()
    {
        Index = m.Index,
        Value = m.Value,
        Player = player,
        Rows = m.Rows,
        Columns = m.Columns,
        Squares = m.Squares,
        Total = m.Total,
    };

    /// <summary>
    /// Accuracy is clamped first, so 1.3 plans as 1 and -0.2 as 0.
    /// </summary>
    public IReadOnlyList<CellPlacement> PlanBot(byte[] board, byte[] solution, IReadOnlyList<int> dealt, double accuracy, Random rng) =>
        BotPlanner.Plan(board, solution, dealt, Math.Clamp(accuracy, 0, 1), rng.NextInt64())
            .Select(p => new CellPlacement(p.Index, p.Value)).ToList();
}
