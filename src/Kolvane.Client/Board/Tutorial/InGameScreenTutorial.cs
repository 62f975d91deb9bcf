using System.Globalization;
using System.Numerics;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.Scheduling;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Screens.MainMenu;
using Kolvane.Screens.Popups;
using Kolvane.UI;
using Ostrand;

namespace Kolvane.Board.Tutorial;

/// <summary>
/// The tutorial game: the duel's in-game screen over the player's tutorial game, with a message panel, step
/// markers, a Next button, a hand that points at what to do next, glowing target cells, and the reward at the end.
/// Its script (<see cref="TutorialScript"/>) walks the player through one real turn: a demonstrated placement, the
/// player's own taps and drag, ending the turn, the server's scoring played back. Only the step's own action is
/// taken; any other tap, drag or key shows the step's hint and changes nothing. The tutorial ends with the finish
/// button (or Skip): the main menu follows and the profile no longer needs the tutorial. Quitting midway leaves
/// the flag set, so the next start shows it again.
/// </summary>
public class InGameScreenTutorial : InGameScreen
{
    /// <summary>The Next button and the finish button.</summary>
    public SceneObject? nextButtonContainer;
    public SceneObject? goToMenuButtonContainer;

    /// <summary>Step markers, step numbers from 1.</summary>
    public Breadcrumb[] breadcrumbs = [];

    /// <summary>The message panel's text.</summary>
    public Text? tutorialText;

    /// <summary>Seconds between revealed characters of a message.</summary>
    public float tutorialMessageSpeed = 0.035f;

    /// <summary>The messages, by index (see <see cref="TutorialScript"/>).</summary>
    public string[] tutorialMessages = [];

    /// <summary>The hint line under the message: what to do when something else was tried.</summary>
    public Text? hintText;

    /// <summary>The message panel and its two places: over the players card, and over the bar and tray.</summary>
    public RectTransform? messagePanel;
    public Vector2 messageTopPosition;
    public Vector2 messageBottomPosition;

    /// <summary>The reward card of the end and its points line.</summary>
    public SceneObject? rewardPanel;
    public RectTransform? rewardCard;
    public Text? rewardText;

    /// <summary>The hand pointing at the next action.</summary>
    public TutorialPointer? pointer;

    /// <summary>The bar's end-turn button (the hint of the end-turn step points at it).</summary>
    public SceneObject? endTurnButton;

    /// <summary>The glow put on the target cell of a placing step.</summary>
    public Func<Block, SceneObject>? targetGlowFactory;

    private IReadOnlyList<TutorialStep> steps = [];
    private int stepIndex = -1;
    private int breadcrumb;
    private int messageVersion;
    private bool ended;
    private SceneObject? glow;
    private Block? glowCell;

    /// <summary>The step running now (Kind None before the start and after the end).</summary>
    public TutorialStep Step => stepIndex >= 0 && stepIndex < steps.Count && !ended ? steps[stepIndex] : default;

    /// <summary>The steps of this tutorial.</summary>
    public IReadOnlyList<TutorialStep> Steps => steps;

    /// <summary>How many times a refused action showed the hint.</summary>
    public int HintCount { get; private set; }

    /// <summary>The widget the hand points at: what to tap now, or where to drop when <see cref="HintDragFrom"/> is set.</summary>
    public SceneObject? HintTarget { get; private set; }

    /// <summary>The widget a hinted drag starts from; none when the hint is a tap.</summary>
    public SceneObject? HintDragFrom { get; private set; }

    /// <summary>The tutorial has ended (finished or skipped).</summary>
    public bool IsEnded => ended;

    public InGameGridTutorialController? Board => gridController as InGameGridTutorialController;

    public InGameNumbersTutorialController? Tray => GetComponent<InGameNumbersTutorialController>();

    public override void OnScreenLoading()
    {
        ended = false;
        stepIndex = -1;
        breadcrumb = 0;
        HintCount = 0;
        base.OnScreenLoading();
        Report(AnalyticsEventKeys.TutorialStart);
        HideNextButton();
        goToMenuButtonContainer?.SetActive(false);
        rewardPanel?.SetActive(false);
        if (hintText is not null)
        {
            hintText.SceneObject.SetActive(false);
        }

        var data = Game?.gameData;
        var pairs = data is { Turn: true } ? Tray?.PairCount ?? 0 : 0;
        steps = TutorialScript.For(pairs);
        Continue();
    }

    public override void OnClose()
    {
        base.OnClose();
        messageVersion++;
        SetGlow(null);
    }

