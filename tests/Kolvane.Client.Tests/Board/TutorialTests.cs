/*
 * Plays the tutorial through pointer, keyboard and clock, and checks that only the action the
 * current step asks for changes the board. Dealt numbers and target cells are paired by position:
 * by default 4, 5 and 6 belong to cells 0, 1 and 2. The first pair is demonstrated by the screen,
 * the second is tapped and the third dragged by the player; then the turn is sent and the answer
 * built by a helper is played back. The flag that says the profile needs the tutorial must outlast
 * every step and clear only on finishing or skipping.
 */
using Kolvane.Board;
using Kolvane.Board.Tutorial;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens.MainMenu;
using Kolvane.Screens.Popups;
using Kolvane.Screens.Profile;
using Kolvane.UI;
using Kolvane.Views;
using static Kolvane.Board.Tutorial.TutorialStepKind;

namespace Kolvane.Client.Tests.Board;

/// <summary>The tutorial screen over the real templates, on a stepped clock, with turns sent into a recorder.</summary>
public class TutorialTests
{
    private const string TutorialId = "t-1";

    /// <summary>
    /// A tutorial game: row 0 is empty in its first three cells (the targets by default) and filled in the rest;
    /// everything else is empty, so non-target cells are free to be tapped.
    /// </summary>
    private static GameData Tutorial(int[]? numbers = null, bool turn = true, int score = 0, (int Index, int Number, long Owner)[]? extra = null)
    {
        // Each entry is cell index, number and owner. Cells 3 to 8 hold 7, 8, 9, 1, 2 and 3, so
        // exactly 4, 5 and 6 are missing and placing them completes row 0.
        var cells = new List<int[]> { new[] { 3, 7, 0 }, new[] { 4, 8, 0 }, new[] { 5, 9, 0 }, new[] { 6, 1, 0 }, new[] { 7, 2, 0 }, new[] { 8, 3, 0 } };
        foreach (var (i, n, o) in extra ?? [])
        {
            // The owner is narrowed to int because a grid entry is an array of ints.
            cells.Add([i, n, (int)o]);
        }

        // The update stamp follows the turn flag, so the answer, where the turn is no longer the
        // player's, carries a different stamp from the opening state.
        return new GameData
        {
            GameId = TutorialId,
            Status = GameData.StatusTutorial,
            Turn = turn,
            PlayerId = BoardFixture.PlayerId,
            OpponentId = BoardFixture.OpponentId,
            Opponent = new User { Id = BoardFixture.OpponentId, Username = "Tutor", Level = 1, Online = true, Bot = true },
            Grid = cells.ToArray(),
            Numbers = numbers ?? [4, 5, 6],
            YourScore = new ScoreData { Total = score },
            OpponentScore = new ScoreData(),
            UpdatedAt = turn ? "t0" : "t1",
            Settings = new GameSettings(),
        };
    }

    private static InGameScreenTutorial Open(BoardFixture f, GameData? data = null, int[]? targets = null)
    {
        InGameScreenTutorial? screen = null;
        f.Run(() =>
        {
            // The game and its targets are registered before the screen is pushed, because the
            // screen is given nothing but the game's id.
            f.Games.AddTutorialGame(data ?? Tutorial(), targets ?? [0, 1, 2]);
            screen = f.Navigation.Push<InGameScreenTutorial, InGameScreenIntent>(new InGameScreenIntent(TutorialId), animated: false);
        });
        f.Host.Step();
        return screen!;
    }

    private static Block Cell(InGameScreenTutorial s, int index) => s.Board!.Blocks[index];

    private static bool NeedsTutorial(BoardFixture f) => TutorialManager.Require(f.Scene).IsNeedTutorial;

    /// <summary>
    /// Keeps only the tutorial's own events, in the order they were logged, so events from other
    /// screens do not disturb the comparisons.
    /// </summary>
    private static IEnumerable<string> TutorialEvents(BoardFixture f) => f.Events.Names.Where(n => n.StartsWith("Tutorial_", StringComparison.Ordinal));

