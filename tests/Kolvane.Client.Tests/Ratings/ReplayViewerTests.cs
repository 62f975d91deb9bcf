/*
 * Builds a small replay from one table of fills and checks that the replay screen shows the
 * matching board and scores at each step. Open registers the finished game, pushes the screen,
 * checks that it asked for the replay once, and only then plays in the answer; OpenAt adds a seek
 * and an optional pause, and the keyboard tests start from it. Replay turns the table into the
 * server's answer, while After and ScoreAfter compute the expected state from the same table. A
 * change to the fills or their points must therefore keep both sides in agreement.
 */
using Kolvane.Board;
using Kolvane.Board.Replay;
using Kolvane.Client.Tests.Board;
using Kolvane.Network;
using Ostrand.UI;

namespace Kolvane.Client.Tests.Ratings;

/// <summary>The replay viewer on a small stored duel: eight open cells filled in four turns, with a wrong number and a combo.</summary>
public sealed class ReplayViewerTests
{
    private const long P = BoardFixture.PlayerId;
    private const long O = BoardFixture.OpponentId;
    /// <summary>
    /// Holds one digit per cell, indexed 0 to 80 in groups of nine per row: cell 0 is 5 and cell
    /// 10, the second of the second row, is 7.
    /// </summary>
    private const string Solution = "534678912672195348198342567859761423426853791713924856961537284287419635345286179";

    // The open cells and who fills them in which turn (turn, cell, owner).
    private static readonly (int Turn, int Cell, long Owner)[] Fills =
    [
        (1, 0, P), (1, 10, P), (2, 20, O), (2, 30, O), (2, 40, O), (3, 50, P), (4, 60, O), (4, 70, O),
    ];

    private static int Digit(int cell) => Solution[cell] - '0';

    /// <summary>
    /// Adds up each side's points turn by turn, so each turn carries the totals reached after it.
    /// The player gets 2 × 10 in turn 1 and 30 in turn 3, the opponent 3 × 10 in turn 2 and 2 × 10
    /// in turn 4, which ends at 50 to 50.
    /// </summary>
    private static ReplayResponse Replay()
    {
        var turns = new List<ReplayTurnData>();
        int mine = 0, theirs = 0;
        for (var t = 1; t <= 4; t++)
        {
            var fills = Fills.Where(f => f.Turn == t).ToArray();
            // A turn belongs to one player, so the first fill speaks for all of them; each turn
            // from 1 to 4 needs at least one fill, or this index throws.
            var owner = fills[0].Owner;
            var valid = fills.Select((f, i) => new MoveData
            {
                Index = f.Cell,
                Value = Digit(f.Cell),
                Player = owner,
                Total = t == 3 ? 30 : 10,
                Rows = t == 3 ? 20 : 0,
            }).ToArray();
            if (owner == P)
            {
                mine += valid.Sum(m => m.Total);
            }
            else
            {
                theirs += valid.Sum(m => m.Total);
            }

            // The wrong number, Digit(80) % 9 + 1, stays within 1 to 9 and always differs from the
            // right digit: here 9 becomes 1.
            turns.Add(new ReplayTurnData
            {
                PlayerId = owner,
                ValidMoves = valid,
                // Turn 2 also put a wrong number on cell 80.
                InvalidMoves = t == 2 ? [new MoveData { Index = 80, Value = Digit(80) % 9 + 1, Player = owner }] : [],
                YourScore = new ScoreData { Total = mine },
                OpponentScore = new ScoreData { Total = theirs },
            });
        }

        var final = BoardFixture.Game(Final().Select(c => (c.Cell, c.Number, c.Owner)).ToArray(), turn: false, status: GameData.StatusCompleted,
            playerTotal: mine, opponentTotal: theirs, win: mine > theirs);
        return new ReplayResponse
        {
            GameId = BoardFixture.GameId,
            Game = final,
            Givens = Givens().Select(c => new[] { c, Digit(c), 0 }).ToArray(),
            Turns = turns.ToArray(),
        };
    }

