using System.Globalization;
using Kolvane.Engine;
using Kolvane.Engine.Scheduling;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Social;
using Ostrand;
using Ostrand.UI;
using OstrandAnalytics = Ostrand.Analytics.Analytics;

namespace Kolvane.UI;

/// <summary>Without a social login there are no friends to list: offers the login.</summary>
public class FindFriendsScreen : UIScreen<EmptyIntent>
{
    public void OnClickLoginToFacebook()
    {
        Close();
        FacebookConnection.InstanceIn(Scene)?.LogIn();
    }
}
