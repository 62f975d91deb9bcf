using Kolvane.Screens.MainMenu;
using Ostrand.UI;

namespace Kolvane.Screens.Profile;

/// <summary>The end of the first run, shared by the sign-in offer and the first name choice.</summary>
internal static class FirstRun
{
    public static void Finish(UIScreenWithoutIntent screen)
    {
        KolvaneApplication.Require(screen.Scene).IsNeedLoginScreen = false;
        var navigation = screen.Navigation;
        screen.Close();
        if (navigation.Stack.Count > 0 && navigation.Stack[0] is MainMenuScreen menu)
        {
            menu.ShowFTUESequence();
        }
    }
}
