using Kolvane.Device;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Ostrand;

namespace Kolvane.Board;

/// <summary>What can show an interstitial between turns (the screen's ad controller).</summary>
public interface IInGameInterstitials
{
    /// <summary>Asks for an interstitial at <paramref name="placement"/> ("in_game").</summary>
    void ShowInterstitial(string placement);
}

/// <summary>
/// The 9×9 board of the in-game screens: 81 cells drawn from the screen's game, cell selection with a highlight
/// wave over the selected cell's row, column and square and over every cell with the same number, the placing of
/// tray numbers into the selected cell, the player's turn as a list of moves, and the playback of a validated
/// turn number by number with its combo waves and points.
/// </summary>
public class InGameGridController : Component
{
    /// <summary>Seconds between the steps of the highlight wave, per cell of distance.</summary>
    public const float WaveStepSeconds = 0.03f;

    /// <summary>Delay from a correct number to its points badge, and from a badge to its haptic.</summary>
    public const float BadgeDelaySeconds = 0.5f;
    public const float BadgeHapticDelaySeconds = 0.2f;

    /// <summary>
    /// How long a correct number's points badge shows at least before a combo of that number replaces it by its
    /// bonus: the combos of a number wait for it when the numbers came quicker than the badge.
    /// </summary>
    public const float BadgeHoldSeconds = 0.35f;

    /// <summary>The player selected a cell.</summary>
    public static event Action<Block>? OnBlockSelected
    {
        add => BoardEvents.Current.BlockSelected += value;
        remove => BoardEvents.Current.BlockSelected -= value;
    }

    /// <summary>The playback of a turn has finished.</summary>
    public static event Action? OnValidation
    {
        add => BoardEvents.Current.Validation += value;
        remove => BoardEvents.Current.Validation -= value;
    }

    /// <summary>Points were awarded during a playback (points, for the player).</summary>
    public static event Action<int, bool>? OnScoreValidation
    {
        add => BoardEvents.Current.ScoreValidation += value;
        remove => BoardEvents.Current.ScoreValidation -= value;
    }

    public SceneObject? gridContainer;
    public SceneObject? hollowOutBack;
    public float delayBetweenMoves = 0.45f;
    public float delayBetweenValidation = 0.6f;

    public readonly UiEvent onPlaceNumberInBlock = new();
    public readonly UiEvent onCorrectAnswer = new();
    public readonly UiEvent onWrongAnswer = new();
    public readonly UiEvent onComboCell = new();
    public readonly UiEvent onComboRow = new();
    public readonly UiEvent onComboColumn = new();

    protected Block[] blocks = new Block[BoardGeometry.CellCount];
    protected Sequence?[] highlightSequences = new Sequence?[BoardGeometry.CellCount];
    protected Block? selectedBlock;
    protected Sequence? moveValidationSequence;
    protected readonly List<Block> checkedBlocks = new();

    /// <summary>Badge timelines started by the playback, per cell; a refresh stops them with the badges.</summary>
    private readonly Sequence?[] badgeSequences = new Sequence?[BoardGeometry.CellCount];

    private InGameScreen? screen;
    private bool subscribed;
    /// <summary>True while a closing board jumps its playback to the end: nobody is told of that end.</summary>
    protected bool silentCompletion;

    /// <summary>The cells by index.</summary>
    public IReadOnlyList<Block> Blocks => blocks;

    public Block? SelectedBlock => selectedBlock;

    /// <summary>The running (or last) playback timeline; none before the first playback.</summary>
    public Sequence? MoveValidationSequence => moveValidationSequence;

    /// <summary>True while a playback runs (cells do not take taps then).</summary>
    public bool IsPlayingBack => moveValidationSequence is { IsActive: true, IsComplete: false };

    protected InGameScreen? Screen => screen ??= GetComponent<InGameScreen>();

    protected Game? Game => Screen?.Game;

    protected GameData? Data => Game?.gameData;

    protected override void Awake() => InitializeGrid();

