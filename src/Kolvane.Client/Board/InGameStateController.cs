using Kolvane.Device;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens;
using Ostrand;

namespace Kolvane.Board;

/// <summary>
/// The bottom bar of the in-game screen and the screen's background tint: whose turn it is, end the turn, wait,
/// the final tally, or the start of the player's turn (which also opens the start-your-turn screen).
/// </summary>
public class InGameStateController : Component
{
    public enum BottomBarState
    {
        None = 0,
        PlayerTurn = 1,
        OpponentTurn = 2,
        EndTurn = 3,
        WaitingPlayer = 4,
        WaitingOpponent = 5,
        TallyUp = 6,
        StartYourTurn = 7,
    }

    public enum BackgroundState
    {
        None = 0,
        Player = 1,
        Opponent = 2,
    }

    public sealed class BottomBarUIState : UIState<BottomBarState>
    {
    }

    /// <summary>A background colour authored for a state.</summary>
    public sealed class BackgroundInfo
    {
        public BackgroundState state;
        public Color color;

        public BackgroundInfo()
        {
        }

        public BackgroundInfo(BackgroundState state, Color color)
        {
            this.state = state;
            this.color = color;
        }
    }

    /// <summary>Seconds of the background's colour change.</summary>
    public const float BackgroundSeconds = 0.3f;

    public BottomBarUIState bottomBarState = new();
    public List<BackgroundInfo> backgroundStates = new();
    public Image? background;

    protected readonly Dictionary<BackgroundState, Color> backgroundStatesDictionary = new();
    protected StartYourTurnScreen? startYourTurnScreen;

    /// <summary>The prompt was due while another screen hid the board; it opens when the board shows again.</summary>
    private bool promptHeldBack;

    private BottomBarState barState;
    private InGameScreen? screen;
    private InGameNumbersController? numbers;
    private readonly Subscriptions whileEnabled = new();
    private Tween? backgroundTween;

    public BottomBarState BarState
    {
        get => barState;
        set
        {
            barState = value;
            bottomBarState.SetState(value);
        }
    }

    /// <summary>The start-your-turn screen while it is open.</summary>
    public StartYourTurnScreen? StartYourTurn =>
        startYourTurnScreen is { IsAlive: true } s && Screen?.Navigation?.Stack.Contains(s) == true ? s : null;

    protected InGameScreen? Screen => screen ??= GetComponent<InGameScreen>();

    private bool IsEndTurnReady => (numbers ??= GetComponent<InGameNumbersController>())?.IsEndTurnReady ?? false;

    protected override void Awake()
    {
        foreach (var info in backgroundStates)
        {
            backgroundStatesDictionary[info.state] = info.color;
        }
    }

    protected override void OnEnable()
    {
        whileEnabled.Clear();
        if (Screen is { } s)
        {
            whileEnabled
                .On(s, x => x.OnScreenOpen += OnScreenOpen, x => x.OnScreenOpen -= OnScreenOpen)
                .On(s, x => x.OnScreenMoveStart += OnScreenMoveStart, x => x.OnScreenMoveStart -= OnScreenMoveStart)
                .On(s, x => x.OnScreenMoveHandle += OnTurnHandled, x => x.OnScreenMoveHandle -= OnTurnHandled)
                .On(s, x => x.OnScreenGameFinish += OnTurnHandled, x => x.OnScreenGameFinish -= OnTurnHandled)
                .On(GameManager.Require(Scene), r => r.OnGameListUpdated += OnGameListUpdated, r => r.OnGameListUpdated -= OnGameListUpdated)
                .On(GameServerConnection.Optional(Scene), c => c.OnConnectionEstablished += OnConnectionEstablished, c => c.OnConnectionEstablished -= OnConnectionEstablished);
        }

        whileEnabled
            .On(() => InGameGridController.OnValidation += OnValidation, () => InGameGridController.OnValidation -= OnValidation)
            .On(() => InGameNumbersController.OnCheckEndTurn += CheckState, () => InGameNumbersController.OnCheckEndTurn -= CheckState);
        // Shown again after another screen covered the board: a start-your-turn prompt held back meanwhile (a
        // playback completed while hidden) opens now.
        if (promptHeldBack)
        {
            promptHeldBack = false;
            CheckState(IsEndTurnReady);
        }
    }

