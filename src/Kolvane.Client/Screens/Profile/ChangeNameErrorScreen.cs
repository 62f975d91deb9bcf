using Kolvane.Engine.UI;
using Ostrand.UI;

namespace Kolvane.Screens.Profile;

/// <summary>The server refused the name: its message, and back to the right name screen when closed.</summary>
public class ChangeNameErrorScreen : UIScreen<ErrorIntent>
{
    public Text? messageText;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        if (messageText is not null)
        {
            messageText.Value = Intent?.ErrorMessage is { Length: > 0 } m ? m : "Please try another name.";
        }
    }

    public override void OnClose()
    {
        base.OnClose();
        if (KolvaneApplication.Require(Scene).IsNeedLoginScreen)
        {
            Navigation.Push<FirstTimeChangeNameScreen>();
        }
        else
        {
            Navigation.Push<RegularChangeNameScreen>();
        }
    }

    public void OnClickClose() => Close();
}
