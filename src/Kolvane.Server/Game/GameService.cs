using System.Security.Cryptography;
using Kolvane.Server.Protocol;
using Kolvane.Server.Store;
using Microsoft.Extensions.Logging;

namespace Kolvane.Server.Game;

/// <summary>
/// The duels. Each game is changed by one worker at a time (its gate); a change works on a copy of the game record,
/// which is stored and then published, so a refused or failed command leaves the game exactly as it was. Pushes
/// of one game are queued to the sockets while its gate is held, so they reach each player in order.
/// </summary>
public sealed partial class GameService
{
    private readonly ServerOptions o;
    private readonly TimeProvider clock;
    private readonly IKolvaneStore store;
    private readonly UserService users;
    private readonly IPlayerPush conns;
    private readonly IGameRules rules;
    private readonly IRandomSource random;
    private readonly ILogger log;

    private readonly object indexLock = new();
    // Read without the index lock (every command looks its game up); changed under it.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, GameActor> games = new(StringComparer.Ordinal);
    private readonly Dictionary<long, HashSet<string>> byUser = new();
    private readonly Dictionary<(long, long), string> openPairs = new();

    internal GameScheduler? Scheduler { get; set; }

    /// <summary>Told of every stored change before it is pushed (turns kept for replays, ratings).</summary>
    internal IGameCommitObserver? CommitObserver { get; set; }

    private sealed class GameActor(GameRecord current)
    {
        public readonly SemaphoreSlim Gate = new(1, 1);
        public volatile GameRecord Current = current;
        /// <summary>The view parts both players share, of the version they were built from.</summary>
        public volatile SharedView? Shared;
    }

    /// <summary>
    /// What every viewer's view of one version of a game has in common (the grid, the last move, the times), built
    /// once per version and shared by the views built from it, which only read it.
    /// </summary>
    private sealed class SharedView(GameRecord version, SharedView? previous)
    {
        public readonly GameRecord Version = version;
        public readonly int[][] Grid = GridOf(version, previous?.Grid);
        public readonly LastMoveData? LastMove = version.LastTurn is { } t ? LastMoveOf(t) : null;
        public readonly string UpdatedAt = WireJson.Time(version.UpdatedAt);
        public readonly string CreatedAt = WireJson.Time(version.CreatedAt);

        /// <summary>
        /// The filled cells as [index, number, owner]. A cell that reads the same in the previous version keeps
        /// its entry (entries are never changed), and an unchanged board keeps the previous list whole.
        /// </summary>
        private static int[][] GridOf(GameRecord g, int[][]? before)
        {
            var filled = 81 - g.Board.AsSpan().Count((byte)0);
            if (before is not null && before.Length == filled && Same(g, before))
            {
                return before;
            }

            var grid = new int[filled][];
            var at = 0;
            var n = 0;
            for (var i = 0; i < 81; i++)
            {
                if (g.Board[i] == 0)
                {
                    continue;
                }

                while (before is not null && at < before.Length && before[at][0] < i)
                {
                    at++;
                }

                grid[n++] = before is not null && at < before.Length && Is(before[at], g, i) ? before[at] : [i, g.Board[i], (int)g.Owners[i]];
            }
            return grid;
        }

        private static bool Is(int[] entry, GameRecord g, int i) => entry[0] == i && entry[1] == g.Board[i] && entry[2] == (int)g.Owners[i];

        /// <summary>Whether <paramref name="grid"/> lists exactly the filled cells of <paramref name="g"/>, in order.</summary>
        private static bool Same(GameRecord g, int[][] grid)
        {
            var at = 0;
            for (var i = 0; i < 81; i++)
            {
                if (g.Board[i] != 0 && !Is(grid[at++], g, i))
                {
                    return false;
                }
            }
            return true;
        }

        private static LastMoveData LastMoveOf(TurnRecord t)
        {
            var valid = new MoveData[t.Valid.Count];
            for (var i = 0; i < valid.Length; i++)
            {
                valid[i] = Wire(t.Valid[i]);
            }

            var invalid = new MoveData[t.Invalid.Count];
            for (var i = 0; i < invalid.Length; i++)
            {
                invalid[i] = Wire(t.Invalid[i]);
            }

            return new LastMoveData { ValidMoves = valid, InvalidMoves = invalid };
        }
    }

