using System.Collections.Concurrent;
using System.Text.Json.Serialization;
using Kolvane.Server.Game.Rules;
using Kolvane.Server.Pictures;
using Kolvane.Server.Protocol;
using Kolvane.Server.Store;
using Microsoft.Extensions.Logging;

namespace Kolvane.Server.Game.Tutorial;

/// <summary>A player's tutorial game as stored.</summary>
public sealed class TutorialRecord
{
    public GameRecord Game { get; set; } = new();
    public int[] Targets { get; set; } = [];
    /// <summary>The player has played the tutorial's turn; asking for the tutorial again starts it over.</summary>
    public bool Played { get; set; }
}

/// <summary>
/// The tutor: the opponent of every tutorial game. It is not a stored account, so it never turns up in
/// matchmaking, searches or invitations; its id lies beyond any id the store hands out.
/// </summary>
public static class Tutor
{
    public const long UserId = 9_007_199_254_740_991;
    public const string Name = "Tutor";
}

/// <summary>
/// The tutorial: one game per player with status "tutorial", the tutor as opponent, the player's turn, no timer,
/// kept apart from the duels (never in the games lists, never scheduled). Its single turn is checked and scored
/// like a duel turn; afterwards the tutor holds the turn and never moves. A tutorial asked for again after its
/// turn was played starts over under the same game id, so the client's copy is simply replaced.
/// </summary>
public sealed class TutorialService
{
    private readonly ITutorialStore store;
    private readonly GameService games;
    private readonly PictureService pictures;
    private readonly TimeProvider clock;
    private readonly ScoringRules scoring;
    private readonly ServerOptions options;
    private readonly ILogger log;
    private readonly ConcurrentDictionary<long, SemaphoreSlim> userGates = new();

    public TutorialService(IKolvaneStore store, GameService games, PictureService pictures,
        TimeProvider clock, ServerOptions options, ILogger<TutorialService> log)
    {
        this.store = store;
        this.games = games;
        this.pictures = pictures;
        this.clock = clock;
        this.options = options;
        this.log = log;
        scoring = new ScoringRules
        {
            PointsPerNumber = options.PointsPerNumber,
            PointsPerRow = options.PointsPerUnit,
            PointsPerColumn = options.PointsPerUnit,
            PointsPerSquare = options.PointsPerUnit,
        };
    }

