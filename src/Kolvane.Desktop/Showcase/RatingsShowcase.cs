/*
 * Each step hands the ratings manager a made-up server message, empties the navigation, puts the
 * main menu back and opens one screen on top. The data thus goes through the manager's own message
 * handling and is in place before its screen opens. Nothing runs until a caller invokes a step's
 * action. The steps share the user ids and the game "g-done-1", which must already be among the
 * client's games because the replay takes its opponent from there. SampleReplay plays the duel out
 * move by move, and Completed scores the lines each move fills.
 */
using Kolvane.App;
using Kolvane.Board.Replay;
using Kolvane.Domain.Ratings;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Screens.MainMenu;
using Kolvane.Screens.Profile;
using Kolvane.Screens.Ratings;
using Kolvane.Server.Game.Rules;
using Kolvane.UI;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Desktop.Showcase;

/// <summary>
/// The showcase pages of ratings: the leaderboard (a page with ties and the player ranked off it), the result
/// screen with the rating change, the profile with the rating history, and a replay in the middle of a turn's
/// playback. The sample data is fixed, so the pictures stay the same from run to run.
/// </summary>
public static class RatingsShowcase
{
    private const long Me = 1;
    private const long Rival = 107;

    public static IEnumerable<(string Name, Action Act)> Steps(ClientScene client) =>
    [
        ("leaderboard", () => Leaderboard(client)),
        ("rating-change", () => RatingChange(client)),
        ("profile-rating", () => Profile(client)),
        ("replay", () => Replay(client)),
    ];

    private static RatingsManager Ratings(ClientScene client)
    {
        var ratings = RatingsManager.Require(client.Scene);
        // Replaces the manager's sender with one that sends nothing and reports success at once,
        // so the sample data is not dependent on a server.
        ratings.Sender = _ => Task.FromResult(true);
        return ratings;
    }

    private static void Menu(ClientScene client)
    {
        client.Navigation.PopEverything();
        client.Navigation.Push<MainMenuScreen>(animated: false);
    }

    private static void Leaderboard(ClientScene client)
    {
        var ratings = Ratings(client);
        string[] names = ["Mira Sato", "Jonas Weber", "Lucía Romero", "Kwame Mensah", "Olga Petrova", "Tomás Silva", "Nadia Rahman", "Pieter de Vries", "Sofia Conti", "Yusuf Demir"];
        int[] points = [1912, 1874, 1874, 1850, 1831, 1831, 1831, 1807, 1796, 1788];
        var entries = new LeaderboardEntryData[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            // Ties share the rank of the entry above, and the next distinct score takes its
            // position in the list: 1912, 1874, 1874, 1850 give 1, 2, 2, 4. Only neighbours are
            // compared, so the points must stay in descending order.
            var rank = i > 0 && points[i] == points[i - 1] ? entries[i - 1].Rank : i + 1;
            entries[i] = new LeaderboardEntryData { Rank = rank, UserId = 500 + i, Username = names[i], Points = points[i], Games = 40 + i * 7 };
        }

        ratings.Handle(new ServerMessage
        {
            Message = RatingMessageKinds.Leaderboard,
            Leaderboard = new LeaderboardResponse
            {
                Board = LeaderboardResponse.BoardAllTime,
                Scope = LeaderboardResponse.ScopeEveryone,
                Offset = 0,
                Total = 1284,
                Entries = entries,
                Own = new LeaderboardEntryData { Rank = 57, UserId = Me, Username = "Ada Lovelace", Points = 1503, Games = 24, Self = true },
            },
        });
        Menu(client);
        client.Navigation.Push<LeaderboardScreen>(animated: false);
    }

    private static void RatingChange(ClientScene client)
    {
        // Previous plus Change must equal Rating (1487 + 16 = 1503), the same rating that the
        // leaderboard and the profile show for this player.
        Ratings(client).Handle(new ServerMessage
        {
            Message = RatingMessageKinds.RatingChanged,
            RatingChanged = new RatingChangeData { GameId = "g-done-1", UserId = Me, OpponentId = Rival, Score = 1, Previous = 1487, Rating = 1503, Change = 16, Deviation = 88 },
        });
        Menu(client);
        ResultScreen.Open(client.Navigation, "g-done-1", win: true, replaceGameScreen: false);
    }

    private static void Profile(ClientScene client)
    {
        var history = new List<RatingChangeData>();
        var random = new Random(22);
        // The array fixes the draws: a lazy sequence would draw new numbers on its second pass,
        // and the history would no longer end on 1503. The upper bound is exclusive, so changes
        // run from -18 to 25.
        var changes = Enumerable.Range(0, 24).Select(_ => random.Next(-18, 26)).ToArray();
        // The history ends on the rating shown.
        var rating = 1503 - changes.Sum();
        foreach (var (change, i) in changes.Select((c, i) => (c, i)))
        {
            history.Add(new RatingChangeData { GameId = "h" + i, UserId = Me, Previous = rating, Rating = rating + change, Change = change });
            rating += change;
        }
        Ratings(client).Handle(new ServerMessage
        {
            Message = RatingMessageKinds.Rating,
            Rating = new RatingResponse
            {
                Rating = new RatingData { UserId = Me, Rating = 1503, Deviation = 88, Volatility = 0.06, Games = 24, Rated = true, Rank = 57 },
                History = history.ToArray(),
            },
        });
        Menu(client);
        client.Navigation.Push<PlayerInfoScreen>(animated: false);
        if (client.Navigation.TopScreen is PlayerInfoScreen { } profile && profile.SceneObject.FindChild("Body") is { } body
            && body.GetComponent<Kolvane.Engine.UI.ScrollView>() is { } scroll)
        {
            // Movement is stopped first so that it cannot carry the view away from the position
            // set next.
            scroll.StopMovement();
            scroll.VerticalNormalizedPosition = 0f;
        }
    }

