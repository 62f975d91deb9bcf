using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.Tweening;
using Kolvane.Network;
using Kolvane.Screens;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Board;

/// <summary>
/// The scores of both players: shown at open, rewound at a turn result so the playback can count this turn's
/// points back up, set to the server's totals when the playback ends, and the final tally of a finished game
/// (loser first, then winner) before the result screen.
/// </summary>
public class InGameScoreController : Component
{
    /// <summary>The animator trigger that plays the end of the game; its clip's end opens the result screen.</summary>
    public const string GameCompleteTrigger = "GameComplete";

    /// <summary>Delay from a scored amount to its count on the labels (with the points badge).</summary>
    public float notificationDelay = InGameGridController.BadgeDelaySeconds;

    public OstrandValueLabel[] playerScoreLabels = [];
    public OstrandValueLabel[] opponentScoreLabels = [];
    public OstrandValueLabel? tallyUpPlayer;
    public OstrandValueLabel? tallyUpOpponent;
    public Animator? animatorController;

    protected int lastPlayerScore;
    protected int lastOpponentScore;
    protected readonly Queue<int> playerScores = new();
    protected readonly Queue<int> opponentScores = new();

    private InGameScreen? screen;
    private readonly Subscriptions whileEnabled = new();
    private Sequence? tally;
    private readonly List<Sequence> pendingNotifications = new();

    public int LastPlayerScore => lastPlayerScore;

    public int LastOpponentScore => lastOpponentScore;

    /// <summary>The running tally timeline, if any.</summary>
    public Sequence? Tally => tally;

    /// <summary>Amounts awaiting display (player, opponent).</summary>
    public (int Player, int Opponent) QueuedCounts => (playerScores.Count, opponentScores.Count);

    protected InGameScreen? Screen => screen ??= GetComponent<InGameScreen>();

    protected GameData? Data => Screen?.Game?.gameData;

    protected override void OnEnable()
    {
        whileEnabled.Clear();
        whileEnabled
            .On(Screen, s => s.OnScreenOpen += OnScreenOpen, s => s.OnScreenOpen -= OnScreenOpen)
            .On(Screen, s => s.OnScreenMoveHandle += OnScreenMoveHandle, s => s.OnScreenMoveHandle -= OnScreenMoveHandle)
            .On(() => InGameGridController.OnValidation += OnValidation, () => InGameGridController.OnValidation -= OnValidation)
            .On(() => InGameGridController.OnScoreValidation += OnScoreValidation, () => InGameGridController.OnScoreValidation -= OnScoreValidation)
            .On(animatorController, a => a.ClipEnded += OnClipEnded, a => a.ClipEnded -= OnClipEnded);
    }

    protected override void OnDisable() => whileEnabled.Clear();

    private void OnScreenOpen()
    {
        var data = Data;
        UpdateScore(data?.YourScore?.Total ?? 0, data?.OpponentScore?.Total ?? 0, animated: false);
        tallyUpPlayer?.SetValue(0, true);
        tallyUpOpponent?.SetValue(0, true);
    }

    /// <summary>Shows both scores on every label.</summary>
    private void UpdateScore(int playerScore, int opponentScore, bool animated)
    {
        lastPlayerScore = playerScore;
        lastOpponentScore = opponentScore;
        foreach (var l in playerScoreLabels)
        {
            l?.SetValue(playerScore, animated);
        }

        foreach (var l in opponentScoreLabels)
        {
            l?.SetValue(opponentScore, animated);
        }
    }

    /// <summary>A turn result: the labels go back by this turn's points, which the playback then adds again.</summary>
    private void OnScreenMoveHandle(MoveData[] moveData, MoveData[] incorrectMoveData)
    {
        var data = Data;
        if (data is null)
        {
            return;
        }

        var mine = moveData.Where(m => m.Player == data.PlayerId).Sum(m => m.Total);
        var theirs = moveData.Where(m => m.Player != data.PlayerId).Sum(m => m.Total);
        UpdateScore((data.YourScore?.Total ?? 0) - mine, (data.OpponentScore?.Total ?? 0) - theirs, animated: false);
    }

