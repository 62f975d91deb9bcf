using System.Globalization;
using Kolvane.Board;
using Kolvane.Board.Replay;
using Kolvane.EndToEnd.Lobby;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Screens.Ratings;
using Kolvane.Server.Game.Rules;
using Kolvane.UI;
using Ostrand.UI;

namespace Kolvane.EndToEnd.Ratings;

/// <summary>
/// Two headless clients against the real server play a whole duel (one places correct numbers, the other ends
/// every turn empty); both result screens show the rating change, the leaderboard lists them in order, and the
/// finished game's replay plays to the game's final board and score.
/// </summary>
public sealed class RatedDuelEndToEndTests : TwoPlayerDuel
{
    /// <summary>One turn of whoever is to move: Alice places every dealt number where it is correct, Bruno ends the turn empty.</summary>
    private void PlayTurn(string gameId, byte[] solution)
    {
        var mover = StartTurn(gameId);

        var game = mover.Client.Games.Games[gameId];
        var moves = new List<MoveData>();
        if (mover == Alice)
        {
            var used = new HashSet<int>();
            foreach (var number in game.gameData.Numbers ?? [])
            {
                var cell = Enumerable.Range(0, 81).First(i => game.cells[i].Number == 0 && !used.Contains(i) && solution[i] == number);
                used.Add(cell);
                moves.Add(new MoveData { Index = cell, Value = number, Player = Id(Alice) });
            }
        }

        var before = game.gameData.UpdatedAt;
        mover.Run(() => mover.Client.Games.PlayerMoved(gameId, moves.ToArray()));
        // Both have heard of the same new state of the game: the turn has passed, or the game is over.
        Assert.True(Pump(() =>
        {
            var a = Alice.Client.Games.Games[gameId].gameData;
            var b = Bruno.Client.Games.Games[gameId].gameData;
            return a.UpdatedAt != before && a.UpdatedAt == b.UpdatedAt && (a.IsGameFinished ? b.IsGameFinished : a.Turn != b.Turn);
        }), "the turn of " + mover.Name + " was not answered");
    }

    private static ResultScreen OpenResult(LobbyClient c, string gameId)
    {
        var win = c.Client.Games.Games[gameId].gameData.Win;
        c.Run(() =>
        {
            c.Navigation.PopToRoot();
            ResultScreen.Open(c.Navigation, gameId, win, replaceGameScreen: false);
        });
        return (ResultScreen)c.Navigation.TopScreen!;
    }

    [Fact]
    public void A_finished_duel_is_rated_on_both_result_screens_ranks_both_players_and_replays_to_its_final_score()
    {
        BothInTheMenu();

        // Alice invites Bruno, who accepts.
        var gameId = InviteAndAccept();
        Settle();
        BackToMenu(Alice);
        BackToMenu(Bruno);
        Settle();

        var cells = Alice.Client.Games.Games[gameId].cells;
        var givens = cells.Select(c => c.PlayerId == 0 ? (byte)c.Number : (byte)0).ToArray();
        var solution = new byte[81];
        Assert.True(SudokuSolver.TrySolve(givens, solution));
        for (var turn = 0; turn < 200 && Alice.Client.Games.Games[gameId].gameData.Status == GameData.StatusActive; turn++)
        {
            PlayTurn(gameId, solution);
        }

        Assert.True(Pump(() => Alice.Client.Games.Games[gameId].gameData.Status == GameData.StatusCompleted
                               && Bruno.Client.Games.Games[gameId].gameData.Status == GameData.StatusCompleted));
        var final = Alice.Client.Games.Games[gameId].gameData;
        Assert.True(final.Win);
        Settle();

        // Both result screens show the change: a first game between two new players moves each by 162.
        var aliceResult = OpenResult(Alice, gameId);
        var brunoResult = OpenResult(Bruno, gameId);
        var aliceLine = aliceResult.GetComponentInChildren<ResultRatingLine>()!;
        var brunoLine = brunoResult.GetComponentInChildren<ResultRatingLine>()!;
        Assert.True(Pump(() => aliceLine.Shown is not null && brunoLine.Shown is not null), "the rating changes did not reach the result screens");
        Assert.Equal(("Rating 1662", "+162"), (aliceLine.ratingText!.Value, aliceLine.changeText!.Value));
        Assert.Equal(("Rating 1338", "−162"), (brunoLine.ratingText!.Value, brunoLine.changeText!.Value));
        Assert.True(aliceLine.panel!.ActiveInHierarchy && brunoLine.panel!.ActiveInHierarchy);

        // The leaderboard lists Alice first and Bruno second, for each of them.
        foreach (var (viewer, ownRank) in new[] { (Alice, 1), (Bruno, 2) })
        {
            LeaderboardScreen board = null!;
            viewer.Run(() => board = viewer.Navigation.Push<LeaderboardScreen>(animated: false));
            Assert.True(Pump(() => board.Shown is { Entries.Length: 2 }), "no leaderboard for " + viewer.Name);
            Assert.Equal([(1, Id(Alice), 1662), (2, Id(Bruno), 1338)], board.Shown!.Entries!.Select(e => (e.Rank, e.UserId, e.Points)).ToArray());
            Assert.Equal(ownRank, board.Shown.Own!.Rank);
            Assert.Equal("Your rank: #" + ownRank, board.ownRank!.Value);
            Assert.Equal(Alice.PlayerName, board.rows[0].Entry!.Username);
        }

        // Alice watches the replay from her result screen at the top speed, to its end.
        Alice.Run(() => Alice.Navigation.PopToRoot());
        aliceResult = OpenResult(Alice, gameId);
        Settle(0.3);
        Alice.Click(Clients.Find(aliceResult, "WatchReplay"));
        Assert.True(Pump(() => Alice.Navigation.TopScreen is InGameScreenReplay { IsLoaded: true }), "the replay did not load");
        var replay = (InGameScreenReplay)Alice.Navigation.TopScreen!;
        Alice.Run(replay.OnClickSpeed);
        Alice.Run(replay.OnClickSpeed);
        var grid = replay.GetComponent<InGameGridController>()!;
        for (var frame = 0; frame < 40000 && (replay.IsPlaying || grid.IsPlayingBack); frame++)
        {
            Alice.Host.Step(1.0 / 30);
        }

        for (var frame = 0; frame < 60; frame++)
        {
            Alice.Host.Step(1.0 / 30);
        }

        Assert.False(replay.IsPlaying);
        Assert.Equal(replay.TurnCount, replay.Step);
        var score = replay.GetComponent<InGameScoreController>()!;
        Assert.Equal((final.YourScore!.Total, final.OpponentScore!.Total), (score.LastPlayerScore, score.LastOpponentScore));
        Assert.Equal(Alice.Client.Games.Games[gameId].cells.Select(c => c.Number), grid.Blocks.Select(b => b.Number));
        Assert.DoesNotContain(0, grid.Blocks.Select(b => b.Number));
        Assert.Equal(GameData.StatusCompleted, Alice.Client.Games.Games[gameId].gameData.Status);
    }
}
