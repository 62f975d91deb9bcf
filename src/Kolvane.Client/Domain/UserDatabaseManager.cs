using System.Globalization;
using Kolvane.Domain.Avatars;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Social;
using Ostrand;

namespace Kolvane.Domain;

/// <summary>
/// The client's cache of user profiles: every <see cref="User"/> the server sends is folded into a flat
/// <see cref="UserInfo"/> and kept on the device (one simple-storage record per user id, read back on every
/// lookup), so screens can show names, levels, statistics, pictures and online state without asking. It also
/// holds the player's id, the level table, the interstitial switch, the Facebook friends, the pending friend
/// challenges and the avatar catalogue (pictures, background presets, level badges); <see cref="Pictures"/>
/// fetches, draws and shows the pictures.
/// </summary>
public class UserDatabaseManager : SceneSingleton<UserDatabaseManager>
{
    public const string PlayerIdKey = "player_id";
    public const string LockedAvatarsKey = "locked_avatars";

    /// <summary>The folder of the file downloader's cache, beside the simple storage.</summary>
    public const string DownloadDirectoryName = "FileDownloader";

    /// <summary>The Facebook name of the player's own profile in picture requests.</summary>
    public const string OwnFacebookId = "me";

    private readonly Dictionary<int, FriendChallengeInfo> friendChallengesDictionary = new();
    private readonly List<string> facebookFriends = new();
    private readonly Dictionary<string, string> memoryRecords = new(StringComparer.Ordinal);

    /// <summary>A user's record changed (id as decimal text).</summary>
    public event Action<string>? OnUserInfoUpdated;

    /// <summary>The answer of a friend search.</summary>
    public event Action<bool, User?>? OnUserFound;

    public event Action? OnFriendChallengesUpdated;

    public event Action<int, string>? OnUserChangeNameError;

    public event Action? OnUserChangeNameSuccess;

    /// <summary>The catalogue pictures in catalogue order (unlock levels set from their positions at start).</summary>
    public List<UserImageData> imageDatas = new();

    /// <summary>The background colour presets of user images.</summary>
    public List<UserBackgroundPreset> backgroundPresets = new();

    /// <summary>The level badges in ascending unlock level.</summary>
    public List<LevelBadgeData> levelBadges = new();

    /// <summary>Picture id → picture (a later duplicate id wins).</summary>
    public readonly Dictionary<string, DrawnPicture> imageDatasDictionary = new(StringComparer.Ordinal);

    /// <summary>The catalogue the lists come from; the one that ships with the app unless set before start.</summary>
    public AvatarCatalogue? Catalogue { get; set; }

    /// <summary>
    /// Where the records live: the app's simple storage. Without one (tests, tools) the records are kept as
    /// stored texts in memory, with the same read-back-on-every-lookup behaviour.
    /// </summary>
    public SimpleStorage? Storage { get; set; }

    /// <summary>Sends the player's avatar choice; the scene's protocol facade unless set.</summary>
    public IAvatarSender? AvatarSender { get; set; }

    private IAvatarSender AvatarUpdates => AvatarSender ??= GameServerFacade.Require(Scene, this);

    /// <summary>Fetching, drawing and showing the pictures of these users (avatar widgets, catalogue pictures, badges).</summary>
    public AvatarPictures Pictures { get; }

    /// <summary>The random choice of a first picture and preset.</summary>
    public Random Random { get; set; } = new();

    /// <summary>The level table from the server settings: per level from 1, the pair lower, upper.</summary>
    public long[][]? LevelBounds { get; set; }

    /// <summary>Whether interstitials may be shown to this user (server setting).</summary>
    public bool IsInterstitialsEnabled { get; set; }

    /// <summary>The preferences the player id lives in; those of the scene unless set.</summary>
    public TypedPreferences? Preferences { get; set; }

    public UserDatabaseManager() => Pictures = new AvatarPictures(this);

    private TypedPreferences Prefs => Preferences ?? OSTPlayerPrefs.For(Scene);

    protected override void Awake()
    {
        base.Awake();
        Catalogue ??= AvatarCatalogue.Create();
        if (imageDatas.Count == 0)
        {
            imageDatas.AddRange(Catalogue.Images);
        }

        if (backgroundPresets.Count == 0)
        {
            backgroundPresets.AddRange(Catalogue.BackgroundPresets);
        }

        if (levelBadges.Count == 0)
        {
            levelBadges.AddRange(Catalogue.LevelBadges);
        }

        for (var i = 0; i < imageDatas.Count; i++)
        {
            imageDatas[i].UnlockLevel = i < 5 ? 1 : 2 * i - 7;
        }

        imageDatasDictionary.Clear();
        foreach (var image in imageDatas)
        {
            imageDatasDictionary[image.UserImageId] = image.Sprite;
        }
    }

