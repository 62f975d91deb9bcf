namespace Kolvane.Server.Store;

// Ratings, their history, the weekly tables and the turns of every duel (what a replay is built from).

/// <summary>A player's current Glicko-2 standing; <see cref="Points"/> is the rating as shown (rounded), by which tables rank.</summary>
public sealed record RatingRow(long UserId, double Rating, double Deviation, double Volatility, int Points, int Games, DateTimeOffset UpdatedAt);

/// <summary>One rated game of one player: the standing before and after it and the shown change.</summary>
public sealed record RatingHistoryRow(
    long UserId, string GameId, DateTimeOffset At, long OpponentId, double Score,
    double RatingBefore, double Rating, double Deviation, double Volatility, int Change);

/// <summary>
/// A row of a leaderboard. Players with equal points share a rank (1, 2, 2, 4); <see cref="Position"/> is the row's
/// place (from 0) in the table's order, which pages follow.
/// </summary>
public sealed record LeaderboardRow(int Rank, long UserId, int Points, int Games, int Position = -1);

/// <summary>One rated game: both players' new standings and history rows, written together.</summary>
public sealed record RatedGame(string WeekStart, RatingRow A, RatingHistoryRow HistoryA, RatingRow B, RatingHistoryRow HistoryB);

/// <summary>Which table: all time (<c>null</c> week) or one week, named by its Monday (yyyy-MM-dd, UTC).</summary>
public readonly record struct LeaderboardTable(string? WeekStart)
{
    public static readonly LeaderboardTable AllTime = new(null);
}

public interface IRatingStore
{
    RatingRow? LoadRating(long userId);
    /// <summary>Writes both players' standings, history rows and weekly points in one transaction; a game already rated is left as it is.</summary>
    Task<bool> SaveRatedGameAsync(RatedGame game);
    /// <summary>The player's rated games, oldest first, at most the last <paramref name="limit"/>.</summary>
    IReadOnlyList<RatingHistoryRow> LoadRatingHistory(long userId, int limit);
    RatingHistoryRow? LoadRatingChange(string gameId, long userId);

    /// <summary>Rows <paramref name="offset"/>.. of the table, best first, players with equal points by id.</summary>
    IReadOnlyList<LeaderboardRow> LoadLeaderboard(LeaderboardTable table, int offset, int count);
    /// <summary>How many players the table ranks.</summary>
    int CountLeaderboard(LeaderboardTable table);
    /// <summary>The player's row in the table, or null when the table does not rank the player.</summary>
    LeaderboardRow? LoadLeaderboardRow(LeaderboardTable table, long userId);
    /// <summary>The player and the player's friends who are ranked, ranked among themselves, best first.</summary>
    IReadOnlyList<LeaderboardRow> LoadFriendsLeaderboard(LeaderboardTable table, long userId);

    /// <summary>Stores turn <paramref name="turnNumber"/> (1-based) of a duel; a turn stored before is kept.</summary>
    Task SaveGameTurnAsync(string gameId, int turnNumber, string turn, DateTimeOffset at);
    /// <summary>The stored turns (JSON) of a duel, in order, with their numbers.</summary>
    IReadOnlyList<(int Number, string Turn)> LoadGameTurns(string gameId);
}
