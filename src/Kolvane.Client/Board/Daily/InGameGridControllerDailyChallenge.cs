using Kolvane.Engine.Tweening;
using Kolvane.Models;
using Kolvane.Network;

namespace Kolvane.Board.Daily;

/// <summary>
/// The daily board: the duel board with a plainer playback. Each correct number shows with its points, each wrong
/// one shows as wrong until the end of the playback; there are no combo waves. Every placement played back is
/// announced (<see cref="OnDailyChallengeValidation"/>), and so is the end (<see cref="OnDailyChallengeValidationFinish"/>),
/// after which the board shows the server's grid again.
/// </summary>
public class InGameGridControllerDailyChallenge : InGameGridController
{
    /// <summary>The interstitial placement asked for when a step fails the day.</summary>
    public const string FailedPlacement = "daily_challenge";

    /// <summary>One placement was played back (true: correct).</summary>
    public static event Action<bool>? OnDailyChallengeValidation
    {
        add => DailyBoardEvents.Current.Validation += value;
        remove => DailyBoardEvents.Current.Validation -= value;
    }

    /// <summary>The playback of a step ended.</summary>
    public static event Action? OnDailyChallengeValidationFinish
    {
        add => DailyBoardEvents.Current.ValidationFinish += value;
        remove => DailyBoardEvents.Current.ValidationFinish -= value;
    }

    /// <summary>Plays a validated step back; <paramref name="onFinish"/> is not used (the finish event tells the screen).</summary>
    public override void ApplyMoveData(MoveData[] moveData, MoveData[] incorrectMoveData, Action? onFinish)
    {
        moveData ??= [];
        incorrectMoveData ??= [];
        RefreshGameField(false);
        SetInteractable(false);
        moveValidationSequence?.Kill();
        var sequence = Tween.NewSequence(this);
        moveValidationSequence = sequence;
        var events = DailyBoardEvents.For(Scene);

        // Every number of the day is the player's own.
        AppendPlacements(sequence, moveData, incorrectMoveData, _ => true, correct => events.Validation?.Invoke(correct), out _);

        sequence.AppendInterval(delayBetweenMoves);
        sequence.OnComplete(() =>
        {
            if (silentCompletion)
            {
                return;
            }

            SetInteractable(true);
            RefreshGameField(true);
            hollowOutBack?.SetActive(Data is { Turn: false });
            if (Data is DailyChallengeGameData { Failed: true } && GetComponent<IInGameInterstitials>() is { } ads)
            {
                ads.ShowInterstitial(FailedPlacement);
            }

            events.ValidationFinish?.Invoke();
        });
    }
}