    /// <summary>From the greeting past the demonstration to the first step the player plays (the demonstration has ended).</summary>
    private static void ToTapStep(BoardFixture f, InGameScreenTutorial s)
    {
        f.Host.Click(s.nextButtonContainer!);
        // One second is more than the 0.7 s of the demonstration, so the second tap on Next finds
        // it finished. Afterwards cell 0 holds the 4 and cell 1 is the target.
        f.Host.Advance(1.0);
        f.Host.Click(s.nextButtonContainer!);
        Assert.Equal(TapToPlace, s.Step.Kind);
    }

    /// <summary>What the player could have changed: every cell's number and pending button, the selection, the tray, the step, the turns sent.</summary>
    private static string Snapshot(BoardFixture f, InGameScreenTutorial s)
    {
        // Builds one comparable string. An empty cell gives "0", a given 7 gives "7", and a 4
        // placed from the first button gives "4p0", so equal digits from different buttons still
        // differ. The hint count is left out because a wrong action is expected to raise it.
        var tray = s.Tray!;
        var cells = string.Join(",", s.Board!.Blocks.Select(b => b.Number + (b.LinkedNumberButton is { } l ? "p" + tray.numbers.IndexOf(l) : "")));
        var buttons = string.Join(",", tray.numbers.Select(b => b.State + (b.SceneObject.Active ? "" : "-off") + (b.IsDragged ? "-drag" : "")));
        return $"{cells}|{s.Board.SelectedBlock?.Index}|{buttons}|{s.Step}|{f.Sender.Sent.Count}";
    }

    /// <summary>The server's answer to the tutorial's turn: all three correct, the last completing row 0.</summary>
    private static (GameData After, MoveData[] Moves) Answer()
    {
        // The totals add up to 10 + 10 + 30 = 50, the score set below and later named in the
        // reward text. The third move's 30 includes 20 for the completed row.
        MoveData[] moves =
        [
            BoardFixture.Move(0, 4, BoardFixture.PlayerId, total: 10),
            BoardFixture.Move(1, 5, BoardFixture.PlayerId, total: 10),
            BoardFixture.Move(2, 6, BoardFixture.PlayerId, total: 30, rows: 20),
        ];
        var after = Tutorial(numbers: [], turn: false, score: 50,
            extra: [(0, 4, BoardFixture.PlayerId), (1, 5, BoardFixture.PlayerId), (2, 6, BoardFixture.PlayerId)]);
        after.LastMove = new LastMoveData { ValidMoves = moves, InvalidMoves = [] };
        return (after, moves);
    }

