using System.Globalization;
using Kolvane.Network;
using Ostrand;

namespace Kolvane;

/// <summary>
/// The client's cache of user profiles and the player's own settings from the server: the player id, the level
/// table, the interstitial switch, the Facebook friends and the pending friend challenges.
/// </summary>
/// <remarks>
/// This holds what sign-in, the game registry and the protocol dispatch feed it, with the events the screens
/// listen to. Profiles are kept in memory for the run; storing them on the device, the avatar catalogue and its
/// picture rules, and the avatar pictures belong to the profile work that extends this class.
/// </remarks>
public class UserDatabaseManager : SceneSingleton<UserDatabaseManager>
{
    public const string PlayerIdKey = "player_id";
    public const string LockedAvatarsKey = "locked_avatars";

    private readonly Dictionary<string, UserInfo> users = new(StringComparer.Ordinal);
    private readonly Dictionary<int, FriendChallengeInfo> friendChallengesDictionary = new();
    private readonly List<string> facebookFriends = new();

    /// <summary>A user's record changed (id as decimal text).</summary>
    public event Action<string>? OnUserInfoUpdated;

    /// <summary>The answer of a friend search.</summary>
    public event Action<bool, User?>? OnUserFound;

    public event Action? OnFriendChallengesUpdated;

    public event Action<int, string>? OnUserChangeNameError;

    public event Action? OnUserChangeNameSuccess;

    /// <summary>The level table from the server settings: per level from 1, the pair lower, upper.</summary>
    public long[][]? LevelBounds { get; set; }

    /// <summary>Whether interstitials may be shown to this user (server setting).</summary>
    public bool IsInterstitialsEnabled { get; set; }

    /// <summary>The preferences the player id lives in; those of the scene unless set.</summary>
    public TypedPreferences? Preferences { get; set; }

    private TypedPreferences Prefs => Preferences ?? OSTPlayerPrefs.For(Scene);

    /// <summary>The preference "player_id"; setting another id resets the cache and the game registry.</summary>
    public string PlayerId
    {
        get => Prefs.GetString(PlayerIdKey, string.Empty);
        set
        {
            value ??= string.Empty;
            if (value == PlayerId)
            {
                return;
            }

            Prefs.SetString(PlayerIdKey, value);
            ResetDatabase();
        }
    }

    public UserInfo? PlayerInfo => GetInfo(PlayerId);

    public UserInfo? GetInfo(string? id) => id is not null && users.TryGetValue(id, out var info) ? info : null;

    /// <summary>The pending challenges, ordered by the sender's stored name.</summary>
    public IReadOnlyList<FriendChallengeInfo> FriendChallenges =>
        friendChallengesDictionary.Values
            .OrderBy(c => GetInfo(c.opponentId.ToString(CultureInfo.InvariantCulture))?.name ?? string.Empty, StringComparer.CurrentCulture)
            .ToArray();

    /// <summary>The player's level range: the table's pair for the stored level (clamped), (0, 1000) before both are known.</summary>
    public long[] CurrentLevelBounds
    {
        get
        {
            var player = PlayerInfo;
            if (LevelBounds is { Length: > 0 } table && player is not null)
            {
                var index = Math.Clamp((int)player.level - 1, 0, table.Length - 1);
                return table[index];
            }

            return [0, 1000];
        }
    }

