using System.Globalization;
using Kolvane.EndToEnd.Lobby;
using Kolvane.InGame;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Server.Game.Rules;
using Kolvane.UI;
using Ostrand.UI;

namespace Kolvane.EndToEnd.Ratings;

/// <summary>
/// Two headless clients against the real server play a whole duel (one places correct numbers, the other ends
/// every turn empty); both result screens show the rating change, the leaderboard lists them in order, and the
/// finished game's replay plays to the game's final board and score.
/// </summary>
public sealed class RatedDuelEndToEndTests : IAsyncLifetime
{
    private LobbyServer server = null!;
    private LobbyClient alice = null!;
    private LobbyClient bruno = null!;

    public async Task InitializeAsync()
    {
        server = await LobbyServer.StartAsync();
        alice = new LobbyClient("alice", server.BaseAddress);
        bruno = new LobbyClient("bruno", server.BaseAddress);
    }

    public async Task DisposeAsync()
    {
        alice.Dispose();
        bruno.Dispose();
        await server.DisposeAsync();
    }

    private bool Pump(Func<bool> predicate, double seconds = 30) => Clients.Pump(predicate, seconds, alice, bruno);

    private void Settle(double seconds = 0.6) => Clients.Settle(seconds, alice, bruno);

    private static void BackToMenu(LobbyClient c) => c.Run(() =>
    {
        c.Navigation.PopToRoot();
        c.Navigation.Replace<MainMenuScreen>();
    });

    private static long Id(LobbyClient c) => long.Parse(c.PlayerId, CultureInfo.InvariantCulture);

