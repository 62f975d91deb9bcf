using Kolvane.Server.Game;

namespace Kolvane.Server.Store;

/// <summary>Sign-in credentials: hashed device ids, hashed access tokens, linked social identities.</summary>
public interface IAuthStore
{
    long? FindDeviceUser(string deviceHash);
    Task LinkDeviceAsync(string deviceHash, string platform, long userId, DateTimeOffset at);
    Task SaveTokenAsync(string tokenHash, long userId, DateTimeOffset createdAt, DateTimeOffset expiresAt);
    /// <summary>The user of a token that has not expired at <paramref name="now"/>, or null.</summary>
    long? FindTokenUser(string tokenHash, DateTimeOffset now);
    Task<int> DeleteExpiredTokensAsync(DateTimeOffset now);
    long? FindSocialUser(string provider, string subjectHash);
    Task LinkSocialAsync(string provider, string subjectHash, long userId, DateTimeOffset at);
}

public interface IUserStore
{
    /// <summary>Stores a new user and gives it its id.</summary>
    Task<long> InsertUserAsync(UserRecord user);
    Task SaveUserAsync(UserRecord user);
    UserRecord? LoadUser(long id);
    IReadOnlyList<UserRecord> LoadAllUsers();
    /// <summary>The user whose name equals <paramref name="username"/> ignoring case, or null.</summary>
    long? FindUserIdByName(string username);
    IReadOnlyList<long> LoadFriends(long userId);
    IReadOnlyList<FriendChallengeRecord> LoadFriendChallenges(long userId);
    Task<int> InsertFriendChallengeAsync(FriendChallengeRecord challenge);
    Task<bool> DeleteFriendChallengeAsync(int id, long userId);
}

public interface IGameStore
{
    Task SaveGameAsync(GameRecord game);
    /// <summary>Writes a game and changed users in one transaction.</summary>
    Task SaveGameWithUsersAsync(GameRecord game, IReadOnlyList<UserRecord> users);
    GameRecord? LoadGame(string id);
    /// <summary>The id of a stored open game (an invitation or an active duel) between the two players, or null.</summary>
    string? FindOpenGameBetween(long a, long b);
    IReadOnlyList<GameRecord> LoadAllGames();
}

/// <summary>
/// The whole persistent state. SQLite is the embedded default; another database can implement the same. Writes are
/// asynchronous and complete once the data is durable; each write is atomic on its own. Reads are synchronous.
/// </summary>
public interface IKolvaneStore : IAuthStore, IUserStore, IGameStore, IDailyStore, ITutorialStore, ISocialStore, IAnalyticsStore, IRatingStore, IPushStore, IDisposable
{
    int SchemaVersion { get; }
}
