/*
 * Checks GameRecord.Clone from three sides, with Full supplying a densely filled game. One test
 * compares the serialized text of game and copy, which shows that no stored value is lost. Another
 * walks both object graphs by reflection through AssertNothingShared, which finds shared
 * references that equal text would hide. The last writes to a copy and compares the game's text
 * from before and after.
 */
using System.Reflection;
using Kolvane.Server.Game;
using Kolvane.Server.Store;

namespace Kolvane.Server.Tests;

/// <summary>A change of a game works on a copy: the copy must equal the game and share nothing that can change.</summary>
public sealed class RecordCopyTests
{
    /// <summary>
    /// A member left at its default would serialize the same even if Clone dropped it, and a null
    /// one is passed over by AssertNothingShared. A member newly added to GameRecord therefore
    /// needs a distinct value here to be covered.
    /// </summary>
    private static GameRecord Full()
    {
        var at = new DateTimeOffset(2025, 3, 1, 10, 0, 0, TimeSpan.Zero);
        var g = new GameRecord
        {
            Id = "gabcdefghijkmnpqrstuv",
            Kind = GameKind.Invite,
            PlayerA = 7,
            PlayerB = 9,
            Status = "active",
            FriendGame = true,
            TurnUserId = 9,
            TurnAssignedAt = at,
            TurnStartedAt = at.AddSeconds(1),
            Dealt = [1, 5, 9],
            ScoreA = new ScoreRecord { Total = 40, Rows = 20, Columns = 0, Squares = 0 },
            ScoreB = new ScoreRecord { Total = 10 },
            LastTurn = new TurnRecord
            {
                PlayerId = 7,
                Valid = [new MoveRecord { Index = 3, Value = 4, Player = 7, Rows = 20, Total = 30 }],
                Invalid = [new MoveRecord { Index = 5, Value = 2, Player = 7 }],
            },
            TurnCount = 4,
            WinnerId = 7,
            HiddenA = true,
            LastNudgeA = at,
            LastNudgeB = at.AddHours(1),
            BotDueAt = at.AddSeconds(3),
            CreatedAt = at,
            UpdatedAt = at.AddSeconds(2),
            ActivatedAt = at,
            FinishedAt = at.AddMinutes(5),
        };
        for (var i = 0; i < 81; i++)
        {
            // The cells only need varied contents, not a legal grid. Cell 0 gets given 1, solution
            // 4, board 4 and owner 7; cell 1 gets 2, 5, 0 and 0.
            g.Givens[i] = (byte)(i % 9 + 1);
            g.Solution[i] = (byte)((i + 3) % 9 + 1);
            g.Board[i] = (byte)(i % 2 == 0 ? g.Solution[i] : 0);
            g.Owners[i] = i % 3 == 0 ? 7 : 0;
        }
        return g;
    }

    [Fact]
    public void A_copy_stores_as_the_original_does()
    {
        var g = Full();
        Assert.Equal(RecordJson.Serialize(g), RecordJson.Serialize(g.Clone()));
        // A new record takes Clone through the members that Full would otherwise have set.
        var fresh = new GameRecord();
        Assert.Equal(RecordJson.Serialize(fresh), RecordJson.Serialize(fresh.Clone()));
    }

    [Fact]
    public void A_copy_shares_no_changeable_member_with_the_original()
    {
        var g = Full();
        var c = g.Clone();
        // Every member that is a reference (other than text) must be a copy of its own, at every depth.
        AssertNothingShared(g, c, typeof(GameRecord).Name);
    }

    /// <summary>
    /// Recurses through properties that have a setter, extending the path so that a failure names
    /// the exact place, such as GameRecord.LastTurn.Valid[0].
    /// </summary>
    private static void AssertNothingShared(object original, object copy, string path)
    {
        foreach (var p in original.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
        {
            // Values are copied on assignment and strings cannot change, so sharing them does no
            // harm.
            if (p.PropertyType.IsValueType || p.PropertyType == typeof(string) || Nullable.GetUnderlyingType(p.PropertyType) is not null)
            {
                continue;
            }

            var a = p.GetValue(original);
            var b = p.GetValue(copy);
            if (a is null)
            {
                continue;
            }

            Assert.False(ReferenceEquals(a, b), $"{path}.{p.Name} is shared between the game and its copy");
            if (a is System.Collections.IList list && b is System.Collections.IList other)
            {
                for (var i = 0; i < list.Count; i++)
                {
                    // A new list may still hold the old items, so each reference item is compared
                    // and then walked itself.
                    if (list[i] is { } item && !item.GetType().IsValueType)
                    {
                        Assert.False(ReferenceEquals(item, other[i]), $"{path}.{p.Name}[{i}] is shared");
                        AssertNothingShared(item, other[i]!, $"{path}.{p.Name}[{i}]");
                    }
                }
            }
            else if (a is not Array)
            {
                AssertNothingShared(a, b!, $"{path}.{p.Name}");
            }
        }
    }

    [Fact]
    public void Changing_a_copy_leaves_the_original_as_it_was()
    {
        var g = Full();
        var before = RecordJson.Serialize(g);
        var c = g.Clone();
        // Each write must differ from what Full stored, or a shared member would go unnoticed:
        // Board[1] and Owners[1] were 0, Dealt[0] was 1 and the move's Value was 4.
        c.Board[1] = 9;
        c.Owners[1] = 9;
        c.Dealt[0] = 2;
        c.ScoreA.Total = 999;
        c.LastTurn!.Valid[0].Value = 8;
        c.LastTurn.Invalid.Clear();
        c.Status = "completed";
        Assert.Equal(before, RecordJson.Serialize(g));
    }
}
