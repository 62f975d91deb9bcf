using Kolvane.Network;
using Ostrand;

namespace Kolvane.Domain.Ratings;

/// <summary>
/// The player's rating, the rating changes of finished games, leaderboard pages and replays, as the server sends
/// them. It listens to every message of the game connection and asks through it only when a screen needs
/// something (the connection's own start-up sequence is left as it is). Main thread only.
/// </summary>
public class RatingsManager : SceneSingleton<RatingsManager>
{
    private readonly Dictionary<string, RatingChangeData> changes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ReplayResponse> replays = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Board, string Scope), LeaderboardResponse> boards = new();
    private GameServerConnection? connection;

    /// <summary>Sends a command; through the facade's connection by default (tests and the showcase set their own).</summary>
    public Func<CommandMessage, Task<bool>>? Sender;

    /// <summary>The player's own rating and history, once known.</summary>
    public RatingResponse? Own { get; private set; }

    /// <summary>A game's change of the player's rating became known.</summary>
    public event Action<RatingChangeData>? OnRatingChanged;

    /// <summary>The player's own rating (and history) became known or changed.</summary>
    public event Action<RatingResponse>? OnOwnRating;

    /// <summary>A leaderboard page arrived.</summary>
    public event Action<LeaderboardResponse>? OnLeaderboard;

    /// <summary>A replay arrived.</summary>
    public event Action<ReplayResponse>? OnReplay;

    protected override void Start()
    {
        base.Start();
        connection = GameServerConnection.Require(Scene);
        Subscriptions.Of(this).On(connection, c => c.OnServerResponse += Handle, c => c.OnServerResponse -= Handle);
    }

    /// <summary>The change a finished game made to the player's rating, when known.</summary>
    public RatingChangeData? ChangeOf(string gameId) => changes.TryGetValue(gameId, out var c) ? c : null;

    public ReplayResponse? ReplayOf(string gameId) => replays.TryGetValue(gameId, out var r) ? r : null;

    public LeaderboardResponse? Board(string board, string scope) => boards.TryGetValue((board, scope), out var b) ? b : null;

    public void RequestOwnRating(string? gameId = null) => Send(new RatingMessage { GameId = gameId });

    public void RequestLeaderboard(string board, string scope, int offset, int count) =>
        Send(new LeaderboardMessage { Board = board, Scope = scope, Offset = Math.Max(0, offset), Count = count });

    public void RequestReplay(string gameId) => Send(new ReplayMessage { GameId = gameId });

    private void Send(CommandMessage message)
    {
        if (Sender is { } sender)
        {
            _ = sender(message);
            return;
        }

        // The facade's connection is the one every command goes through.
        IWebSocketConnection? c = GameServerFacade.Require(Scene).Connection ?? connection ?? GameServerConnection.Require(Scene);
        if (c is null)
        {
            return;
        }

        _ = message switch
        {
            RatingMessage m => c.SendMessage(m),
            LeaderboardMessage m => c.SendMessage(m),
            ReplayMessage m => c.SendMessage(m),
            _ => Task.FromResult(false),
        };
    }

    /// <summary>Takes in one server message; other kinds are ignored.</summary>
    public void Handle(ServerMessage message)
    {
        switch (message.Message)
        {
            case RatingMessageKinds.RatingChanged when message.RatingChanged is { GameId: not null } change:
                changes[change.GameId] = change;
                OnRatingChanged?.Invoke(change);
                // The history and rank moved with it.
                RequestOwnRating();
                break;
            case RatingMessageKinds.Rating when message.Rating is { Rating: not null } rating:
                if (rating.GameChange is { GameId: not null } gameChange && !changes.ContainsKey(gameChange.GameId))
                {
                    changes[gameChange.GameId] = gameChange;
                    OnRatingChanged?.Invoke(gameChange);
                }

                if (IsOwn(rating.Rating.UserId))
                {
                    Own = rating;
                    foreach (var h in rating.History ?? [])
                    {
                        if (h.GameId is not null)
                        {
                            changes.TryAdd(h.GameId, h);
                        }
                    }

                    OnOwnRating?.Invoke(rating);
                }

                break;
            case RatingMessageKinds.Leaderboard when message.Leaderboard is { Board: not null, Scope: not null } board:
                boards[(board.Board, board.Scope)] = board;
                OnLeaderboard?.Invoke(board);
                break;
            case RatingMessageKinds.Replay when message.Replay is { GameId: not null } replay:
                replays[replay.GameId] = replay;
                OnReplay?.Invoke(replay);
                break;
        }
    }

    private bool IsOwn(long userId)
    {
        var me = UserDatabaseManager.Require(Scene).PlayerId;
        return string.IsNullOrEmpty(me) || me == userId.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
