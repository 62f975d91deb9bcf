/*
 * Checks how TurnScorer.Score judges one Sudoku turn: which placements are right, which rows,
 * columns and squares they close, the points earned, and when a turn is refused. Boards are flat
 * arrays of 81 bytes in row order, with 0 for an empty cell. One theory looks up a named case and
 * compares the result with written-out expectations; a second does the same for refused turns. A
 * seeded random test recounts the closed units by itself as a cross-check. The solution array is
 * shared by the whole class, so boards are built from copies of it.
 */
using Kolvane.Server.Game.Rules;

namespace Kolvane.Server.Tests.Rules;

public class TurnScorerTests
{
    /// <summary>
    /// Must stay above the cases field: static fields are initialised in textual order, and
    /// building cases already reads this array through Right, Wrong and Without.
    /// </summary>
    private static readonly byte[] solution = Grids.Parse(Grids.ClassicSolution);

    private static int At(int row, int column) => row * 9 + column;

    private static Placement Right(int cell) => new(cell, solution[cell]);

    /// <summary>
    /// Steps to the next digit and wraps at the top: 4 gives 5, and 9 gives 9 % 9 + 1 = 1. The
    /// result stays within 1 to 9 and never equals the solution, so the move is scored as wrong
    /// rather than refused for its value.
    /// </summary>
    private static Placement Wrong(int cell) => new(cell, solution[cell] % 9 + 1);

    /// <summary>
    /// Assumes the default 10 points for a number and adds the bonuses passed in. A cell closing
    /// its row, column and square gives 10 + 20 + 20 + 20 = 70.
    /// </summary>
    private static ScoredMove Scored(int cell, int rows = 0, int columns = 0, int squares = 0)
        => new(cell, solution[cell], rows, columns, squares, 10 + rows + columns + squares);

    /// <summary>
    /// A wrong number is still reported with its cell and value, but earns nothing, not even the
    /// base points.
    /// </summary>
    private static ScoredMove Missed(Placement p) => new(p.Index, p.Value, 0, 0, 0, 0);

    private static byte[] Puzzle() => Grids.Parse(Grids.ClassicPuzzle);

    // The solution with only the given cells empty.
    private static byte[] Without(params int[] cells)
    {
        // Cloned because clearing cells in place would spoil the shared solution for the other
        // cases.
        var board = (byte[])solution.Clone();
        foreach (int cell in cells)
        {
            board[cell] = 0;
        }

        return board;
    }

    // Row 0 open at both ends; column 0, column 8, square 0 and square 2 each keep another open cell.
    private static byte[] RowWithTwoGaps()
        => Without(At(0, 0), At(0, 8), At(1, 1), At(4, 0), At(1, 7), At(4, 8));

    /// <summary>
    /// The lists are compared in order, and completed units follow the order of placement: filling
    /// (8, 8) before (0, 0) expects rows [8, 0], not [0, 8]. Dealt may hold more numbers than are
    /// placed, and in another order.
    /// </summary>
    public sealed record Case(
        byte[] Board,
        Placement[] Placements,
        int[] Dealt,
        ScoredMove[] Correct,
        ScoredMove[] Incorrect,
        int[] Rows,
        int[] Columns,
        int[] Squares,
        bool Full = false);

    private static int[] Values(params Placement[] placements) => placements.Select(p => p.Value).ToArray();

