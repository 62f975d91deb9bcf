using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;
using Kolvane.Network;

namespace Kolvane.Board.Tutorial;

/// <summary>
/// The tray of the tutorial: the dealt numbers as in a duel (made when the screen opens, since the tutorial's turn
/// has no timer), each belonging on one target cell of the tutorial (number k on target k). It demonstrates a
/// placement by dragging a number onto its target itself, lets the screen's script refuse taps and drags that
/// are not the step's, and puts demonstrated numbers in place at once when the player moves on mid-demonstration.
/// </summary>
public class InGameNumbersTutorialController : InGameNumbersController
{
    /// <summary>Seconds of a demonstrated drag from the tray to the target cell.</summary>
    public const float MoveBlockSeconds = 0.7f;

    /// <summary>The tutorial's target cells, from the game's scripted indices, in order (number k belongs on target k).</summary>
    public readonly List<Block> randomBlocks = new();

    /// <summary>A demonstration has started and not been forced to its end.</summary>
    public bool isBlockMoved;

    /// <summary>The indices demonstrated since the last force, in order.</summary>
    private readonly List<int> demonstrated = new();

    private Tween? demonstration;
    private bool demonstrating;
    private bool acting;
    private PointerEventData? demonstrationPointer;
    private Block? demonstrationCell;

    /// <summary>The buttons of the tray, in dealt order.</summary>
    public IReadOnlyList<AvailableNumberButton> buttons => numbers;

    /// <summary>True while a demonstrated drag runs.</summary>
    public bool IsDemonstrating => demonstrating;

    /// <summary>
    /// True while the tutorial itself moves a number (a demonstration's pointer, its drop, a forced placement): the
    /// tray and the board take those moves without asking the script. The player's own taps meanwhile are asked.
    /// </summary>
    public bool IsScriptActing => acting;

    /// <summary>How many number-and-target pairs the tutorial has: the dealt numbers and the targets, whichever are fewer.</summary>
    public int PairCount => Math.Min(numbers.Count, randomBlocks.Count);

    private InGameScreenTutorial? Tutorial => Screen as InGameScreenTutorial;

    /// <summary>The tutorial's turn has no timer: the tray is made whenever it is the player's turn with numbers dealt.</summary>
    public override bool ShouldCreateNumbers() => Game?.gameData is { Turn: true, Numbers.Length: > 0 };

    protected override void OnScreenMoveStart()
    {
        base.OnScreenMoveStart();
        randomBlocks.Clear();
        if (Screen is InGameScreenTutorial tutorial)
        {
            randomBlocks.AddRange(tutorial.GetMoveBlocks());
        }
        // A number without a target cell has nowhere to go in the tutorial: it leaves the tray, so the turn can
        // still end with the numbers that have one.
        for (var k = PairCount; k < numbers.Count; k++)
        {
            if (numbers[k] is { IsAlive: true } extra)
            {
                extra.SceneObject.SetActive(false);
            }
        }
    }

    /// <summary>The button that belongs on target <paramref name="k"/>, if the pair exists.</summary>
    public AvailableNumberButton? ButtonFor(int k) => k >= 0 && k < PairCount ? numbers[k] : null;

    /// <summary>The target of pair <paramref name="k"/>, if the pair exists.</summary>
    public Block? TargetFor(int k) => k >= 0 && k < PairCount ? randomBlocks[k] : null;

    /// <summary>Whether number <paramref name="k"/> lies (pending) in its target cell.</summary>
    public bool IsPlaced(int k) => TargetFor(k) is { } cell && ButtonFor(k) is { } button && ReferenceEquals(cell.LinkedNumberButton, button);

    /// <summary>A tap on a tray number; the script may refuse it (then only its hint shows).</summary>
    public override void OnClickNumberButton(AvailableNumberButton? button)
    {
        if (!acting && Tutorial is { } t && !t.AllowsNumberTap(button))
        {
            t.ShowHint();
            return;
        }

        base.OnClickNumberButton(button);
    }

    public override bool CanDragNumber(AvailableNumberButton button)
    {
        if (acting)
        {
            return true;
        }

        (Screen?.gridController as InGameGridTutorialController)?.OnNumberDragStarted();
        if (Tutorial is not { } t || t.AllowsNumberDrag(button))
        {
            return true;
        }

        t.ShowHint();
        return false;
    }

    /// <summary>
    /// Demonstrates number <paramref name="k"/>: its button is dragged from the tray onto target cell k over
    /// <see cref="MoveBlockSeconds"/>, selecting the cells it passes, dropped there (which places it) and hidden.
    /// False (nothing happens) when there is no such pair or the number is no longer in the tray.
    /// </summary>
    public bool MoveBlock(int k)
    {
        var button = ButtonFor(k);
        var cell = TargetFor(k);
        if (button is null || cell is null || !button.IsAlive || button.State == AvailableNumberButton.NumberState.None)
        {
            return false;
        }

        var buttonRect = button.GetComponent<RectTransform>();
        var cellRect = cell.GetComponent<RectTransform>();
        if (buttonRect is null || cellRect is null)
        {
            return false;
        }

        isBlockMoved = true;
        if (!demonstrated.Contains(k))
        {
            demonstrated.Add(k);
        }

        var from = buttonRect.WorldRect.Center;
        var to = cellRect.WorldRect.Center;
        var e = new PointerEventData(UiSystem.For(Scene).EventSystem) { Dragging = true, PointerDrag = button.SceneObject, Position = from, PressPosition = from };
        e.ScreenPosition = Scene.Viewport.CanvasToWindow(from);
        demonstrationPointer = e;
        demonstrationCell = null;
        demonstration?.Kill();
        demonstrating = true;
        Act(() => button.OnBeginDrag(e));

        var point = from;
        var hits = new List<RaycastResult>();
        demonstration = Tween.To(this, () => point, p =>
            {
                point = p;
                DemonstrationStep(button, e, p, hits);
            }, to, MoveBlockSeconds)
            .SetEase(Ease.InOutQuad)
            .OnComplete(() => EndDemonstration(k, button, cell, e));
        return true;
    }