    [Fact]
    public void The_script_runs_from_the_greeting_to_the_reward_and_the_main_menu_on_a_stepped_clock()
    {
        using var f = new BoardFixture();
        var s = Open(f);
        var tray = s.Tray!;
        Assert.Equal(Welcome, s.Step.Kind);
        Assert.Equal([BreadcrumbState.On, BreadcrumbState.Off, BreadcrumbState.Off, BreadcrumbState.Off], s.breadcrumbs.Select(b => b.State));
        Assert.Equal(["Tutorial_Start", "Tutorial_Step_1"], TutorialEvents(f));

        // The message prints one character every 0.035 s, the first at once.
        var message = s.tutorialText!;
        Assert.Equal(TutorialViews.Messages[0], message.Value);
        // After 0.35 s ten more characters are due, which makes eleven with the first. The range
        // of 10 to 12 leaves one character either way for the clock's steps.
        Assert.Equal(1, message.MaxVisibleCharacters);
        f.Host.Advance(0.35);
        Assert.InRange(message.MaxVisibleCharacters, 10, 12);
        f.Host.Advance(4);
        // A limit above the text's length means the whole message is visible. The pointer to Next
        // is checked after that.
        Assert.True(message.MaxVisibleCharacters > message.Value.Length);
        Assert.Same(s.nextButtonContainer, s.HintTarget);
        Assert.True(s.pointer!.IsShown);

        // The demonstration drags the first number onto the first target in 0.7 s.
        f.Host.Click(s.nextButtonContainer!);
        Assert.Equal(Demonstration, s.Step.Kind);
        // At 0.3 s the drag is under way and the cell is not yet linked; at 0.9 s it is over.
        f.Host.Advance(0.3);
        Assert.True(tray.IsDemonstrating);
        Assert.True(tray.numbers[0].IsDragged);
        Assert.Null(Cell(s, 0).LinkedNumberButton);
        f.Host.Advance(0.6);
        Assert.False(tray.IsDemonstrating);
        Assert.Same(tray.numbers[0], Cell(s, 0).LinkedNumberButton);
        Assert.Equal(4, Cell(s, 0).Number);
        Assert.False(tray.numbers[0].SceneObject.Active);
        // The demonstration moves a number itself, and this must not be taken for a wrong action
        // by the player.
        Assert.Equal(0, s.HintCount);

        // The player taps the glowing cell, then its number.
        f.Host.Click(s.nextButtonContainer!);
        Assert.Equal(TapToPlace, s.Step.Kind);
        // With Next hidden, the player gets past this step by placing the number and not by
        // tapping on.
        Assert.False(s.nextButtonContainer!.Active);
        Assert.Same(Cell(s, 1), s.GlowingCell);
        Assert.Same(Cell(s, 1).SceneObject, s.HintTarget);
        f.Host.Click(Cell(s, 1).SceneObject);
        // The hint has two halves: it points at the cell until that is selected, then at the
        // number to tap.
        Assert.Same(tray.numbers[1].SceneObject, s.HintTarget);
        f.Host.Click(tray.numbers[1].SceneObject);
        f.Host.Step();

        // Then drags the last one.
        Assert.Equal(DragToPlace, s.Step.Kind);
        Assert.Same(Cell(s, 2), s.GlowingCell);
        // A drag step needs both ends, so the hint has a starting object as well as a target.
        Assert.Same(tray.numbers[2].SceneObject, s.HintDragFrom);
        Assert.Same(Cell(s, 2).SceneObject, s.HintTarget);
        f.Host.Drag(tray.numbers[2].SceneObject, Cell(s, 2).SceneObject);
        f.Host.Step();

        // Ends the turn: the three numbers go to the server as one turn.
        Assert.Equal(EndTurn, s.Step.Kind);
        Assert.Null(s.GlowingCell);
        Assert.Same(s.endTurnButton, s.HintTarget);
        Assert.True(s.endTurnButton!.ActiveInHierarchy);
        Assert.Empty(f.Sender.Sent);
        f.Host.Click(s.endTurnButton);
        var (gameId, sent) = Assert.Single(f.Sender.Sent);
        Assert.Equal(TutorialId, gameId);
        // The demonstrated 4 is sent along with the player's two numbers, since it is a pending
        // number like the others.
        Assert.Equal([(0, 4), (1, 5), (2, 6)], sent.Select(m => (m.Index, m.Value)));
        Assert.Equal(0, s.HintCount);

        // The server's answer plays back; Next is offered only once the playback has ended.
        var (after, moves) = Answer();
        f.Step(after, moves);
        f.Host.Step();
        Assert.Equal(Scoring, s.Step.Kind);
        Assert.True(s.Board!.IsPlayingBack);
        f.Host.Advance(1.0);
        Assert.False(s.nextButtonContainer.Active);
        Assert.Null(s.HintTarget);
        // Waits for the button instead of a fixed time, with 10 as the limit, so the test does not
        // depend on the exact length of the playback.
        Assert.True(f.Host.RunUntil(() => s.nextButtonContainer.ActiveInHierarchy, 10));
        Assert.Same(s.nextButtonContainer, s.HintTarget);
        // The flag is read here, again on the reward step and once more after the menu opens, to
        // pin down the moment it changes.
        Assert.True(NeedsTutorial(f));

        // The reward, then the main menu; only now is the tutorial done for this profile.
        f.Host.Click(s.nextButtonContainer);
        Assert.Equal(Finish, s.Step.Kind);
        Assert.True(s.rewardPanel!.ActiveInHierarchy);
        Assert.Contains("50 points", s.rewardText!.Value);
        Assert.Same(s.goToMenuButtonContainer, s.HintTarget);
        Assert.True(NeedsTutorial(f));
        f.Host.Advance(0.5);
        f.Host.Click(s.goToMenuButtonContainer!);
        f.Host.Step();
        Assert.IsType<MainMenuScreen>(f.Navigation.TopScreen);
        Assert.DoesNotContain(f.Navigation.Stack, x => x is InGameScreenTutorial);
        Assert.False(NeedsTutorial(f));
        // The fallback of 1 matters: if the key had never been written, the read would return 1
        // and the check would fail, so a 0 shows that the value was stored.
        Assert.Equal(0, f.Prefs.GetInt(TutorialManager.TutorialKey, 1));
        // Seven kinds of step were passed but only four numbered events were logged, so event
        // numbers are not step positions.
        Assert.Equal(["Tutorial_Start", "Tutorial_Step_1", "Tutorial_Step_2", "Tutorial_Step_3", "Tutorial_Step_4", "Tutorial_Finish"], TutorialEvents(f));
    }