    /// <summary>Points of the playback: queued, and counted onto the labels together with their badge.</summary>
    private void OnScoreValidation(int points, bool isPlayer)
    {
        (isPlayer ? playerScores : opponentScores).Enqueue(points);
        Sequence? call = null;
        call = Tween.NewSequence(this).AppendInterval(notificationDelay).AppendCallback(() =>
        {
            pendingNotifications.Remove(call!);
            if (isPlayer)
            {
                ShowPlayerScoreNotification();
            }
            else
            {
                ShowOpponentScoreNotification();
            }
        });
        pendingNotifications.Add(call);
    }

    /// <summary>Each player label takes the next queued amount and counts up to the new score (nothing when none is queued).</summary>
    public void ShowPlayerScoreNotification()
    {
        foreach (var l in playerScoreLabels)
        {
            if (!playerScores.TryDequeue(out var amount))
            {
                return;
            }

            lastPlayerScore += amount;
            l?.SetValue(lastPlayerScore, true);
        }
    }

    /// <summary>The same for the opponent's labels.</summary>
    public void ShowOpponentScoreNotification()
    {
        foreach (var l in opponentScoreLabels)
        {
            if (!opponentScores.TryDequeue(out var amount))
            {
                return;
            }

            lastOpponentScore += amount;
            l?.SetValue(lastOpponentScore, true);
        }
    }

    /// <summary>The playback ended: the labels show the server's totals; a finished game goes on to its tally.</summary>
    private void OnValidation()
    {
        // Counts still waiting for their moment run now, so that nothing of this turn stays queued.
        foreach (var pending in pendingNotifications.ToArray())
        {
            pending.Kill(complete: true);
        }

        pendingNotifications.Clear();
        var data = Data;
        if (data is null)
        {
            return;
        }

        UpdateScore(data.YourScore?.Total ?? 0, data.OpponentScore?.Total ?? 0, animated: false);
        if (!data.IsGameFinished)
        {
            return;
        }

        if (data.Status == GameData.StatusResigned && data.Win)
        {
            Screen?.Navigation.Push<OpponentResignedScreen, InGameScreenIntent>(new InGameScreenIntent(Screen.GameId), animated: true);
            return;
        }

        StartTally(data);
    }

    private void StartTally(GameData data)
    {
        var playerTotal = data.YourScore?.Total ?? 0;
        var opponentTotal = data.OpponentScore?.Total ?? 0;
        var (loserLabel, loserTotal, winnerLabel, winnerTotal) = data.Win
            ? (tallyUpOpponent, opponentTotal, tallyUpPlayer, playerTotal)
            : (tallyUpPlayer, playerTotal, tallyUpOpponent, opponentTotal);
        tally?.Kill();
        var seq = Tween.NewSequence(this);
        if (loserTotal > 0)
        {
            seq.AppendCallback(() => loserLabel?.SetValue(loserTotal, true)).AppendInterval(1f);
        }

        if (winnerTotal > 0)
        {
            seq.AppendCallback(() => winnerLabel?.SetValue(winnerTotal, true)).AppendInterval(1f);
        }

        seq.AppendInterval(1f).AppendCallback(() =>
        {
            if (animatorController is not null && animatorController.GetState(GameCompleteTrigger) is not null)
            {
                animatorController.SetTrigger(GameCompleteTrigger);
            }
            else
            {
                ShowResultScreen();
            }
        });
        tally = seq;
    }

    private void OnClipEnded(string state)
    {
        if (state == GameCompleteTrigger)
        {
            ShowResultScreen();
        }
    }

    /// <summary>The in-game screen (with anything over it) gives way to the victory or the defeat screen.</summary>
    public void ShowResultScreen()
    {
        var s = Screen;
        if (s is null || s.IsClosed)
        {
            return;
        }

        ResultScreen.Open(s.Navigation, s.GameId, Data?.Win == true, replaceGameScreen: true);
    }
}
