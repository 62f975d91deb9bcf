namespace Kolvane.Screens.Popups;

/// <summary>The invitation link was copied to the clipboard.</summary>
public class ClipboardScreen : NoticeScreen
{
}
