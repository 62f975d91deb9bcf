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

/// <summary>The prompt of the first-visit sequence that leads to the invitation screen.</summary>
public class InviteFriendsScreen : UIScreen<EmptyIntent>
{
    public void OnClickConfirm() => Navigation.Replace<SendInviteScreen>();

    public void OnClickClose() => Close();
}
