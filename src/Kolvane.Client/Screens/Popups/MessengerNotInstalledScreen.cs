using Kolvane.Engine;
using Kolvane.Network;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.UI;

/// <summary>Messenger is not installed; the link is on the clipboard instead.</summary>
public class MessengerNotInstalledScreen : NoticeScreen
{
}