    protected override void OnDisable() => whileEnabled.Clear();

    private void OnScreenOpen() => CheckState(IsEndTurnReady);

    private void OnValidation() => CheckState(IsEndTurnReady);

    private void OnScreenMoveStart()
    {
        CheckState(false);
        if (Screen?.Game?.gameData.Turn == false)
        {
            HapticFeedback.Trigger(Scene, HapticFeedbackType.ImpactLight);
        }
    }

    private void OnTurnHandled(MoveData[] moveData, MoveData[] incorrectMoveData) => CheckState(false);

    private void OnGameListUpdated(bool isReconnected)
    {
        if (isReconnected)
        {
            CheckState(IsEndTurnReady);
        }
    }

    /// <summary>A lost connection closes an open start-your-turn screen (its button could not work).</summary>
    private void OnConnectionEstablished(bool isConnected, bool isSilent)
    {
        if (!isConnected && StartYourTurn is not null)
        {
            Screen?.Navigation.PopToRoot();
        }
    }

    /// <summary>Works out the bar (and background) for the game as it stands; <paramref name="isEndTurn"/>: the turn may end.</summary>
    public virtual void CheckState(bool isEndTurn)
    {
        var s = Screen;
        var game = s?.Game;
        if (s is null || game is null || s.IsClosed)
        {
            return;
        }

        var data = game.gameData;

        if (background is not null && backgroundStatesDictionary.TryGetValue(data.Turn ? BackgroundState.Player : BackgroundState.Opponent, out var color))
        {
            backgroundTween?.Kill();
            backgroundTween = background.TweenColor(color, BackgroundSeconds).SetOwner(this);
        }

        var bar = data.Turn ? BottomBarState.WaitingPlayer : BottomBarState.WaitingOpponent;
        if (data.Status == GameData.StatusTutorial)
        {
            // The tutorial's one turn has no timer and no start-your-turn screen: place, then end; nothing after it.
            bar = !data.Turn ? BottomBarState.None : isEndTurn ? BottomBarState.EndTurn : BottomBarState.PlayerTurn;
        }
        else if (data.Status == GameData.StatusActive)
        {
            if (isEndTurn)
            {
                bar = BottomBarState.EndTurn;
            }
            else if (s.TimerRuns)
            {
                bar = data.Turn ? BottomBarState.PlayerTurn : BottomBarState.OpponentTurn;
            }
            else if (data.Turn && (game.IsLastMoveShowed || data.LastMove is null))
            {
                // A board hidden under another screen opens its prompt when it shows again, without taking the
                // player out of the screen they opened.
                if (StartYourTurn is null && !s.SceneObject.ActiveInHierarchy)
                {
                    promptHeldBack = true;
                }
                else if (StartYourTurn is null)
                {
                    s.Navigation.PopToRoot();
                    startYourTurnScreen = s.Navigation.Push<StartYourTurnScreen, InGameScreenIntent>(new InGameScreenIntent(s.GameId), animated: true);
                    HapticFeedback.Trigger(Scene, HapticFeedbackType.ImpactMedium);
                }

                bar = BottomBarState.StartYourTurn;
            }
        }
        else if (data.IsGameFinished)
        {
            var opponentResigned = data.Status == GameData.StatusResigned && data.Win;
            if (!opponentResigned)
            {
                bar = BottomBarState.TallyUp;
            }
        }

        if (bar != BarState && BarState != BottomBarState.TallyUp)
        {
            BarState = bar;
        }
    }
}