    /// <summary>
    /// The gaps decide which bonus is due. In the row case (1, 1) keeps square 0 open and (4, 0)
    /// keeps column 0 open, so filling (0, 0) closes row 0 alone. With just (4, 4) and (0, 0)
    /// empty, filling (4, 4) closes three units while (0, 0) keeps the board from being full.
    /// </summary>
    private static readonly Dictionary<string, Case> cases = new()
    {
        ["one correct number"] = new(Puzzle(), [Right(At(0, 2))], [4, 1, 2],
            [Scored(At(0, 2))], [], [], [], []),
        ["one wrong number"] = new(Puzzle(), [Wrong(At(0, 2))], Values(Wrong(At(0, 2))),
            [], [Missed(Wrong(At(0, 2)))], [], [], []),
        ["completes a row"] = new(Without(At(0, 0), At(1, 1), At(4, 0)), [Right(At(0, 0))], Values(Right(At(0, 0))),
            [Scored(At(0, 0), rows: 20)], [], [0], [], []),
        ["completes a column"] = new(Without(At(0, 0), At(1, 1), At(0, 5)), [Right(At(0, 0))], Values(Right(At(0, 0))),
            [Scored(At(0, 0), columns: 20)], [], [], [0], []),
        ["completes a square"] = new(Without(At(0, 0), At(0, 5), At(4, 0)), [Right(At(0, 0))], Values(Right(At(0, 0))),
            [Scored(At(0, 0), squares: 20)], [], [], [], [0]),
        ["completes row, column and square at once"] = new(Without(At(4, 4), At(0, 0)), [Right(At(4, 4))],
            Values(Right(At(4, 4))),
            [Scored(At(4, 4), 20, 20, 20)], [], [4], [4], [4]),
        ["only the second number completes the row"] = new(RowWithTwoGaps(), [Right(At(0, 0)), Right(At(0, 8))],
            Values(Right(At(0, 0)), Right(At(0, 8))),
            [Scored(At(0, 0)), Scored(At(0, 8), rows: 20)], [], [0], [], []),
        ["order decides which number completes the row"] = new(RowWithTwoGaps(), [Right(At(0, 8)), Right(At(0, 0))],
            Values(Right(At(0, 8)), Right(At(0, 0))),
            [Scored(At(0, 8)), Scored(At(0, 0), rows: 20)], [], [0], [], []),
        ["a wrong number in the row's other gap keeps it open"] = new(RowWithTwoGaps(), [Wrong(At(0, 0)), Right(At(0, 8))],
            Values(Wrong(At(0, 0)), Right(At(0, 8))),
            [Scored(At(0, 8))], [Missed(Wrong(At(0, 0)))], [], [], []),
        ["a wrong number in the last cell completes nothing"] = new(Without(At(4, 4), At(0, 0)), [Wrong(At(4, 4))],
            Values(Wrong(At(4, 4))),
            [], [Missed(Wrong(At(4, 4)))], [], [], []),
        ["the last number fills the board"] = new(Without(At(4, 4)), [Right(At(4, 4))], Values(Right(At(4, 4))),
            [Scored(At(4, 4), 20, 20, 20)], [], [4], [4], [4], Full: true),
        ["two numbers fill the board"] = new(Without(At(0, 0), At(8, 8)), [Right(At(8, 8)), Right(At(0, 0))],
            [solution[At(0, 0)], solution[At(8, 8)], 1],
            [Scored(At(8, 8), 20, 20, 20), Scored(At(0, 0), 20, 20, 20)], [], [8, 0], [8, 0], [8, 0], Full: true),
        ["a wrong number leaves the board unfilled"] = new(Without(At(0, 0), At(8, 8)), [Right(At(0, 0)), Wrong(At(8, 8))],
            Values(Right(At(0, 0)), Wrong(At(8, 8))),
            [Scored(At(0, 0), 20, 20, 20)], [Missed(Wrong(At(8, 8)))], [0], [0], [0]),
        ["mixed turn on an open board"] = new(Puzzle(), [Right(At(0, 2)), Wrong(At(0, 3)), Right(At(8, 0))],
            [solution[At(8, 0)], Wrong(At(0, 3)).Value, 4],
            [Scored(At(0, 2)), Scored(At(8, 0))], [Missed(Wrong(At(0, 3)))], [], [], []),
        ["empty turn"] = new(Puzzle(), [], [1, 2, 3], [], [], [], [], []),
    };

