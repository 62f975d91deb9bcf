using Kolvane.Domain;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Ostrand.UI;

namespace Kolvane.Screens.Profile;

/// <summary>
/// Sends a new name to the server, which validates it; an error opens the error screen with the server's first
/// error, success ends the screen (its kinds decide how).
/// </summary>
public abstract class ChangeNameScreen : UIScreen<EmptyIntent>
{
    public InputField? nameField;

    /// <summary>
    /// Where a refused name's reason shows, on the editor itself: the text typed stays in the field to be corrected.
    /// Without it the refusal opens the error screen.
    /// </summary>
    public Text? errorText;

    private UserDatabaseManager? users;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        users = UserDatabaseManager.Require(Scene);
        WhileOpen
            .On(users, u => u.OnUserChangeNameError += OnUserChangeNameError, u => u.OnUserChangeNameError -= OnUserChangeNameError)
            .On(users, u => u.OnUserChangeNameSuccess += OnUserChangeNameSuccess, u => u.OnUserChangeNameSuccess -= OnUserChangeNameSuccess);

        nameField?.SetTextWithoutNotify(users?.PlayerInfo?.name ?? string.Empty);
        HideError();
        if (nameField is not null && !listening)
        {
            nameField.OnValueChanged.AddListener(_ => HideError());
            listening = true;
        }
    }

    private bool listening;

    /// <summary>The refusal shown on the editor, or null while there is none.</summary>
    public string? ShownError => errorText is { } t && t.SceneObject.Active ? t.Value : null;

    private void HideError() => errorText?.SceneObject.SetActive(false);

    public override void OnClose()
    {
        base.OnClose();
        users = null;
    }

    /// <summary>Sends the text as typed.</summary>
    public void OnClickConfrim() => GameServerFacade.Require(Scene).ChangeName(nameField?.Text ?? string.Empty);

    public void OnClickStartEdit() => nameField?.ActivateInputField();

    private void OnUserChangeNameError(int errorCode, string errorMessage)
    {
        if (errorText is null)
        {
            Navigation.Replace<ChangeNameErrorScreen, ErrorIntent>(new ErrorIntent { ErrorCode = errorCode, ErrorMessage = errorMessage });
            return;
        }

        errorText.Value = errorMessage is { Length: > 0 } ? errorMessage : "Please try another name.";
        errorText.SceneObject.SetActive(true);
        nameField?.ActivateInputField();
    }

    /// <summary>The server accepted the name.</summary>
    public abstract void OnUserChangeNameSuccess();
}