    /// <summary>Finds the 81 cells under the 9 square containers and wires their taps.</summary>
    protected void InitializeGrid()
    {
        if (gridContainer is null)
        {
            return;
        }

        for (var row = 0; row < BoardGeometry.Size; row++)
        {
            for (var column = 0; column < BoardGeometry.Size; column++)
            {
                var square = gridContainer.GetChild(BoardGeometry.Square(row, column));
                var cell = square.GetChild(BoardGeometry.SquareChild(row, column)).GetComponent<Block>()
                           ?? throw new InvalidOperationException($"The board has no cell at row {row}, column {column}.");
                var index = BoardGeometry.Index(row, column);
                blocks[index] = cell;
                cell.Index = index;
                cell.CellNumber = BoardGeometry.Square(row, column);
                cell.Grid = this;
                var self = cell;
                cell.OnClick.AddListener(() => SelectBlock(self));
            }
        }

        for (var i = 0; i < highlightSequences.Length; i++)
        {
            highlightSequences[i] = null;
        }
    }

    protected override void OnEnable()
    {
        if (Screen is { } s && !subscribed)
        {
            s.OnScreenOpen += OnScreenOpen;
            s.OnScreenMoveStart += OnScreenMoveStart;
            s.OnScreenMoveHandle += OnScreenMoveHandle;
            s.OnScreenGameFinish += OnScreenGameFinish;
            subscribed = true;
        }

        InGameNumbersController.OnButtonClicked += OnButtonClicked;
    }

    protected override void OnDisable()
    {
        if (screen is not null && subscribed)
        {
            screen.OnScreenOpen -= OnScreenOpen;
            screen.OnScreenMoveStart -= OnScreenMoveStart;
            screen.OnScreenMoveHandle -= OnScreenMoveHandle;
            screen.OnScreenGameFinish -= OnScreenGameFinish;
            subscribed = false;
        }

        InGameNumbersController.OnButtonClicked -= OnButtonClicked;
        // The board stops showing: the playback jumps to its end. Hidden under another screen (the settings), the
        // end runs as usual, so the turn goes on or the finished game goes to its tally when the board shows again.
        // A board that is closing tells nobody: no bar and no result flow may start from a screen on its way out.
        silentCompletion = Screen is not { IsClosed: false } || !IsAlive;
        try
        {
            moveValidationSequence?.Kill(complete: true);
        }
        finally
        {
            silentCompletion = false;
        }

        // Only the board's own timelines stop: other screens (a result screen opening in its place) keep theirs.
        KillBoardAnimations();
    }

    // ------------------------------------------------------------------ drawing and selection

    /// <summary>Draws the board from the game: numbers, idle looks, owners' number looks; drops the selection.</summary>
    public void RefreshGameField(bool clearPlacedNumbers)
    {
        var game = Game;
        for (var i = 0; i < blocks.Length; i++)
        {
            var b = blocks[i];
            if (b is null)
            {
                continue;
            }

            highlightSequences[i]?.Kill();
            highlightSequences[i] = null;
            badgeSequences[i]?.Kill();
            badgeSequences[i] = null;
            b.Number = game?.cells[i].Number ?? 0;
            b.BackState = Block.SquareBackState.Idle;
            b.LabelState = OwnerLabel(game, i, pending: false);
            b.RemoveValidationElement();
            if (clearPlacedNumbers)
            {
                b.LinkedNumberButton = null;
            }
        }

        selectedBlock = null;
    }

    /// <summary>The number look of a cell at rest: the player's (or pending), the opponent's, or plain.</summary>
    private static Block.SquareLabelState OwnerLabel(Game? game, int index, bool pending)
    {
        if (pending)
        {
            return Block.SquareLabelState.PlayerPlaced;
        }

        if (game is null)
        {
            return Block.SquareLabelState.Idle;
        }

        var owner = game.cells[index].PlayerId;
        if (owner != 0 && owner == game.gameData.PlayerId)
        {
            return Block.SquareLabelState.PlayerPlaced;
        }

        if (owner != 0 && owner == game.gameData.OpponentId)
        {
            return Block.SquareLabelState.OpponentPlaced;
        }

        return Block.SquareLabelState.Idle;
    }

    /// <summary>A tap on a cell: it becomes the selected cell (tapping the selected cell again does nothing).</summary>
    public virtual void SelectBlock(Block block)
    {
        if (ReferenceEquals(selectedBlock, block))
        {
            return;
        }

        selectedBlock = block;
        HighlightSameAsSelected(block.Number, block);
        BoardEvents.For(Scene).BlockSelected?.Invoke(block);
    }

