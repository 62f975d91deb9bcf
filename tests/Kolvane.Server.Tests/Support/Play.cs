using System.Text.Json.Nodes;
using Kolvane.Server.Game.Rules;

namespace Kolvane.Server.Tests.Support;

/// <summary>Board helpers for test players: they know the solution because they solve the givens themselves.</summary>
public static class Play
{
    public static byte[] BoardOf(JsonNode game)
    {
        var b = new byte[81];
        foreach (var e in game["grid"]!.AsArray())
        {
            b[(int)e![0]!] = (byte)(int)e[1]!;
        }

        return b;
    }

    public static byte[] GivensOf(JsonNode game)
    {
        var b = new byte[81];
        foreach (var e in game["grid"]!.AsArray())
        {
            if ((int)e![2]! == 0)
            {
                b[(int)e[0]!] = (byte)(int)e[1]!;
            }
        }
        return b;
    }

    public static byte[] Solve(JsonNode game)
    {
        var solution = new byte[81];
        Assert.True(SudokuSolver.TrySolve(GivensOf(game), solution), "the givens have a solution");
        return solution;
    }

    public static List<int> Numbers(JsonNode game) => game["numbers"]!.AsArray().Select(n => (int)n!).ToList();

    /// <summary>
    /// Placements for the dealt numbers: each on a free cell where it is correct, except those whose position is in
    /// <paramref name="wrong"/>, which go on a free cell where they are wrong (when there is one).
    /// </summary>
    public static JsonArray Placements(JsonNode game, byte[] solution, long player, params int[] wrong)
    {
        var board = BoardOf(game);
        var used = new HashSet<int>();
        var list = new JsonArray();
        var numbers = Numbers(game);
        for (var i = 0; i < numbers.Count; i++)
        {
            var v = numbers[i];
            var wantWrong = wrong.Contains(i);
            var cell = Enumerable.Range(0, 81).FirstOrDefault(c => board[c] == 0 && !used.Contains(c) && (solution[c] == v) != wantWrong, -1);
            if (cell < 0)
            {
                continue;
            }

            used.Add(cell);
            list.Add(Move(cell, v, player));
        }
        return list;
    }

    public static JsonObject Move(int index, int value, long player) => new()
    {
        ["index"] = index,
        ["value"] = value,
        ["player"] = player,
        ["columns"] = 0,
        ["rows"] = 0,
        ["squares"] = 0,
        ["total"] = 0,
    };

    /// <summary>The points a correct number earns on <paramref name="board"/> (before it is placed): 10, plus 20 per unit it completes.</summary>
    public static int PointsFor(byte[] board, int cell, out int rows, out int columns, out int squares)
    {
        var r = cell / 9;
        var c = cell % 9;
        var s = c / 3 + 3 * (r / 3);
        bool Complete(IEnumerable<int> cells) => cells.All(x => x == cell || board[x] != 0);
        rows = Complete(Enumerable.Range(0, 9).Select(k => r * 9 + k)) ? 20 : 0;
        columns = Complete(Enumerable.Range(0, 9).Select(k => k * 9 + c)) ? 20 : 0;
        squares = Complete(Enumerable.Range(0, 9).Select(k => (3 * (s / 3) + k / 3) * 9 + 3 * (s % 3) + k % 3)) ? 20 : 0;
        return 10 + rows + columns + squares;
    }
}