    // ------------------------------------------------------------------ the player and the tables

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

    /// <summary>The stored record of <paramref name="id"/>, or none.</summary>
    public UserInfo? GetInfo(string? id)
    {
        if (string.IsNullOrEmpty(id) || !IsUserKey(id))
        {
            return null;
        }

        if (Storage is { } storage)
        {
            return storage.Load<UserInfo>(id);
        }

        return memoryRecords.TryGetValue(id, out var text) ? JSON.Deserialize<UserInfo>(text) : null;
    }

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

    /// <summary>The catalogue pictures that the player's level unlocks (unlock level equal to it).</summary>
    public List<UserImageData> AvatarsForCurrentLevel
    {
        get
        {
            var level = (int)(PlayerInfo?.level ?? 0);
            return imageDatas.Where(i => i.UnlockLevel == level).ToList();
        }
    }

    /// <summary>The badges that the player's level unlocks.</summary>
    public List<LevelBadgeData> BadgesForCurrentLevel
    {
        get
        {
            var level = (int)(PlayerInfo?.level ?? 0);
            return levelBadges.Where(b => b.UnlockLevel == level).ToList();
        }
    }

    /// <summary>The pending challenges, ordered by the sender's stored name.</summary>
    public IReadOnlyList<FriendChallengeInfo> FriendChallenges =>
        friendChallengesDictionary.Values
            .OrderBy(c => GetInfo(c.opponentId.ToString(CultureInfo.InvariantCulture))?.name ?? string.Empty, StringComparer.CurrentCulture)
            .ToArray();

    // ------------------------------------------------------------------ folding profiles in

    /// <summary>
    /// Folds a server profile into the cache. The player's own record also gets a picture it may use (a random
    /// one, with a random preset, when it has none; another when its picture needs a higher level), which is then
    /// sent to the server.
    /// </summary>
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

        if (isPlayer)
        {
            ApplyAvatarRules(info, user.Level);
        }

        info.isFacebookFriend = isFacebookFriend;
        if (isFacebookFriend && !facebookFriends.Contains(id))
        {
            facebookFriends.Add(id);
        }

        info.name = user.Username ?? string.Empty;
        info.isOnline = isPlayer || user.Online;
        info.isBot = user.Bot;
        info.avatarUrl = user.AvatarUrl ?? string.Empty;
        UpdateUserDatabase(info);
        UpdateInfoWithFacebook(id);

