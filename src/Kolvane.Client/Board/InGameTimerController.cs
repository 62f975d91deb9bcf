using System.Globalization;
using Kolvane.App.Timers;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Ostrand;

namespace Kolvane.Board;

/// <summary>
/// The turn timer: a bar and the seconds left for whoever is to move, turning to its end-of-time look when less
/// than <see cref="highlightTime"/> seconds are left.
/// </summary>
public class InGameTimerController : Component
{
    public enum TimerState
    {
        None = 0,
        Player = 1,
        Opponent = 2,
        EndOfTime = 3,
    }

    public sealed class TimerUIState : UIState<TimerState>
    {
    }

    /// <summary>One look of the timer: its bar and its seconds text.</summary>
    public sealed class TimerElements
    {
        public Slider? slider;
        public Text? timer;
    }

    public TimerUIState timerState = new();
    public TimerElements playerElements = new();
    public TimerElements opponentElements = new();
    public TimerElements redStateElements = new();

    /// <summary>Seconds left below which the timer shows its end-of-time look.</summary>
    public float highlightTime = 10f;

    /// <summary>Seconds left below which each whole second of the player's own turn is announced.</summary>
    public float lastSecondsTime = 5f;

    /// <summary>A whole second of the player's last seconds went by (the seconds now left).</summary>
    public readonly Kolvane.Engine.UI.UiEvent<int> onLastSecond = new();

    private int lastAnnouncedSecond = -1;

    private InGameScreen? screen;
    private TimersManager? timers;
    private readonly Subscriptions whileEnabled = new();

    public TimerState State => timerState.CurrentKey;

    protected InGameScreen? Screen => screen ??= GetComponent<InGameScreen>();

    protected override void OnEnable()
    {
        whileEnabled.Clear();
        if (Screen is { } s)
        {
            timers = TimersManager.Require(Scene);
            whileEnabled
                .On(s, x => x.OnScreenOpen += ShowSide, x => x.OnScreenOpen -= ShowSide)
                .On(s, x => x.OnScreenMoveStart += ShowSide, x => x.OnScreenMoveStart -= ShowSide)
                .On(s, x => x.OnScreenMoveHandle += OnTurnHandled, x => x.OnScreenMoveHandle -= OnTurnHandled)
                .On(s, x => x.OnScreenGameFinish += OnTurnHandled, x => x.OnScreenGameFinish -= OnTurnHandled)
                .On(timers, t => t.OnTimerChanged += OnTimerChanged, t => t.OnTimerChanged -= OnTimerChanged);
        }

        whileEnabled.On(() => InGameGridController.OnValidation += OnPlaybackEnded, () => InGameGridController.OnValidation -= OnPlaybackEnded);
    }

    protected override void OnDisable() => whileEnabled.Clear();

    /// <summary>A validated turn is about to be played back: until the playback ends it is not the player's moment yet.</summary>
    private void OnTurnHandled(MoveData[] moveData, MoveData[] incorrectMoveData)
    {
        playbackPending = moveData.Length + incorrectMoveData.Length > 0;
        ShowSide();
    }

    /// <summary>Set when a turn with numbers to play back arrived, cleared when its playback ends (the grid's validation).</summary>
    private bool playbackPending;

    private void OnPlaybackEnded()
    {
        playbackPending = false;
        ShowSide();
    }

    /// <summary>
    /// The timer of the side to move. The player's side shows only once the opponent's last turn has been played
    /// back (or the player's own turn runs): while the playback runs, it is still the opponent's moment. A finished
    /// game shows no side at all.
    /// </summary>
    private void ShowSide()
    {
        var s = Screen;
        if (s?.Game is not { } game)
        {
            return;
        }

        var data = game.gameData;
        if (data.IsGameFinished)
        {
            timerState.SetState(TimerState.None);
            return;
        }
        var turn = PlayerSideShows(s, game);
        timerState.SetState(turn ? TimerState.Player : TimerState.Opponent);
        var length = data.Settings?.TurnLength ?? 0f;
        // Before a turn runs the bar shows the whole turn to come.
        var left = timers is not null && timers.Timers.TryGetValue(s.GameId, out var t) ? t : length;
        Write(turn ? playerElements : opponentElements, length, left);
    }

    private bool PlayerSideShows(InGameScreen s, Game game) =>
        game.gameData.Turn && (s.TimerRuns || !playbackPending && (game.IsLastMoveShowed || game.gameData.LastMove is null));

    private void OnTimerChanged(string gameId, float time)
    {
        var s = Screen;
        if (s is null || gameId != s.GameId || s.Game is not { } game || game.gameData.IsGameFinished)
        {
            return;
        }

        var turn = PlayerSideShows(s, game);
        var max = game.gameData.Settings?.TurnLength ?? 0f;
        Write(turn ? playerElements : opponentElements, max, time);
        Write(redStateElements, max, time);
        var whole = (int)MathF.Ceiling(time);
        if (turn && time > 0 && time < lastSecondsTime && whole != lastAnnouncedSecond)
        {
            onLastSecond.Invoke(whole);
        }

        lastAnnouncedSecond = whole;
        if (time < highlightTime)
        {
            timerState.SetState(TimerState.EndOfTime);
        }
        else
        {
            timerState.SetState(turn ? TimerState.Player : TimerState.Opponent);
        }
    }

    private static void Write(TimerElements elements, float max, float time)
    {
        if (elements.slider is { } slider)
        {
            slider.MaxValue = Math.Max(max, 0.0001f);
            slider.Value = time;
        }

        if (elements.timer is { } text)
        {
            text.Value = time.ToString("0", CultureInfo.InvariantCulture);
        }
    }
}
