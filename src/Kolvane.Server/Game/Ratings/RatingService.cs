using System.Globalization;
using Kolvane.Server.Protocol;
using Kolvane.Server.Store;
using Microsoft.Extensions.Logging;

namespace Kolvane.Server.Game.Ratings;

/// <summary>
/// Glicko-2 ratings of the players. A duel between two people that finishes (played out, resigned or timed out)
/// is rated as a rating period of one game for each player, against the opponent's standing before the game.
/// Games with a bot are not rated: a bot's strength is a share of correct numbers set by the operator, not a
/// measured rating, so rating against it would let players farm points from a number no one earned. Tutorial
/// games never reach the duels.
/// </summary>
public sealed class RatingService(IKolvaneStore store, UserService users, IPlayerPush conns, ILogger<RatingService> log)
{
    public const int HistoryLength = 50;
    public const int MaxPageSize = 100;

    /// <summary>
    /// A player's standing grows less certain for each whole rating period without a rated game (at most a year
    /// of them): the deviation widens as for a period without games before the next game is rated.
    /// </summary>
    public static readonly TimeSpan IdlePeriod = TimeSpan.FromDays(7);
    private const int MaxIdlePeriods = 52;

    private readonly Glicko2 glicko = new();
    // Rating updates of different games may touch the same player: one at a time.
    private readonly SemaphoreSlim gate = new(1, 1);

    /// <summary>Shown points of a rating.</summary>
    public static int Points(double rating) => (int)Math.Round(rating, MidpointRounding.AwayFromZero);

    /// <summary>The Monday (UTC) of the week of <paramref name="at"/>, as yyyy-MM-dd.</summary>
    public static string WeekStart(DateTimeOffset at)
    {
        var day = at.UtcDateTime.Date;
        var back = ((int)day.DayOfWeek + 6) % 7;
        return day.AddDays(-back).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    }

    /// <summary>Whether the finished game counts for the ratings.</summary>
    public bool IsRated(GameRecord g)
    {
        if (!g.IsFinished || g.Kind == GameKind.Bot || g.ActivatedAt is null || g.PlayerA == g.PlayerB)
        {
            return false;
        }

        var a = users.Find(g.PlayerA);
        var b = users.Find(g.PlayerB);
        return a is { IsBot: false } && b is { IsBot: false };
    }

    public Glicko2Rating Standing(long userId) =>
        store.LoadRating(userId) is { } r ? new Glicko2Rating(r.Rating, r.Deviation, r.Volatility) : Glicko2Rating.Initial;

    /// <summary>Rates a finished game once; returns the two history rows, or null when the game is not rated.</summary>
    public async Task<RatedGame?> RateAsync(GameRecord g)
    {
        if (!IsRated(g))
        {
            return null;
        }

        var at = g.FinishedAt ?? g.UpdatedAt;
        var scoreA = g.WinnerId == g.PlayerA ? 1.0 : g.WinnerId == g.PlayerB ? 0.0 : 0.5;
        await gate.WaitAsync();
        RatedGame rated;
        try
        {
            var rowA = store.LoadRating(g.PlayerA);
            var rowB = store.LoadRating(g.PlayerB);
            var before = (A: Idle(rowA, at), B: Idle(rowB, at));
            var afterA = glicko.Update(before.A, [new Glicko2Result(before.B, scoreA)]);
            var afterB = glicko.Update(before.B, [new Glicko2Result(before.A, 1 - scoreA)]);
            rated = new RatedGame(WeekStart(at),
                Row(g.PlayerA, afterA, rowA, at), History(g, g.PlayerA, g.PlayerB, scoreA, before.A, afterA, at),
                Row(g.PlayerB, afterB, rowB, at), History(g, g.PlayerB, g.PlayerA, 1 - scoreA, before.B, afterB, at));
            if (!await store.SaveRatedGameAsync(rated))
            {
                return null;
            }
        }
        finally
        {
            gate.Release();
        }
        log.LogInformation("Rated game {Game}: {A} {ChangeA:+#;-#;0}, {B} {ChangeB:+#;-#;0}", g.Id,
            g.PlayerA, rated.HistoryA.Change, g.PlayerB, rated.HistoryB.Change);
        conns.Send(g.PlayerA, RatingMessageKinds.RatingChanged, Wire(rated.HistoryA));
        conns.Send(g.PlayerB, RatingMessageKinds.RatingChanged, Wire(rated.HistoryB));
        return rated;
    }

