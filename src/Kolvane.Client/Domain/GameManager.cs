using System.Globalization;
using Kolvane.App.Timers;
using Kolvane.Network;
using Ostrand;

namespace Kolvane.Domain;

/// <summary>
/// The registry of duel games (the tutorial game included): one <see cref="Game"/> per id, rebuilt from every
/// record the server sends, and the events the screens listen to. Main thread only; the connection and the
/// facade call it from the connection's main-thread drain.
/// </summary>
public class GameManager : SceneSingleton<GameManager>
{
    /// <summary>Every known game by id.</summary>
    public Dictionary<string, Game> Games { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>The list changed; the argument is the change's <c>withCleanup</c> (true after a full list).</summary>
    public event Action<bool>? OnGameListUpdated;

    /// <summary>A game became active for the player.</summary>
    public event Action<GameData>? OnGameFound;

    /// <summary>The tutorial game arrived.</summary>
    public event Action<GameData>? OnTutorialGameFound;

    /// <summary>An invitation of this player became a running game and it is the player's turn.</summary>
    public event Action<string>? OnInviteAccept;

    /// <summary>A turn started in that game.</summary>
    public event Action<string>? OnMoveStart;

    /// <summary>A turn ended in that game: its correct and incorrect placements (never null).</summary>
    public event Action<string, MoveData[], MoveData[]>? OnMoveHandle;

    /// <summary>
    /// A nudge in that game: true when the opponent nudged the player, false when the server confirmed the
    /// player's own nudge.
    /// </summary>
    public event Action<string, bool>? OnNudge;

    /// <summary>Raises <see cref="OnNudge"/> for a nudge the server reported with the game as the player sees it.</summary>
    public void NudgeHeard(GameData seen)
    {
        ArgumentNullException.ThrowIfNull(seen);
        if (seen.GameId is not { Length: > 0 } id)
        {
            return;
        }
        // The game as the player sees it says which side of the nudge they are on: a game they could nudge in is one
        // they nudged; otherwise the nudge was theirs to get (their turn, or an invitation waiting for them).
        OnNudge?.Invoke(id, !Kolvane.Screens.LobbyRules.IsNudgeable(seen));
    }

    /// <summary>The preferences the games' flags live in; those of the scene unless set.</summary>
    public TypedPreferences? Preferences { get; set; }

    /// <summary>Where turns are sent; the scene's connection unless set.</summary>
    public IGameMoveSender? MoveSender { get; set; }

    private TypedPreferences Prefs => Preferences ?? OSTPlayerPrefs.For(Scene);

    /// <summary>
    /// Merges games into the registry. With <paramref name="withCleanup"/> only the tutorial game is kept first.
    /// Each record replaces the stored game, goes to the continued-game check, sets the game's turn and nudge
    /// timers and its opponent's profile, and an invitation that came back active on the player's turn raises
    /// <see cref="OnInviteAccept"/>. <see cref="OnGameListUpdated"/> is raised once at the end, also for none.
    /// </summary>
    public void AddGames(IReadOnlyList<GameData>? data, bool withCleanup)
    {
        if (withCleanup)
        {
            var kept = new Dictionary<string, Game>(StringComparer.Ordinal);
            foreach (var (id, game) in Games)
            {
                if (game.gameData.Status == GameData.StatusTutorial)
                {
                    kept[id] = game;
                }
            }

            Games = kept;
        }

        if (data is not null)
        {
            foreach (var d in data)
            {
                if (d?.GameId is null)
                {
                    continue;
                }

                var previous = Games.TryGetValue(d.GameId, out var old) ? old.gameData : null;
                var game = CreateGameFromData(d);
                Games[d.GameId] = game;
                KolvaneAnalytics.Optional(Scene)?.CheckContinuedState(game);
                var timers = Timers;
                timers?.UpdateTimer(d.GameId, d.Timer, d.TimerActive);
                timers?.UpdateNudgeTimer(d.GameId, d.NextNudgeIn, d.NextNudgeIn != 0);
                if (d.Opponent is not null)
                {
                    Users?.AddUser(d.Opponent, isFacebookFriend: false);
                }

                if (previous?.Status == GameData.StatusInvite && d.Status == GameData.StatusActive && d.Turn)
                {
                    OnInviteAccept?.Invoke(d.GameId);
                }
            }
        }

        OnGameListUpdated?.Invoke(withCleanup);
    }

    /// <summary>A game started (or an invite or rematch answer came): store it, mark its result as unseen, raise <see cref="OnGameFound"/>.</summary>
    public void AddActiveGame(GameData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        AddGames([data], false);
        if (data.GameId is not null && Games.TryGetValue(data.GameId, out var game))
        {
            game.IsResultScreenShowed = false;
        }

        OnGameFound?.Invoke(data);
    }

    /// <summary>The tutorial game arrived with the cells its script uses.</summary>
    public void AddTutorialGame(GameData data, int[]? moves)
    {
        ArgumentNullException.ThrowIfNull(data);
        AddGames([data], false);
        if (data.GameId is not null && Games.TryGetValue(data.GameId, out var game))
        {
            game.moves = moves;
        }

        OnTutorialGameFound?.Invoke(data);
    }

    /// <summary>A turn started: store the game with its dealt numbers and raise <see cref="OnMoveStart"/>.</summary>
    public void StartMove(GameData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        AddGames([data], false);
        OnMoveStart?.Invoke(data.GameId ?? string.Empty);
    }

    /// <summary>A turn ended: store the game and raise <see cref="OnMoveHandle"/> with both arrays (empty for none).</summary>
    public void HandleMoves(GameData data, MoveData[]? correctMoves, MoveData[]? incorrectMoves)
    {
        ArgumentNullException.ThrowIfNull(data);
        correctMoves ??= [];
        incorrectMoves ??= [];
        AddGames([data], false);
        OnMoveHandle?.Invoke(data.GameId ?? string.Empty, correctMoves, incorrectMoves);
    }

    /// <summary>Removes a hidden game; an unknown id changes nothing.</summary>
    public void RemoveCompletedGame(string gameId)
    {
        if (gameId is not null && Games.Remove(gameId))
        {
            OnGameListUpdated?.Invoke(false);
        }
    }

    /// <summary>Keeps only the tutorial game (the user database was reset).</summary>
    public void ClearGames() => AddGames([], true);

    /// <summary>
    /// The player ended a turn: each placement goes to analytics, then the whole turn to the server. The task tells
    /// whether the turn went out (false without a socket or after a failed send, and when nothing can send it).
    /// </summary>
    public Task<bool> PlayerMoved(string gameId, MoveData[] moveDatas)
    {
        ArgumentNullException.ThrowIfNull(moveDatas);
        foreach (var m in moveDatas)
        {
            Ostrand.Analytics.Analytics.Optional(Scene)?.Report(AnalyticsEventKeys.PlayerMoved, new Dictionary<string, string>
            {
                ["Index"] = m.Index.ToString(CultureInfo.InvariantCulture),
                ["Value"] = m.Value.ToString(CultureInfo.InvariantCulture),
            });
        }

        return (MoveSender ??= GameServerConnection.Require(Scene, this)).SendMove(gameId, moveDatas);
    }

    /// <summary>No screen shows emoji.</summary>
    public void EmojiSent(EmojiSentResponse emojiResponse)
    {
    }

    /// <summary>The ids of the registered games (a snapshot).</summary>
    public IReadOnlyList<string> GameIds => Games.Keys.ToArray();

    private Game CreateGameFromData(GameData gameData)
    {
        var game = new Game(gameData, Prefs);
        if (gameData.Grid is not null)
        {
            foreach (var move in gameData.Grid)
            {
                Game.ApplyMove(game, move);
            }
        }

        return game;
    }

    private TimersManager Timers => TimersManager.Require(Scene, this);

    private UserDatabaseManager Users => UserDatabaseManager.Require(Scene, this);
}

/// <summary>What sends a duel turn to the server (the game-server connection).</summary>
public interface IGameMoveSender
{
    Task<bool> SendMove(string gameId, MoveData[] moveDatas);
}