    public static TheoryData<string> CaseNames() => new(cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Scores_turns(string name)
    {
        var c = cases[name];
        var before = (byte[])c.Board.Clone();
        var result = TurnScorer.Score(c.Board, solution, c.Placements, c.Dealt, new ScoringRules());

        Assert.True(result.Accepted);
        Assert.Equal(TurnRefusal.None, result.Refusal);
        Assert.Equal("", result.Reason);
        Assert.Equal(c.Correct, result.Correct);
        Assert.Equal(c.Incorrect, result.Incorrect);
        Assert.Equal(c.Rows, result.CompletedRows);
        Assert.Equal(c.Columns, result.CompletedColumns);
        Assert.Equal(c.Squares, result.CompletedSquares);
        // The totals must equal the sums over the correct moves: two cells that each close three
        // units give 140 points, 40 of them for rows.
        Assert.Equal(c.Correct.Sum(m => m.Total), result.TotalPoints);
        Assert.Equal(c.Correct.Sum(m => m.Rows), result.RowsPoints);
        Assert.Equal(c.Correct.Sum(m => m.Columns), result.ColumnsPoints);
        Assert.Equal(c.Correct.Sum(m => m.Squares), result.SquaresPoints);
        Assert.Equal(c.Full, result.BoardFull);

        var expectedBoard = (byte[])before.Clone();
        foreach (var move in c.Correct)
        {
            expectedBoard[move.Index] = (byte)move.Value;
        }

        Assert.Equal(expectedBoard, result.BoardAfter);
        Assert.Equal(before, c.Board); // the input board is left alone
    }

    [Fact]
    public void Completing_all_three_is_ten_plus_sixty()
    {
        var result = TurnScorer.Score(Without(At(4, 4), At(0, 0)), solution, [Right(At(4, 4))], [solution[At(4, 4)]]);
        Assert.Equal(70, result.TotalPoints);
        Assert.Equal(10, result.Correct[0].Base);
    }

    [Fact]
    public void Each_bonus_uses_its_own_points()
    {
        // Four different values make a mix-up between the bonuses visible. The total is 5 + 7 + 11
        // + 13 = 36.
        var rules = new ScoringRules { PointsPerNumber = 5, PointsPerRow = 7, PointsPerColumn = 11, PointsPerSquare = 13 };
        var result = TurnScorer.Score(Without(At(4, 4), At(0, 0)), solution, [Right(At(4, 4))], [solution[At(4, 4)]], rules);
        Assert.Equal([new ScoredMove(At(4, 4), solution[At(4, 4)], 7, 11, 13, 36)], result.Correct);
        Assert.Equal((36, 7, 11, 13), (result.TotalPoints, result.RowsPoints, result.ColumnsPoints, result.SquaresPoints));
    }

    /// <summary>
    /// The last column is the position of the offending placement within the turn, not its cell.
    /// Each row keeps other reasons out of the way: the same-cell row deals v twice, and the rows
    /// for 0 and 10 deal those numbers too, so NotDealt can't apply.
    /// </summary>
    public static TheoryData<string, Placement[], int[], TurnRefusal, int> Refusals()
    {
        int open = At(0, 2), other = At(0, 3), given = At(0, 0);
        int v = solution[open];
        // A dealt number is used up by one placement, so v dealt once and placed twice fails at
        // position 1. The undealt row offers the two digits after v, wrapping past 9: for v = 8
        // they are 9 and 1.
        return new TheoryData<string, Placement[], int[], TurnRefusal, int>
        {
            { "same cell twice", [new(open, v), new(open, v)], [v, v], TurnRefusal.DuplicateCell, 1 },
            { "cell already filled", [new(given, 5)], [5], TurnRefusal.CellOccupied, 0 },
            { "number not dealt", [new(open, v)], [v % 9 + 1, (v + 1) % 9 + 1], TurnRefusal.NotDealt, 0 },
            { "dealt once, placed twice", [new(open, v), new(other, v)], [v, 1 + v % 9], TurnRefusal.NotDealt, 1 },
            { "nothing dealt", [new(open, v)], [], TurnRefusal.NotDealt, 0 },
            { "cell below the board", [new(-1, v)], [v], TurnRefusal.IndexOutOfRange, 0 },
            { "cell past the board", [new(81, v)], [v], TurnRefusal.IndexOutOfRange, 0 },
            { "number 0", [new(open, 0)], [0], TurnRefusal.ValueOutOfRange, 0 },
            { "number 10", [new(open, 10)], [10], TurnRefusal.ValueOutOfRange, 0 },
            { "a good number before a bad one", [new(open, v), new(given, 5)], [v, 5], TurnRefusal.CellOccupied, 1 },
        };
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refuses_bad_turns_without_changing_anything(
        string name, Placement[] placements, int[] dealt, TurnRefusal refusal, int offender)
    {
        var board = Puzzle();
        var before = (byte[])board.Clone();
        var result = TurnScorer.Score(board, solution, placements, dealt, new ScoringRules());

        Assert.False(result.Accepted, name);
        Assert.Equal(refusal, result.Refusal);
        Assert.Equal(offender, result.RefusedPlacement);
        Assert.NotEqual("", result.Reason);
        // One bad placement refuses the whole turn: in the last row of the table the good number
        // at position 0 is not scored either.
        Assert.Empty(result.Correct);
        Assert.Empty(result.Incorrect);
        Assert.Empty(result.CompletedRows);
        Assert.Equal(0, result.TotalPoints);
        Assert.Equal(before, result.BoardAfter);
        // The board comes back equal but in a separate array, so writing to BoardAfter can't alter
        // the caller's board.
        Assert.NotSame(board, result.BoardAfter);
        Assert.Equal(before, board);
    }

    [Fact]
    public void A_broken_board_or_solution_is_refused_not_thrown()
    {
        var puzzle = Puzzle();
        // With no placements, the refusal can come only from the arrays: a board one cell short, a
        // solution full of zeros, and a board with 12 in a cell, above the highest digit.
        Assert.Equal(TurnRefusal.InvalidBoard, TurnScorer.Score(new byte[80], solution, [], []).Refusal);
        Assert.Equal(TurnRefusal.InvalidBoard, TurnScorer.Score(puzzle, new byte[81], [], []).Refusal);
        var odd = (byte[])puzzle.Clone();
        odd[3] = 12;
        Assert.Equal(TurnRefusal.InvalidBoard, TurnScorer.Score(odd, solution, [], []).Refusal);
    }

    [Fact]
    public void Random_turns_score_exactly_the_units_they_close()
    {
        // Property over many turns: the points follow from an independent recount of which units went from open
        // to full, and only correct numbers end up on the board.
        var rng = new SplitMix(2718L);
        for (int trial = 0; trial < 300; trial++)
        {
            var puzzle = SudokuGenerator.Generate(trial % 10, Difficulty.Easy);
            var board = Grids.PartlyFilled(puzzle, rng.NextDouble(), ref rng);
            // Picking distinct empty cells, and dealing exactly the numbers placed, keeps each
            // random turn acceptable.
            var open = Enumerable.Range(0, 81).Where(i => board[i] == 0).ToArray();
            rng.Shuffle<int>(open);
            // ToArray fixes the random picks; a lazy query would draw new numbers each time it was
            // enumerated. The random branch may still hit the right digit, so correct moves are
            // counted by comparing with the solution.
            var placements = open.Take(rng.NextInt(0, 6))
                .Select(i => new Placement(i, rng.NextDouble() < 0.7 ? puzzle.Solution[i] : rng.NextInt(1, 9)))
                .ToArray();
            var result = TurnScorer.Score(board, puzzle.Solution, placements, placements.Select(p => p.Value).ToArray());
            Assert.True(result.Accepted);

            var after = (byte[])board.Clone();
            foreach (var p in placements.Where(p => puzzle.Solution[p.Index] == p.Value))
            {
                after[p.Index] = (byte)p.Value;
            }

            Assert.Equal(after, result.BoardAfter);

            // Counts units that had an empty cell before the turn and have none after it, so units
            // that were already full don't count.
            int Closed(Func<int, int> unitOf) => Enumerable.Range(0, 9).Count(u =>
                Enumerable.Range(0, 81).Where(i => unitOf(i) == u).Any(i => board[i] == 0)
                && Enumerable.Range(0, 81).Where(i => unitOf(i) == u).All(i => after[i] != 0));
            // Squares are numbered 0 to 8 from left to right, then down: cell 40 gives 40 % 9 / 3
            // + 3 * (40 / 27) = 1 + 3 = 4.
            int rows = Closed(i => i / 9), columns = Closed(i => i % 9), squares = Closed(i => i % 9 / 3 + 3 * (i / 27));
            int correct = placements.Count(p => puzzle.Solution[p.Index] == p.Value);
            Assert.Equal(correct, result.Correct.Count);
            Assert.Equal(placements.Length - correct, result.Incorrect.Count);
            Assert.Equal((rows, columns, squares),
                (result.CompletedRows.Count, result.CompletedColumns.Count, result.CompletedSquares.Count));
            Assert.Equal(20 * rows, result.RowsPoints);
            // For example, three correct numbers that close one row and one square give 30 + 40 =
            // 70.
            Assert.Equal(10 * correct + 20 * (rows + columns + squares), result.TotalPoints);
            Assert.Equal(!after.Contains((byte)0), result.BoardFull);
        }
    }
}