    /// <summary>The shared view parts of <paramref name="g"/>: kept with its game while it is the current version.</summary>
    private SharedView SharedOf(GameRecord g)
    {
        if (!games.TryGetValue(g.Id, out var actor) || !ReferenceEquals(actor.Current, g))
        {
            return new SharedView(g, null);
        }

        var shared = actor.Shared;
        if (shared is null || !ReferenceEquals(shared.Version, g))
        {
            actor.Shared = shared = new SharedView(g, shared);
        }

        return shared;
    }

    /// <summary>One change of one game, collected while its gate is held.</summary>
    private sealed class Tx(GameRecord game, DateTimeOffset now)
    {
        public GameRecord Game { get; } = game;
        public DateTimeOffset Now { get; } = now;
        public List<(long Id, Action<UserRecord> Change)> UserChanges { get; } = new();
        public List<Action<GameRecord>> AfterCommit { get; } = new();
        /// <summary>Set when the change is to be kept but the command still refused (a turn sent too late).</summary>
        public string? RefuseAfterCommit { get; set; }
        public bool Changed { get; set; } = true;
    }

    public GameService(ServerOptions options, TimeProvider clock, IKolvaneStore store, UserService users,
        IPlayerPush conns, IGameRules rules, ILogger<GameService> log, IRandomSource? random = null)
    {
        this.random = random ?? RandomSource.Shared;
        o = options;
        this.clock = clock;
        this.store = store;
        this.users = users;
        this.conns = conns;
        this.rules = rules;
        this.log = log;
        foreach (var g in store.LoadAllGames())
        {
            Index(new GameActor(g));
        }
    }

    public DateTimeOffset Now => clock.GetUtcNow();

    /// <summary>Puts every open game's next deadline on the scheduler (after a start or restart).</summary>
    internal void ScheduleAll()
    {
        List<GameRecord> open;
        lock (indexLock)
        {
            open = games.Values.Select(a => a.Current).Where(g => g.IsOpen).ToList();
        }

        foreach (var g in open)
        {
            Scheduler?.Schedule(g.Id, NextDue(g));
        }
    }

    private static (long, long) Pair(long a, long b) => a < b ? (a, b) : (b, a);

    private void Index(GameActor actor)
    {
        var g = actor.Current;
        games[g.Id] = actor;
        foreach (var p in new[] { g.PlayerA, g.PlayerB })
        {
            if (!byUser.TryGetValue(p, out var set))
            {
                byUser[p] = set = new HashSet<string>(StringComparer.Ordinal);
            }

            set.Add(g.Id);
        }
        if (g.IsOpen)
        {
            openPairs[Pair(g.PlayerA, g.PlayerB)] = g.Id;
        }
    }

    private GameActor? FindActor(string id) => games.TryGetValue(id, out var a) ? a : LoadActor(id);

    /// <summary>The current state of a game (for views and tests), or null.</summary>
    public GameRecord? Find(string id) => FindActor(id)?.Current;

    public bool PairIsOpen(long a, long b)
    {
        lock (indexLock)
        {
            return openPairs.ContainsKey(Pair(a, b));
        }
    }

    public IReadOnlyList<GameRecord> GamesOf(long userId)
    {
        lock (indexLock)
        {
            if (!byUser.TryGetValue(userId, out var ids))
            {
                return [];
            }

            return ids.Select(id => games[id].Current).OrderByDescending(g => g.UpdatedAt).ToList();
        }
    }

    /// <summary>Users who share an open game with <paramref name="userId"/>.</summary>
    public IReadOnlyList<long> OpenOpponentsOf(long userId) =>
        GamesOf(userId).Where(g => g.IsOpen).Select(g => g.Other(userId)).Distinct().ToList();

    internal static string NewId(char prefix)
    {
        // Letters only after the prefix letter: never mistaken for a number.
        const string alphabet = "abcdefghijkmnpqrstuvwxyz";
        Span<char> chars = stackalloc char[21];
        chars[0] = prefix;
        for (var i = 1; i < chars.Length; i++)
        {
            chars[i] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
        }

        return new string(chars);
    }

    // ----- changing games -----

