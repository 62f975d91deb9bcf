using System.Globalization;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.UI;

/// <summary>The views of one side of the versus screen.</summary>
public sealed class UserInfoElements
{
    public Text? nameLabel;
    public Kolvane.Screens.UserImage? userImage;
    public Text? level;
    public Kolvane.Screens.LevelBadge? badge;
}
