using Kolvane.Load;

namespace Kolvane.Load.Tests;

/// <summary>The load run's check of the turn results a player receives: it must flag every lost or doubled push.</summary>
public sealed class ResultSequenceTests
{
    private const long Me = 1;
    private const long Rival = 2;

    // One result: updated_at, who moved, whether it finished the game, whether it is now my turn.
    public readonly record struct R(string At, long Mover, bool Done = false, bool MyTurn = false);

    private static (List<string> Problems, ResultSequence Seq) Feed(bool duel, params R[] results)
    {
        var seq = new ResultSequence(Me);
        var problems = new List<string>();
        foreach (var r in results)
        {
            if (seq.Observe("g", r.At, r.Mover, r.Done, r.MyTurn, duel).Problem is { } p)
            {
                problems.Add(p);
            }
        }
        return (problems, seq);
    }

    public static TheoryData<string, R[], int> Sequences => new()
    {
        { "in order, alternating", [new("t1", Me), new("t2", Rival, MyTurn: true), new("t3", Me), new("t4", Rival, Done: true)], 0 },
        { "the same result twice", [new("t1", Me), new("t2", Rival, MyTurn: true), new("t2", Rival, MyTurn: true), new("t3", Me)], 1 },
        { "an older result after a newer one", [new("t1", Me), new("t3", Rival, MyTurn: true), new("t2", Me)], 1 },
        { "the rival's result lost between two of mine", [new("t1", Me), new("t3", Me)], 1 },
        { "my result lost between two of the rival's", [new("t1", Me), new("t2", Rival, MyTurn: true), new("t4", Rival, MyTurn: true)], 1 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Lost_and_doubled_results_are_flagged_and_good_ones_are_not(string what, R[] results, int expected)
    {
        var (problems, _) = Feed(duel: false, results);
        Assert.True(expected == problems.Count, $"{what}: {string.Join("; ", problems)}");
    }

    [Theory]
    [InlineData(4, 4, 0)]
    [InlineData(4, 5, 1)]   // a step whose result never came
    [InlineData(4, 3, 1)]   // more results than steps: one came twice under a new time
    public void A_duel_must_bring_one_result_per_step_of_either_player(int results, int stepsSent, int expected)
    {
        var seq = new ResultSequence(Me);
        for (var i = 0; i < results; i++)
        {
            seq.Observe("g", "t" + i, i % 2 == 0 ? Me : Rival, i == results - 1, i % 2 == 0, duel: true);
        }

        Assert.Equal(expected, seq.AtEnd(stepsSent, botTurnsHadTime: true).Count());
    }

    [Theory]
    [InlineData(false, true, 1)]   // the bot's turn was due and never came
    [InlineData(true, true, 0)]    // my turn: nothing is owed
    [InlineData(false, false, 0)]  // the run ended too soon to tell
    public void A_bot_game_must_not_be_left_waiting_for_the_bot(bool myTurnAtEnd, bool hadTime, int expected)
    {
        var seq = new ResultSequence(Me);
        seq.Observe("g", "t1", Me, completed: false, myTurn: myTurnAtEnd, duel: false);
        Assert.Equal(expected, seq.AtEnd(null, hadTime).Count());
    }

    [Fact]
    public void A_doubled_result_is_not_counted_as_a_result()
    {
        var seq = new ResultSequence(Me);
        Assert.True(seq.Observe("g", "t1", Me, false, false, duel: true).Counted);
        Assert.False(seq.Observe("g", "t1", Me, false, false, duel: true).Counted);
        Assert.Empty(seq.AtEnd(1, botTurnsHadTime: true));
    }
}