    /// <summary>
    /// Each text is both the name of the test case and the key the test switches on, and some
    /// endings also decide the preparation. A changed text has to be changed in all these places.
    /// </summary>
    public static TheoryData<string> WrongActions => new()
    {
        "tap an empty cell that is not the target",
        "tap a cell holding a number",
        "tap the number before its cell",
        "tap another number after the cell",
        "drag another number",
        "drag the number onto another cell",
        "drag the number onto another cell after its cell",
        "drag the demonstrated number out of its cell",
        "press the digit of another number",
        "press backspace",
        "press enter",
        "press the back key",
    };

    [Theory]
    [MemberData(nameof(WrongActions))]
    public void An_action_outside_the_step_shows_the_hint_and_changes_nothing(string action)
    {
        using var f = new BoardFixture();
        var s = Open(f);
        ToTapStep(f, s);
        var tray = s.Tray!;
        if (action.EndsWith("after the cell", StringComparison.Ordinal) || action.EndsWith("after its cell", StringComparison.Ordinal)
            || action == "press the digit of another number")
        {
            // These cases start from the half-finished step, with the right cell already selected.
            // The tap comes before the snapshot, so it is not counted as a change.
            f.Host.Click(Cell(s, 1).SceneObject);
        }

        f.Host.Step();
        var before = Snapshot(f, s);
        var hints = s.HintCount;

        switch (action)
        {
            case "tap an empty cell that is not the target": f.Host.Click(Cell(s, 40).SceneObject); break;
            // Cell 4 is one of the given cells of row 0 and holds an 8, while cells 10 and 40 used
            // by the other cases are empty.
            case "tap a cell holding a number": f.Host.Click(Cell(s, 4).SceneObject); break;
            case "tap the number before its cell": f.Host.Click(tray.numbers[1].SceneObject); break;
            case "tap another number after the cell": f.Host.Click(tray.numbers[2].SceneObject); break;
            case "drag another number": f.Host.Drag(tray.numbers[2].SceneObject, Cell(s, 1).SceneObject); break;
            // Both names perform the same drag; they differ only in whether cell 1 was selected
            // beforehand.
            case "drag the number onto another cell" or "drag the number onto another cell after its cell":
                f.Host.Drag(tray.numbers[1].SceneObject, Cell(s, 10).SceneObject);
                break;
            case "drag the demonstrated number out of its cell": f.Host.Drag(Cell(s, 0).SceneObject, Cell(s, 10).SceneObject); break;
            case "press the digit of another number": f.Host.PressKey(Key.D6); break;
            case "press backspace": f.Host.PressKey(Key.Backspace); break;
            case "press enter": f.Host.PressKey(Key.Enter); break;
            case "press the back key": f.Host.PressKey(Key.Escape); break;
        }

        // Half a second gives any delayed effect of the action time to show before the snapshots
        // are compared.
        f.Host.Advance(0.5);
        Assert.Equal(before, Snapshot(f, s));
        Assert.Same(s, f.Navigation.TopScreen);
        // The back key must leave the screen and the board as they are, but no hint is demanded
        // for it.
        if (action == "press the back key")
        {
            return;
        }

        // Any rise is enough, so the test does not fix how many hints one action raises.
        Assert.True(s.HintCount > hints, "no hint for: " + action);
        Assert.True(s.hintText!.SceneObject.ActiveInHierarchy);
        // The hint repeats what the current step wants, whatever the wrong action was.
        Assert.Equal(s.HintFor(s.Step), s.hintText.Value);
    }