    /// <summary>
    /// Highlights the selected cell, its row, column and square, and every cell holding <paramref name="number"/>
    /// (0: none). The looks spread from the selected cell as a wave of <see cref="WaveStepSeconds"/> per step.
    /// </summary>
    protected void HighlightSameAsSelected(int number, Block? selected)
    {
        var game = Game;
        var rest = new Block.SquareLabelState[blocks.Length];
        for (var i = 0; i < blocks.Length; i++)
        {
            var b = blocks[i];
            if (b is null)
            {
                continue;
            }

            highlightSequences[i]?.Kill();
            highlightSequences[i] = null;
            b.BackState = Block.SquareBackState.Idle;
            rest[i] = OwnerLabel(game, i, pending: b.LinkedNumberButton is not null);
            b.LabelState = rest[i];
        }

        var origin = selected?.Index ?? 0;
        for (var i = 0; i < blocks.Length; i++)
        {
            var b = blocks[i];
            if (b is null)
            {
                continue;
            }

            var d = BoardGeometry.Distance(i, origin);
            var back = Block.SquareBackState.Idle;
            var label = rest[i];
            if (selected is not null && d == 0)
            {
                back = Block.SquareBackState.Selected;
                if (label == Block.SquareLabelState.PlayerPlaced)
                {
                    label = Block.SquareLabelState.Selected;
                }
            }

            if (number != 0 && b.Number == number && back == Block.SquareBackState.Idle)
            {
                back = Block.SquareBackState.SameAsSelected;
                if (label == Block.SquareLabelState.PlayerPlaced)
                {
                    label = Block.SquareLabelState.SameAsSelected;
                }
            }

            if (selected is not null && d > 0 && back == Block.SquareBackState.Idle && BoardGeometry.SharesUnit(i, origin))
            {
                back = Block.SquareBackState.Highlighted;
            }

            var wait = selected is null ? 0f : d * WaveStepSeconds;
            highlightSequences[i] = Schedule(b, wait, back, label);
        }
    }

    /// <summary>Sets both looks of a cell after <paramref name="wait"/> seconds (at once for none); returns the timeline.</summary>
    private static Sequence? Schedule(Block b, float wait, Block.SquareBackState back, Block.SquareLabelState label)
    {
        if (wait <= 0f)
        {
            b.BackState = back;
            b.LabelState = label;
            return null;
        }

        return Tween.NewSequence(b).AppendInterval(wait).AppendCallback(() =>
        {
            b.BackState = back;
            b.LabelState = label;
        });
    }

    /// <summary>The tray reported a tap (or a drop) of <paramref name="button"/> (none: the picked number was put down).</summary>
    protected void OnButtonClicked(AvailableNumberButton? button)
    {
        var cell = selectedBlock;
        var canPlace = cell is not null && button is not null &&
                       (cell.Number == 0 || (cell.LinkedNumberButton is not null && (cell.IsDragged || button.IsDragged)));
        if (canPlace)
        {
            if (cell!.LinkedNumberButton is { } previous && !ReferenceEquals(previous, button))
            {
                previous.ResetNumberButton(false);
                previous.State = AvailableNumberButton.NumberState.Idle;
            }

            PlaceNumberInBlock(button!, cell);
            return;
        }

        selectedBlock = null;
        HighlightSameAsSelected(button?.Number ?? 0, null);
    }

    /// <summary>Puts the button's number into the cell as a pending number (moving it from another cell if needed).</summary>
    protected void PlaceNumberInBlock(AvailableNumberButton button, Block cell)
    {
        onPlaceNumberInBlock.Invoke();
        foreach (var other in blocks)
        {
            if (other is not null && !ReferenceEquals(other, cell) && ReferenceEquals(other.LinkedNumberButton, button))
            {
                other.Number = 0;
                other.LinkedNumberButton = null;
                other.LabelState = Block.SquareLabelState.Idle;
            }
        }

        cell.Number = button.Number;
        cell.LinkedNumberButton = button;
        cell.LabelState = Block.SquareLabelState.Selected;
        HighlightSameAsSelected(cell.Number, cell);
        button.State = AvailableNumberButton.NumberState.None;
        button.DisableDrag();
        HapticFeedback.Trigger(Scene, HapticFeedbackType.ImpactLight);
    }

