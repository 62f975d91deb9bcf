using Kolvane.Engine.UI;

/// <summary>
/// The engine's button with the events the button animations listen to: interactable changes, the finger sliding
/// off and back while pressed, pointer down and up, and the instant state clear.
/// </summary>
public class OstrandButton : Button
{
    /// <summary>Raised with false when the button becomes disabled and with true when it becomes usable again.</summary>
    public readonly UiEvent<bool> onSetInteractable = new();

    /// <summary>Raised with true when the finger slides off the pressed button, with false when it comes back.</summary>
    public readonly UiEvent<bool> onFingerMoveOutWhilePressed = new();

    public readonly UiEvent onPointerUp = new();
    public readonly UiEvent onPointerDown = new();
    public readonly UiEvent onClearState = new();

    protected bool pressed;

    /// <summary>True after the finger slid off while pressing, until it comes back or lifts.</summary>
    public bool FingerMovedOutWhilePressed { get; private set; }

    private readonly InteractableTransitions transitions = new();

    protected override void OnEnable() => transitions.Enable(() => base.OnEnable(), this, HandleState);

    protected override void OnStateChanged(SelectionState previous, SelectionState current, bool instant)
    {
        base.OnStateChanged(previous, current, instant);
        transitions.StateChanged(current, HandleState);
    }

    private void HandleState(SelectionState state)
    {
        transitions.Raise(state, onSetInteractable);

        if (!pressed)
        {
            return;
        }
        // Still held, pointer outside: the finger slid off (the engine shows such a button as highlighted).
        if (state == SelectionState.Highlighted && IsPointerDown && !FingerMovedOutWhilePressed)
        {
            FingerMovedOutWhilePressed = true;
            onFingerMoveOutWhilePressed.Invoke(true);
        }
        else if (state == SelectionState.Pressed && FingerMovedOutWhilePressed)
        {
            FingerMovedOutWhilePressed = false;
            onFingerMoveOutWhilePressed.Invoke(false);
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        onPointerDown.Invoke();
        pressed = true;
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        onPointerUp.Invoke();
        pressed = false;
        FingerMovedOutWhilePressed = false;
    }

    public override void InstantClearState()
    {
        base.InstantClearState();
        onClearState.Invoke();
    }
}

/// <summary>The engine's toggle with the interactable-change event the toggle animation listens to.</summary>
public class OstrandToggle : Toggle
{
    public readonly UiEvent<bool> onSetInteractable = new();

    private readonly InteractableTransitions transitions = new();

    protected override void OnEnable() => transitions.Enable(() => base.OnEnable(), this, HandleState);

    protected override void OnStateChanged(SelectionState previous, SelectionState current, bool instant)
    {
        base.OnStateChanged(previous, current, instant);
        transitions.StateChanged(current, HandleState);
    }

    private void HandleState(SelectionState state) => transitions.Raise(state, onSetInteractable);
}

/// <summary>
/// The usable/disabled bookkeeping both widgets share: it raises the interactable event with false on every
/// disabled state and with true on the first usable state after one (or after creation), and treats an enabling
/// the engine reported no state change for as a state transition of its own.
/// </summary>
internal sealed class InteractableTransitions
{
    private int stateChanges;

    // True once a usable state was raised, until a disabled one is.
    private bool previouslyEnabled;

    /// <summary>Runs the engine's enabling; if it reported no state change, handles the current state.</summary>
    public void Enable(Action baseOnEnable, Selectable selectable, Action<SelectionState> handleState)
    {
        var before = stateChanges;
        baseOnEnable();
        // The engine reports only changes; an enabling is a visual state transition of its own.
        if (stateChanges == before)
        {
            handleState(selectable.CurrentState);
        }
    }

    /// <summary>Counts a state change the engine reported and handles it.</summary>
    public void StateChanged(SelectionState current, Action<SelectionState> handleState)
    {
        stateChanges++;
        handleState(current);
    }

    /// <summary>Raises <paramref name="onSetInteractable"/> when <paramref name="state"/> changes usability.</summary>
    public void Raise(SelectionState state, UiEvent<bool> onSetInteractable)
    {
        if (state == SelectionState.Disabled)
        {
            previouslyEnabled = false;
            onSetInteractable.Invoke(false);
        }
        else if (!previouslyEnabled)
        {
            previouslyEnabled = true;
            onSetInteractable.Invoke(true);
        }
    }
}