    private static void Replay(ClientScene client)
    {
        var ratings = Ratings(client);
        ratings.Handle(new ServerMessage { Message = RatingMessageKinds.Replay, Replay = SampleReplay(client) });
        Menu(client);
        var screen = client.Navigation.Push<InGameScreenReplay, InGameScreenIntent>(new InGameScreenIntent("g-done-1"), animated: false);
        screen.Seek(11);
        screen.OnClickStepForward();
    }

    /// <summary>A whole duel on a real puzzle: the player and the rival take turns of up to three numbers, some wrong.</summary>
    public static ReplayResponse SampleReplay(ClientScene client)
    {
        var puzzle = SudokuGenerator.Generate(20261225, Difficulty.Medium);
        // A copy, because the moves fill this board while the untouched givens are needed again
        // for the response.
        var board = (byte[])puzzle.Givens.Clone();
        var final = client.Games.Games["g-done-1"].gameData;
        var turns = new List<ReplayTurnData>();
        int mine = 0, theirs = 0;
        // 37 and 81 share no factor, so the keys are all different and the order is fixed but
        // scattered: 0, 46, 11, 57 and so on, without the givens.
        var empty = Enumerable.Range(0, 81).Where(i => board[i] == 0).OrderBy(i => (i * 37) % 81).ToList();
        for (var turn = 0; empty.Count > 0; turn++)
        {
            var player = turn % 2 == 0 ? Me : Rival;
            var valid = new List<MoveData>();
            var invalid = new List<MoveData>();
            // The list is a snapshot, since placing a number removes its cell from the one being
            // read. Turns 3, 8, 13 and so on take two cells, the others up to three.
            foreach (var cell in empty.Take(turn % 5 == 3 ? 2 : 3).ToList())
            {
                // Turns 1, 5, 9 and so on, which are the rival's, get their first cell wrong. That
                // cell stays empty and heads the next turn, so the loop still ends.
                if (turn % 4 == 1 && invalid.Count == 0)
                {
                    // Yields a digit from 1 to 9 that is never the solution: 4 becomes 5, and 9
                    // becomes 1.
                    invalid.Add(new MoveData { Index = cell, Value = puzzle.Solution[cell] % 9 + 1, Player = player });
                    continue;
                }

                board[cell] = puzzle.Solution[cell];
                empty.Remove(cell);
                // The number must be on the board already, or its own cell would count as empty
                // and nothing would be completed.
                var (rows, columns, squares) = Completed(board, cell);
                var total = 10 + rows + columns + squares;
                valid.Add(new MoveData { Index = cell, Value = puzzle.Solution[cell], Player = player, Rows = rows, Columns = columns, Squares = squares, Total = total });
                if (player == Me)
                {
                    mine += total;
                }
                else
                {
                    theirs += total;
                }
            }

            // Scores are running totals after this turn, with "your" meaning Me even when the
            // rival moved.
            turns.Add(new ReplayTurnData
            {
                PlayerId = player,
                ValidMoves = valid.ToArray(),
                InvalidMoves = invalid.ToArray(),
                YourScore = new ScoreData { Total = mine },
                OpponentScore = new ScoreData { Total = theirs },
            });
        }

        var game = new GameData
        {
            GameId = "g-done-1",
            PlayerId = Me,
            OpponentId = Rival,
            Status = GameData.StatusCompleted,
            Win = mine > theirs,
            Opponent = final.Opponent,
            YourScore = new ScoreData { Total = mine },
            OpponentScore = new ScoreData { Total = theirs },
        };
        return new ReplayResponse
        {
            GameId = game.GameId,
            Game = game,
            Givens = Enumerable.Range(0, 81).Where(i => puzzle.Givens[i] != 0).Select(i => new[] { i, (int)puzzle.Givens[i], 0 }).ToArray(),
            Turns = turns.ToArray(),
        };
    }

    /// <summary>20 points for each of the cell's row, column and square that the number completes.</summary>
    private static (int Rows, int Columns, int Squares) Completed(byte[] board, int cell)
    {
        // Squares are numbered 0 to 8 by rows: cell 50 is row 5, column 5, square 4.
        int r = cell / 9, c = cell % 9, s = r / 3 * 3 + c / 3;
        var row = Enumerable.Range(0, 9).All(k => board[r * 9 + k] != 0);
        var column = Enumerable.Range(0, 9).All(k => board[k * 9 + c] != 0);
        // Turns square and k back into a cell: square 4 with k = 5 is row 4, column 5, cell 41.
        var square = Enumerable.Range(0, 9).All(k => board[(s / 3 * 3 + k / 3) * 9 + s % 3 * 3 + k % 3] != 0);
        return (row ? 20 : 0, column ? 20 : 0, square ? 20 : 0);
    }
}
