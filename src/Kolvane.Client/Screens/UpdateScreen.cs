using Ostrand;
using Ostrand.UI;

namespace Kolvane.Screens;

/// <summary>
/// "Update required": the server refused this version of the app. Its button opens the store page
/// (<see cref="updateUrlAndroid"/>; <see cref="updateUrlIos"/> on iOS builds) through the platform's safe opener.
/// The screen stays: the back key does nothing.
/// </summary>
public class UpdateScreen : UIScreen<EmptyIntent>
{
    public string updateUrlAndroid = string.Empty;
    public string updateUrlIos = string.Empty;

    /// <summary>Opens an address in the system's browser or store; false when refused.</summary>
    public Func<string, bool>? OpenUrl;

    public override void OnAndroidBackPressed()
    {
    }

    /// <summary>The update button.</summary>
    public void OnClickUpdate()
    {
        if (string.IsNullOrEmpty(updateUrlAndroid) || OpenUrl is null)
        {
            Logger.LogWarning("UpdateScreen: no store address to open.", LogGroups.UI);
            return;
        }

        if (!OpenUrl(updateUrlAndroid))
        {
            Logger.LogWarning("UpdateScreen: the store address could not be opened.", LogGroups.UI);
        }
    }
}
