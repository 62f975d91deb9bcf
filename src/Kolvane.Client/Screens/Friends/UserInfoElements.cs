using Kolvane.Engine.UI;

namespace Kolvane.Screens.Friends;

/// <summary>The views of one side of the versus screen.</summary>
public sealed class UserInfoElements
{
    public Text? nameLabel;
    public Kolvane.Screens.UserImage? userImage;
    public Text? level;
    public Kolvane.Screens.LevelBadge? badge;
}
