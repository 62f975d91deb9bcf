using System.Security.Cryptography;
using Kolvane.Server.Protocol;
using Kolvane.Server.Store;

namespace Kolvane.Server.Game;

/// <summary>
/// The accounts: an in-memory copy of every user, changed copy-on-write under a per-user lock and written through
/// to the store. Also levels, energy and rewards. Looking a user up takes no lock; the name index has one of its
/// own, and the bots are also kept in a list of their own, so picking one never walks every user.
/// </summary>
public sealed partial class UserService
{
    public const string UnlimitedEnergyReward = "unlimited_energy_24h";

    private readonly IKolvaneStore store;
    private readonly TimeProvider clock;
    private readonly ServerOptions options;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, Entry> users = new();
    // Copy-on-write under indexLock: bots are created now and then and never removed.
    private Entry[] bots = [];
    private readonly Dictionary<string, long> names = new(StringComparer.Ordinal);
    private readonly object indexLock = new();
    private int nextRewardId;

    private sealed class Entry(UserRecord current)
    {
        public readonly SemaphoreSlim Gate = new(1, 1);
        public volatile UserRecord Current = current;
    }

    public LevelTable Levels { get; }

    /// <summary>Optional hook giving the picture address of users without a stored one (generated avatars).</summary>
    public Func<UserRecord, string?>? AvatarAddress { get; set; }

    public UserService(IKolvaneStore store, TimeProvider clock, ServerOptions options)
    {
        this.store = store;
        this.clock = clock;
        this.options = options;
        Levels = new LevelTable(options.LevelCount, options.LevelBaseXp, options.LevelXpGrowth);
        var loadedBots = new List<Entry>();
        foreach (var u in store.LoadAllUsers())
        {
            var entry = new Entry(u);
            users[u.Id] = entry;
            if (u.IsBot)
            {
                loadedBots.Add(entry);
            }

            names[SqliteStore.NameKey(u.Username)] = u.Id;
            foreach (var r in u.Rewards)
            {
                nextRewardId = Math.Max(nextRewardId, r.Id);
            }
        }
        bots = loadedBots.ToArray();
    }

    public DateTimeOffset Now => clock.GetUtcNow();

    /// <summary>The current (immutable) record of a user, or null.</summary>
    public UserRecord? Find(long id) => users.TryGetValue(id, out var e) ? e.Current : LoadEntry(id)?.Current;

    public UserRecord Get(long id) => Find(id) ?? throw new KeyNotFoundException($"No user {id}.");

    public IReadOnlyList<UserRecord> Bots() => Volatile.Read(ref bots).Select(e => e.Current).ToList();

    /// <summary>
    /// A bot drawn uniformly from those <paramref name="accept"/> takes, or null when it takes none. Random bots are
    /// tried first (the usual case: most bots fit, so one or two draws do); only when those all miss are the
    /// bots walked.
    /// </summary>
    public UserRecord? PickBot(Func<UserRecord, bool> accept, Random rng)
    {
        var all = Volatile.Read(ref bots);
        if (all.Length == 0)
        {
            return null;
        }

        for (var draw = 0; draw < 32; draw++)
        {
            var b = all[rng.Next(all.Length)].Current;
            if (accept(b))
            {
                return b;
            }
        }
        var fitting = all.Select(e => e.Current).Where(accept).ToList();
        return fitting.Count == 0 ? null : fitting[rng.Next(fitting.Count)];
    }

    public long? FindIdByName(string name)
    {
        lock (indexLock)
        {
            return names.TryGetValue(SqliteStore.NameKey(name), out var id) ? id : StoredName(name);
        }
    }

    /// <summary>Creates a human account with a generated unique name and the new-player reward.</summary>
    public Task<UserRecord> CreatePlayerAsync() => InsertAsync(NewPlayer());

