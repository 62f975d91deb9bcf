using Kolvane.Screens.Friends;

namespace Kolvane.Screens.Popups;

/// <summary>No friend was selected for a challenge; closing it opens the friend list again.</summary>
public class NoFriendsSelectedScreen : NoticeScreen
{
    public override void OnClose()
    {
        base.OnClose();
        Navigation.Push<SelectFriendScreen>();
    }
}
