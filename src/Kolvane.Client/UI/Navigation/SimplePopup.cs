using Kolvane.Engine;
using Kolvane.Engine.UI;

namespace Ostrand.UI;

/// <summary>
/// A generic question popup: a title, a message and a yes button, with an optional no button. Closing it any other
/// way (the back key) counts as the no button, or as the only button when there is no no button.
/// </summary>
public class SimplePopup : UIScreen<SimplePopupIntent>
{
    public Text? title;
    public Text? text;
    public Text? yesButtonText;
    public Text? noButtonText;
    public SceneObject? yesButton;
    public SceneObject? noButton;

    /// <summary>Runs when the popup closes.</summary>
    protected Action? closeAction;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        var intent = Intent ?? new SimplePopupIntent();
        if (title is not null)
        {
            title.Value = intent.Title;
        }

        if (text is not null)
        {
            text.Value = intent.Message ?? string.Empty;
        }

        if (yesButtonText is not null)
        {
            yesButtonText.Value = intent.YesButtonText;
        }

        if (noButtonText is not null)
        {
            noButtonText.Value = intent.NoButtonText;
        }

        noButton?.SetActive(intent.HasNoButton);
        closeAction = intent.HasNoButton ? intent.NoButtonAction : intent.YesButtonAction;
    }

    public void YesButtonClicked()
    {
        closeAction = Intent?.YesButtonAction;
        Close();
    }

    public void NoButtonClicked()
    {
        closeAction = Intent?.NoButtonAction;
        Close();
    }

    public override void OnClose()
    {
        base.OnClose();
        var action = closeAction;
        closeAction = null;
        action?.Invoke();
    }
}
