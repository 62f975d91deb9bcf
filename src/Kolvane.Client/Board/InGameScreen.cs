using System.Globalization;
using Kolvane.App.Timers;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Screens.MainMenu;
using Kolvane.Screens.Profile;
using Kolvane.UI;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Board;

/// <summary>
/// The screen on which a duel is played. It follows its game through the registry, runs the client's side of the
/// turn cycle (start your turn, place, end the turn, play the result back) and fans the registry's events out to
/// the board, the tray, the score, the bottom bar, the timer and the player panels, which sit beside it on the
/// same object and listen to its events.
/// </summary>
public class InGameScreen : UIScreen<InGameScreenIntent>, IGameScreen
{
    /// <summary>The screen shows a (new) state of the game: controllers redraw.</summary>
    public event Action? OnScreenOpen;

    /// <summary>A turn started in this game.</summary>
    public event Action? OnScreenMoveStart;

    /// <summary>A turn was validated and is to be played back (correct, incorrect).</summary>
    public event Action<MoveData[], MoveData[]>? OnScreenMoveHandle;

    /// <summary>The game finished with this turn (correct, incorrect).</summary>
    public event Action<MoveData[], MoveData[]>? OnScreenGameFinish;

    public InGameGridController? gridController;

    /// <summary>Buttons at the top of the screen, hidden when the game finishes.</summary>
    public SceneObject[] topButtons = [];

    /// <summary>Runs when the player's own turn starts.</summary>
    public readonly UiEvent onMoveStart = new();

    /// <summary>The registry, timer and connection events while the screen is open; undone on close and on destroy.</summary>
    private Subscriptions? whileOpen;

    /// <summary>The turn of the current move start has been sent (a turn goes at most once per move start).</summary>
    private bool turnSent;

    /// <summary>The turn of the current move start has been sent.</summary>
    protected bool IsTurnSent => turnSent;

    /// <summary>The moves of the turn sent in this move start, until the server's answer for it arrives.</summary>
    private MoveData[]? sentTurn;

    /// <summary>Counts move starts, so that the late failure of an old send cannot reopen a newer turn.</summary>
    private int moveStarts;


    /// <summary>The game shown, fetched again from the registry at each event.</summary>
    public Game? Game { get; private set; }

    /// <summary>The id of the game shown.</summary>
    public string GameId => Intent?.GameId ?? string.Empty;

    /// <summary>
    /// A turn the player ended that could not reach the server (no connection, or its send failed): kept with its
    /// placements until the connection is back, then sent if the server still runs the turn.
    /// </summary>
    public MoveData[]? HeldTurn { get; private set; }

    /// <summary>The line over the timer that tells what became of the turn.</summary>
    public TurnNotice? Notice => GetComponent<TurnNotice>();

    /// <summary>True once the screen has left the stack.</summary>
    public bool IsClosed { get; private set; }

    /// <summary>Whether the game-server connection is up (the facade's connection, the scene's by default).</summary>
    public bool IsConnected =>
        (GameServerFacade.Optional(Scene)?.Connection ?? (IWebSocketConnection?)GameServerConnection.Optional(Scene))?.IsConnected == true;

    protected override void Awake()
    {
        base.Awake();
        whileOpen = Subscriptions.Of(this);
        gridController ??= GetComponent<InGameGridController>();
        // The board plays with its own keys (arrows, digits, Enter): widgets take focus only once Tab is pressed.
        if (GetComponent<Kolvane.Engine.UI.FocusScope>() is null)
        {
            SceneObject.AddComponent<Kolvane.Engine.UI.FocusScope>(f => { f.FocusOnOpen = false; f.ArrowsMoveFocus = false; });
        }
    }

    // ------------------------------------------------------------------ life cycle

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        IsClosed = false;
        Game = GetGame();
        if (Game is null)
        {
            Logger.LogWarning("InGameScreen: no game " + GameId + " in the registry.", LogGroups.Gameplay);
        }

        OnScreenOpen?.Invoke();
        Subscribe();

