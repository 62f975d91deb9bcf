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

/// <summary>A list of players to challenge.</summary>
public sealed class FriendsList : SimpleListView<FriendCell, UserDatabaseManager.UserInfo>
{
    public FriendsList()
    {
    }

    public FriendsList(SceneObject content, Template<FriendCell> cellTemplate) : base(content, cellTemplate)
    {
    }
}
