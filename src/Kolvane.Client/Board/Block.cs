using System.Globalization;
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.UI;
using Ostrand;

namespace Kolvane.Board;

/// <summary>
/// One cell of the board: a button that also hears the pointer entering it and drags and drops. It shows its
/// number, a background look and a number look (visual states), the tile of a pending number and, during a
/// playback, a points badge. A pending number can be dragged out of the cell onto another cell.
/// </summary>
public class Block : Button, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    /// <summary>Looks of the cell's background.</summary>
    public enum SquareBackState
    {
        None = 0,
        Idle = 1,
        Highlighted = 2,
        Selected = 3,
        SameAsSelected = 4,
        Correct = 5,
        Wrong = 6,
        ValidateMove = 7,
        ValidateMoveOpponent = 8,
        CorrectOpponent = 9,
    }

    /// <summary>Looks of the cell's number.</summary>
    public enum SquareLabelState
    {
        None = 0,
        Idle = 1,
        PlayerPlaced = 2,
        OpponentPlaced = 3,
        Selected = 4,
        SameAsSelected = 5,
    }

    public sealed class SquareBackUIStates : UIState<SquareBackState>
    {
    }

    public sealed class SquareLabelUIState : UIState<SquareLabelState>
    {
    }

    /// <summary>The pending number of this cell was dropped onto a cell during the current drag.</summary>
    public bool IsDragged;

    /// <summary>Cell index 0..80 (row × 9 + column).</summary>
    public int Index;

    /// <summary>The 3×3 square (0..8) holding the cell.</summary>
    public int CellNumber;

    /// <summary>The player started dragging a pending number out of a cell.</summary>
    public static event Action? OnLinkedNumberDrag
    {
        add => BoardEvents.Current.LinkedNumberDrag += value;
        remove => BoardEvents.Current.LinkedNumberDrag -= value;
    }

    public Template<PointValidationElement>? playerValidationTemplate;
    public Template<PointValidationElement>? opponentValidationTemplate;
    public RectTransform? validationTransform;
    public Template<Tile>? tileTemplate;
    public SquareBackUIStates backUIState = new();
    public SquareLabelUIState labelUIState = new();
    public ClipPlayer? backgroundAnimation;
    public ClipPlayer? labelAnimation;
    public Text? label;

    /// <summary>The marks of who placed the number (shown only while the cell shows a number).</summary>
    public SceneObject? ownerMarks;

    private Tile? tile;
    private int number;
    private SquareBackState backState = SquareBackState.None;
    private SquareLabelState labelState = SquareLabelState.None;
    private AvailableNumberButton? linkedNumberButton;
    private PointValidationElement? validationElement;

    /// <summary>The number shown; 0 for empty.</summary>
    public int Number
    {
        get => number;
        set
        {
            number = value;
            if (label is not null)
            {
                label.Value = value == 0 ? string.Empty : value.ToString(CultureInfo.InvariantCulture);
            }

            ownerMarks?.SetActive(value != 0);
        }
    }

    public SquareBackState BackState
    {
        get => backState;
        set
        {
            if (backState == value)
            {
                return;
            }

            backState = value;
            backUIState.SetState(value, backgroundAnimation);
        }
    }

    public SquareLabelState LabelState
    {
        get => labelState;
        set
        {
            if (labelState == value)
            {
                return;
            }

            labelState = value;
            labelUIState.SetState(value, labelAnimation);
        }
    }

    /// <summary>The tray button whose number is pending in this cell; setting one shows the tile, clearing disables it.</summary>
    public AvailableNumberButton? LinkedNumberButton
    {
        get => linkedNumberButton;
        set
        {
            linkedNumberButton = value;
            if (value is not null)
            {
                if ((tile is null || !tile.IsAlive) && tileTemplate is not null)
                {
                    tile = tileTemplate.Instantiate(SceneObject);
                    PlaceTile(tile.SceneObject);
                }

                if (tile is not null)
                {
                    tile.Number = number;
                    tile.State = Tile.TileState.Idle;
                }
            }
            else if (tile is not null && tile.IsAlive)
            {
                tile.State = Tile.TileState.Disabled;
            }
        }
    }

    /// <summary>The pending-number tile, if one was created.</summary>
    public Tile? Tile => tile is { IsAlive: true } ? tile : null;

    /// <summary>The points badge shown on the cell, if any.</summary>
    public PointValidationElement? ValidationElement => validationElement is { IsAlive: true } ? validationElement : null;

    /// <summary>The grid that owns the cell (set when the board is built).</summary>
    public InGameGridController? Grid { get; internal set; }

    protected override void Awake()
    {
        base.Awake();
        // Cells are played with the board's own keys, not walked with Tab.
        TabStop = false;
        Transition = TransitionKind.None;
        BackState = SquareBackState.Idle;
        LabelState = SquareLabelState.Idle;
        backgroundAnimation?.Finish();
        labelAnimation?.Finish();
    }

    /// <summary>Shows a points badge: the player's or the opponent's kind, in <paramref name="state"/>, with "+points".</summary>
    public void CreateValidationElement(bool isPlayer, PointValidationElement.ValidationState state, int points)
    {
        RemoveValidationElement();
        var template = isPlayer ? playerValidationTemplate : opponentValidationTemplate;
        if (template is null)
        {
            return;
        }

        var parent = validationTransform is not null ? validationTransform.SceneObject : SceneObject;
        validationElement = template.Instantiate(parent);
        if (validationElement.GetComponent<RectTransform>() is { } rt)
        {
            rt.AnchoredPosition = Vector2.Zero;
            rt.LocalScale = Vector2.One;
        }

        validationElement.State = state;
        validationElement.SetNumber(points);
        BringToFront();
    }

    /// <summary>
    /// Draws this cell after the others (within its square, and its square after the other squares), so that a
    /// badge reaching over a neighbour is not hidden under that neighbour's tile or badge.
    /// </summary>
    private void BringToFront()
    {
        var cell = SceneObject;
        if (cell.Parent is not { } square)
        {
            return;
        }

        cell.SiblingIndex = square.ChildCount - 1;
        if (square.Parent is { } grid && square.GetComponent<Block>() is null)
        {
            square.SiblingIndex = grid.ChildCount - 1;
        }
    }

    /// <summary>Removes the points badge, if any.</summary>
    public void RemoveValidationElement()
    {
        if (validationElement is not null && validationElement.IsAlive)
        {
            DestroyImmediate(validationElement.SceneObject);
        }

        validationElement = null;
    }

    // ------------------------------------------------------------------ pointer

    /// <summary>While a drag runs, the cell under the pointer becomes the selected one.</summary>
    public override void OnPointerEnter(PointerEventData e)
    {
        base.OnPointerEnter(e);
        if (e.Dragging && e.PointerDrag is not null && IsInteractable())
        {
            Click();
        }
    }

    public void OnBeginDrag(PointerEventData e)
    {
        var button = linkedNumberButton;
        if (button is null || Grid?.CanDragPendingNumber(this) == false)
        {
            e.PointerDrag = null;
            return;
        }

        button.OnBeginDrag(e);
        Number = 0;
        BoardEvents.For(Scene).LinkedNumberDrag?.Invoke();
        if (tile is not null && tile.IsAlive)
        {
            DestroyImmediate(tile.SceneObject);
        }

        tile = null;
    }

    public void OnDrag(PointerEventData e) => linkedNumberButton?.OnDrag(e);

    public void OnDrop(PointerEventData e)
    {
        var dragged = e.PointerDrag;
        Logger.Log("Dropped object was: " + (dragged?.ToString() ?? "null"), LogGroups.Gameplay);
        if (dragged is null)
        {
            return;
        }

        if (dragged.GetComponent<AvailableNumberButton>() is { } trayButton)
        {
            trayButton.Tap();
        }
        else if (dragged.GetComponent<Block>() is { } draggedBlock)
        {
            draggedBlock.linkedNumberButton?.Tap();
            draggedBlock.IsDragged = true;
        }
    }

    public void OnEndDrag(PointerEventData e) => EndNumberDrag();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && IsDragged)
        {
            EndNumberDrag();
        }
    }

    /// <summary>
    /// The end of a drag that started on this cell: a number that did not land in another cell comes back here when
    /// it was dropped on a cell (or on this one), and goes back to the tray when it was dropped outside the board.
    /// </summary>
    private void EndNumberDrag()
    {
        var button = linkedNumberButton;
        if (button is not null)
        {
            if (IsDragged)
            {
                Number = button.Number;
                button.ResetNumberButton(true);
                LinkedNumberButton = button;
                button.Tap();
            }
            else
            {
                button.ResetNumberButton(false);
                LinkedNumberButton = null;
            }
        }

        IsDragged = false;
    }

    /// <summary>Puts a new tile over the cell's number but below the badge holder.</summary>
    private void PlaceTile(SceneObject tileObject)
    {
        if (validationTransform is not null && validationTransform.SceneObject.Parent == SceneObject)
        {
            tileObject.SiblingIndex = validationTransform.SceneObject.SiblingIndex;
        }

        if (tileObject.GetComponent<RectTransform>() is { } rt)
        {
            rt.Stretch();
        }
    }
}