    [Theory]
    [InlineData("tap a cell")]
    [InlineData("tap the demonstrated target")]
    [InlineData("tap a number")]
    [InlineData("drag a number")]
    public void While_the_demonstration_runs_the_players_own_moves_show_the_hint_and_the_demonstration_goes_on(string action)
    {
        using var f = new BoardFixture();
        var s = Open(f);
        var tray = s.Tray!;
        f.Host.Click(s.nextButtonContainer!);
        // At 0.15 s of 0.7 s the demonstration is still moving, so the action below really
        // interrupts it.
        f.Host.Advance(0.15);
        Assert.True(tray.IsDemonstrating);

        switch (action)
        {
            case "tap a cell": f.Host.Click(Cell(s, 40).SceneObject); break;
            case "tap the demonstrated target": f.Host.Click(Cell(s, 1).SceneObject); break;
            case "tap a number": f.Host.Click(tray.numbers[1].SceneObject); break;
            case "drag a number": f.Host.Drag(tray.numbers[2].SceneObject, Cell(s, 40).SceneObject); break;
        }

        f.Host.Advance(1.0);
        Assert.True(s.HintCount > 0);
        Assert.False(tray.IsDemonstrating);
        // The index filter is needed because cells 3 to 8 hold given numbers. Among the three
        // targets, only the demonstrated one may be filled.
        Assert.Equal([0], s.Board!.Blocks.Where(b => b.Number != 0 && b.Index < 3).Select(b => b.Index));
        Assert.Equal([0], s.Board.Blocks.Where(b => b.LinkedNumberButton is not null).Select(b => b.Index));
        Assert.Equal(0, Cell(s, 40).Number);
        // The first button is skipped because the demonstration has placed it; the others must be
        // back at rest even after a tap or a drag.
        Assert.All(tray.numbers.Skip(1), b => Assert.Equal(AvailableNumberButton.NumberState.Idle, b.State));
        // The end of the demonstration does not move the script on. That takes a tap on Next.
        Assert.Equal(Demonstration, s.Step.Kind);
    }

    [Fact]
    public void Next_during_the_demonstration_puts_the_number_in_its_target_at_once_and_stops_the_drag()
    {
        using var f = new BoardFixture();
        var s = Open(f);
        var tray = s.Tray!;
        f.Host.Click(s.nextButtonContainer!);
        f.Host.Advance(0.2);
        Assert.True(tray.IsDemonstrating);

        f.Host.Click(s.nextButtonContainer!);
        // The clock is not advanced between the tap and these checks, so the placement cannot come
        // from the drag running to its end.
        Assert.False(tray.IsDemonstrating);
        Assert.Same(tray.numbers[0], Cell(s, 0).LinkedNumberButton);
        Assert.Equal(4, Cell(s, 0).Number);
        Assert.False(tray.numbers[0].IsDragged);
        // The scale is checked because a drag cut short must still give the button back its normal
        // size.
        Assert.Equal(System.Numerics.Vector2.One, tray.numbers[0].moveTransform!.LocalScale);
        Assert.False(tray.numbers[0].SceneObject.Active);
        Assert.Equal(TapToPlace, s.Step.Kind);

        // The stopped drag never lands a second time anywhere.
        f.Host.Advance(1.5);
        // The wait is about twice the length of the drag, long enough for a leftover of it to land
        // and be seen as a second linked cell.
        Assert.Equal([0], s.Board!.Blocks.Where(b => b.LinkedNumberButton is not null).Select(b => b.Index));
        Assert.Equal(0, s.HintCount);
    }

