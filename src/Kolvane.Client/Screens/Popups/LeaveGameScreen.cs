using Kolvane.Screens.Common;
using Ostrand.UI;

namespace Kolvane.Screens.Popups;

/// <summary>The main menu's back key: leave (the window goes to the background) or stay.</summary>
public class LeaveGameScreen : UIScreen<EmptyIntent>
{
    /// <summary>Sends the app to the background (the window is minimised); the app keeps running.</summary>
    public Action? SendToBackground { get; set; }

    public void OnClickLeave()
    {
        (SendToBackground ?? LobbyServices.For(Scene).SendToBackground)?.Invoke();
        Close();
    }

    public void OnClickStay() => Close();
}