    /// <summary>
    /// Keyboard placing: puts <paramref name="button"/> into the selected cell when it is empty or holds a pending
    /// number (whose button goes back to the tray). False when there is no such cell.
    /// </summary>
    public virtual bool PlaceIntoSelected(AvailableNumberButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        var cell = selectedBlock;
        if (cell is null || IsPlayingBack)
        {
            return false;
        }

        if (cell.Number != 0 && cell.LinkedNumberButton is null)
        {
            return false;
        }

        if (cell.LinkedNumberButton is { } previous && !ReferenceEquals(previous, button))
        {
            previous.ResetNumberButton(false);
            previous.State = AvailableNumberButton.NumberState.Idle;
        }

        PlaceNumberInBlock(button, cell);
        return true;
    }

    /// <summary>Sends the pending number of the selected cell back to the tray; false when it has none.</summary>
    public bool ReturnSelectedToTray()
    {
        var cell = selectedBlock;
        if (cell?.LinkedNumberButton is not { } button || IsPlayingBack)
        {
            return false;
        }

        cell.Number = 0;
        cell.LinkedNumberButton = null;
        button.ResetNumberButton(false);
        button.State = AvailableNumberButton.NumberState.Idle;
        HighlightSameAsSelected(0, cell);
        return true;
    }

    /// <summary>Whether the pending number of <paramref name="block"/> may be dragged out of it (always, in a duel).</summary>
    public virtual bool CanDragPendingNumber(Block block) => true;

    /// <summary>The player's turn: one move per cell with a pending number, in cell order.</summary>
    public List<MoveData> GetPlayerMoveData()
    {
        var player = Data?.PlayerId ?? 0;
        var moves = new List<MoveData>();
        foreach (var b in blocks)
        {
            if (b?.LinkedNumberButton is null)
            {
                continue;
            }

            moves.Add(new MoveData { Index = b.Index, Value = b.Number, Player = player });
        }

        return moves;
    }

    /// <summary>The cells at the game's scripted indices (the tutorial's targets), in order; empty without any.</summary>
    public List<Block> GetMoveBlocks()
    {
        var result = new List<Block>();
        if (Game?.moves is not { } moves)
        {
            return result;
        }

        foreach (var i in moves)
        {
            if (i >= 0 && i < blocks.Length && blocks[i] is not null)
            {
                result.Add(blocks[i]);
            }
        }

        return result;
    }

    /// <summary>Runs the game's finish playback when this board never played a turn back (a finished game opened).</summary>
    public void CheckLastTurn(MoveData[] moveData, MoveData[] incorrectMoveData)
    {
        if (moveValidationSequence is null)
        {
            OnScreenGameFinish(moveData, incorrectMoveData);
        }
    }

    // ------------------------------------------------------------------ screen events

    private void OnScreenOpen()
    {
        RefreshGameField(true);
        hollowOutBack?.SetActive(Data is { Turn: false });
        moveValidationSequence?.Kill(complete: true);
    }

    private void OnScreenMoveStart()
    {
        if (selectedBlock is { } selected)
        {
            SelectBlock(selected);
        }
        else
        {
            RefreshGameField(true);
        }

        hollowOutBack?.SetActive(Data is { Turn: false });
    }

    private void OnScreenMoveHandle(MoveData[] moveData, MoveData[] incorrectMoveData)
    {
        checkedBlocks.Clear();
        hollowOutBack?.SetActive(false);
        ApplyMoveData(moveData, incorrectMoveData, EndOfTurn);
    }

    private void OnScreenGameFinish(MoveData[] moveData, MoveData[] incorrectMoveData)
    {
        checkedBlocks.Clear();
        hollowOutBack?.SetActive(false);
        ApplyMoveData(moveData, incorrectMoveData, () => RefreshGameField(true));
    }

    /// <summary>The end of a turn's playback: cells take taps again, the board is redrawn, maybe an interstitial.</summary>
    private void EndOfTurn()
    {
        SetInteractable(true);
        if (selectedBlock is { } selected)
        {
            SelectBlock(selected);
        }
        else
        {
            RefreshGameField(true);
        }

        var data = Data;
        hollowOutBack?.SetActive(data is { Turn: false });
        if (data is not null && data.Status != GameData.StatusTutorial && !data.Turn && GetComponent<IInGameInterstitials>() is { } ads)
        {
            ads.ShowInterstitial("in_game");
        }
    }

    // ------------------------------------------------------------------ playback

    protected void SetInteractable(bool value)
    {
        foreach (var b in blocks)
        {
            if (b is not null)
            {
                b.Interactable = value;
            }
        }
    }

    protected bool IsPlayerMove(MoveData m) => m.Player == (Data?.PlayerId ?? 0);

