using Kolvane.Server.Game;

namespace Kolvane.Server.Store;

/// <summary>Sign-in credentials: hashed device ids, hashed access tokens, linked social identities.</summary>
public interface IAuthStore
{
    long? FindDeviceUser(string deviceHash);
    void LinkDevice(string deviceHash, string platform, long userId, DateTimeOffset at);
    void SaveToken(string tokenHash, long userId, DateTimeOffset createdAt, DateTimeOffset expiresAt);
    /// <summary>The user of a token that has not expired at <paramref name="now"/>, or null.</summary>
    long? FindTokenUser(string tokenHash, DateTimeOffset now);
    int DeleteExpiredTokens(DateTimeOffset now);
    long? FindSocialUser(string provider, string subjectHash);
    void LinkSocial(string provider, string subjectHash, long userId, DateTimeOffset at);
}

public interface IUserStore
{
    /// <summary>Stores a new user and gives it its id.</summary>
    long InsertUser(UserRecord user);
    void SaveUser(UserRecord user);
    UserRecord? LoadUser(long id);
    IReadOnlyList<UserRecord> LoadAllUsers();
    /// <summary>The user whose name equals <paramref name="username"/> ignoring case, or null.</summary>
    long? FindUserIdByName(string username);
    IReadOnlyList<long> LoadFriends(long userId);
    IReadOnlyList<FriendChallengeRecord> LoadFriendChallenges(long userId);
    int InsertFriendChallenge(FriendChallengeRecord challenge);
    bool DeleteFriendChallenge(int id, long userId);
}

public interface IGameStore
{
    void SaveGame(GameRecord game);
    /// <summary>Writes a game and changed users in one transaction.</summary>
    void SaveGameWithUsers(GameRecord game, IReadOnlyList<UserRecord> users);
    GameRecord? LoadGame(string id);
    IReadOnlyList<GameRecord> LoadAllGames();
}

/// <summary>The whole persistent state. SQLite is the embedded default; another database can implement the same.</summary>
public interface IKolvaneStore : IAuthStore, IUserStore, IGameStore, IDisposable
{
    int SchemaVersion { get; }
}
