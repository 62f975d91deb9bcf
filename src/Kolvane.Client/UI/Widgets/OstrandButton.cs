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

    protected bool previouslyEnabled;
    protected bool pressed;

    /// <summary>True after the finger slid off while pressing, until it comes back or lifts.</summary>
    public bool FingerMovedOutWhilePressed { get; private set; }

    private int stateChanges;

    protected override void OnEnable()
    {
        var before = stateChanges;
        base.OnEnable();
        // The engine reports only changes; an enabling is a visual state transition of its own.
        if (stateChanges == before) HandleState(CurrentState);
    }

    protected override void OnStateChanged(SelectionState previous, SelectionState current, bool instant)
    {
        base.OnStateChanged(previous, current, instant);
        stateChanges++;
        HandleState(current);
    }

    private void HandleState(SelectionState state)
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

        if (!pressed) return;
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

    protected bool previouslyEnabled;

    private int stateChanges;

    protected override void OnEnable()
    {
        var before = stateChanges;
        base.OnEnable();
        // The engine reports only changes; an enabling is a visual state transition of its own.
        if (stateChanges == before) HandleState(CurrentState);
    }

    protected override void OnStateChanged(SelectionState previous, SelectionState current, bool instant)
    {
        base.OnStateChanged(previous, current, instant);
        stateChanges++;
        HandleState(current);
    }

    private void HandleState(SelectionState state)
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
