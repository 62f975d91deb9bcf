using Ostrand.UI;

namespace Kolvane.Screens.Friends;

/// <summary>The prompt of the first-visit sequence that leads to the invitation screen.</summary>
public class InviteFriendsScreen : UIScreen<EmptyIntent>
{
    public void OnClickConfirm() => Navigation.Replace<SendInviteScreen>();

    public void OnClickClose() => Close();
}
