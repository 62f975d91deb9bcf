using System.Globalization;
using System.Numerics;
using Kolvane.Device;
using Kolvane.Engine;
using Kolvane.Engine.UI;

namespace Kolvane.Board;

/// <summary>
/// One dealt number in the tray. The player taps it (it is picked, or placed into the selected cell) or drags it
/// onto a cell. While it is dragged its moving part shrinks to 0.7, follows the pointer above the board (its own
/// canvas sorts on top) and lets ray casts through, so that the cell under the pointer receives the drop.
/// </summary>
public class AvailableNumberButton : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum NumberState
    {
        /// <summary>Placed in a cell; not shown in the tray.</summary>
        None = 0,
        /// <summary>In the tray.</summary>
        Idle = 1,
        /// <summary>Lifted: picked by a tap or being dragged.</summary>
        Picked = 2,
    }

    /// <summary>The button's visual states.</summary>
    public sealed class NumberUIState : UIState<NumberState>
    {
    }

    /// <summary>Scale of the moving part while dragged.</summary>
    public const float DragScale = 0.7f;

    public RectTransform? moveTransform;
    public CanvasGroup? canvasGroup;
    public Canvas? canvas;
    public NumberUIState uiState = new();
    public Button? unselectedButton;
    public Button? selectedButton;

    /// <summary>The sorting order of the button's canvas while it is dragged (above the board and the bars).</summary>
    public int dragSortingOrder = 500;

    private int number;
    private NumberState state = NumberState.None;

    /// <summary>The button is being dragged.</summary>
    public bool IsDragged { get; private set; }

    /// <summary>The dealt number; setting it writes it into every text under the button and resets the drag look.</summary>
    public int Number
    {
        get => number;
        set
        {
            number = value;
            var text = value.ToString(CultureInfo.InvariantCulture);
            foreach (var t in SceneObject.GetComponentsInChildren<Text>(includeInactive: true))
            {
                t.Value = text;
            }

            ResetNumberButton(false);
        }
    }

    public NumberState State
    {
        get => state;
        set
        {
            state = value;
            uiState.SetState(value);
        }
    }

    /// <summary>What a tap on the unpicked number does (the tray's handler); a drop on a cell runs it too.</summary>
    public void Tap() => unselectedButton?.OnClick.Invoke();

    /// <summary>Ends any drag look; a picked number goes back to the tray (warning haptic) or, when hidden, out of it.</summary>
    public void ResetNumberButton(bool isNeedToHideNumber)
    {
        IsDragged = false;
        if (moveTransform is not null)
        {
            moveTransform.AnchoredPosition = Vector2.Zero;
            moveTransform.LocalScale = Vector2.One;
        }

        if (State == NumberState.Picked)
        {
            State = isNeedToHideNumber ? NumberState.None : NumberState.Idle;
            if (!isNeedToHideNumber)
            {
                HapticFeedback.Trigger(Scene, HapticFeedbackType.Warning);
            }
        }

        if (canvasGroup is not null)
        {
            canvasGroup.BlocksRaycasts = true;
        }

        if (canvas is not null)
        {
            canvas.OverrideSorting = false;
        }
    }

    /// <summary>Marks the drag as over without touching the look (the number was placed by the drop).</summary>
    public void DisableDrag() => IsDragged = false;

    public void OnBeginDrag(PointerEventData e)
    {
        if (SceneObject.GetComponentInParent<InGameNumbersController>() is { } tray && !tray.CanDragNumber(this))
        {
            e.PointerDrag = null;
            return;
        }

        if (moveTransform is not null)
        {
            moveTransform.LocalScale = new Vector2(DragScale);
        }

        State = NumberState.Picked;
        if (canvasGroup is not null)
        {
            canvasGroup.BlocksRaycasts = false;
        }

        if (canvas is not null)
        {
            canvas.OverrideSorting = true;
            canvas.SortingOrder = dragSortingOrder;
        }

        IsDragged = true;
        FollowPointer(e);
    }

    public void OnDrag(PointerEventData e) => FollowPointer(e);

    public void OnEndDrag(PointerEventData e) => ResetNumberButton(false);

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && IsDragged)
        {
            ResetNumberButton(false);
        }
    }

    /// <summary>Moves the moving part under the pointer: through the plane of the object under it, else to its position.</summary>
    private void FollowPointer(PointerEventData e)
    {
        if (moveTransform is null)
        {
            return;
        }

        var over = e.PointerCurrentRaycast.Object?.GetComponent<RectTransform>();
        if (over is not null)
        {
            if (over.ScreenToWorld(e.ScreenPosition, out var world))
            {
                moveTransform.Position = world;
            }

            return;
        }

        moveTransform.Position = e.Position;
    }
}
