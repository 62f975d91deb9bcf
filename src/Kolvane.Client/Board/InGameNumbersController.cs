using Kolvane.App.Timers;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Network;
using Ostrand;

namespace Kolvane.Board;

/// <summary>
/// The tray of dealt numbers under the board. At the start of the player's turn it creates one button per dealt
/// number; taps are reported to the board, which does the placing. It decides when the turn may end (every dealt
/// number placed) and tells the bottom bar.
/// </summary>
public class InGameNumbersController : Component
{
    /// <summary>A tray number was tapped (or dropped on a cell); none when the picked number was tapped again.</summary>
    public static event Action<AvailableNumberButton?>? OnButtonClicked
    {
        add => BoardEvents.Current.ButtonClicked += value;
        remove => BoardEvents.Current.ButtonClicked -= value;
    }

    /// <summary>The turn's readiness to end was looked at again.</summary>
    public static event Action<bool>? OnCheckEndTurn
    {
        add => BoardEvents.Current.CheckEndTurn += value;
        remove => BoardEvents.Current.CheckEndTurn -= value;
    }

    public Template<AvailableNumberButton>? numberTemplate;
    public SceneObject? numbersRoot;

    /// <summary>The buttons of the current turn, in dealt order.</summary>
    public readonly List<AvailableNumberButton> numbers = new();

    private InGameScreen? screen;
    private readonly Subscriptions whileEnabled = new();

    protected InGameScreen? Screen => screen ??= GetComponent<InGameScreen>();

    /// <summary>The game shown by the screen.</summary>
    protected Game? Game => Screen?.Game;

    /// <summary>The turn may be ended: the tray was created for the player's turn and every number of it is placed.</summary>
    public bool IsEndTurnReady
    {
        get
        {
            var children = numbersRoot?.ChildCount ?? 0;
            foreach (var button in numbers)
            {
                if (button is not null && button.IsAlive && button.IsActiveAndEnabled && button.State != AvailableNumberButton.NumberState.None)
                {
                    return false;
                }
            }

            return children > 0 && Game?.gameData.Turn == true;
        }
    }

    /// <summary>Raises <see cref="OnCheckEndTurn"/> with <see cref="IsEndTurnReady"/>.</summary>
    public void CheckEndTurn() => BoardEvents.For(Scene).CheckEndTurn?.Invoke(IsEndTurnReady);

    /// <summary>Whether the tray is made now: for duels exactly while the game's turn timer runs.</summary>
    public virtual bool ShouldCreateNumbers()
    {
        var id = Screen?.GameId;
        return id is not null && TimersManager.Require(Scene).Timers.ContainsKey(id);
    }

    protected override void OnEnable()
    {
        whileEnabled.Clear();
        whileEnabled
            .On(Screen, s => s.OnScreenOpen += OnScreenOpen, s => s.OnScreenOpen -= OnScreenOpen)
            .On(Screen, s => s.OnScreenMoveStart += OnScreenMoveStart, s => s.OnScreenMoveStart -= OnScreenMoveStart)
            .On(Screen, s => s.OnScreenMoveHandle += OnScreenMoveHandle, s => s.OnScreenMoveHandle -= OnScreenMoveHandle)
            .On(Screen, s => s.OnScreenGameFinish += OnScreenMoveHandle, s => s.OnScreenGameFinish -= OnScreenMoveHandle)
            .On(() => Block.OnLinkedNumberDrag += CheckEndTurn, () => Block.OnLinkedNumberDrag -= CheckEndTurn)
            .On(() => InGameGridController.OnBlockSelected += OnBlockSelected, () => InGameGridController.OnBlockSelected -= OnBlockSelected);
    }

    protected override void OnDisable() => whileEnabled.Clear();

    private void OnScreenOpen()
    {
        OnScreenMoveStart();
        CheckEndTurn();
    }

    /// <summary>Creates the tray from the dealt numbers, once per turn (never over an existing tray).</summary>
    protected virtual void OnScreenMoveStart()
    {
        if (!ShouldCreateNumbers() || numbersRoot is null || numbersRoot.ChildCount > 0 || numberTemplate is null)
        {
            return;
        }

        var dealt = Game?.gameData.Numbers ?? [];
        foreach (var n in dealt)
        {
            var button = numberTemplate.Instantiate(numbersRoot);
            button.Number = n;
            button.State = AvailableNumberButton.NumberState.Idle;
            var self = button;
            button.unselectedButton?.OnClick.AddListener(() => OnClickNumberButton(self));
            button.selectedButton?.OnClick.AddListener(() => OnClickNumberButton(null));
            numbers.Add(button);
        }
    }

    /// <summary>A tap on a tray number (none: the picked number was tapped again, which puts every number down).</summary>
    public virtual void OnClickNumberButton(AvailableNumberButton? button)
    {
        foreach (var b in numbers)
        {
            if (b is null || !b.IsAlive || b.State == AvailableNumberButton.NumberState.None)
            {
                continue;
            }

            b.State = ReferenceEquals(b, button) ? AvailableNumberButton.NumberState.Picked : AvailableNumberButton.NumberState.Idle;
        }

        var events = BoardEvents.For(Scene);
        events.ButtonClicked?.Invoke(button);
        events.CheckEndTurn?.Invoke(IsEndTurnReady);
    }

    /// <summary>Whether <paramref name="button"/> may be dragged out of the tray now (always, in a duel).</summary>
    public virtual bool CanDragNumber(AvailableNumberButton button) => true;

    /// <summary>A cell was selected: a picked number that is not being dragged is put down.</summary>
    private void OnBlockSelected(Block block)
    {
        foreach (var b in numbers)
        {
            if (b is null || !b.IsAlive || b.IsDragged || b.State == AvailableNumberButton.NumberState.None)
            {
                continue;
            }

            b.State = AvailableNumberButton.NumberState.Idle;
        }
    }

    /// <summary>
    /// The turn was validated, or the game ended (a resignation in the middle of a turn leaves numbers that can no
    /// longer be played): the tray goes at once (the next turn start makes a new one).
    /// </summary>
    public virtual void OnScreenMoveHandle(MoveData[] moveDatas, MoveData[] incorrectMoveDatas) => ClearTray();

    /// <summary>Destroys every tray button now.</summary>
    public void ClearTray()
    {
        foreach (var b in numbers)
        {
            if (b is not null && b.IsAlive)
            {
                DestroyImmediate(b.SceneObject);
            }
        }

        numbers.Clear();
        if (numbersRoot is not null)
        {
            // Anything else left under the root (nothing normally) goes too, so a new tray can be made.
            for (var i = numbersRoot.ChildCount - 1; i >= 0; i--)
            {
                DestroyImmediate(numbersRoot.GetChild(i));
            }
        }
    }

    /// <summary>The first tray button showing <paramref name="value"/> that is still in the tray.</summary>
    public AvailableNumberButton? FindInTray(int value) =>
        numbers.FirstOrDefault(b => b is not null && b.IsAlive && b.Number == value && b.State != AvailableNumberButton.NumberState.None);
}