    /// <summary>
    /// Runs <paramref name="change"/> on a copy of the game under its gate, then stores and publishes it. A
    /// <see cref="Refusal"/> thrown by the change leaves everything as it was.
    /// </summary>
    private async Task ChangeAsync(string gameId, Action<Tx> change)
    {
        var actor = FindActor(gameId) ?? throw new Refusal("unknown_game");
        await actor.Gate.WaitAsync();
        string? refuse;
        try
        {
            await using var owner = await OwnAsync(actor);
            var before = actor.Current;
            var tx = new Tx(before.Clone(), Now);
            change(tx);
            if (!tx.Changed)
            {
                return;
            }

            await CommitAsync(actor, before, tx);
            refuse = tx.RefuseAfterCommit;
        }
        finally
        {
            actor.Gate.Release();
        }
        if (refuse is not null)
        {
            throw new Refusal(refuse);
        }
    }

    private async Task CommitAsync(GameActor actor, GameRecord before, Tx tx)
    {
        var g = tx.Game;
        g.UpdatedAt = tx.Now > before.UpdatedAt ? tx.Now : before.UpdatedAt + TimeSpan.FromTicks(1);
        // The observer's own records of the change are written beside it (in the same batch of the store, as a
        // rule), and both are awaited before anyone hears of the change.
        var persisted = PersistAsync(tx);
        var observer = CommitObserver;
        var recorded = observer?.StoringAsync(before, g);
        await persisted;
        if (recorded is not null)
        {
            await recorded;
        }

        actor.Current = g;
        if (observer is not null)
        {
            await observer.CommittedAsync(before, g);
        }

        if (before.IsOpen && !g.IsOpen)
        {
            lock (indexLock)
            {
                var pair = Pair(g.PlayerA, g.PlayerB);
                if (openPairs.TryGetValue(pair, out var id) && id == g.Id)
                {
                    openPairs.Remove(pair);
                }
            }
        }
        Scheduler?.Schedule(g.Id, NextDue(g));
        foreach (var a in tx.AfterCommit)
        {
            a(g);
        }
    }

    private Task PersistAsync(Tx tx)
    {
        if (tx.UserChanges.Count == 0)
        {
            return store.SaveGameAsync(tx.Game);
        }

        return users.UpdateWithGameAsync(tx.Game, tx.UserChanges.Select(c => c.Id).ToList(), u =>
        {
            foreach (var (id, change) in tx.UserChanges)
            {
                if (id == u.Id)
                {
                    change(u);
                }
            }
        });
    }

    /// <summary>Registers and stores a new game; refused when the two players already share an open game.</summary>
    private async Task CreateGameAsync(Tx tx)
    {
        var g = tx.Game;
        await using var pair = await ClaimPairAsync(g);
        var actor = new GameActor(g);
        await actor.Gate.WaitAsync();
        try
        {
            lock (indexLock)
            {
                if (openPairs.ContainsKey(Pair(g.PlayerA, g.PlayerB)))
                {
                    throw new Refusal("already_playing");
                }

                Index(actor);
            }
            try
            {
                await PersistAsync(tx);
            }
            catch
            {
                lock (indexLock)
                {
                    games.TryRemove(g.Id, out _);
                    byUser[g.PlayerA].Remove(g.Id);
                    byUser[g.PlayerB].Remove(g.Id);
                    openPairs.Remove(Pair(g.PlayerA, g.PlayerB));
                }
                throw;
            }
            Scheduler?.Schedule(g.Id, NextDue(g));
            foreach (var a in tx.AfterCommit)
            {
                a(g);
            }
        }
        finally
        {
            actor.Gate.Release();
        }
    }

    private GameRecord NewGameRecord(GameKind kind, long a, long b, string status, DateTimeOffset now)
    {
        var (givens, solution) = rules.NewPuzzle((int)(random.NextSeed() & int.MaxValue));
        return new GameRecord
        {
            Id = NewId('g'),
            Kind = kind,
            PlayerA = a,
            PlayerB = b,
            Status = status,
            FriendGame = users.AreFriends(a, b),
            Givens = givens,
            Solution = solution,
            Board = (byte[])givens.Clone(),
            CreatedAt = now,
            UpdatedAt = now,
        };
    }

    // ----- pushes -----

    private void SendGame(long userId, string kind, GameRecord g)
    {
        // A bot, or a player with no socket open, gets no push: the view is not worth building, unless the push
        // service reads it for a player who is away.
        if (users.Find(userId) is { IsBot: true } || (!conns.HasSubscriber(userId) && !conns.HasObserver))
        {
            return;
        }

        conns.Send(userId, kind, new GameActiveResponse { Game = View(g, userId, Now) });
    }

