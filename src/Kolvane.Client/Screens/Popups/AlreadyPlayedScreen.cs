namespace Kolvane.Screens.Popups;

/// <summary>"You are already playing this opponent": a challenge would be a second game against them.</summary>
public class AlreadyPlayedScreen : NoticeScreen
{
}