    [Theory]
    [InlineData(new[] { 4, 5, 6 }, new[] { 0, 1, 2 })]
    [InlineData(new[] { 4, 5, 6 }, new[] { 0 })]
    [InlineData(new[] { 4 }, new[] { 0, 1, 2 })]
    [InlineData(new[] { 4, 5 }, new int[0])]
    public void Forced_moves_never_go_past_the_dealt_numbers_or_the_target_cells(int[] numbers, int[] targets)
    {
        using var f = new BoardFixture();
        var s = Open(f, Tutorial(numbers), targets);
        var tray = s.Tray!;
        // The shorter list sets the number of pairs. The four cases give 3, 1, 1 and 0.
        var pairs = Math.Min(numbers.Length, targets.Length);
        Assert.Equal(pairs, tray.PairCount);
        Assert.All(s.Steps, step => Assert.True(step.Pair < pairs));
        // Steps that concern no pair carry a negative value and are filtered out. The rest must
        // name each pair once, in order.
        Assert.Equal(Enumerable.Range(0, pairs), s.Steps.Where(x => x.Pair >= 0).Select(x => x.Pair));
        // Numbers without a target leave the tray.
        Assert.Equal(Enumerable.Range(0, numbers.Length).Select(k => k < pairs), tray.numbers.Select(b => b.SceneObject.Active));

        var demonstrated = new List<bool>();
        f.Run(() =>
        {
            // Runs from below the first pair to beyond the last one to test both limits. No time
            // passes between the calls, so several demonstrations are requested while earlier ones
            // are still under way.
            for (var k = -1; k <= 4; k++)
            {
                demonstrated.Add(tray.MoveBlock(k));
            }
        });
        // The result says whether the pair exists. With one pair, the calls for -1 to 4 give
        // false, true, false, false, false, false.
        Assert.Equal(Enumerable.Range(-1, 6).Select(k => k >= 0 && k < pairs), demonstrated);
        f.Host.Advance(0.2);
        // Forces the pairs into place 0.2 s into the drags. The second that follows lets any drag
        // that was not stopped finish, so a wrong or double landing would show up below.
        f.Run(tray.TryForceMoveBlocks);
        f.Host.Advance(1.0);

        for (var i = 0; i < 81; i++)
        {
            var k = Array.IndexOf(targets, i);
            // The search gives -1 for a cell that is no target, and a target beyond the last pair
            // has no number to receive. Both kinds must stay unlinked.
            if (k >= 0 && k < pairs)
            {
                Assert.Same(tray.numbers[k], Cell(s, i).LinkedNumberButton);
                Assert.Equal(numbers[k], Cell(s, i).Number);
            }
            else
            {
                Assert.Null(Cell(s, i).LinkedNumberButton);
            }
        }

        // The script still reaches its end: with something placed the turn can be ended, with nothing it ends at once.
        f.Run(() =>
        {
            // Taps through the greeting and the demonstration only. The check on Next ends the
            // loop if the button is withdrawn while the step stays the same.
            while (s.Step.Kind is Welcome or Demonstration && s.nextButtonContainer!.Active)
            {
                s.OnClickNextTutorialStep();
            }
        });
        // With no pair there is nothing to place or send, so the script goes straight to its end.
        // With one pair the demonstration has used it up, and the steps for tapping and dragging
        // drop out.
        if (pairs == 0)
        {
            Assert.Equal(Finish, s.Step.Kind);
        }
        else if (pairs == 1)
        {
            Assert.Equal(EndTurn, s.Step.Kind);
            // The turn is ready even where 5 and 6 were dealt without targets, so numbers taken
            // out of the tray do not hold it back.
            Assert.True(tray.IsEndTurnReady);
        }
    }