    // ------------------------------------------------------------------ the script

    /// <summary>Goes on to the next step (the script's "Continue").</summary>
    public void Continue()
    {
        if (ended || stepIndex + 1 >= steps.Count)
        {
            return;
        }

        stepIndex++;
        Enter(steps[stepIndex]);
    }

    private void Enter(TutorialStep step)
    {
        if (step.Breadcrumb != breadcrumb)
        {
            EnableBreadcrumb(step.Breadcrumb);
        }

        SetTutorialMessage(step.Message);
        if (hintText is not null)
        {
            hintText.SceneObject.SetActive(false);
        }

        HideNextButton();
        SetGlow(null);
        PlaceMessagePanel(bottom: step.Kind is TutorialStepKind.Scoring or TutorialStepKind.Finish);
        switch (step.Kind)
        {
            case TutorialStepKind.Welcome:
                ShowNextButton();
                break;
            case TutorialStepKind.Demonstration:
                Tray?.MoveBlock(step.Pair);
                ShowNextButton();
                break;
            case TutorialStepKind.TapToPlace or TutorialStepKind.DragToPlace:
                if (Tray?.TargetFor(step.Pair) is { } cell)
                {
                    SetGlow(cell);
                }

                break;
            case TutorialStepKind.Finish:
                ShowReward();
                ShowFinishButton();
                break;
        }

        UpdateHint();
    }

    protected override void Update()
    {
        var step = Step;
        if (step.Kind is TutorialStepKind.TapToPlace or TutorialStepKind.DragToPlace && Tray?.IsPlaced(step.Pair) == true)
        {
            Continue();
        }

        UpdateHint();
    }

    /// <summary>Works out what the hand points at for the step as it stands.</summary>
    private void UpdateHint()
    {
        var step = Step;
        SceneObject? target = null;
        SceneObject? from = null;
        var tray = Tray;
        switch (step.Kind)
        {
            case TutorialStepKind.Welcome or TutorialStepKind.Demonstration or TutorialStepKind.Scoring:
                if (nextButtonContainer is { ActiveInHierarchy: true })
                {
                    target = nextButtonContainer;
                }

                break;
            case TutorialStepKind.TapToPlace:
                if (tray?.TargetFor(step.Pair) is { } cell && tray.ButtonFor(step.Pair) is { } button)
                {
                    target = ReferenceEquals(gridController?.SelectedBlock, cell) ? button.SceneObject : cell.SceneObject;
                }

                break;
            case TutorialStepKind.DragToPlace:
                if (tray?.TargetFor(step.Pair) is { } dropCell && tray.ButtonFor(step.Pair) is { } dragged)
                {
                    target = dropCell.SceneObject;
                    from = dragged.SceneObject;
                }

                break;
            case TutorialStepKind.EndTurn:
                // Once the turn is on its way there is nothing to do but wait for the server's answer.
                if (!IsTurnSent && endTurnButton is { ActiveInHierarchy: true })
                {
                    target = endTurnButton;
                }

                break;
            case TutorialStepKind.Finish:
                if (goToMenuButtonContainer is { ActiveInHierarchy: true })
                {
                    target = goToMenuButtonContainer;
                }

                break;
        }

        HintTarget = target;
        HintDragFrom = from;
        pointer?.Point(target, from);
    }

    /// <summary>The hint line of the step as it stands.</summary>
    public string HintFor(TutorialStep step)
    {
        var tray = Tray;
        var number = tray?.ButtonFor(step.Pair)?.Number.ToString(CultureInfo.InvariantCulture) ?? string.Empty;
        return step.Kind switch
        {
            TutorialStepKind.TapToPlace => tray?.TargetFor(step.Pair) is { } cell && ReferenceEquals(gridController?.SelectedBlock, cell)
                ? "Now tap the " + number + " below."
                : "First tap the glowing cell.",
            TutorialStepKind.DragToPlace => "Drag the " + number + " onto the glowing cell.",
            TutorialStepKind.EndTurn => IsTurnSent ? "Your numbers are on their way." : "Tap End turn to send your numbers.",
            TutorialStepKind.Finish => "Tap the button to start playing.",
            TutorialStepKind.Scoring when nextButtonContainer is not { ActiveInHierarchy: true } => "Watch your points add up.",
            _ => "Tap Next to go on.",
        };
    }

