/// <summary>The press animation of an <see cref="OstrandButton"/>.</summary>
public class ButtonAnimation : BaseControlAnimation
{
    public OstrandButton? button;

    protected override void Awake()
    {
        // Runs first so that the clip player exists and holds the clips before any button event
        // can ask for one.
        base.Awake();
        button ??= GetComponent<OstrandButton>();
        if (button is null)
        {
            return;
        }

        button.onSetInteractable.AddListener(OnSetInteractable);
        button.onFingerMoveOutWhilePressed.AddListener(OnFingerMoveOut);
        button.onPointerDown.AddListener(OnPointerDown);
        button.onPointerUp.AddListener(OnPointerUp);
        button.onClearState.AddListener(SetupInitialState);
    }

    /// <summary>
    /// Also false for a missing or destroyed button, which the delayed check in OnSetInteractable
    /// relies on.
    /// </summary>
    private bool Interactable => button is not null && button.IsAlive && button.IsInteractable();

    public override void SetupInitialState()
    {
        SampleAtEnd(normalStateAnimation);
        // Sampled second, so this pose wins wherever both clips set the same property.
        SampleAtEnd(Interactable ? enabledAnimation : disabledAnimation);
    }

    private void OnPointerDown()
    {
        if (Interactable)
        {
            Play(activeStateAnimation);
        }
    }

    private void OnPointerUp()
    {
        // If the finger has already moved out, OnFingerMoveOut has played the normal clip, so it
        // is not restarted here.
        if (Interactable && button is { FingerMovedOutWhilePressed: false })
        {
            Play(normalStateAnimation);
        }
    }

    private void OnFingerMoveOut(bool movedOut)
    {
        if (!Interactable)
        {
            return;
        }

        Play(movedOut ? normalStateAnimation : activeStateAnimation);
    }

    /// <summary>
    /// Waits for the press clip's length plus 0.1 seconds: a 0.2-second clip gives 0.3. The
    /// argument is ignored; state is read after the wait, so quick toggles end on the latest one.
    /// </summary>
    private void OnSetInteractable(bool interactable) =>
        PlayInteractableClipAfter(LengthOf(activeStateAnimation) + 0.1f, () => Interactable);

    protected override void OnDestroy()
    {
        if (button is null)
        {
            return;
        }

        button.onSetInteractable.RemoveListener(OnSetInteractable);
        button.onFingerMoveOutWhilePressed.RemoveListener(OnFingerMoveOut);
        button.onPointerDown.RemoveListener(OnPointerDown);
        button.onPointerUp.RemoveListener(OnPointerUp);
        button.onClearState.RemoveListener(SetupInitialState);
    }
}
