using System.Diagnostics.CodeAnalysis;
using Kolvane.Board;
using Kolvane.Domain;
using Kolvane.Screens;
using Kolvane.Server.Game.Rules;
using Ostrand.UI;

namespace Kolvane.EndToEnd.Duel;

/// <summary>
/// A duel against the server's bot on a headless client's open board, played to its result screen by the test's own
/// hands (keyboard, taps, drags): the board's controllers, the solved grid, and the loop that waits for the player's
/// turn — the start-your-turn popup or a dealt tray — and hands it to the test.
/// </summary>
public sealed class BotDuelBoard
{
    private readonly Func<Func<bool>, double, bool> pump;

    /// <param name="navigation">The client's navigator.</param>
    /// <param name="screen">The open board.</param>
    /// <param name="game">The game as the client first received it.</param>
    /// <param name="pump">Runs the client's frames until a condition holds or a patience in real seconds passes.</param>
    public BotDuelBoard(NavigationScreen navigation, InGameScreen screen, Game game, Func<Func<bool>, double, bool> pump)
    {
        Navigation = navigation;
        Screen = screen;
        Grid = screen.GetComponent<InGameGridController>()!;
        Tray = screen.GetComponent<InGameNumbersController>()!;
        Solution = Solve(game);
        this.pump = pump;
    }

    public NavigationScreen Navigation { get; }

    public InGameScreen Screen { get; }

    public InGameGridController Grid { get; }

    public InGameNumbersController Tray { get; }

    /// <summary>The solved board (the client itself has no rules).</summary>
    public byte[] Solution { get; }

    /// <summary>The player's turns played so far.</summary>
    public int Turns { get; private set; }

    /// <summary>The result screen is on top.</summary>
    public bool Finished => Navigation.TopScreen is ResultScreen;

    /// <summary>The player's turn is dealt and the board takes input: a number of the tray is still to place.</summary>
    public bool TurnReady =>
        (Screen.IsAlive ? Screen.Game : null) is { gameData.Turn: true } && Tray.numbers.Count > 0 && !Grid.IsPlayingBack
        && Navigation.TopScreen == Screen && !Navigation.IsInputDisabled && Tray.numbers.Any(b => b.State == AvailableNumberButton.NumberState.Idle);

    /// <summary>The start-your-turn popup is fully shown and takes input.</summary>
    public bool PopupShown([NotNullWhen(true)] out StartYourTurnScreen? popup)
    {
        popup = Navigation.TopScreen as StartYourTurnScreen;
        return popup is not null && popup.OpenAnimator?.CurrentStateName == "Shown" && !Navigation.IsInputDisabled;
    }

    /// <summary>An empty cell without a pending number where <paramref name="number"/> belongs (or, to misplace it, does not).</summary>
    public Block? Target(int number, bool misplace = false) =>
        Grid.Blocks.FirstOrDefault(b => b.Number == 0 && b.LinkedNumberButton is null && (Solution[b.Index] == number) != misplace);

    /// <summary>
    /// Plays until the result screen: <paramref name="startTurn"/> answers the start-your-turn popup,
    /// <paramref name="playTurn"/> places numbers and ends the turn (it is given the turn's number, from 1). Between
    /// them the loop waits for the next of these (the bot's turn, its playback, the popup) instead of sleeping;
    /// <paramref name="interruption"/>, when given, handles anything else that may come over the board first and
    /// says whether it did. Each wait is bounded, and so is the number of rounds: a duel has a bounded number of turns.
    /// </summary>
    public void PlayToResult(Action<StartYourTurnScreen> startTurn, Action<int> playTurn, Func<bool>? interruption = null, Func<bool>? interruptionPending = null)
    {
        var pending = interruptionPending ?? (() => false);
        for (var round = 0; round < 400 && !Finished; round++)
        {
            if (interruption?.Invoke() == true)
            {
                continue;
            }

            if (PopupShown(out var popup))
            {
                startTurn(popup);
                pump(() => Tray.numbers.Count > 0 || Finished || pending(), 20);
                continue;
            }

            if (TurnReady)
            {
                Turns++;
                playTurn(Turns);
                Assert.True(pump(() => Tray.numbers.Count == 0 || Finished, 20), "turn " + Turns + " did not end");
                continue;
            }

            Assert.True(pump(() => Finished || TurnReady || PopupShown(out _) || pending(), 60),
                $"the duel stalled after {Turns} turns: top {Navigation.TopScreen?.GetType().Name}, input disabled {Navigation.IsInputDisabled}");
        }
    }

    private static byte[] Solve(Game game)
    {
        var grid = game.cells.Select(c => (byte)c.Number).ToArray();
        var solution = new byte[81];
        Assert.True(SudokuSolver.TrySolve(grid, solution));
        return solution;
    }
}