    /// <summary>Something else than the step's action was tried: the hint shows, nothing else changes.</summary>
    public void ShowHint()
    {
        if (ended)
        {
            return;
        }

        HintCount++;
        if (hintText is not null)
        {
            hintText.Value = HintFor(Step);
            hintText.SceneObject.SetActive(true);
            var rt = hintText.RectTransform;
            Scene.Tweens.KillAll(rt);
            rt.LocalScale = new Vector2(1.12f);
            rt.TweenScale(1f, 0.25f).SetEase(Ease.OutBack).SetOwner(rt);
        }

        pointer?.Nudge();
    }

    // ------------------------------------------------------------------ what the script allows

    /// <summary>A cell may be selected only when the step places a number there (and it is not there yet).</summary>
    public bool AllowsSelect(Block block)
    {
        var step = Step;
        return step.Kind is TutorialStepKind.TapToPlace or TutorialStepKind.DragToPlace
               && Tray is { } tray && ReferenceEquals(tray.TargetFor(step.Pair), block) && !tray.IsPlaced(step.Pair);
    }

    /// <summary>
    /// A number may be tapped only when it is the step's and its target is selected; dropped, only when the drop is
    /// on its target.
    /// </summary>
    public bool AllowsNumberTap(AvailableNumberButton? button)
    {
        var step = Step;
        if (button is null || step.Kind is not (TutorialStepKind.TapToPlace or TutorialStepKind.DragToPlace) || Tray is not { } tray)
        {
            return false;
        }

        var target = tray.TargetFor(step.Pair);
        return ReferenceEquals(tray.ButtonFor(step.Pair), button)
               && ReferenceEquals(gridController?.SelectedBlock, target)
               && (!button.IsDragged || ReferenceEquals(Board?.DragHoverCell, target));
    }

    /// <summary>A number may be dragged only when it is the step's.</summary>
    public bool AllowsNumberDrag(AvailableNumberButton button)
    {
        var step = Step;
        return step.Kind is TutorialStepKind.TapToPlace or TutorialStepKind.DragToPlace
               && Tray is { } tray && ReferenceEquals(tray.ButtonFor(step.Pair), button);
    }

    /// <summary>The turn is sent only in the end-turn step.</summary>
    public override void EndTurn()
    {
        if (Step.Kind != TutorialStepKind.EndTurn)
        {
            ShowHint();
            return;
        }

        base.EndTurn();
    }

    // ------------------------------------------------------------------ buttons and operations

    /// <summary>The Next button.</summary>
    public void OnClickNextTutorialStep()
    {
        if (ended || nextButtonContainer is not { ActiveInHierarchy: true })
        {
            return;
        }

        HideNextButton();
        Tray?.TryForceMoveBlocks();
        if (Board is { IsValidationActive: true } board)
        {
            board.TryForceValidation();
        }

        Continue();
    }

    public void ShowNextButton() => nextButtonContainer?.SetActive(true);

    public void HideNextButton() => nextButtonContainer?.SetActive(false);

    public void ShowFinishButton() => goToMenuButtonContainer?.SetActive(true);

    /// <summary>Prints message <paramref name="index"/> one character at a time; a new message replaces one still printing.</summary>
    public void SetTutorialMessage(int index)
    {
        if (tutorialText is null || index < 0 || index >= tutorialMessages.Length)
        {
            return;
        }

        var text = tutorialMessages[index];
        var version = ++messageVersion;
        tutorialText.SceneObject.SetActive(true);
        tutorialText.Value = text;
        tutorialText.ForceLayout();
        tutorialText.MaxVisibleCharacters = 0;
        var started = Scene.Time.TimeSinceStart;
        StartRoutine(async () =>
        {
            // The first character at once, one more every tutorialMessageSpeed seconds of scene time (slow frames
            // show several at once rather than slowing the text down).
            var visible = 0;
            while (version == messageVersion && visible <= text.Length)
            {
                var speed = Math.Max(tutorialMessageSpeed, 1e-4f);
                visible = Math.Max(visible, 1 + (int)Math.Floor((Scene.Time.TimeSinceStart - started) / speed + 1e-4));
                tutorialText.MaxVisibleCharacters = Math.Min(visible, text.Length + 1);
                await Wait.Seconds(this, speed);
            }
        });
    }

    public void ClearTutorialMessage()
    {
        messageVersion++;
        if (tutorialText is not null)
        {
            tutorialText.Value = string.Empty;
        }
    }