    /// <summary>
    /// Builds and starts the playback of a validated turn: the correct numbers one by one, then the wrong ones,
    /// then the combos of each correct number (square, row, column), each paced by its own wait.
    /// <paramref name="onFinish"/> runs at the end.
    /// </summary>
    public virtual void ApplyMoveData(MoveData[] moveData, MoveData[] incorrectMoveData, Action? onFinish)
    {
        moveData ??= [];
        incorrectMoveData ??= [];
        RefreshGameField(false);
        SetInteractable(false);
        moveValidationSequence?.Kill();
        var sequence = Tween.NewSequence(this);
        moveValidationSequence = sequence;
        // Where the timeline stands, and when each correct number's own badge has shown long enough.
        var badgeShown = AppendPlacements(sequence, moveData, incorrectMoveData, IsPlayerMove, null, out var at);

        for (var k = 0; k < moveData.Length; k++)
        {
            var m = moveData[k];
            if (!InBoard(m.Index))
            {
                continue;
            }

            var cell = blocks[m.Index];
            var isPlayer = IsPlayerMove(m);
            if ((m.Squares > 0 || m.Rows > 0 || m.Columns > 0) && at < badgeShown[k])
            {
                sequence.AppendInterval(badgeShown[k] - at);
                at = badgeShown[k];
            }

            at += AppendCombo(sequence, cell, isPlayer, m.Squares, m.Index, BoardGeometry.SquareCells, onComboCell);
            at += AppendCombo(sequence, cell, isPlayer, m.Rows, m.Index, BoardGeometry.RowCells, onComboRow);
            at += AppendCombo(sequence, cell, isPlayer, m.Columns, m.Index, BoardGeometry.ColumnCells, onComboColumn);
            sequence.AppendCallback(ResetValidatedBlocks);
        }

        sequence.AppendInterval(delayBetweenMoves);
        sequence.OnComplete(() =>
        {
            if (Game is { } game && game.gameData.Turn)
            {
                game.IsLastMoveShowed = true;
            }

            if (silentCompletion)
            {
                return;
            }

            BoardEvents.For(Scene).Validation?.Invoke();
            onFinish?.Invoke();
        });
    }

    protected static bool InBoard(int index) => index >= 0 && index < BoardGeometry.CellCount;

    /// <summary>
    /// Appends the placements of a playback: each correct number, then each wrong one, every step followed by a wait
    /// of <see cref="delayBetweenMoves"/> and then by <paramref name="afterStep"/> (true for a correct number).
    /// Returns, per correct number, when its own badge has shown long enough; <paramref name="end"/> is where the
    /// timeline then stands (seconds from its start).
    /// </summary>
    protected float[] AppendPlacements(Sequence sequence, MoveData[] moveData, MoveData[] incorrectMoveData, Func<MoveData, bool> isPlayerMove,
        Action<bool>? afterStep, out float end)
    {
        var at = 0f;
        var badgeShown = new float[moveData.Length];
        for (var k = 0; k < moveData.Length; k++)
        {
            var m = moveData[k];
            if (!InBoard(m.Index))
            {
                continue;
            }

            var cell = blocks[m.Index];
            cell.Number = 0;
            var isPlayer = isPlayerMove(m);
            var value = m.Value;
            var points = m.Total - m.Squares - m.Rows - m.Columns;
            badgeShown[k] = at + BadgeDelaySeconds + BadgeHoldSeconds;
            sequence.AppendCallback(() => ShowPlayedNumber(cell, value, true, isPlayer, points));
            sequence.AppendInterval(delayBetweenMoves);
            if (afterStep is not null)
            {
                sequence.AppendCallback(() => afterStep(true));
            }

            at += delayBetweenMoves;
        }

        foreach (var m in incorrectMoveData)
        {
            if (!InBoard(m.Index))
            {
                continue;
            }

            var cell = blocks[m.Index];
            var isPlayer = isPlayerMove(m);
            var value = m.Value;
            sequence.AppendCallback(() => ShowPlayedNumber(cell, value, false, isPlayer, 0));
            sequence.AppendInterval(delayBetweenMoves);
            if (afterStep is not null)
            {
                sequence.AppendCallback(() => afterStep(false));
            }

            at += delayBetweenMoves;
        }

        end = at;
        return badgeShown;
    }

