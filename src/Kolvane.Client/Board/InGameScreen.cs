using System.Globalization;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.UI;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.InGame;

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

    private bool subscribed;
    private GameManager? registry;
    private TimersManager? timers;

    /// <summary>The turn of the current move start has been sent (a turn goes at most once per move start).</summary>
    private bool turnSent;

    /// <summary>The turn of the current move start has been sent.</summary>
    protected bool IsTurnSent => turnSent;

    /// <summary>The game shown, fetched again from the registry at each event.</summary>
    public Game? Game { get; private set; }

    /// <summary>The id of the game shown.</summary>
    public string GameId => Intent?.GameId ?? string.Empty;

    /// <summary>True once the screen has left the stack.</summary>
    public bool IsClosed { get; private set; }

    /// <summary>Whether the game-server connection is up (the facade's connection, the scene's by default).</summary>
    public bool IsConnected =>
        (GameServerFacade.InstanceIn(Scene)?.Connection ?? (IWebSocketConnection?)GameServerConnection.InstanceIn(Scene))?.IsConnected == true;

    protected override void Awake()
    {
        base.Awake();
        gridController ??= GetComponent<InGameGridController>();
        // The board plays with its own keys (arrows, digits, Enter): widgets take focus only once Tab is pressed.
        if (GetComponent<Kolvane.Engine.UI.FocusScope>() is null)
            SceneObject.AddComponent<Kolvane.Engine.UI.FocusScope>(f => { f.FocusOnOpen = false; f.ArrowsMoveFocus = false; });
    }

    // ------------------------------------------------------------------ life cycle

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        IsClosed = false;
        Game = GetGame();
        if (Game is null) Logger.LogWarning("InGameScreen: no game " + GameId + " in the registry.", LogGroups.Gameplay);
        OnScreenOpen?.Invoke();
        Subscribe();

        var data = Game?.gameData;
        if (data is not null)
        {
            var unseen = data.Status == GameData.StatusActive && !TimerRuns && data.Turn && !Game!.IsLastMoveShowed && data.LastMove is not null;
            if (unseen || data.IsGameFinished) ShowLastTurn(data);

            Ostrand.Analytics.Analytics.InstanceIn(Scene)?.Report(AnalyticsEventKeys.InGameOpen, new Dictionary<string, string>
            {
                ["OpponentId"] = data.OpponentId.ToString(CultureInfo.InvariantCulture),
            });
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
        GameManager.InstanceIn(Scene)?.HandleMoves(data, data.LastMove?.ValidMoves, data.LastMove?.InvalidMoves);

    /// <summary>The game of the intent from the registry (the daily challenge has its own).</summary>
    public virtual Game? GetGame() =>
        GameManager.InstanceIn(Scene) is { } games && games.Games.TryGetValue(GameId, out var game) ? game : null;

    private void Subscribe()
    {
        if (subscribed) return;
        registry = GameManager.InstanceIn(Scene);
        timers = TimersManager.InstanceIn(Scene);
        if (registry is not null)
        {
            registry.OnMoveStart += OnMoveStart;
            registry.OnMoveHandle += OnMoveHandle;
            registry.OnGameListUpdated += OnGameListUpdated;
        }

        if (timers is not null) timers.OnTimerChanged += OnTimerChanged;
        subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!subscribed) return;
        if (registry is not null)
        {
            registry.OnMoveStart -= OnMoveStart;
            registry.OnMoveHandle -= OnMoveHandle;
            registry.OnGameListUpdated -= OnGameListUpdated;
        }

        if (timers is not null) timers.OnTimerChanged -= OnTimerChanged;
        subscribed = false;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }

    /// <summary>The turn timer of this game runs.</summary>
    public bool TimerRuns => TimersManager.InstanceIn(Scene)?.Timers.ContainsKey(GameId) == true;

    // ------------------------------------------------------------------ buttons

    /// <summary>Sends the move start when it is the player's turn in an unfinished game and no turn runs yet.</summary>
    public void TryMoveStart()
    {
        var data = Game?.gameData;
        if (data is null || data.IsGameFinished || !data.Turn || TimerRuns) return;
        GameServerFacade.InstanceIn(Scene)?.MoveStart(GameId);
    }

    /// <summary>The end-turn button.</summary>
    public void OnClickEndTurn()
    {
        EndTurn();
        Ostrand.Analytics.Analytics.InstanceIn(Scene)?.Report(AnalyticsEventKeys.EndTurnClick, null);
    }

    /// <summary>
    /// Sends the placed numbers as the turn, only while connected (otherwise they stay pending and the player can
    /// end the turn again later). A turn goes at most once per move start: a manual end followed by the timer
    /// reaching 0 sends nothing more.
    /// </summary>
    public virtual void EndTurn()
    {
        if (turnSent || !IsConnected || gridController is null) return;
        turnSent = true;
        GameManager.InstanceIn(Scene)?.PlayerMoved(GameId, gridController.GetPlayerMoveData().ToArray());
    }

    /// <summary>The in-game menu (also the back key).</summary>
    public void OnClickMenu() => Navigation.Push<InGameMenuScreen, InGameScreenIntent>(new InGameScreenIntent(GameId), animated: true);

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
            Ostrand.Analytics.Analytics.InstanceIn(Scene)?.Report(AnalyticEvents.GeneralAppEvents.GamePause,
                KolvaneAnalytics.InstanceIn(Scene)?.GeneratePayload(Game.gameData));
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
        SetIntent(new InGameScreenIntent(pushGameId));
    }

    // ------------------------------------------------------------------ registry events

    protected void OnMoveStart(string gameId)
    {
        if (gameId != GameId) return;
        Game = GetGame();
        if (Game is null) return;
        turnSent = false;
        Game.IsLastMoveShowed = false;
        OnScreenMoveStart?.Invoke();
        if (Game.gameData.Turn) onMoveStart.Invoke();
    }

    /// <summary>A validated turn: played back, or, when it ended the game, the finish.</summary>
    protected virtual void OnMoveHandle(string gameId, MoveData[] moveData, MoveData[] incorrectMoveData)
    {
        if (gameId != GameId) return;
        Game = GetGame();
        if (Game is null) return;
        if (Game.gameData.IsGameFinished)
        {
            OnScreenGameFinish?.Invoke(moveData, incorrectMoveData);
            Navigation.PopToRoot();
            foreach (var b in topButtons)
            {
                if (b is not null && b.IsAlive) b.SetActive(false);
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
        if (time == 0f && gameId == GameId && Game?.gameData.Turn == true) EndTurn();
    }

    /// <summary>After a reconnection the game is shown again when the server has a newer state of it.</summary>
    protected virtual void OnGameListUpdated(bool isReconnected)
    {
        if (!isReconnected || Game?.gameData.Status == GameData.StatusTutorial) return;
        var games = GameManager.InstanceIn(Scene);
        if (games is null || !games.Games.TryGetValue(GameId, out var fresh))
        {
            Navigation.PopToRoot();
            Navigation.Replace<MainMenuScreen>();
            return;
        }

        if (Game is not null && fresh.gameData.UpdatedAt == Game.gameData.UpdatedAt) return;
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