    private void SendCompleted(long userId, GameRecord g)
    {
        var u = users.Find(userId);
        if (u is null || u.IsBot || (!conns.HasSubscriber(userId) && !conns.HasObserver))
        {
            return;
        }

        conns.Send(userId, MessageKinds.GameCompleted, new GameCompletedResponse
        {
            Game = View(g, userId, Now),
            UserProfile = users.ToWire(u, self: true, online: true, Now),
        });
    }

    public GamesResponse GamesListFor(long userId)
    {
        var now = Now;
        return new GamesResponse
        {
            Games = GamesOf(userId).Where(g => !g.HiddenFor(userId)).Select(g => View(g, userId, now)).ToArray(),
        };
    }

    // ----- views -----

    /// <summary>The game as <paramref name="viewer"/> sees it.</summary>
    public GameData View(GameRecord g, long viewer, DateTimeOffset now)
    {
        var opponentId = g.Other(viewer);
        var opponent = users.Find(opponentId);
        var shared = SharedOf(g);
        var d = new GameData
        {
            GameId = g.Id,
            PlayerId = viewer,
            OpponentId = opponentId,
            Status = g.Status,
            YourScore = Wire(g.ScoreOf(viewer)),
            OpponentScore = Wire(g.ScoreOf(opponentId)),
            Opponent = opponent is null ? null : users.ToWire(opponent, self: false, conns.IsOnline(opponentId), now),
            Win = g.IsFinished && g.WinnerId == viewer,
            Settings = new GameSettings { TurnLength = (float)o.TurnLengthSeconds },
            UpdatedAt = shared.UpdatedAt,
            CreatedAt = shared.CreatedAt,
            SecondsSinceStarted = (int)Math.Clamp((now - (g.ActivatedAt ?? g.CreatedAt)).TotalSeconds, 0, int.MaxValue),
            Numbers = [],
            Grid = shared.Grid,
            LastMove = shared.LastMove,
        };
        d.Turn = g.Status switch
        {
            GameData.StatusInvite => viewer == g.PlayerA,
            GameData.StatusActive => g.TurnUserId == viewer,
            _ => false,
        };
        if (g.Status == GameData.StatusActive && g.TurnStartedAt is { } started)
        {
            if (g.TurnUserId == viewer)
            {
                d.Numbers = (int[])g.Dealt.Clone();
            }

            var left = o.TurnLengthSeconds - (now - started).TotalSeconds;
            d.Timer = (long)Math.Max(0, Math.Ceiling(left));
            d.TimerActive = true;
        }
        else
        {
            d.Timer = (long)Math.Ceiling(o.TurnLengthSeconds);
        }
        d.NextNudgeIn = NudgeWait(g, viewer, now);
        return d;
    }

    private static ScoreData Wire(ScoreRecord s) => new() { Total = s.Total, Rows = s.Rows, Columns = s.Columns, Squares = s.Squares };

    private static MoveData Wire(MoveRecord m) => new()
    {
        Index = m.Index,
        Value = m.Value,
        Player = m.Player,
        Rows = m.Rows,
        Columns = m.Columns,
        Squares = m.Squares,
        Total = m.Total,
    };

    private static bool Nudgeable(GameRecord g, long viewer) =>
        (g.Status == GameData.StatusInvite && viewer == g.PlayerA) || (g.Status == GameData.StatusActive && g.TurnUserId != viewer);

    private int NudgeWait(GameRecord g, long viewer, DateTimeOffset now)
    {
        if (!Nudgeable(g, viewer))
        {
            return 0;
        }

        var last = viewer == g.PlayerA ? g.LastNudgeA : g.LastNudgeB;
        if (last is null)
        {
            return 0;
        }

        var left = (last.Value + TimeSpan.FromSeconds(o.NudgeIntervalSeconds) - now).TotalSeconds;
        return left <= 0 ? 0 : (int)Math.Ceiling(left);
    }

    // ----- online state -----

    /// <summary>Tells the user's open-game opponents and friends that the user came online or went offline.</summary>
    public void BroadcastState(long userId)
    {
        var u = users.Find(userId);
        if (u is null)
        {
            return;
        }

        var now = Now;
        var payload = new StateChangeResponse { User = users.ToWire(u, self: false, conns.IsOnline(userId), now) };
        foreach (var other in RelatedUsers(userId))
        {
            conns.Send(other, MessageKinds.StateChange, payload);
        }
    }

    private IEnumerable<long> RelatedUsers(long userId) =>
        OpenOpponentsOf(userId).Concat(users.FriendsOf(userId)).Where(id => id != userId).Distinct();
}