    /// <summary>
    /// Cell 80 is neither given nor ever filled correctly, so it stays out and is empty even on the
    /// final board. That leaves 81 − 8 − 1 = 72 givens.
    /// </summary>
    private static IEnumerable<int> Givens() => Enumerable.Range(0, 81).Where(c => Fills.All(f => f.Cell != c) && c != 80);

    /// <summary>The board after <paramref name="turns"/> turns, computed from the fixture's table (cell, number, owner).</summary>
    private static IEnumerable<(int Cell, int Number, long Owner)> After(int turns) =>
        Givens().Select(c => (c, Digit(c), 0L)).Concat(Fills.Where(f => f.Turn <= turns).Select(f => (f.Cell, Digit(f.Cell), f.Owner)));

    private static IEnumerable<(int Cell, int Number, long Owner)> Final() => After(4);

    /// <summary>
    /// Must use the same points as Replay. After three turns the player has 10 + 10 + 30 = 50 and
    /// the opponent 3 × 10 = 30; turn 3 is the player's, so the opponent's sum needs no special
    /// case.
    /// </summary>
    private static (int Mine, int Theirs) ScoreAfter(int turns) =>
        (Fills.Where(f => f.Turn <= turns && f.Owner == P).Sum(f => f.Turn == 3 ? 30 : 10),
         Fills.Where(f => f.Turn <= turns && f.Owner == O).Sum(f => 10));

    /// <summary>The finished game in the registry (as the lobby has it) and the replay screen opened on it.</summary>
    private static (RatingsFixture F, InGameScreenReplay Screen) Open(ReplayResponse? replay = null)
    {
        var f = new RatingsFixture();
        // Has its own totals, 40 and 50, unlike the replay's 50 and 50, so the scores on screen
        // cannot come from the stored game unnoticed.
        var stored = BoardFixture.Game(Final().Select(c => (c.Cell, c.Number, c.Owner)).ToArray(), turn: false, status: GameData.StatusCompleted,
            playerTotal: 40, opponentTotal: 50, updatedAt: "stored");
        InGameScreenReplay screen = null!;
        f.Board.Run(() =>
        {
            f.Board.Games.AddGames([stored], false);
            // Starts as false so that a test can see whether the replay marks the stored game's
            // last move as shown.
            f.Board.Games.Games[BoardFixture.GameId].IsLastMoveShowed = false;
            screen = f.Board.Navigation.Push<InGameScreenReplay, InGameScreenIntent>(new InGameScreenIntent(BoardFixture.GameId), animated: false);
        });
        f.Board.Host.Step();
        Assert.Equal(BoardFixture.GameId, Assert.IsType<ReplayMessage>(Assert.Single(f.Sent, m => m is ReplayMessage)).GameId);
        // The answer comes only after the request was checked; without an argument it is the full
        // four-turn replay.
        f.Receive(new ServerMessage { Message = RatingMessageKinds.Replay, Replay = replay ?? Replay() });
        return (f, screen);
    }

    /// <summary>The replay open on the board after <paramref name="turns"/> turns, playing on or paused.</summary>
    internal static (RatingsFixture F, InGameScreenReplay Screen) OpenAt(int turns, bool playing)
    {
        var (f, screen) = Open();
        f.Board.Run(() => screen.Seek(turns));
        // A loaded replay plays by itself and goes on after the seek, so only the paused variant
        // needs a click.
        if (!playing)
        {
            f.Board.Run(screen.OnClickPause);
        }

        return (f, screen);
    }

