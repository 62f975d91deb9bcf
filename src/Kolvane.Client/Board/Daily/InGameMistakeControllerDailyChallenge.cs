using System.Globalization;
using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;
using Kolvane.Models;
using Ostrand;

namespace Kolvane.Board.Daily;

/// <summary>
/// The mistakes and the completion of the daily board: the mistake boxes as the server counts them, and the share
/// of the board filled, which grows by one cell with each correct number played back and marks one more box with
/// each wrong one.
/// </summary>
public class InGameMistakeControllerDailyChallenge : Component
{
    public const string PointsIncreasingTrigger = "PointsIncreasing";

    /// <summary>Seconds of the fill's growth for one cell.</summary>
    public const float FillSeconds = 0.25f;

    public DailyChallengeMistakeView? mistakeView;
    public Image? completionFill;

    /// <summary>The completion as text ("49%"); optional.</summary>
    public Text? completionLabel;

    public Animator? pointsIncreaseAnimator;

    public int completionRateCurrent;
    public int completionRateMax;

    private InGameScreen? screen;
    private readonly Subscriptions whileEnabled = new();
    private Tween? fillTween;

    private InGameScreen? Screen => screen ??= GetComponent<InGameScreen>();

    /// <summary>The share of the board filled as shown: 0 when there is nothing to fill.</summary>
    public float Completion => Fraction(completionRateCurrent, completionRateMax);

    /// <summary>Filled ÷ to fill in floating point; 0 when there is nothing to fill (no division by zero).</summary>
    public static float Fraction(int current, int max) => max <= 0 ? 0f : Math.Clamp((float)current / max, 0f, 1f);

    /// <summary>The completion as the label writes it: whole percent, rounded down (100% only for a full board).</summary>
    public static string PercentText(int current, int max) => PercentText(Fraction(current, max));

    /// <summary>A share 0..1 as whole percent, rounded down.</summary>
    public static string PercentText(float fraction) =>
        ((int)Math.Floor(Math.Clamp(float.IsFinite(fraction) ? fraction : 0f, 0f, 1f) * 100f + 1e-4f)).ToString(CultureInfo.InvariantCulture) + "%";

    protected override void OnEnable()
    {
        whileEnabled.Clear();
        whileEnabled
            .On(Screen, s => s.OnScreenOpen += Show, s => s.OnScreenOpen -= Show)
            .On(() => InGameGridControllerDailyChallenge.OnDailyChallengeValidation += OnDailyChallengeValidation,
                () => InGameGridControllerDailyChallenge.OnDailyChallengeValidation -= OnDailyChallengeValidation);
    }

    protected override void OnDisable() => whileEnabled.Clear();

    /// <summary>Shows the challenge as stored: its mistakes and its completion.</summary>
    public void Show()
    {
        if (Screen?.Game?.gameData is not DailyChallengeGameData data)
        {
            return;
        }

        fillTween?.Kill();
        mistakeView?.ResetBoxes();
        mistakeView?.AddMistake(data.Mistakes);
        var rate = data.CompletionRate;
        completionRateCurrent = rate is { Length: >= 2 } ? rate[0] : 0;
        completionRateMax = rate is { Length: >= 2 } ? rate[1] : 0;
        if (completionFill is not null)
        {
            completionFill.FillAmount = Completion;
        }

        WriteLabel();
    }

    /// <summary>One placement played back: a wrong one marks a box, a correct one grows the fill by a cell.</summary>
    public void OnDailyChallengeValidation(bool isCorrect)
    {
        if (!isCorrect)
        {
            mistakeView?.AddMistake(1);
            return;
        }

        completionRateCurrent++;
        WriteLabel();
        if (completionFill is null)
        {
            return;
        }

        fillTween?.Kill();
        fillTween = completionFill.TweenFillAmount(Completion, FillSeconds).SetOwner(this)
            .OnStart(() => pointsIncreaseAnimator?.SetTrigger(PointsIncreasingTrigger))
            .OnComplete(() => pointsIncreaseAnimator?.ResetTrigger(PointsIncreasingTrigger));
    }

    private void WriteLabel()
    {
        if (completionLabel is not null)
        {
            completionLabel.Value = PercentText(completionRateCurrent, completionRateMax);
        }
    }
}
