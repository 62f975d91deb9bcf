using Kolvane.App;
using Kolvane.Board.Daily;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Screens.Daily;
using Kolvane.Server.Game.Rules;
using Ostrand;

namespace Kolvane.Desktop.Showcase;

/// <summary>
/// The daily challenge's pages of the showcase: a calendar month with solved, started and unplayed days, the
/// board in the middle of a day with one mistake spent, its help, the win screen and the loss screen. The days
/// are fixed (the 19th of March 2026 is "today"), so the pictures stay the same from run to run.
/// </summary>
public static class DailyShowcase
{
    public static readonly DateTime Today = new(2026, 3, 19);

    private const string Day = "2026-03-19";

    public static IEnumerable<(string Name, Action Act)> Steps(ClientScene client) =>
    [
        ("calendar", () => Calendar(client)),
        ("daily-board", () => Board(client, mistakes: 1, filled: 24)),
        ("daily-tutorial", () => client.Navigation.Push<DailyChallengeTutorialScreen>()),
        ("daily-win", () => Win(client)),
        ("daily-loss", () => Loss(client)),
    ];

    private static void Calendar(ClientScene client)
    {
        CalendarToday.Use(client.Scene, () => Today);
        OSTPlayerPrefs.For(client.Scene).SetInt(InGameScreenDailyChallenge.HowToPlayKey, 0);
        DailyChallengeIndexResponse E(int day, int filled) => new() { Date = $"2026-03-{day:00}", CompletionRate = [filled, 81] };
        client.DailyChallenges.SetIndex(
        [
            E(2, 81), E(3, 81), E(5, 81), E(6, 52), E(8, 81), E(9, 81), E(11, 81), E(12, 81), E(14, 64), E(15, 81), E(16, 81), E(17, 81),
            E(18, 40),
        ]);
        client.Navigation.PopEverything();
        client.Navigation.Push<CalendarScreen>(animated: false);
    }

    /// <summary>Today's board: a real puzzle, some of its cells filled by the player, the next numbers offered.</summary>
    private static void Board(ClientScene client, int mistakes, int filled, bool failed = false)
    {
        var puzzle = SudokuGenerator.Generate(20260319, Difficulty.Medium);
        var grid = new List<int[]>();
        var player = long.Parse(client.Users.PlayerId, System.Globalization.CultureInfo.InvariantCulture);
        var added = 0;
        for (var i = 0; i < 81; i++)
        {
            if (puzzle.Givens[i] != 0)
            {
                grid.Add([i, puzzle.Givens[i], 0]);
            }
            else if (added < filled && i % 3 == 1)
            {
                grid.Add([i, puzzle.Solution[i], (int)player]);
                added++;
            }
        }

        client.DailyChallenges.AddDailyChallengeGame(new DailyChallengeProgress
        {
            Date = Day,
            Grid = grid.ToArray(),
            Mistakes = mistakes,
            Failed = failed,
            Numbers = failed ? [] : [4, 7, 2],
            CompletionRate = [grid.Count, 81],
        }, Day);
        client.Navigation.PopEverything();
        client.Navigation.Push<InGameScreenDailyChallenge, InGameScreenIntent>(new InGameScreenIntent(Day), animated: false);
    }

    private static void Win(ClientScene client)
    {
        var puzzle = SudokuGenerator.Generate(20260319, Difficulty.Medium);
        client.DailyChallenges.AddDailyChallengeGame(new DailyChallengeProgress
        {
            Date = Day,
            Grid = Enumerable.Range(0, 81).Select(i => new[] { i, (int)puzzle.Solution[i], 0 }).ToArray(),
            Mistakes = 1,
            Numbers = [],
            CompletionRate = [81, 81],
        }, Day);
        client.Navigation.PopEverything();
        client.Navigation.Push<DailyChallengeWinScreen, InGameScreenIntent>(new InGameScreenIntent(Day), animated: false);
    }

    private static void Loss(ClientScene client)
    {
        Board(client, mistakes: 3, filled: 30, failed: true);
        client.Navigation.Push<DailyChallengeLossScreen, InGameScreenIntent>(new InGameScreenIntent(Day));
    }
}