    private UserRecord NewPlayer()
    {
        var now = Now;
        var u = new UserRecord
        {
            CreatedAt = now,
            Energy = options.MaxEnergy,
            EnergyAnchor = now,
        };
        u.Rewards.Add(new RewardRecord
        {
            Id = Interlocked.Increment(ref nextRewardId),
            Type = UnlimitedEnergyReward,
            ExpiresAt = now + TimeSpan.FromSeconds(options.UnlimitedEnergyRewardSeconds),
        });
        return u;
    }

    public Task<UserRecord> CreateBotAsync(int level, Random rng)
    {
        var now = Now;
        var xp = Levels.LowerBound(level);
        var played = rng.Next(level * 3, level * 8 + 10);
        var u = new UserRecord
        {
            IsBot = true,
            CreatedAt = now,
            Xp = xp,
            GamesPlayed = played,
            GamesWon = played * rng.Next(35, 65) / 100,
            TopScore = rng.Next(250, 700),
            Energy = options.MaxEnergy,
            EnergyAnchor = now,
            BotAccuracy = options.BotAccuracyMin + rng.NextDouble() * (options.BotAccuracyMax - options.BotAccuracyMin),
        };
        u.LongestStreak = rng.Next(1, 6);
        u.CurrentStreak = rng.Next(0, (int)u.LongestStreak + 1);
        var available = AvatarsUpTo(level);
        u.AvatarImageId = available[rng.Next(available.Count)];
        u.AvatarBackground = RandomColour(rng);
        u.AvatarGradient = RandomColour(rng);
        return InsertAsync(u);
    }

    private async Task<UserRecord> InsertAsync(UserRecord u)
    {
        ReserveName(u);
        try
        {
            await store.InsertUserAsync(u);
        }
        catch
        {
            ReleaseName(u);
            throw;
        }
        Register(u);
        return u;
    }

    private void ReserveName(UserRecord u)
    {
        // Names are drawn outside the lock (a wave of sign-ins would otherwise queue on it); each is checked and
        // reserved under it.
        for (var attempt = 0; ; attempt++)
        {
            var name = CandidateName(attempt);
            var key = SqliteStore.NameKey(name);
            lock (indexLock)
            {
                if (!names.ContainsKey(key) && StoredName(name) is null)
                {
                    u.Username = name;
                    names[key] = -1; // reserved until the store has given the id
                    return;
                }
            }
        }
    }

    private void ReleaseName(UserRecord u)
    {
        lock (indexLock)
        {
            names.Remove(SqliteStore.NameKey(u.Username));
        }
    }

    private void Register(UserRecord u)
    {
        lock (indexLock)
        {
            names[SqliteStore.NameKey(u.Username)] = u.Id;
            var entry = new Entry(u);
            users[u.Id] = entry;
            if (u.IsBot)
            {
                Volatile.Write(ref bots, [.. bots, entry]);
            }
        }
    }

    private static readonly string[] Adjectives =
        ["Swift", "Clever", "Brave", "Calm", "Lucky", "Bright", "Quiet", "Bold", "Witty", "Keen", "Sunny", "Nimble"];
    private static readonly string[] Nouns =
        ["Otter", "Falcon", "Fox", "Panda", "Lynx", "Heron", "Badger", "Koala", "Raven", "Tiger", "Dolphin", "Owl"];

