using System.Globalization;
using System.Runtime.InteropServices;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Social;
using Ostrand;
using Ostrand.UI;
using OstrandAnalytics = Ostrand.Analytics.Analytics;

namespace Kolvane.UI;

/// <summary>The name change from the profile: closes when the name is accepted.</summary>
public class RegularChangeNameScreen : ChangeNameScreen
{
    public override void OnUserChangeNameSuccess() => Close();

    public void OnClickClose() => Close();
}
