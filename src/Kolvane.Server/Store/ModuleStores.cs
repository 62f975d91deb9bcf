using Kolvane.Server.Analytics;

namespace Kolvane.Server.Store;

// Stores of the daily challenge, the tutorial, social test accounts and analytics. As in the other stores, writes
// complete once the data is durable and reads are synchronous.

/// <summary>A day's stored puzzle: 81-digit texts of givens and solution (0 for an empty cell).</summary>
public sealed record DailyPuzzleRow(string Day, int Seed, string Difficulty, string Givens, string Solution);

public interface IDailyStore
{
    DailyPuzzleRow? LoadDailyPuzzle(string day);
    /// <summary>Stores the day's puzzle unless one is stored already; the stored one is what counts.</summary>
    Task InsertDailyPuzzleIfAbsentAsync(DailyPuzzleRow puzzle, DateTimeOffset at);
    /// <summary>The stored progress record (JSON) of a user's day, or null.</summary>
    string? LoadDailyProgress(long userId, string day);
    Task SaveDailyProgressAsync(long userId, string day, bool failed, string state, DateTimeOffset at);
    /// <summary>Every progress record (JSON) of the user from <paramref name="fromDay"/> to <paramref name="toDay"/>, both included, by day.</summary>
    IReadOnlyList<string> LoadDailyProgressRange(long userId, string fromDay, string toDay);
}

public interface ITutorialStore
{
    /// <summary>The user's tutorial game (JSON), or null.</summary>
    string? LoadTutorial(long userId);
    /// <summary>The owner of a tutorial game id, or null when the id is not a tutorial game.</summary>
    long? FindTutorialOwner(string gameId);
    Task SaveTutorialAsync(long userId, string gameId, string state, DateTimeOffset at);
}

public interface ISocialStore
{
    Task SaveSocialTestTokenAsync(string tokenHash, string identityId, DateTimeOffset createdAt, DateTimeOffset expiresAt);
    /// <summary>The identity of a token that has not expired at <paramref name="now"/>, or null.</summary>
    string? FindSocialTestToken(string tokenHash, DateTimeOffset now);
    Task<int> DeleteExpiredSocialTestTokensAsync(DateTimeOffset now);
    /// <summary>Makes the two users friends of each other; true when they were not friends before.</summary>
    Task<bool> AddFriendshipAsync(long a, long b);
    /// <summary>Removes the friend suggestions between two users, in both directions.</summary>
    Task<int> DeleteFriendChallengesBetweenAsync(long a, long b);
}

public interface IAnalyticsStore
{
    /// <summary>The analytics user of a device, created with <paramref name="candidate"/> when the device is new.</summary>
    Task<string> AnalyticsUserForAsync(string deviceHash, string candidate, DateTimeOffset at);
    Task SaveAnalyticsSessionAsync(string tokenHash, string ostUserId, DateTimeOffset createdAt, DateTimeOffset expiresAt, string details);
    /// <summary>The analytics user of a session that has not expired at <paramref name="now"/>, or null.</summary>
    string? FindAnalyticsSession(string tokenHash, DateTimeOffset now);
    Task<int> DeleteExpiredAnalyticsSessionsAsync(DateTimeOffset now);
    Task InsertStatsAsync(string ostUserId, IReadOnlyList<StatRecord> stats, DateTimeOffset receivedAt);
    IReadOnlyList<StatRecord> LoadStats(string ostUserId);
    /// <summary>Counts for the operator's stats page: the days from <paramref name="since"/> on, and the most frequent event names.</summary>
    OperatorStatsData LoadOperatorStats(DateTimeOffset since, int topNames);
}