    private static string CandidateName(int attempt)
    {
        var digits = attempt < 20 ? 1000 : 1000000;
        return Adjectives[RandomNumberGenerator.GetInt32(Adjectives.Length)]
            + Nouns[RandomNumberGenerator.GetInt32(Nouns.Length)]
            + RandomNumberGenerator.GetInt32(digits).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Avatar ids a player of <paramref name="level"/> may use: position i unlocks at 1 for i &lt; 5, else 2i − 7.</summary>
    public IReadOnlyList<string> AvatarsUpTo(int level)
    {
        var list = new List<string>();
        for (var i = 0; i < options.AvatarImageIds.Length; i++)
        {
            var unlock = i < 5 ? 1 : 2 * i - 7;
            if (unlock <= level)
            {
                list.Add(options.AvatarImageIds[i]);
            }
        }
        if (list.Count == 0 && options.AvatarImageIds.Length > 0)
        {
            list.Add(options.AvatarImageIds[0]);
        }

        return list;
    }

    private static string RandomColour(Random rng) =>
        "#" + rng.Next(0x40, 0x100).ToString("X2") + rng.Next(0x40, 0x100).ToString("X2") + rng.Next(0x40, 0x100).ToString("X2") + "FF";

    /// <summary>
    /// Changes one user: <paramref name="change"/> works on a copy, which is stored and then published. An exception
    /// thrown by <paramref name="change"/> leaves the user untouched.
    /// </summary>
    public async Task<UserRecord> UpdateAsync(long id, Action<UserRecord> change)
    {
        var e = EntryOf(id);
        await e.Gate.WaitAsync();
        try
        {
            await using var owner = await OwnAsync([e]);
            var copy = e.Current.Clone();
            change(copy);
            var oldKey = SqliteStore.NameKey(e.Current.Username);
            var newKey = SqliteStore.NameKey(copy.Username);
            if (oldKey != newKey)
            {
                lock (indexLock)
                {
                    if (names.ContainsKey(newKey) || StoredName(copy.Username) is { } holder && holder != id)
                    {
                        throw new Refusal("name_taken");
                    }

                    names[newKey] = id; // reserved while the store writes
                }
            }
            try
            {
                await store.SaveUserAsync(copy);
            }
            catch
            {
                if (oldKey != newKey)
                {
                    lock (indexLock)
                    {
                        names.Remove(newKey);
                    }
                }
                throw;
            }
            if (oldKey != newKey)
            {
                lock (indexLock)
                {
                    names.Remove(oldKey);
                }
            }
            e.Current = copy;
            return copy;
        }
        finally
        {
            e.Gate.Release();
        }
    }

    /// <summary>
    /// Changes several users and writes them together with <paramref name="game"/> in one transaction, so a game's
    /// result and the players' statistics are never stored apart. Gates are taken in id order.
    /// </summary>
    public async Task UpdateWithGameAsync(GameRecord game, IReadOnlyList<long> ids, Action<UserRecord> change)
    {
        var entries = new List<Entry>(ids.Count);
        foreach (var id in ids.Distinct().Order())
        {
            entries.Add(EntryOf(id));
        }

        var held = 0;
        try
        {
            foreach (var e in entries)
            {
                await e.Gate.WaitAsync();
                held++;
            }
            await using var owner = await OwnAsync(entries);
            var copies = entries.Select(e => e.Current.Clone()).ToList();
            foreach (var c in copies)
            {
                change(c);
            }

            await store.SaveGameWithUsersAsync(game, copies);
            for (var i = 0; i < entries.Count; i++)
            {
                entries[i].Current = copies[i];
            }
        }
        finally
        {
            for (var i = 0; i < held; i++)
            {
                entries[i].Gate.Release();
            }
        }
    }

    // ----- energy -----

    /// <summary>Energy now and seconds until the next point, with refills since the anchor counted in.</summary>
    public (int Energy, long Cooldown) EnergyOf(UserRecord u, DateTimeOffset now)
    {
        var (energy, anchor) = Refilled(u, now);
        if (energy >= options.MaxEnergy)
        {
            return (energy, 0);
        }

        var next = anchor + TimeSpan.FromSeconds(options.EnergyRefillSeconds) - now;
        return (energy, Math.Max(1, (long)Math.Ceiling(next.TotalSeconds)));
    }

    private (int Energy, DateTimeOffset Anchor) Refilled(UserRecord u, DateTimeOffset now)
    {
        if (u.Energy >= options.MaxEnergy)
        {
            return (u.Energy, now);
        }

        var period = TimeSpan.FromSeconds(options.EnergyRefillSeconds);
        var elapsed = now - u.EnergyAnchor;
        if (elapsed < TimeSpan.Zero)
        {
            return (u.Energy, now);
        }

        var points = (long)(elapsed.Ticks / Math.Max(1, period.Ticks));
        if (u.Energy + points >= options.MaxEnergy)
        {
            return (options.MaxEnergy, now);
        }

        return ((int)(u.Energy + points), u.EnergyAnchor + TimeSpan.FromTicks(period.Ticks * points));
    }

    public bool HasUnlimitedEnergy(UserRecord u, DateTimeOffset now) =>
        u.Rewards.Any(r => r.Type == UnlimitedEnergyReward && r.ExpiresAt > now);

    /// <summary>True when the user may start a game that costs energy.</summary>
    public bool CanSpendEnergy(UserRecord u, DateTimeOffset now) =>
        u.IsBot || HasUnlimitedEnergy(u, now) || EnergyOf(u, now).Energy > 0;

    /// <summary>Takes one energy point (none during an unlimited-energy reward; never below 0).</summary>
    public void SpendEnergy(UserRecord u, DateTimeOffset now)
    {
        if (u.IsBot || HasUnlimitedEnergy(u, now))
        {
            return;
        }

        var (energy, anchor) = Refilled(u, now);
        if (energy >= options.MaxEnergy)
        {
            anchor = now; // the refill clock starts when the meter drops below full
        }

        u.Energy = Math.Max(0, energy - 1);
        u.EnergyAnchor = anchor;
    }

    /// <summary>Adds energy points (a reward), up to the maximum; a full meter stays full.</summary>
    public void AddEnergy(UserRecord u, DateTimeOffset now, int points)
    {
        if (points <= 0)
        {
            return;
        }

        var (energy, anchor) = Refilled(u, now);
        var next = Math.Min(options.MaxEnergy, energy + points);
        u.Energy = Math.Max(energy, next);
        u.EnergyAnchor = u.Energy >= options.MaxEnergy ? now : anchor;
    }

    // ----- wire views -----

    /// <summary>The public profile; <paramref name="self"/> adds energy and rewards, which only the owner sees.</summary>
    public User ToWire(UserRecord u, bool self, bool online, DateTimeOffset now)
    {
        var w = new User
        {
            Id = u.Id,
            Username = u.Username,
            Level = Levels.LevelOf(u.Xp),
            Xp = u.Xp,
            CurrentWinningStreak = u.CurrentStreak,
            LongestWinningStreak = u.LongestStreak,
            FacebookId = u.FacebookId,
            GamesPlayed = u.GamesPlayed,
            GamesWon = u.GamesWon,
            TopScore = u.TopScore,
            Online = u.IsBot || online,
            Bot = u.IsBot,
            AvatarUrl = u.AvatarUrl ?? AvatarAddress?.Invoke(u),
            CustomAvatar = new CustomAvatar
            {
                BackgroundColor = u.AvatarBackground,
                GradientColor = u.AvatarGradient,
                ImageId = u.AvatarImageId,
                UseFacebookPhoto = u.UseFacebookPhoto,
            },
        };
        if (self)
        {
            (w.Energy, w.EnergyCooldown) = EnergyOf(u, now);
            var rewards = new List<Reward>(u.Rewards.Count);
            foreach (var r in u.Rewards)
            {
                var left = (r.ExpiresAt - now).TotalSeconds;
                if (left > 0)
                {
                    rewards.Add(new Reward { Id = r.Id, ExpiresIn = (int)Math.Min(int.MaxValue, Math.Ceiling(left)), Data = new RewardData { Type = r.Type } });
                }
            }
            w.Rewards = rewards.ToArray();
        }
        return w;
    }

    public int LevelOf(UserRecord u) => Levels.LevelOf(u.Xp);

    public IReadOnlyList<long> FriendsOf(long userId) => store.LoadFriends(userId);

    public bool AreFriends(long a, long b) => store.LoadFriends(a).Contains(b);
}
