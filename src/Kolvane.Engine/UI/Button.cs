namespace Kolvane.Engine.UI;

/// <summary>A push button: raises <see cref="OnClick"/> when tapped (pressed and released on it) while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Enter or Space while the button has keyboard focus: the same as a tap.</summary>
    public virtual void OnSubmit(EventSystem eventSystem) => Click();

    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left)
        {
            return;
        }

        Click();
    }

    /// <summary>Clicks the button from code, as a tap would (nothing happens when it is inactive or not interactable).</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        OnClick.Invoke();
    }
}