    [Fact]
    public void The_keyboard_follows_the_same_steps_as_the_pointer()
    {
        using var f = new BoardFixture();
        var s = Open(f);
        // Enter stands for whatever button moves the script on: Next in these early steps, ending
        // the turn in the last one.
        f.Host.PressKey(Key.Enter);
        Assert.Equal(Demonstration, s.Step.Kind);
        f.Host.Advance(1.0);
        f.Host.PressKey(Key.Enter);
        Assert.Equal(TapToPlace, s.Step.Kind);

        // An arrow key goes to the glowing cell, the step's digit places its number there.
        f.Host.PressKey(Key.Right);
        // The arrow's direction does not steer here: Right leads to cell 1, and later Up leads to
        // cell 2, each time the glowing one.
        Assert.Same(Cell(s, 1), s.Board!.SelectedBlock);
        f.Host.PressKey(Key.D5);
        f.Host.Step();
        Assert.Equal(5, Cell(s, 1).Number);
        Assert.Equal(DragToPlace, s.Step.Kind);

        f.Host.PressKey(Key.Up);
        Assert.Same(Cell(s, 2), s.Board.SelectedBlock);
        f.Host.PressKey(Key.D9);
        Assert.Equal(0, Cell(s, 2).Number);
        // This is the first hint of the whole run, so the correct keys before it raised none. The
        // refused 9 leaves the cell empty and still selected for the 6.
        Assert.Equal(1, s.HintCount);
        f.Host.PressKey(Key.D6);
        f.Host.Step();
        Assert.Equal(EndTurn, s.Step.Kind);

        f.Host.PressKey(Key.Enter);
        var (_, sent) = Assert.Single(f.Sender.Sent);
        Assert.Equal([(0, 4), (1, 5), (2, 6)], sent.Select(m => (m.Index, m.Value)));
    }

    [Theory]
    [InlineData("finish")]
    [InlineData("skip")]
    [InlineData("leave")]
    public void The_tutorial_flag_is_cleared_only_when_the_tutorial_ends(string how)
    {
        using var f = new BoardFixture();
        var s = Open(f);
        ToTapStep(f, s);
        Assert.True(NeedsTutorial(f));

        switch (how)
        {
            case "finish":
                f.Run(() =>
                {
                    // Steps through the script directly, without placing or sending anything,
                    // because only the flag matters here.
                    while (s.Step.Kind != Finish)
                    {
                        s.Continue();
                    }
                });
                // Reaching the reward step is not enough to clear the flag; the button to the menu
                // has to be used.
                Assert.True(NeedsTutorial(f));
                f.Host.Advance(0.5);
                f.Host.Click(s.goToMenuButtonContainer!);
                break;
            case "skip":
                f.Host.Click(s.SceneObject.Find("TopBar/SkipButton")!);
                break;
            case "leave":
                // The player leaves another way (the app closes, another screen replaces the board).
                f.Run(() => f.Navigation.Replace<MainMenuScreen>());
                break;
        }

        f.Host.Step();
        Assert.IsType<MainMenuScreen>(f.Navigation.TopScreen);
        // The main menu is on top in all three cases, so the flag depends on how the player got
        // there and not on which screen follows.
        Assert.Equal(how != "leave", !NeedsTutorial(f));
        var last = TutorialEvents(f).Last();
        // Leaving logs no closing event, so the last one is still that of the tap step.
        Assert.Equal(how switch { "finish" => "Tutorial_Finish", "skip" => "Tutorial_Skip", _ => "Tutorial_Step_2" }, last);
    }