    /// <summary>Creates the player's tutorial, returns it as it is, or starts it over when it was played.</summary>
    public async Task<TutorialActiveResponse> TutorialAsync(long userId)
    {
        var gate = Gate(userId);
        await gate.WaitAsync();
        try
        {
            var now = clock.GetUtcNow();
            var record = Load(userId);
            if (record is null || record.Played)
            {
                record = NewTutorial(userId, record?.Game.Id ?? GameService.NewId('g'), record?.Game.CreatedAt ?? now, now);
                await SaveAsync(userId, record);
                log.LogInformation("User {User} got a new tutorial game {Game}", userId, record.Game.Id);
            }
            return new TutorialActiveResponse { Game = View(record, userId, now), Moves = record.Targets.ToArray() };
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>True when <paramref name="gameId"/> names a tutorial game (of anybody).</summary>
    public bool IsTutorialGame(string gameId) => store.FindTutorialOwner(gameId) is not null;

    /// <summary>The turn of the tutorial, checked and scored like a duel turn.</summary>
    public async Task<GameActiveResponse> StepAsync(long userId, string gameId, IReadOnlyList<CellPlacement> placements)
    {
        var gate = Gate(userId);
        await gate.WaitAsync();
        try
        {
            var now = clock.GetUtcNow();
            var record = Own(userId, gameId);
            var g = record.Game;
            if (g.TurnUserId != userId)
            {
                throw new Refusal("not_your_turn");
            }

            var result = TurnScorer.Score(g.Board, g.Solution, placements.Select(p => new Placement(p.Index, p.Value)).ToArray(), g.Dealt, scoring);
            if (!result.Accepted)
            {
                throw new Refusal(Daily.DailyChallengeRules.RefusalText(result.Refusal));
            }

            var valid = result.Correct.Select(m => Move(m, userId)).ToList();
            var invalid = result.Incorrect.Select(m => Move(m, userId)).ToList();
            foreach (var m in valid)
            {
                g.Board[m.Index] = (byte)m.Value;
                g.Owners[m.Index] = userId;
            }
            g.ScoreA.Total += result.TotalPoints;
            g.ScoreA.Rows += result.RowsPoints;
            g.ScoreA.Columns += result.ColumnsPoints;
            g.ScoreA.Squares += result.SquaresPoints;
            g.LastTurn = new TurnRecord { PlayerId = userId, Valid = valid, Invalid = invalid };
            g.TurnCount++;
            g.Dealt = [];
            g.TurnStartedAt = null;
            g.TurnUserId = Tutor.UserId;
            g.TurnAssignedAt = now;
            g.UpdatedAt = now > g.UpdatedAt ? now : g.UpdatedAt + TimeSpan.FromTicks(1);
            record.Played = true;
            await SaveAsync(userId, record);
            return new GameActiveResponse { Game = View(record, userId, now) };
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>The start of the tutorial's turn: its numbers are dealt already, so this only answers them again.</summary>
    public GameActiveResponse MoveStart(long userId, string gameId)
    {
        var record = Own(userId, gameId);
        if (record.Game.TurnUserId != userId)
        {
            throw new Refusal("not_your_turn");
        }

        return new GameActiveResponse { Game = View(record, userId, clock.GetUtcNow()) };
    }

    /// <summary>The tutor's public profile.</summary>
    public User TutorProfile() => new()
    {
        Id = Tutor.UserId,
        Username = Tutor.Name,
        Level = 1,
        Online = true,
        Bot = true,
        AvatarUrl = pictures.AvatarAddress(Tutor.UserId),
        CustomAvatar = new CustomAvatar
        {
            BackgroundColor = "#6C8EF5FF",
            GradientColor = "#B48EF0FF",
            ImageId = options.AvatarImageIds[0],
            UseFacebookPhoto = false,
        },
    };

    private TutorialRecord NewTutorial(long userId, string gameId, DateTimeOffset createdAt, DateTimeOffset now)
    {
        var board = TutorialBoards.Build(System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue));
        var g = new GameRecord
        {
            Id = gameId,
            Kind = GameKind.Bot,
            PlayerA = userId,
            PlayerB = Tutor.UserId,
            Status = GameData.StatusTutorial,
            Givens = (byte[])board.Board.Clone(),
            Solution = board.Solution,
            Board = (byte[])board.Board.Clone(),
            TurnUserId = userId,
            TurnAssignedAt = now,
            Dealt = board.Numbers,
            CreatedAt = createdAt,
            UpdatedAt = now,
            ActivatedAt = now,
        };
        return new TutorialRecord { Game = g, Targets = board.Targets };
    }

    private TutorialRecord Own(long userId, string gameId)
    {
        var record = Load(userId);
        if (record is null || record.Game.Id != gameId)
        {
            throw new Refusal(IsTutorialGame(gameId) ? "not_your_game" : "unknown_game");
        }

        return record;
    }

    private GameData View(TutorialRecord record, long userId, DateTimeOffset now)
    {
        var g = record.Game;
        var d = games.View(g, userId, now);
        d.Opponent = TutorProfile();
        d.Turn = g.TurnUserId == userId;
        d.Numbers = g.TurnUserId == userId ? (int[])g.Dealt.Clone() : [];
        d.TimerActive = false;
        d.Win = false;
        return d;
    }

    private static MoveRecord Move(ScoredMove m, long player) => new()
    {
        Index = m.Index,
        Value = m.Value,
        Player = player,
        Rows = m.Rows,
        Columns = m.Columns,
        Squares = m.Squares,
        Total = m.Total,
    };

    private TutorialRecord? Load(long userId) =>
        store.LoadTutorial(userId) is { } json ? RecordJson.Deserialize<TutorialRecord>(json) : null;

    private Task SaveAsync(long userId, TutorialRecord record) =>
        store.SaveTutorialAsync(userId, record.Game.Id, RecordJson.Serialize(record), record.Game.UpdatedAt);

    private SemaphoreSlim Gate(long userId) => userGates.GetOrAdd(userId, _ => new SemaphoreSlim(1, 1));

}