        var data = Game?.gameData;
        if (data is not null)
        {
            loading = true;
            try
            {
                ShowStateOnOpen(data);
            }
            finally
            {
                loading = false;
            }
            Ostrand.Analytics.Analytics.Optional(Scene)?.Report(AnalyticsEventKeys.InGameOpen, new Dictionary<string, string>
            {
                ["OpponentId"] = data.OpponentId.ToString(CultureInfo.InvariantCulture),
            });
        }
    }

    /// <summary>True while the screen plays back the state it opened on (not a message that arrived while it showed).</summary>
    private bool loading;

    /// <summary>An unseen last turn, or a finished game's end, is played back when the screen opens.</summary>
    private void ShowStateOnOpen(GameData data)
    {
        var unseen = data.Status == GameData.StatusActive && !TimerRuns && data.Turn && !Game!.IsLastMoveShowed && data.LastMove is not null;
        if (unseen || data.IsGameFinished)
        {
            ShowLastTurn(data);
        }
    }

    public override void OnClose()
    {
        base.OnClose();
        IsClosed = true;
        Unsubscribe();
        StopAllRoutines();
    }

    /// <summary>Plays the game's last turn back on opening (through the registry, as if it had just arrived).</summary>
    protected virtual void ShowLastTurn(GameData data) =>
        GameManager.Require(Scene).HandleMoves(data, data.LastMove?.ValidMoves, data.LastMove?.InvalidMoves);

    /// <summary>The controllers redraw from the game <see cref="GetGame"/> gives now (variants that hold their own game).</summary>
    protected void RedrawFromGame()
    {
        Game = GetGame();
        OnScreenOpen?.Invoke();
    }

    /// <summary>The controllers play a validated turn of the game <see cref="GetGame"/> gives now back, as if it had just arrived.</summary>
    protected void PlayBackTurn(MoveData[] correct, MoveData[] incorrect)
    {
        Game = GetGame();
        OnScreenMoveHandle?.Invoke(correct, incorrect);
    }

    /// <summary>The game of the intent from the registry (the daily challenge has its own).</summary>
    public virtual Game? GetGame() =>
        GameManager.Require(Scene).Games.TryGetValue(GameId, out var game) ? game : null;

    private void Subscribe()
    {
        if (whileOpen is not { IsEmpty: true } subscriptions)
        {
            return;
        }

        var registry = GameManager.Require(Scene);
        subscriptions
            .On(registry, r => r.OnMoveStart += OnMoveStart, r => r.OnMoveStart -= OnMoveStart)
            .On(registry, r => r.OnMoveHandle += OnMoveHandle, r => r.OnMoveHandle -= OnMoveHandle)
            .On(registry, r => r.OnGameListUpdated += OnGameListUpdated, r => r.OnGameListUpdated -= OnGameListUpdated)
            .On(TimersManager.Require(Scene), t => t.OnTimerChanged += OnTimerChanged, t => t.OnTimerChanged -= OnTimerChanged)
            .On(GameServerConnection.Optional(Scene), c => c.OnConnectionEstablished += OnConnectionReport, c => c.OnConnectionEstablished -= OnConnectionReport);
    }

    private void Unsubscribe() => whileOpen?.Clear();

    /// <summary>The turn timer of this game runs.</summary>
    public bool TimerRuns => TimersManager.Require(Scene).Timers.ContainsKey(GameId);

    // ------------------------------------------------------------------ buttons

    /// <summary>Sends the move start when it is the player's turn in an unfinished game and no turn runs yet.</summary>
    public void TryMoveStart()
    {
        var data = Game?.gameData;
        if (data is null || data.IsGameFinished || !data.Turn || TimerRuns)
        {
            return;
        }

        GameServerFacade.Require(Scene).MoveStart(GameId);
    }

    /// <summary>The end-turn button.</summary>
    public void OnClickEndTurn()
    {
        EndTurn();
        Ostrand.Analytics.Analytics.Optional(Scene)?.Report(AnalyticsEventKeys.EndTurnClick, null);
    }

    /// <summary>
    /// Sends the placed numbers as the turn. A turn goes at most once per move start: a manual end followed by the
    /// timer reaching 0 sends nothing more. Without a connection, or when the send fails, the turn is held (and the
    /// player told so) and goes out when the connection is back, if the server still runs it.
    /// </summary>
    public virtual void EndTurn()
    {
        if (turnSent || gridController is null)
        {
            return;
        }
        // Pressed again: what is placed now is the turn (held or not).
        var moves = gridController.GetPlayerMoveData().ToArray();
        if (!IsConnected)
        {
            HoldTurn(moves);
            return;
        }

        SendTurn(moves);
    }

    private void SendTurn(MoveData[] moves)
    {
        turnSent = true;
        HeldTurn = null;
        sentTurn = moves;
        if (Notice is { Kind: TurnNotice.NoticeKind.Waiting } notice)
        {
            notice.Hide();
        }

        var games = GameManager.Require(Scene);
        _ = AwaitSend(games.PlayerMoved(GameId, moves), moves, moveStarts);
    }

    /// <summary>A send that failed leaves the turn sendable: it is held for the connection.</summary>
    private async Task AwaitSend(Task<bool> send, MoveData[] moves, int moveStart)
    {
        var sent = send.IsCompleted
            ? send.IsCompletedSuccessfully && send.Result
            : await send.ContinueWith(t => t.IsCompletedSuccessfully && t.Result, TaskScheduler.Default);
        if (sent || IsClosed || moveStart != moveStarts || !ReferenceEquals(sentTurn, moves))
        {
            return;
        }

        turnSent = false;
        sentTurn = null;
        HoldTurn(moves);
    }

    private void HoldTurn(MoveData[] moves)
    {
        HeldTurn = moves;
        Notice?.Show(TurnNotice.HeldText, TurnNotice.NoticeKind.Waiting);
    }

    /// <summary>
    /// A loss of the connection: a turn sent but not yet answered may not have reached the server, so it is held
    /// again and its fate settled when the connection is back.
    /// </summary>
    private void OnConnectionReport(bool isConnected, bool isSilent)
    {
        if (isConnected || sentTurn is not { } unanswered)
        {
            return;
        }

        turnSent = false;
        sentTurn = null;
        HoldTurn(unanswered);
    }

    /// <summary>
    /// The server's state of the game after the connection came back: a held turn goes out while the server still
    /// runs the turn (its grace time included); a turn the server counted needs nothing more; otherwise the turn ran
    /// out meanwhile and the player is told so.
    /// </summary>
    private void SettleHeldTurn(GameData fresh)
    {
        if (HeldTurn is not { } held)
        {
            return;
        }

        // The player's turn again is not enough: while the connection was down the server may have run the held
        // turn out, let the opponent play and begun the player's next turn, which the held numbers do not belong to.
        if (fresh.Status == GameData.StatusActive && fresh.Turn && fresh.TimerActive && IsConnected
            && (Game is null || !MovedOn(Game.gameData, fresh)))
        {
            SendTurn(held);
            return;
        }

        HeldTurn = null;
        TellHeldTurnEnded(fresh);
    }

    /// <summary>A held turn whose turn is over: no word when the server counted it, else that it ran out offline.</summary>
    private void TellHeldTurnEnded(GameData fresh)
    {
        if (CountsMovesOf(fresh.LastMove?.ValidMoves, fresh.LastMove?.InvalidMoves, fresh.PlayerId))
        {
            Notice?.Hide();
            return;
        }

        Notice?.Show(TurnNotice.RanOutOfflineText, TurnNotice.NoticeKind.TimeUp, TurnNotice.ShowSeconds);
    }

    /// <summary>Whether a turn was played on the server between the two states: more numbers placed, or another last turn.</summary>
    private static bool MovedOn(GameData before, GameData fresh) =>
        (fresh.Grid?.Length ?? 0) != (before.Grid?.Length ?? 0) || !SameMoves(before.LastMove, fresh.LastMove);

    private static bool SameMoves(LastMoveData? a, LastMoveData? b) =>
        MovesOf(a).SequenceEqual(MovesOf(b));

    private static IEnumerable<(int Index, int Value, long Player)> MovesOf(LastMoveData? m) =>
        (m?.ValidMoves ?? []).Concat(m?.InvalidMoves ?? []).Select(x => (x.Index, x.Value, x.Player));

    private static bool CountsMovesOf(IEnumerable<MoveData>? valid, IEnumerable<MoveData>? invalid, long player) =>
        (valid ?? []).Concat(invalid ?? []).Any(m => m.Player == player);

    /// <summary>The in-game menu (also the back key).</summary>
    public virtual void OnClickMenu() => Navigation.Push<InGameMenuScreen, InGameScreenIntent>(new InGameScreenIntent(GameId), animated: true);

    public override void OnAndroidBackPressed() => OnClickMenu();

    /// <summary>The settings, over the board.</summary>
    public void OnClickSettings() => Navigation.Push<SettingsScreen>(animated: true);

    /// <summary>Back to the main menu; a running turn of the player is reported as paused.</summary>
    public virtual void OnClickMainMenu()
    {
        Navigation.PopToRoot();
        Navigation.Replace<MainMenuScreen>();
        if (TimerRuns && Game?.gameData.Turn == true)
        {
            Ostrand.Analytics.Analytics.Optional(Scene)?.Report(AnalyticEvents.GeneralAppEvents.GamePause,
                KolvaneAnalytics.Optional(Scene)?.GeneratePayload(Game.gameData));
        }
    }

    /// <summary>
    /// A notification for a game was opened while this screen shows: this game is refreshed; another game is
    /// loaded in its place after this game's subscriptions and tray are closed.
    /// </summary>
    public virtual void HandleNotification(string pushGameId)
    {
        if (pushGameId == GameId)
        {
            OnGameListUpdated(true);
            return;
        }

        Unsubscribe();
        GetComponent<InGameNumbersController>()?.ClearTray();
        turnSent = false;
        sentTurn = null;
        HeldTurn = null;
        Notice?.Hide();
        SetIntent(new InGameScreenIntent(pushGameId));
    }

    // ------------------------------------------------------------------ registry events

    protected void OnMoveStart(string gameId)
    {
        if (gameId != GameId)
        {
            return;
        }

        Game = GetGame();
        if (Game is null)
        {
            return;
        }

        // A turn held for the connection cannot go out once the server starts another turn: the player hears what
        // became of it (this start may come before the game list that would otherwise settle it).
        var heldEnded = HeldTurn is not null;
        turnSent = false;
        sentTurn = null;
        HeldTurn = null;
        moveStarts++;
        if (Notice is { Kind: TurnNotice.NoticeKind.Waiting } waiting)
        {
            waiting.Hide();
        }

        if (heldEnded)
        {
            TellHeldTurnEnded(Game.gameData);
        }

        Game.IsLastMoveShowed = false;
        OnScreenMoveStart?.Invoke();
        if (Game.gameData.Turn)
        {
            onMoveStart.Invoke();
        }
    }

    /// <summary>A validated turn: played back, or, when it ended the game, the finish.</summary>
    protected virtual void OnMoveHandle(string gameId, MoveData[] moveData, MoveData[] incorrectMoveData)
    {
        if (gameId != GameId)
        {
            return;
        }

        Game = GetGame();
        if (Game is null)
        {
            return;
        }
        // The answer to the turn sent: a turn with numbers that comes back without any of them ran out on the
        // server before the numbers arrived.
        if (sentTurn is { } sent && !Game.gameData.Turn)
        {
            sentTurn = null;
            if (sent.Length > 0 && !CountsMovesOf(moveData, incorrectMoveData, Game.gameData.PlayerId))
            {
                Notice?.Show(TurnNotice.RanOutText, TurnNotice.NoticeKind.TimeUp, TurnNotice.ShowSeconds);
            }
        }

        if (Game.gameData.IsGameFinished)
        {
            // A resignation or an expiry is no turn: the last turn it carries was played back when it arrived, so
            // the board goes straight to the end instead of playing it (and counting its points) again.
            if (!loading && Game.gameData.Status is GameData.StatusResigned or GameData.StatusExpired)
            {
                moveData = [];
                incorrectMoveData = [];
            }
            OnScreenGameFinish?.Invoke(moveData, incorrectMoveData);
            Navigation.PopToRoot();
            foreach (var b in topButtons)
            {
                if (b is not null && b.IsAlive)
                {
                    b.SetActive(false);
                }
            }
        }
        else
        {
            OnScreenMoveHandle?.Invoke(moveData, incorrectMoveData);
        }
    }

    /// <summary>The timer of the player's turn ran out: the turn ends with whatever is placed.</summary>
    protected virtual void OnTimerChanged(string gameId, float time)
    {
        if (time != 0f || gameId != GameId || Game?.gameData.Turn != true)
        {
            return;
        }

        if (!turnSent && HeldTurn is null)
        {
            Notice?.Show(TurnNotice.TimeUpText, TurnNotice.NoticeKind.TimeUp, TurnNotice.ShowSeconds);
        }

        EndTurn();
    }

    /// <summary>After a reconnection the game is shown again when the server has a newer state of it.</summary>
    protected virtual void OnGameListUpdated(bool isReconnected)
    {
        if (!isReconnected || Game?.gameData.Status == GameData.StatusTutorial)
        {
            return;
        }

        var games = GameManager.Require(Scene);
        if (!games.Games.TryGetValue(GameId, out var fresh))
        {
            Navigation.PopToRoot();
            Navigation.Replace<MainMenuScreen>();
            return;
        }

        SettleHeldTurn(fresh.gameData);

        if (Game is not null && fresh.gameData.UpdatedAt == Game.gameData.UpdatedAt)
        {
            return;
        }

        Game = fresh;
        OnScreenOpen?.Invoke();
        var data = fresh.gameData;
        var valid = data.LastMove?.ValidMoves ?? [];
        var invalid = data.LastMove?.InvalidMoves ?? [];
        if (data.Status == GameData.StatusActive && !TimerRuns && data.Turn && !fresh.IsLastMoveShowed && data.LastMove is not null)
        {
            OnScreenMoveHandle?.Invoke(valid, invalid);
        }

        if (data.IsGameFinished)
        {
            OnScreenGameFinish?.Invoke(valid, invalid);
        }
    }
}
