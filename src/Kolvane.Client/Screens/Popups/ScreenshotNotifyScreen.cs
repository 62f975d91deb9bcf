namespace Kolvane.Screens.Popups;

/// <summary>The player took a screenshot of a game (the opponent is told).</summary>
public class ScreenshotNotifyScreen : NoticeScreen
{
}