        if (isPlayer)
        {
            var energy = KolvaneEnergyManager.Require(Scene, this);
            energy.CurrentEnergyCount = user.Energy;
            energy.Cooldown = user.EnergyCooldown;
            if (user.Rewards is not null)
            {
                var unlimited = user.Rewards.FirstOrDefault(r => r.Data?.Type == RewardData.UnlimitedEnergy24h);
                energy.UnlimitedEnergyTime = unlimited?.ExpiresIn ?? 0;
            }
        }
    }

    /// <summary>The picture rules of the player's own record (see <see cref="AddUser"/>).</summary>
    private void ApplyAvatarRules(UserInfo info, long level)
    {
        var available = imageDatas.Where(i => i.UnlockLevel <= level).ToList();
        if (available.Count == 0)
        {
            return;
        }

        if (string.IsNullOrEmpty(info.userImageId))
        {
            info.userImageId = available[Random.Next(available.Count)].UserImageId;
            if (backgroundPresets.Count > 0)
            {
                var preset = backgroundPresets[Random.Next(backgroundPresets.Count)];
                info.backgroundColor = ColorText.Format(preset.BackgroundColor);
                info.gradientColor = ColorText.Format(preset.GradientColor);
            }
        }
        else if (available.All(i => i.UserImageId != info.userImageId))
        {
            info.userImageId = available[Random.Next(available.Count)].UserImageId;
        }
        else
        {
            return;
        }

        AvatarUpdates.UpdateCustomAvatar(info.userImageId, info.backgroundColor, info.gradientColor, info.useFacebookPhotoIfExists);
    }

    /// <summary>Stores the record under its id and raises <see cref="OnUserInfoUpdated"/>.</summary>
    private void UpdateUserDatabase(UserInfo info)
    {
        if (!IsUserKey(info.id))
        {
            return;
        }

        if (Storage is { } storage)
        {
            try
            {
                storage.Save(info.id, info);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogWarning("UserDatabaseManager: the record of " + info.id + " could not be stored (" + e.GetType().Name + ").", LogGroups.System);
            }
        }
        else
        {
            memoryRecords[info.id] = JSON.Serialize(info);
        }

        OnUserInfoUpdated?.Invoke(info.id);
    }

    /// <summary>
    /// Asks the Facebook connection for the user's picture link and stores it. Other users without a Facebook id
    /// are skipped; for the player the request is made only when they have a Facebook id (a guest has no picture).
    /// </summary>
    private void UpdateInfoWithFacebook(string id)
    {
        var info = GetInfo(id);
        if (info is null || string.IsNullOrEmpty(info.facebookId))
        {
            return;
        }
        // Social pictures are an extra of the cache: a scene without the social connection stores none.
        if (FacebookConnection.Optional(Scene) is not { } facebook)
        {
            return;
        }

        facebook.GetAvatar(info.facebookId, link =>
        {
            if (string.IsNullOrEmpty(link))
            {
                return;
            }

            var record = GetInfo(id);
            if (record is null || record.avatarLink == link)
            {
                return;
            }

            record.avatarLink = link;
            UpdateUserDatabase(record);
        });
    }

    /// <summary>The player chose an avatar: the Facebook photo (a link) or a picture on a background; it is sent and stored.</summary>
    public void UpdateAvatarInfo(string avatarLink, string imageId, string background, string gradient)
    {
        var info = PlayerInfo;
        if (info is null)
        {
            return;
        }

        info.useFacebookPhotoIfExists = !string.IsNullOrEmpty(avatarLink);
        if (string.IsNullOrEmpty(avatarLink))
        {
            info.backgroundColor = background ?? string.Empty;
            info.gradientColor = gradient ?? string.Empty;
            info.userImageId = imageId ?? string.Empty;
        }

        AvatarUpdates.UpdateCustomAvatar(info.userImageId, info.backgroundColor, info.gradientColor, info.useFacebookPhotoIfExists);
        UpdateUserDatabase(info);
    }

    /// <summary>The badge for a level: the last one whose unlock level is at most the level (the first when none is).</summary>
    public LevelBadgeData? BadgeForLevel(float level)
    {
        if (levelBadges.Count == 0)
        {
            return null;
        }

        var chosen = levelBadges[0];
        foreach (var badge in levelBadges)
        {
            if (badge.UnlockLevel > level)
            {
                break;
            }

            chosen = badge;
        }

        return chosen;
    }

    // ------------------------------------------------------------------ challenges, names, search, friends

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

    /// <summary>User records are stored under decimal user ids (so a reset can tell them from other records).</summary>
    private static bool IsUserKey(string id) => id.Length is > 0 and <= 20 && id.All(char.IsAsciiDigit);

    /// <summary>Deletes the user records and the download cache of this device (the debug screen's reset).</summary>
    public void ResetLocalData() => ResetDatabase();

    /// <summary>
    /// A different player signed in: the user records and the download cache go (the analytics queue, the
    /// remote configuration and the push tags stored beside them stay), the friends list and the games too.
    /// </summary>
    private void ResetDatabase()
    {
        memoryRecords.Clear();
        if (Storage is { } storage)
        {
            try
            {
                if (Directory.Exists(storage.SavePath))
                {
                    foreach (var file in Directory.EnumerateFiles(storage.SavePath, "*.json"))
                    {
                        var key = Path.GetFileNameWithoutExtension(file);
                        if (IsUserKey(key))
                        {
                            storage.Delete(key);
                        }
                    }
                }

                var downloads = Path.Combine(Path.GetDirectoryName(storage.SavePath)!, DownloadDirectoryName);
                // The downloader forgets what it fetched with its folder, so the new player's pictures are fetched anew.
                if (Pictures.Downloader is AvatarPictureDownloader { Files: { } files } && Path.GetFullPath(files.DownloadPath) == Path.GetFullPath(downloads))
                {
                    files.ClearCache();
                }
                else if (Directory.Exists(downloads))
                {
                    Directory.Delete(downloads, recursive: true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogWarning("UserDatabaseManager: the old records could not all be removed (" + e.GetType().Name + ").", LogGroups.System);
            }
        }

        facebookFriends.Clear();
        GameManager.Require(Scene, this).ClearGames();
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