    /// <summary>One frame of a demonstrated drag: the cell under the point hears the pointer enter, the button follows.</summary>
    private void DemonstrationStep(AvailableNumberButton button, PointerEventData e, Vector2 point, List<RaycastResult> hits)
    {
        e.Delta = point - e.Position;
        e.Position = point;
        e.ScreenPosition = Scene.Viewport.CanvasToWindow(point);
        hits.Clear();
        UiSystem.For(Scene).RaycastAll(point, hits);
        foreach (var hit in hits)
        {
            var cell = hit.Object?.GetComponentInParent<Block>();
            if (cell is null || ReferenceEquals(cell, demonstrationCell))
            {
                continue;
            }

            demonstrationCell = cell;
            Act(() => cell.OnPointerEnter(e));
            break;
        }

        button.OnDrag(e);
    }

    private void EndDemonstration(int k, AvailableNumberButton button, Block cell, PointerEventData e)
    {
        if (!button.IsAlive || !cell.IsAlive)
        {
            demonstrating = false;
            return;
        }

        Act(() =>
        {
            // The drop lands on the target even if the pointer-enter of the last frame was missed.
            if (!ReferenceEquals(Screen?.gridController?.SelectedBlock, cell))
            {
                Screen?.gridController?.SelectBlock(cell);
            }

            e.PointerCurrentRaycast = new RaycastResult(cell.SceneObject, null, null, e.Position, 0, 0);
            cell.OnDrop(e);
        });
        demonstrating = false;
        button.ResetNumberButton(false);
        button.SceneObject.SetActive(false);
        demonstrationPointer = null;
        demonstrationCell = null;
        Tutorial?.OnDemonstrationFinished(k);
    }

    /// <summary>
    /// The player moved on while a demonstration runs (or after it): every demonstrated number lands in its target
    /// at once and the tray's and board's animations stop. Only pairs that exist are touched, so a game dealing fewer
    /// numbers or targets than were asked for is never indexed past its end.
    /// </summary>
    public void TryForceMoveBlocks()
    {
        if (!isBlockMoved)
        {
            return;
        }

        isBlockMoved = false;
        var running = demonstration;
        demonstration = null;
        running?.Kill();
        KillTrayAnimations();
        var events = BoardEvents.For(Scene);
        var grid = Screen?.gridController;
        // The script's own moves: the board takes them without asking the script.
        demonstrating = false;
        acting = true;
        foreach (var k in demonstrated.ToArray())
        {
            var button = ButtonFor(k);
            var cell = TargetFor(k);
            if (button is null || cell is null || !button.IsAlive)
            {
                continue;
            }

            if (!ReferenceEquals(cell.LinkedNumberButton, button))
            {
                grid?.SelectBlock(cell);
                events.ButtonClicked?.Invoke(button);
            }

            button.ResetNumberButton(false);
            button.SceneObject.SetActive(false);
        }

        acting = false;
        demonstrated.Clear();
        demonstrationPointer = null;
        demonstrationCell = null;
        CheckEndTurn();
    }

    /// <summary>Every number back in the tray: animations stop, every button shows again, idle.</summary>
    public void ResetBottomNumbers()
    {
        demonstration?.Kill();
        demonstration = null;
        demonstrating = false;
        KillTrayAnimations();
        foreach (var b in numbers)
        {
            if (b is null || !b.IsAlive)
            {
                continue;
            }

            b.SceneObject.SetActive(true);
            b.ResetNumberButton(false);
            b.State = AvailableNumberButton.NumberState.Idle;
        }

        demonstrated.Clear();
        isBlockMoved = false;
    }

    /// <summary>The target cells let go of their numbers (their tiles turn off).</summary>
    public void ResetTiles()
    {
        foreach (var cell in randomBlocks)
        {
            if (cell is null || !cell.IsAlive)
            {
                continue;
            }

            if (cell.LinkedNumberButton is not null)
            {
                cell.Number = 0;
            }

            cell.LinkedNumberButton = null;
        }
    }

    public override void OnScreenMoveHandle(MoveData[] moveDatas, MoveData[] incorrectMoveDatas)
    {
        demonstration?.Kill();
        demonstration = null;
        demonstrating = false;
        isBlockMoved = false;
        demonstrated.Clear();
        base.OnScreenMoveHandle(moveDatas, incorrectMoveDatas);
    }

    /// <summary>Runs one of the tutorial's own moves.</summary>
    private void Act(Action move)
    {
        var outer = acting;
        acting = true;
        try
        {
            move();
        }
        finally
        {
            acting = outer;
        }
    }

    private void KillTrayAnimations()
    {
        var tweens = Scene.Tweens;
        tweens.KillAll(this);
        foreach (var b in numbers)
        {
            if (b is not null && b.IsAlive)
            {
                tweens.KillAll(b);
            }
        }
    }
}
