using Ostrand.UI;

namespace Kolvane.Screens.Popups;

/// <summary>A popup with a fixed message and one close button (the base of the static notices).</summary>
public abstract class NoticeScreen : UIScreen<EmptyIntent>
{
    /// <summary>The close button.</summary>
    public void OnClickClose() => Close();
}