    /// <summary>One turn of whoever is to move: Alice places every dealt number where it is correct, Bruno ends the turn empty.</summary>
    private void PlayTurn(string gameId, byte[] solution)
    {
        var mover = alice.Client.Games.Games[gameId].gameData.Turn ? alice : bruno;
        var started = false;
        void OnStart(string id) => started |= id == gameId;
        mover.Client.Games.OnMoveStart += OnStart;
        mover.Run(() => mover.Client.Facade.MoveStart(gameId));
        Assert.True(Pump(() => started), mover.Name + " could not start a turn");
        mover.Client.Games.OnMoveStart -= OnStart;

        var game = mover.Client.Games.Games[gameId];
        var moves = new List<MoveData>();
        if (mover == alice)
        {
            var used = new HashSet<int>();
            foreach (var number in game.gameData.Numbers ?? [])
            {
                var cell = Enumerable.Range(0, 81).First(i => game.cells[i].Number == 0 && !used.Contains(i) && solution[i] == number);
                used.Add(cell);
                moves.Add(new MoveData { Index = cell, Value = number, Player = Id(alice) });
            }
        }

        var before = game.gameData.UpdatedAt;
        mover.Run(() => mover.Client.Games.PlayerMoved(gameId, moves.ToArray()));
        // Both have heard of the same new state of the game: the turn has passed, or the game is over.
        Assert.True(Pump(() =>
        {
            var a = alice.Client.Games.Games[gameId].gameData;
            var b = bruno.Client.Games.Games[gameId].gameData;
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
        Assert.True(Pump(() => alice.Menu is not null && bruno.Menu is not null && alice.PlayerName.Length > 0 && bruno.PlayerName.Length > 0));
        Settle();

        // Alice invites Bruno, who accepts.
        alice.Run(() => alice.Client.Facade.SendChallenge(bruno.PlayerId, isInvite: true));
        Assert.True(Pump(() => bruno.Client.Games.Games.Values.Any(g => g.gameData.Status == GameData.StatusInvite)));
        var gameId = bruno.Client.Games.Games.Values.First(g => g.gameData.Status == GameData.StatusInvite).GameId;
        bruno.Run(() => bruno.Client.Facade.AcceptChallenge(gameId));
        Assert.True(Pump(() => alice.Client.Games.Games.TryGetValue(gameId, out var g) && g.gameData.Status == GameData.StatusActive
                               && bruno.Client.Games.Games[gameId].gameData.Status == GameData.StatusActive));
        Settle();
        BackToMenu(alice);
        BackToMenu(bruno);
        Settle();

        var cells = alice.Client.Games.Games[gameId].cells;
        var givens = cells.Select(c => c.PlayerId == 0 ? (byte)c.Number : (byte)0).ToArray();
        var solution = new byte[81];
        Assert.True(SudokuSolver.TrySolve(givens, solution));
        for (var turn = 0; turn < 200 && alice.Client.Games.Games[gameId].gameData.Status == GameData.StatusActive; turn++) PlayTurn(gameId, solution);
        Assert.True(Pump(() => alice.Client.Games.Games[gameId].gameData.Status == GameData.StatusCompleted
                               && bruno.Client.Games.Games[gameId].gameData.Status == GameData.StatusCompleted));
        var final = alice.Client.Games.Games[gameId].gameData;
        Assert.True(final.Win);
        Settle();

        // Both result screens show the change: a first game between two new players moves each by 162.
        var aliceResult = OpenResult(alice, gameId);
        var brunoResult = OpenResult(bruno, gameId);
        var aliceLine = aliceResult.GetComponentInChildren<ResultRatingLine>()!;
        var brunoLine = brunoResult.GetComponentInChildren<ResultRatingLine>()!;
        Assert.True(Pump(() => aliceLine.Shown is not null && brunoLine.Shown is not null), "the rating changes did not reach the result screens");
        Assert.Equal(("Rating 1662", "+162"), (aliceLine.ratingText!.Value, aliceLine.changeText!.Value));
        Assert.Equal(("Rating 1338", "−162"), (brunoLine.ratingText!.Value, brunoLine.changeText!.Value));
        Assert.True(aliceLine.panel!.ActiveInHierarchy && brunoLine.panel!.ActiveInHierarchy);

        // The leaderboard lists Alice first and Bruno second, for each of them.
        foreach (var (viewer, ownRank) in new[] { (alice, 1), (bruno, 2) })
        {
            LeaderboardScreen board = null!;
            viewer.Run(() => board = viewer.Navigation.Push<LeaderboardScreen>(animated: false));
            Assert.True(Pump(() => board.Shown is { Entries.Length: 2 }), "no leaderboard for " + viewer.Name);
            Assert.Equal([(1, Id(alice), 1662), (2, Id(bruno), 1338)], board.Shown!.Entries!.Select(e => (e.Rank, e.UserId, e.Points)).ToArray());
            Assert.Equal(ownRank, board.Shown.Own!.Rank);
            Assert.Equal("Your rank: #" + ownRank, board.ownRank!.Value);
            Assert.Equal(alice.PlayerName, board.rows[0].Entry!.Username);
        }

        // Alice watches the replay from her result screen at the top speed, to its end.
        alice.Run(() => alice.Navigation.PopToRoot());
        aliceResult = OpenResult(alice, gameId);
        Settle(0.3);
        alice.Click(Clients.Find(aliceResult, "WatchReplay"));
        Assert.True(Pump(() => alice.Navigation.TopScreen is InGameScreenReplay { IsLoaded: true }), "the replay did not load");
        var replay = (InGameScreenReplay)alice.Navigation.TopScreen!;
        alice.Run(replay.OnClickSpeed);
        alice.Run(replay.OnClickSpeed);
        var grid = replay.GetComponent<InGameGridController>()!;
        for (var frame = 0; frame < 40000 && (replay.IsPlaying || grid.IsPlayingBack); frame++) alice.Host.Step(1.0 / 30);
        for (var frame = 0; frame < 60; frame++) alice.Host.Step(1.0 / 30);
        Assert.False(replay.IsPlaying);
        Assert.Equal(replay.TurnCount, replay.Step);
        var score = replay.GetComponent<InGameScoreController>()!;
        Assert.Equal((final.YourScore!.Total, final.OpponentScore!.Total), (score.LastPlayerScore, score.LastOpponentScore));
        Assert.Equal(alice.Client.Games.Games[gameId].cells.Select(c => c.Number), grid.Blocks.Select(b => b.Number));
        Assert.DoesNotContain(0, grid.Blocks.Select(b => b.Number));
        Assert.Equal(GameData.StatusCompleted, alice.Client.Games.Games[gameId].gameData.Status);
    }
}
