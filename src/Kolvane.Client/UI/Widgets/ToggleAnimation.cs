/// <summary>The on/off animation of an <see cref="OstrandToggle"/>.</summary>
public class ToggleAnimation : BaseControlAnimation
{
    public OstrandToggle? toggle;

    protected override void Awake()
    {
        base.Awake();
        // A toggle already assigned is kept; otherwise the one on the same object is used. With
        // neither, no listener is added and the toggle counts as off and not interactable.
        toggle ??= GetComponent<OstrandToggle>();
        if (toggle is null)
        {
            return;
        }
        // Removed first, then added: never twice.
        toggle.OnValueChanged.RemoveListener(OnValueChanged);
        toggle.OnValueChanged.AddListener(OnValueChanged);
        toggle.onSetInteractable.RemoveListener(OnSetInteractable);
        toggle.onSetInteractable.AddListener(OnSetInteractable);
    }

    private bool Interactable => toggle is not null && toggle.IsAlive && toggle.IsInteractable();

    public override void SetupInitialState()
    {
        SampleAtEnd(toggle is { IsOn: true } ? activeStateAnimation : normalStateAnimation);
        SampleAtEnd(Interactable ? enabledAnimation : disabledAnimation);
    }

    private void OnValueChanged(bool isOn) => Play(isOn ? activeStateAnimation : normalStateAnimation);

    private void OnSetInteractable(bool interactable)
    {
        var current = toggle is { IsOn: true } ? activeStateAnimation : normalStateAnimation;
        // The wait is the length of the on/off clip plus 0.1, so a clip of 0.3 gives 0.4.
        // Interactable is passed as a delegate, so it can be read after the wait instead of now.
        PlayInteractableClipAfter(LengthOf(current) + 0.1f, () => Interactable);
    }

    protected override void OnDestroy()
    {
        // Without a toggle, Awake added no listeners, so there are none to remove.
        if (toggle is null)
        {
            return;
        }

        toggle.OnValueChanged.RemoveListener(OnValueChanged);
        toggle.onSetInteractable.RemoveListener(OnSetInteractable);
    }
}