    private static void AssertBoard(RatingsFixture f, int turns)
    {
        // Cells that After does not list keep number 0 and owner 0, which is how an empty cell is
        // expected to look.
        var expected = new int[81];
        var owners = new long[81];
        foreach (var (cell, number, owner) in After(turns))
        {
            expected[cell] = number;
            owners[cell] = owner;
        }

        // Without a regular game screen in the fixture, the grid is taken from the screen on top,
        // which is the replay.
        var grid = f.Board.Screen is null ? f.Board.Navigation.TopScreen!.GetComponent<InGameGridController>()! : f.Board.Grid;
        Assert.Equal(expected, grid.Blocks.Select(b => b.Number));
        for (var i = 0; i < 81; i++)
        {
            var look = grid.Blocks[i].LabelState;
            // Givens and empty cells both have owner 0 and must therefore look idle.
            Assert.Equal(owners[i] == P ? Block.SquareLabelState.PlayerPlaced : owners[i] == O ? Block.SquareLabelState.OpponentPlaced : Block.SquareLabelState.Idle, look);
        }

        var score = f.Board.Navigation.TopScreen!.GetComponent<InGameScoreController>()!;
        Assert.Equal(ScoreAfter(turns), (score.LastPlayerScore, score.LastOpponentScore));
    }

    /// <summary>
    /// At 1/30 s per frame, the default 3000 frames allow 100 seconds of scene time. The condition
    /// is checked before each frame and once more at the end, so it must bear repeated calls.
    /// </summary>
    private static void RunUntil(RatingsFixture f, Func<bool> done, int frames = 3000)
    {
        for (var i = 0; i < frames && !done(); i++)
        {
            f.Board.Host.Step(1.0 / 30);
        }

        Assert.True(done(), "the replay did not get there");
    }

    [Fact]
    public void The_replay_plays_every_turn_by_itself_and_ends_on_the_final_board_and_scores_without_touching_the_stored_game()
    {
        var (f, screen) = Open();
        // Open returns the fixture inside a tuple, so this extra variable is what disposes it when
        // the test ends.
        using var _ = f;
        var stored = f.Board.Games.Games[BoardFixture.GameId];
        var storedData = stored.gameData;
        Assert.True(screen.IsPlaying);
        Assert.Equal(0, screen.Step);
        AssertBoard(f, 0);

        var seen = new List<int>();
        // The condition also records: it notes the step whenever it changes, so a skipped or
        // repeated turn would show in the list.
        RunUntil(f, () =>
        {
            if (seen.Count == 0 || seen[^1] != screen.Step)
            {
                seen.Add(screen.Step);
            }

            return !screen.IsPlaying;
        });
        Assert.Equal([0, 1, 2, 3, 4], seen);
        // The last turn's playback and count-up have ended.
        for (var i = 0; i < 90; i++)
        {
            f.Board.Host.Step(1.0 / 30);
        }

        AssertBoard(f, 4);
        Assert.Equal("Turn 4 of 4 · Bot Bea", screen.stepText!.Value);

        // Compares references, so swapping the stored game or its data for an equal copy would
        // fail as well.
        Assert.Same(stored, f.Board.Games.Games[BoardFixture.GameId]);
        Assert.Same(storedData, stored.gameData);
        Assert.False(stored.IsLastMoveShowed);
        Assert.Empty(f.Board.Sender.Sent);
        Assert.Same(screen, f.Board.Navigation.TopScreen);
    }

    /// <summary>
    /// The expected step is from minus backs and stops at 0: 4 − 1 = 3, while a step back from 0
    /// stays at 0.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 3)]
    [InlineData(4, 4, 0)]
    [InlineData(2, 1, 1)]
    [InlineData(0, 1, 0)]
    public void Stepping_back_shows_exactly_the_board_before_each_turn(int from, int backs, int expected)
    {
        var (f, screen) = Open();
        using var _ = f;
        f.Board.Run(() => screen.Seek(from));
        for (var i = 0; i < backs; i++)
        {
            f.Board.Run(screen.OnClickStepBack);
        }

        f.Board.Host.Step();
        // The replay was playing after the seek, so stepping back must have paused it.
        Assert.False(screen.IsPlaying);
        Assert.Equal(expected, screen.Step);
        AssertBoard(f, expected);
    }

