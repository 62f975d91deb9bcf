using Kolvane.Engine;
using Kolvane.Engine.UI;

/// <summary>
/// Moves a container up while a text field is being edited (so the on-screen keyboard does not cover it) and back
/// when editing ends.
/// </summary>
public class InputFieldMoveController : Component
{
    public const float MoveSeconds = 0.25f;

    public InputField? nameField;
    public RectTransform? rootContainer;
    public float moveDistance;
    protected Kolvane.Engine.Tweening.Tween? keyboardTween;

    protected override void Awake()
    {
        if (nameField is null)
        {
            return;
        }

        nameField.OnSelect.AddListener(_ => OnInputFieldSelect());
        nameField.OnDeselect.AddListener(_ => OnInputFieldDeselect());
    }

    public void OnInputFieldSelect() => MoveTo(moveDistance);

    public void OnInputFieldDeselect()
    {
        MoveTo(0f);
        if (nameField is not null && string.IsNullOrEmpty(nameField.Text))
        {
            nameField.Text = " ";
        }
    }

    private void MoveTo(float y)
    {
        keyboardTween?.Kill();
        keyboardTween = null;
        if (rootContainer is null)
        {
            return;
        }

        keyboardTween = rootContainer.TweenAnchoredPositionY(y, MoveSeconds);
    }

    protected override void OnDisable()
    {
        keyboardTween?.Kill();
        keyboardTween = null;
    }
}
