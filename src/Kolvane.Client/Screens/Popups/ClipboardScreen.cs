using Kolvane.Engine;
using Kolvane.Network;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.UI;

/// <summary>The invitation link was copied to the clipboard.</summary>
public class ClipboardScreen : NoticeScreen
{
}