    private static Glicko2Rating Standing(RatingRow? r) =>
        r is null ? Glicko2Rating.Initial : new Glicko2Rating(r.Rating, r.Deviation, r.Volatility);

    /// <summary>The standing at <paramref name="at"/>: the stored one, widened for each idle period since its last game.</summary>
    private Glicko2Rating Idle(RatingRow? r, DateTimeOffset at)
    {
        var s = Standing(r);
        if (r is null || at <= r.UpdatedAt)
        {
            return s;
        }

        var periods = (int)Math.Min(MaxIdlePeriods, Math.Floor((at - r.UpdatedAt) / IdlePeriod));
        for (var i = 0; i < periods; i++)
        {
            s = glicko.Update(s, []);
        }

        return s;
    }

    private static RatingRow Row(long user, Glicko2Rating after, RatingRow? before, DateTimeOffset at) =>
        new(user, after.Rating, after.Deviation, after.Volatility, Points(after.Rating), (before?.Games ?? 0) + 1, at);

    private static RatingHistoryRow History(GameRecord g, long user, long opponent, double score, Glicko2Rating before, Glicko2Rating after,
        DateTimeOffset at) =>
        new(user, g.Id, at, opponent, score, before.Rating, after.Rating, after.Deviation, after.Volatility,
            Points(after.Rating) - Points(before.Rating));

    public static RatingChangeData Wire(RatingHistoryRow h) => new()
    {
        GameId = h.GameId,
        UserId = h.UserId,
        OpponentId = h.OpponentId,
        Score = h.Score,
        Previous = Points(h.RatingBefore),
        Rating = Points(h.Rating),
        Change = h.Change,
        Deviation = Points(h.Deviation),
        At = WireJson.Time(h.At),
    };

    // ----- queries -----

    public RatingResponse RatingOf(long userId, string? gameId, long viewer)
    {
        var row = store.LoadRating(userId);
        var standing = Standing(row);
        var response = new RatingResponse
        {
            Rating = new RatingData
            {
                UserId = userId,
                Rating = Points(standing.Rating),
                Deviation = Points(standing.Deviation),
                Volatility = standing.Volatility,
                Games = row?.Games ?? 0,
                Rated = row is not null,
                Rank = row is null ? 0 : store.LoadLeaderboardRow(LeaderboardTable.AllTime, userId)?.Rank ?? 0,
            },
            History = store.LoadRatingHistory(userId, HistoryLength).Select(Wire).ToArray(),
        };
        // A game's change is the viewer's own business: asked only about the viewer.
        if (gameId is not null && userId == viewer && store.LoadRatingChange(gameId, userId) is { } change)
        {
            response.GameChange = Wire(change);
        }

        return response;
    }

    public LeaderboardResponse Leaderboard(long viewer, bool weekly, bool friends, int offset, int count, DateTimeOffset now)
    {
        if (offset < 0)
        {
            throw new Refusal("bad_offset");
        }

        if (count is < 1 or > MaxPageSize)
        {
            throw new Refusal("bad_count");
        }

        var table = weekly ? new LeaderboardTable(WeekStart(now)) : LeaderboardTable.AllTime;
        var response = new LeaderboardResponse
        {
            Board = weekly ? "week" : "all_time",
            Scope = friends ? "friends" : "everyone",
            Week = table.WeekStart,
            Offset = offset,
            Entries = [],
        };
        if (friends)
        {
            var all = store.LoadFriendsLeaderboard(table, viewer);
            response.Total = all.Count;
            response.Entries = all.Skip(offset).Take(count).Select(r => Entry(r, viewer)).ToArray();
            response.Own = all.FirstOrDefault(r => r.UserId == viewer) is { } mine ? Entry(mine, viewer) : null;
        }
        else
        {
            response.Total = store.CountLeaderboard(table);
            response.Entries = store.LoadLeaderboard(table, offset, count).Select(r => Entry(r, viewer)).ToArray();
            response.Own = store.LoadLeaderboardRow(table, viewer) is { } mine ? Entry(mine, viewer) : null;
        }
        return response;
    }

    private LeaderboardEntryData Entry(LeaderboardRow r, long viewer) => new()
    {
        Rank = r.Rank,
        UserId = r.UserId,
        Username = users.Find(r.UserId)?.Username,
        Points = r.Points,
        Games = r.Games,
        Self = r.UserId == viewer,
        Position = r.Position,
    };
}