    /// <summary>
    /// Appends the wave and bonus of one unit (square, row or column) the number in <paramref name="cell"/> completed (the unit of
    /// cell <paramref name="index"/>); nothing when it completed none (<paramref name="points"/> 0). Returns the time appended.
    /// </summary>
    private float AppendCombo(Sequence sequence, Block cell, bool isPlayer, int points, int index, Func<int, int[]> unitCells, UiEvent hook)
    {
        if (points <= 0)
        {
            return 0f;
        }

        var unit = Cells(unitCells(index));
        sequence.AppendCallback(() =>
        {
            hook.Invoke();
            ValidateCombos(cell, unit, isPlayer, points);
        });
        sequence.AppendInterval(delayBetweenValidation);
        return delayBetweenValidation;
    }

    private List<Block> Cells(int[] indices) => indices.Select(i => blocks[i]).ToList();

    /// <summary>One number of the playback: shown correct or wrong; a correct one shows its points and scores once.</summary>
    private void ShowPlayedNumber(Block block, int value, bool isCorrect, bool isPlayer, int points)
    {
        block.Number = value;
        block.LinkedNumberButton = null;
        (isCorrect ? onCorrectAnswer : onWrongAnswer).Invoke();
        block.BackState = isCorrect
            ? (isPlayer ? Block.SquareBackState.Correct : Block.SquareBackState.CorrectOpponent)
            : Block.SquareBackState.Wrong;
        block.LabelState = isCorrect ? Block.SquareLabelState.Idle : Block.SquareLabelState.Selected;
        if (!isCorrect)
        {
            return;
        }

        var index = block.Index;
        badgeSequences[index]?.Kill();
        badgeSequences[index] = Tween.NewSequence(block)
            .AppendInterval(BadgeDelaySeconds)
            .AppendCallback(() => block.CreateValidationElement(isPlayer, PointValidationElement.ValidationState.Base, points))
            .AppendInterval(BadgeHapticDelaySeconds)
            .AppendCallback(() => HapticFeedback.Trigger(Scene, HapticFeedbackType.ImpactLight));

        if (!checkedBlocks.Contains(block))
        {
            checkedBlocks.Add(block);
            BoardEvents.For(Scene).ScoreValidation?.Invoke(points, isPlayer);
        }
    }

    /// <summary>One completed unit: its cells light up in a wave from the number that completed it; the bonus shows and scores.</summary>
    private void ValidateCombos(Block moveBlock, List<Block> matchBlocks, bool isPlayer, int points)
    {
        foreach (var b in matchBlocks)
        {
            var d = BoardGeometry.Distance(b.Index, moveBlock.Index);
            var target = b;
            var look = isPlayer ? Block.SquareBackState.ValidateMove : Block.SquareBackState.ValidateMoveOpponent;
            // The cell's previous timeline is replaced, not stopped.
            highlightSequences[b.Index] = d == 0
                ? SetNow(target, look)
                : Tween.NewSequence(target).AppendInterval(d * WaveStepSeconds).AppendCallback(() => target.BackState = look);
        }

        var index = moveBlock.Index;
        moveBlock.CreateValidationElement(isPlayer, PointValidationElement.ValidationState.Bonus, points);
        badgeSequences[index]?.Kill();
        badgeSequences[index] = Tween.NewSequence(moveBlock)
            .AppendInterval(BadgeHapticDelaySeconds)
            .AppendCallback(() => HapticFeedback.Trigger(Scene, HapticFeedbackType.ImpactLight));
        BoardEvents.For(Scene).ScoreValidation?.Invoke(points, isPlayer);
    }

    private static Sequence? SetNow(Block b, Block.SquareBackState look)
    {
        b.BackState = look;
        return null;
    }

    /// <summary>Cells lit by a combo go back to their idle look.</summary>
    public virtual void ResetValidatedBlocks()
    {
        foreach (var b in blocks)
        {
            if (b is not null && b.BackState is Block.SquareBackState.ValidateMove or Block.SquareBackState.ValidateMoveOpponent)
            {
                b.BackState = Block.SquareBackState.Idle;
            }
        }
    }

    protected void KillBoardAnimations()
    {
        var tweens = Scene.Tweens;
        tweens.KillAll(this);
        foreach (var b in blocks)
        {
            if (b is not null && b.IsAlive)
            {
                tweens.KillAll(b);
            }
        }

        for (var i = 0; i < highlightSequences.Length; i++)
        {
            highlightSequences[i] = null;
            badgeSequences[i] = null;
        }
    }
}
