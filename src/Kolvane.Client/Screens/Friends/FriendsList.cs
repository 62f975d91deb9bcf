/*
 * Shows friends as a list of FriendCell rows over UserInfo entries, leaving all list behaviour to
 * the SimpleListView base.
 */
using Kolvane.Domain;
using Kolvane.Engine;
using Ostrand.UI;

namespace Kolvane.Screens.Friends;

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