    /// <summary>Marker <paramref name="number"/> (from 1) on, the others off; reported to analytics.</summary>
    public void EnableBreadcrumb(int number)
    {
        breadcrumb = number;
        Report(string.Format(CultureInfo.InvariantCulture, AnalyticsEventKeys.TutorialStepMask, number));
        for (var i = 0; i < breadcrumbs.Length; i++)
        {
            if (breadcrumbs[i] is { } crumb)
            {
                crumb.State = i + 1 == number ? BreadcrumbState.On : BreadcrumbState.Off;
            }
        }
    }

    /// <summary>The board's target cells.</summary>
    public List<Block> GetMoveBlocks() => gridController?.GetMoveBlocks() ?? new List<Block>();

    /// <summary>The finish button.</summary>
    public void FinishTutorial()
    {
        if (ended)
        {
            return;
        }

        Report(AnalyticsEventKeys.TutorialFinish);
        EndTutorial();
    }

    /// <summary>The Skip button.</summary>
    public void SkipTutorial()
    {
        if (ended)
        {
            return;
        }

        Report(AnalyticsEventKeys.TutorialSkip);
        EndTutorial();
    }

    /// <summary>The main menu replaces the tutorial; the profile no longer needs it.</summary>
    private void EndTutorial()
    {
        ended = true;
        SetGlow(null);
        pointer?.Point(null, null);
        TutorialManager.Require(Scene).IsNeedTutorial = false;
        Navigation.PopToRoot();
        Navigation.Replace<MainMenuScreen>();
    }

    /// <summary>
    /// A notification for a duel was opened while the tutorial shows: the duel's own screen takes the tutorial's place
    /// (the tutorial's board and script are not reused for another game).
    /// </summary>
    public override void HandleNotification(string pushGameId)
    {
        if (pushGameId == GameId)
        {
            return;
        }

        ended = true;
        SetGlow(null);
        pointer?.Point(null, null);
        Navigation.PopToRoot();
        Navigation.Replace<InGameScreen, InGameScreenIntent>(new InGameScreenIntent(pushGameId));
    }

    /// <summary>The tutorial never ends its turn by timer.</summary>
    protected override void OnTimerChanged(string gameId, float time)
    {
    }

    /// <summary>The back key does nothing here.</summary>
    public override void OnAndroidBackPressed()
    {
    }

    /// <summary>The server's answer to the turn: the board plays it back and the script moves to the scoring.</summary>
    protected override void OnMoveHandle(string gameId, MoveData[] moveData, MoveData[] incorrectMoveData)
    {
        base.OnMoveHandle(gameId, moveData, incorrectMoveData);
        if (gameId == GameId && Step.Kind == TutorialStepKind.EndTurn)
        {
            Continue();
        }
    }

    /// <summary>The tray's demonstration ended (the number is in its target).</summary>
    public void OnDemonstrationFinished(int pair) => UpdateHint();

    /// <summary>The playback of the turn ended: Next is offered.</summary>
    public void OnValidationFinished()
    {
        if (ended)
        {
            return;
        }

        ShowNextButton();
        UpdateHint();
    }

    // ------------------------------------------------------------------ views

    private void ShowReward()
    {
        rewardPanel?.SetActive(true);
        var points = Game?.gameData.YourScore?.Total ?? 0;
        if (rewardText is not null)
        {
            rewardText.Value = points > 0
                ? "You scored " + points.ToString(CultureInfo.InvariantCulture) + " points in your first turn."
                : "You know how a turn works now.";
        }

        if (rewardCard is { } rt)
        {
            rt.LocalScale = new Vector2(0.85f);
            rt.TweenScale(1f, 0.35f).SetEase(Ease.OutBack).SetOwner(rt);
        }
    }

    private void PlaceMessagePanel(bool bottom)
    {
        if (messagePanel is null)
        {
            return;
        }

        messagePanel.AnchoredPosition = bottom ? messageBottomPosition : messageTopPosition;
    }

    private void SetGlow(Block? cell)
    {
        if (ReferenceEquals(cell, glowCell) && (cell is null || glow is { IsAlive: true }))
        {
            return;
        }

        if (glow is { IsAlive: true })
        {
            DestroyImmediate(glow);
        }

        glow = null;
        glowCell = cell;
        if (cell is not null && targetGlowFactory is not null)
        {
            glow = targetGlowFactory(cell);
        }
    }

    /// <summary>The glow on the target cell now, if any.</summary>
    public Block? GlowingCell => glow is { IsAlive: true } ? glowCell : null;

    private void Report(string eventName) => Ostrand.Analytics.Analytics.Optional(Scene)?.Report(eventName, null);
}