    [Fact]
    public void The_timer_reaching_zero_sends_nothing_and_the_bar_never_offers_a_turn_start()
    {
        using var f = new BoardFixture();
        var s = Open(f);
        // Sets the tutorial's timer to zero and lets a second pass; the unfinished turn must
        // neither be sent nor taken from the player.
        f.Run(() => f.Timers.UpdateTimer(TutorialId, 0, true));
        f.Host.Advance(1.0);
        Assert.Empty(f.Sender.Sent);
        Assert.Same(s, f.Navigation.TopScreen);
        Assert.Equal(InGameStateController.BottomBarState.PlayerTurn, s.GetComponent<InGameStateController>()!.BarState);
    }

    [Fact]
    public void Replaying_from_the_settings_asks_the_server_and_opens_the_tutorial_it_sends()
    {
        using var f = new BoardFixture();
        // Starts as a profile that has already done the tutorial. The last check shows that a
        // replay does not set the flag again.
        f.Run(() => TutorialManager.Require(f.Scene).IsNeedTutorial = false);
        SettingsScreen? settings = null;
        f.Run(() =>
        {
            f.Navigation.Push<MainMenuScreen>(animated: false);
            settings = f.Navigation.Push<SettingsScreen>(animated: false);
        });
        f.Host.Advance(0.5);

        f.Host.Click(Kolvane.Client.Tests.Lobby.LobbyHarness.Find(settings!.SceneObject, "ReplayTutorialButton"));
        f.Host.Click(Kolvane.Client.Tests.Lobby.LobbyHarness.Find(settings.SceneObject, "ReplayTutorialButton"));
        // Each tap sends its own request, and no tutorial opens until the server answers.
        Assert.Equal(2, f.Connection.Sent.Count(m => m is TutorialGameMessage));
        Assert.IsType<SettingsScreen>(f.Navigation.TopScreen);

        // The answer brings both parts the tutorial needs, the game and the target cells for its
        // dealt numbers.
        f.Run(() => f.Connection.Raise(new ServerMessage
        {
            Message = MessageKinds.TutorialActive,
            TutorialActive = new TutorialActiveResponse { Game = Tutorial(), Moves = [0, 1, 2] },
        }));
        f.Host.Step();
        var s = Assert.IsType<InGameScreenTutorial>(f.Navigation.TopScreen);
        // The tutorial takes the place of the menu and the settings, so neither is left underneath
        // to return to.
        Assert.Single(f.Navigation.Stack);
        Assert.Equal(Welcome, s.Step.Kind);

        // A later tutorial game (another request, a reconnection) opens nothing more.
        f.Run(() => f.Games.AddTutorialGame(Tutorial(), [0, 1, 2]));
        f.Host.Step();
        Assert.Same(s, f.Navigation.TopScreen);
        Assert.False(NeedsTutorial(f));
    }

    [Fact]
    public void A_notification_for_a_duel_opens_the_duels_own_screen_in_the_tutorials_place()
    {
        using var f = new BoardFixture();
        var s = Open(f);
        // The duel has to be among the known games before its notification is handled.
        f.Run(() => f.Games.AddGames([BoardFixture.Game(turn: false)], false));
        f.Run(() => s.HandleNotification(TutorialId));
        // A notification for the game already on screen changes nothing.
        Assert.Same(s, f.Navigation.TopScreen);

        f.Run(() => s.HandleNotification(BoardFixture.GameId));
        f.Host.Step();
        var duel = Assert.IsType<InGameScreen>(f.Navigation.TopScreen);
        Assert.Equal(BoardFixture.GameId, duel.GameId);
        Assert.Single(f.Navigation.Stack);
        // Being taken to a duel counts as leaving and not as finishing, so the tutorial is still
        // due.
        Assert.True(NeedsTutorial(f));
    }
}