    [Fact]
    public void Stepping_forward_plays_one_turn_back_and_pauses()
    {
        var (f, screen) = Open();
        using var _ = f;
        f.Board.Run(() => screen.Seek(2));
        f.Board.Run(screen.OnClickStepForward);
        Assert.Equal(3, screen.Step);
        Assert.False(screen.IsPlaying);
        // Checked before any frame runs, while the turn is still being played; the step counter
        // already stands at 3.
        Assert.True(f.Board.Navigation.TopScreen!.GetComponent<InGameGridController>()!.IsPlayingBack, "the turn is played back, not just drawn");
        // Five seconds are enough for the turn to finish, and would also reveal a replay that went
        // on to turn 4.
        for (var i = 0; i < 150; i++)
        {
            f.Board.Host.Step(1.0 / 30);
        }

        Assert.Equal(3, screen.Step);
        AssertBoard(f, 3);
    }

    [Fact]
    public void The_speed_button_cycles_through_the_speeds_and_closing_gives_the_scene_its_time_back()
    {
        var (f, screen) = Open();
        using var _ = f;
        // Starts with the scale before any click, so the list shows the whole cycle: 1, then 2, 4
        // and back to 1.
        var speeds = new List<float> { f.Board.Scene.Time.TimeScale };
        for (var i = 0; i < 3; i++)
        {
            f.Board.Run(screen.OnClickSpeed);
            speeds.Add(f.Board.Scene.Time.TimeScale);
        }

        Assert.Equal([1f, 2f, 4f, 1f], speeds);
        // Leaves the speed at 2 on purpose; closing at speed 1 would not show that the time scale
        // is reset.
        f.Board.Run(screen.OnClickSpeed);
        Assert.Equal("2×", screen.speedText!.Value);
        f.Board.Run(screen.OnClickMenu);
        // Gives the closing one second of frames before the stack and the time scale are checked.
        for (var i = 0; i < 30; i++)
        {
            f.Board.Host.Step(1.0 / 30);
        }

        Assert.DoesNotContain(screen, f.Board.Navigation.Stack);
        Assert.Equal(1f, f.Board.Scene.Time.TimeScale);
    }

    [Fact]
    public void A_game_without_a_replay_says_so_and_plays_nothing()
    {
        var (f, screen) = Open(new ReplayResponse { GameId = BoardFixture.GameId, Unavailable = "no_replay" });
        using var _ = f;
        Assert.False(screen.IsLoaded);
        Assert.True(screen.messagePanel!.Active);
        Assert.Equal("This game has no replay.", screen.messageText!.Value);
        // With no replay loaded the click must do nothing, so the step stays at 0.
        f.Board.Run(screen.OnClickStepForward);
        Assert.Equal(0, screen.Step);
    }
}

public sealed class ReplayKeyboardTests
{
    /// <summary>
    /// Each case starts at step 3, playing at speed 1. The arrows move one turn, Home and End jump
    /// to 0 and 4, and all of these pause, as does Space. S changes the speed without pausing, and
    /// D5 stands for a key that has no effect.
    /// </summary>
    [Theory]
    [InlineData(Kolvane.Engine.Hosting.Key.Left, 2, false, 1f)]
    [InlineData(Kolvane.Engine.Hosting.Key.Right, 4, false, 1f)]
    [InlineData(Kolvane.Engine.Hosting.Key.Home, 0, false, 1f)]
    [InlineData(Kolvane.Engine.Hosting.Key.End, 4, false, 1f)]
    [InlineData(Kolvane.Engine.Hosting.Key.Space, 3, false, 1f)]
    [InlineData(Kolvane.Engine.Hosting.Key.S, 3, true, 2f)]
    [InlineData(Kolvane.Engine.Hosting.Key.D5, 3, true, 1f)]
    public void Keys_step_pause_and_change_speed(Kolvane.Engine.Hosting.Key key, int step, bool playing, float speed)
    {
        var (f, screen) = ReplayViewerTests.OpenAt(3, playing: true);
        using var _ = f;
        f.Board.Host.PressKey(key);
        // A single frame is too short for a replay that keeps playing to leave step 3.
        f.Board.Host.Step();
        Assert.Equal((step, playing, speed), (screen.Step, screen.IsPlaying, screen.Speed));
    }
}
