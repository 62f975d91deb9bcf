using Kolvane.Social;
using Ostrand.UI;

namespace Kolvane.Screens.Friends;

/// <summary>Without a social login there are no friends to list: offers the login.</summary>
public class FindFriendsScreen : UIScreen<EmptyIntent>
{
    public void OnClickLoginToFacebook()
    {
        Close();
        FacebookConnection.Optional(Scene)?.LogIn();
    }
}
