namespace Kolvane.Screens.Popups;

/// <summary>Messenger is not installed; the link is on the clipboard instead.</summary>
public class MessengerNotInstalledScreen : NoticeScreen
{
}