    /// <summary>Folds a server profile into the cache and raises <see cref="OnUserInfoUpdated"/>.</summary>
    public void AddUser(User user, bool isFacebookFriend)
    {
        ArgumentNullException.ThrowIfNull(user);
        var id = user.Id.ToString(CultureInfo.InvariantCulture);
        var info = GetInfo(id) ?? new UserInfo();
        var isPlayer = id == PlayerId;
        info.id = id;
        info.facebookId = user.FacebookId ?? string.Empty;
        info.xp = user.Xp;
        info.level = user.Level;
        info.currentWinningStreak = user.CurrentWinningStreak;
        info.longestWinningStreak = user.LongestWinningStreak;
        info.gamesPlayed = user.GamesPlayed;
        info.gamesWon = user.GamesWon;
        info.topScore = user.TopScore;
        info.userImageId = user.CustomAvatar?.ImageId ?? string.Empty;
        info.backgroundColor = user.CustomAvatar?.BackgroundColor ?? string.Empty;
        info.gradientColor = user.CustomAvatar?.GradientColor ?? string.Empty;
        info.useFacebookPhotoIfExists = user.CustomAvatar?.UseFacebookPhoto ?? false;
        info.isFacebookFriend = isFacebookFriend;
        if (isFacebookFriend && !facebookFriends.Contains(id))
        {
            facebookFriends.Add(id);
        }

        info.name = user.Username ?? string.Empty;
        info.isOnline = isPlayer || user.Online;
        info.isBot = user.Bot;
        info.avatarUrl = user.AvatarUrl ?? string.Empty;
        users[id] = info;
        OnUserInfoUpdated?.Invoke(id);

        if (isPlayer && KolvaneEnergyManager.InstanceIn(Scene) is { } energy)
        {
            energy.CurrentEnergyCount = user.Energy;
            energy.Cooldown = user.EnergyCooldown;
            if (user.Rewards is not null)
            {
                var unlimited = user.Rewards.FirstOrDefault(r => r.Data?.Type == RewardData.UnlimitedEnergy24h);
                energy.UnlimitedEnergyTime = unlimited?.ExpiresIn ?? 0;
            }
        }
    }

    /// <summary>Replaces the pending challenges (null counts as none).</summary>
    public void AddFriendChallenges(FriendChallengeResponse[]? challenges)
    {
        friendChallengesDictionary.Clear();
        foreach (var c in challenges ?? [])
        {
            friendChallengesDictionary[c.Id] = new FriendChallengeInfo { id = c.Id, opponentId = c.OpponentId };
        }
    }

    public void RemoveFriendChallenge(int id, bool forceUpdateContainers)
    {
        friendChallengesDictionary.Remove(id);
        if (forceUpdateContainers)
        {
            OnFriendChallengesUpdated?.Invoke();
        }
    }

    /// <summary>After a name-change answer: the first error, or success when there is none.</summary>
    public void SendChangeNameError(UsernameErrorResponse[]? errors)
    {
        if (errors is { Length: > 0 })
        {
            OnUserChangeNameError?.Invoke(errors[0].Code, errors[0].Message ?? string.Empty);
        }
        else
        {
            OnUserChangeNameSuccess?.Invoke();
        }
    }

    public void UserFound(bool isFound, User? user) => OnUserFound?.Invoke(isFound, user);

    /// <summary>The ids of the Facebook friends added so far.</summary>
    public List<string> GetFriends() => facebookFriends.ToList();

    private void ResetDatabase()
    {
        users.Clear();
        facebookFriends.Clear();
        GameManager.InstanceIn(Scene)?.ClearGames();
    }

    /// <summary>One cached user, flattened from <see cref="User"/>.</summary>
    public sealed class UserInfo
    {
        public string id = string.Empty;
        public string facebookId = string.Empty;
        public float xp;
        public float level;
        public float currentWinningStreak;
        public float longestWinningStreak;
        public float gamesPlayed;
        public float gamesWon;
        public float topScore;
        public bool isFacebookFriend;
        public string name = string.Empty;
        public string avatarLink = string.Empty;
        public bool isOnline;
        public bool isBot;
        public string avatarUrl = string.Empty;
        public string backgroundColor = string.Empty;
        public string gradientColor = string.Empty;
        public string userImageId = string.Empty;
        public bool useFacebookPhotoIfExists;
    }

    public sealed class FriendChallengeInfo
    {
        public int id;
        public long opponentId;
    }
}
