/*
 * Checks the daily challenge rules as plain functions, with no server, on one puzzle generated for
 * a fixed day. Start makes a progress record, Placements turns its offered numbers into right or
 * wrong moves, and Play applies them and returns a new record in After. Tests that go on playing
 * must carry that After into the next round, because the numbers on offer change with it. The
 * clock, player and seed are passed in.
 */
using Kolvane.Server.Game;
using Kolvane.Server.Game.Daily;
using Kolvane.Server.Game.Rules;

namespace Kolvane.Server.Tests.Daily;

public sealed class DailyChallengeRulesTests
{
    private const long Player = 42;
    private static readonly DateTimeOffset Now = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);
    private static readonly DailyRules Rules = new();
    /// <summary>
    /// Shared by the tests in this class, so nothing may write to its givens or solution.
    /// </summary>
    private static readonly Puzzle Puzzle = DailyPuzzles.Generate(new DateOnly(2025, 3, 1), Difficulty.Medium);

    private static DailyProgressRecord Start() => DailyChallengeRules.Start("2025-03-01", Puzzle, 1, Rules, 5, Now);

    /// <summary>Each offered number on a free cell where it is right (or wrong, for the positions in <paramref name="wrong"/>).</summary>
    private static List<CellPlacement> Placements(DailyProgressRecord p, params int[] wrong)
    {
        // The same number can be offered twice, and each copy needs a cell of its own.
        var used = new HashSet<int>();
        var list = new List<CellPlacement>();
        for (int k = 0; k < p.Offered.Length; k++)
        {
            var v = p.Offered[k];
            bool wantWrong = wrong.Contains(k);
            // The comparison with wantWrong flips the test: a right placement needs a cell whose
            // solution is v, a wrong one a cell whose solution is something else. First throws if
            // no such free cell is left, so wrong positions suit boards that still have many gaps.
            var cell = Enumerable.Range(0, 81).First(c => p.Board[c] == 0 && !used.Contains(c) && (Puzzle.Solution[c] == v) != wantWrong);
            used.Add(cell);
            // Moves keep the order of the offer, so moves[1] is the number at position 1. Tests
            // rely on this to find the wrong one.
            list.Add(new CellPlacement(cell, v));
        }
        return list;
    }

    private static DailyRound Play(DailyProgressRecord p, IReadOnlyList<CellPlacement> moves, long seed = 9) =>
        DailyChallengeRules.Play(p, Puzzle.Solution, moves, Rules, Player, seed, Now);

    [Fact]
    public void A_new_day_shows_the_givens_and_offers_numbers_that_fit()
    {
        var p = Start();
        Assert.Equal(Puzzle.Givens, p.Board);
        Assert.Equal(Rules.NumbersPerRound, p.Offered.Length);
        // A list and not a set, because Remove takes out one copy at a time: a number offered
        // twice must be missing from two cells.
        var missing = Enumerable.Range(0, 81).Where(c => p.Board[c] == 0).Select(c => (int)Puzzle.Solution[c]).ToList();
        foreach (var n in p.Offered)
        {
            Assert.True(missing.Remove(n), "each offered number is missing somewhere");
        }

        var wire = DailyChallengeRules.ToWire(p, Player);
        Assert.Equal([Puzzle.GivenCount, 81], wire.CompletionRate!);
        Assert.Equal(Puzzle.GivenCount, wire.Grid!.Length);
        // Owner 0 marks a given, which is why the player's id must not be 0.
        Assert.All(wire.Grid!, e => Assert.Equal(0, e[2]));
        Assert.Equal("2025-03-01", wire.Date);
        Assert.False(wire.Failed);
        Assert.Equal(0, wire.Mistakes);
    }

    [Fact]
    public void Correct_numbers_stay_with_the_player_and_wrong_ones_count_as_mistakes()
    {
        var p = Start();
        var moves = Placements(p, wrong: 1);
        var round = Play(p, moves);

        Assert.Equal(2, round.Correct.Count);
        var bad = Assert.Single(round.Incorrect);
        // A wrong move is reported back with its cell and number but earns 0 points.
        Assert.Equal((moves[1].Index, moves[1].Value, 0), (bad.Index, bad.Value, bad.Total));
        Assert.All(round.Correct, m => Assert.Equal((Player, 10, 0, 0, 0), (m.Player, m.Total, m.Rows, m.Columns, m.Squares)));
        Assert.Equal(1, round.After.Mistakes);
        Assert.Equal(0, round.After.Board[moves[1].Index]);
        // A mistake does not shrink the next offer.
        Assert.Equal(Rules.NumbersPerRound, round.After.Offered.Length);

        var wire = DailyChallengeRules.ToWire(round.After, Player);
        Assert.Equal([Puzzle.GivenCount + 2, 81], wire.CompletionRate!);
        foreach (var m in round.Correct)
        {
            Assert.Contains(wire.Grid!, e => e[0] == m.Index && e[1] == m.Value && e[2] == Player);
        }
        // The record given in is not changed.
        Assert.Equal(0, p.Mistakes);
        // Catches a Play that writes into the board array it was given instead of a copy.
        Assert.Equal(Puzzle.Givens, p.Board);
    }

    [Fact]
    public void The_third_mistake_fails_the_day_and_nothing_more_can_be_played()
    {
        var p = Start();
        // Two mistakes in one round are still allowed; the next round adds the third.
        p = Play(p, Placements(p, wrong: [0, 1])).After;
        Assert.False(p.Failed);
        p = Play(p, Placements(p, wrong: 2)).After;

        Assert.True(p.Failed);
        Assert.Equal(3, p.Mistakes);
        Assert.Empty(p.Offered);
        // An empty round would be accepted on a running day, so the refusal comes from the failed
        // state alone.
        var refusal = Assert.Throws<Refusal>(() => Play(p, []));
        Assert.Equal("challenge_failed", refusal.Reason);
    }

    [Fact]
    public void A_day_played_right_to_the_end_is_completed()
    {
        var p = Start();
        int rounds = 0;
        while (!p.Completed)
        {
            p = Play(p, Placements(p), seed: rounds).After;
            rounds++;
        }
        Assert.Equal(Puzzle.Solution, p.Board);
        Assert.Empty(p.Offered);
        Assert.Equal(0, p.Mistakes);
        Assert.Equal(10 * (81 - Puzzle.GivenCount), p.Points);
        // Integer division rounded up: with 50 empty cells, (50 + 2) / 3 = 17, which is 16 rounds
        // of three and one of two. It holds only if each round before the last offers three
        // numbers.
        Assert.Equal((81 - Puzzle.GivenCount + 2) / 3, rounds);
        Assert.Equal([81, 81], DailyChallengeRules.ToWire(p, Player).CompletionRate!);
        Assert.Equal("challenge_completed", Assert.Throws<Refusal>(() => Play(p, [])).Reason);
    }

    [Fact]
    public void An_empty_round_places_nothing_and_offers_new_numbers()
    {
        var p = Start();
        // Playing nothing is a legal move, with no mistake counted as incorrect and a full offer
        // afterwards.
        var round = Play(p, []);
        Assert.Empty(round.Correct);
        Assert.Empty(round.Incorrect);
        Assert.Equal(p.Board, round.After.Board);
        Assert.Equal(Rules.NumbersPerRound, round.After.Offered.Length);
    }

    [Theory]
    [InlineData("number_not_dealt")]
    [InlineData("cell_not_empty")]
    [InlineData("duplicate_cell")]
    [InlineData("cell_out_of_range")]
    [InlineData("value_out_of_range")]
    public void A_round_that_breaks_the_rules_is_refused_whole(string reason)
    {
        var p = Start();
        var good = Placements(p);
        var given = Array.FindIndex(p.Board, c => c != 0);
        var notOffered = Enumerable.Range(1, 9).First(n => !p.Offered.Contains(n));
        // Each case breaks one rule and keeps the rest of the round valid, with good[0] as a right
        // move beside the bad one where two are sent. Cell 81 is one past the last index, 80. The
        // value 0 was not offered either, so value_out_of_range also shows that the range is
        // checked before the offer.
        List<CellPlacement> moves = reason switch
        {
            "number_not_dealt" => [good[0], new CellPlacement(good[1].Index, notOffered)],
            "cell_not_empty" => [good[0], new CellPlacement(given, good[1].Value)],
            "duplicate_cell" => [good[0], new CellPlacement(good[0].Index, good[1].Value)],
            "cell_out_of_range" => [new CellPlacement(81, good[0].Value)],
            _ => [new CellPlacement(good[0].Index, 0)],
        };
        Assert.Equal(reason, Assert.Throws<Refusal>(() => Play(p, moves)).Reason);
    }
}
