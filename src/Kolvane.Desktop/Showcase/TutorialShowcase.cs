using Kolvane.App;
using Kolvane.Board.Tutorial;
using Kolvane.Network;
using Kolvane.Server.Game.Rules;
using Kolvane.Server.Game.Tutorial;

namespace Kolvane.Desktop.Showcase;

/// <summary>
/// The tutorial's pages of the showcase: the demonstrated placement of the first step, the scoring playback of the
/// tutorial's turn (numbers placed through the tutorial's own allowed moves, the answer scored by the server's
/// rules), and the reward at the end. Offline, over a tutorial board made as the server makes it.
/// </summary>
public static class TutorialShowcase
{
    public const string GameId = "g-tutorial";

    public static IEnumerable<(string Name, Action Act)> Steps(ClientScene client)
    {
        var board = TutorialBoards.Build(11);
        yield return ("tutorial-step1", () => Open(client, board));
        yield return ("tutorial-score", () => PlayTurn(client, board));
        yield return ("tutorial-end", () => End(client));
    }

    private static InGameScreenTutorial? Screen(ClientScene client) => client.Navigation.TopScreen as InGameScreenTutorial;

    /// <summary>The tutorial opens and its first step demonstrates a placement.</summary>
    private static void Open(ClientScene client, TutorialBoard board)
    {
        var data = new GameData
        {
            GameId = GameId,
            Status = GameData.StatusTutorial,
            Turn = true,
            PlayerId = long.Parse(client.Users.PlayerId.Length > 0 ? client.Users.PlayerId : "1", System.Globalization.CultureInfo.InvariantCulture),
            OpponentId = Tutor.UserId,
            Opponent = new User { Id = Tutor.UserId, Username = Tutor.Name, Level = 1, Online = true, Bot = true },
            Grid = Enumerable.Range(0, 81).Where(i => board.Board[i] != 0).Select(i => new[] { i, (int)board.Board[i], 0 }).ToArray(),
            Numbers = board.Numbers,
            YourScore = new ScoreData(),
            OpponentScore = new ScoreData(),
            UpdatedAt = DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            Settings = new GameSettings(),
        };
        client.Games.AddTutorialGame(data, board.Targets);
        client.Navigation.PopEverything();
        var screen = client.Navigation.Push<InGameScreenTutorial, InGameScreenIntent>(new InGameScreenIntent(GameId), animated: false);
        // A quicker playback, so the page catches the combo of the scoring.
        if (screen.gridController is { } grid)
        {
            grid.delayBetweenMoves = 0.2f;
        }
        // Messages print faster than in play, so each page shows its whole text.
        screen.tutorialMessageSpeed = 0.01f;
        screen.OnClickNextTutorialStep();
    }

    /// <summary>The player's numbers go in through the allowed moves, the turn ends and the server's answer plays back.</summary>
    private static void PlayTurn(ClientScene client, TutorialBoard board)
    {
        if (Screen(client) is not { Tray: { } tray, gridController: { } grid } screen)
        {
            return;
        }

        screen.OnClickNextTutorialStep();
        while (screen.Step.Kind is TutorialStepKind.TapToPlace or TutorialStepKind.DragToPlace)
        {
            var k = screen.Step.Pair;
            grid.SelectBlock(tray.TargetFor(k)!);
            tray.OnClickNumberButton(tray.ButtonFor(k));
            screen.Continue();
        }

        screen.OnClickEndTurn();
        var placements = board.Targets.Select((t, k) => new Placement(t, board.Numbers[k])).ToArray();
        var result = TurnScorer.Score(board.Board, board.Solution, placements, board.Numbers, new ScoringRules());
        var playerId = screen.Game!.gameData.PlayerId;
        var moves = result.Correct.Select(m => new MoveData
        {
            Index = m.Index,
            Value = m.Value,
            Player = playerId,
            Rows = m.Rows,
            Columns = m.Columns,
            Squares = m.Squares,
            Total = m.Total,
        }).ToArray();
        var before = screen.Game.gameData;
        var after = new GameData
        {
            GameId = GameId,
            Status = GameData.StatusTutorial,
            Turn = false,
            PlayerId = playerId,
            OpponentId = Tutor.UserId,
            Opponent = before.Opponent,
            Grid = Enumerable.Range(0, 81).Where(i => result.BoardAfter[i] != 0)
                .Select(i => new[] { i, (int)result.BoardAfter[i], board.Board[i] == 0 ? (int)playerId : 0 }).ToArray(),
            Numbers = [],
            YourScore = new ScoreData { Total = result.TotalPoints },
            OpponentScore = new ScoreData(),
            LastMove = new LastMoveData { ValidMoves = moves, InvalidMoves = [] },
            UpdatedAt = DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            Settings = new GameSettings(),
        };
        client.Games.HandleMoves(after, moves, []);
    }

    /// <summary>Next after the playback: the reward.</summary>
    private static void End(ClientScene client)
    {
        if (Screen(client) is not { Board: { } board } screen)
        {
            return;
        }

        board.TryForceValidation();
        screen.OnValidationFinished();
        screen.OnClickNextTutorialStep();
    }
}
