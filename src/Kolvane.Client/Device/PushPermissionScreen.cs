/*
 * Both buttons and the back key end in Answer, which marks the question as shown, passes the
 * choice to PushNotifications and closes the dialog.
 */
using Kolvane.Device.Push;
using Ostrand.UI;

namespace Kolvane.Device;

/// <summary>The game's own question whether it may show notifications.</summary>
public class PushPermissionScreen : UIScreen<EmptyIntent>
{
    public const string TitleText = "Never miss your turn";
    public const string MessageText = "Kolvane can tell you when it is your move, when a friend challenges you and when the Daily Challenge is ready.";
    public const string AllowText = "Allow";
    public const string LaterText = "Not now";

    public void OnClickAllow() => Answer(true);

    /// <summary>
    /// SetPermission stores this as denied rather than leaving it undetermined, so
    /// AskForPermissions does not ask again.
    /// </summary>
    public void OnClickNotNow() => Answer(false);

    private void Answer(bool allowed)
    {
        KolvaneApplication.Require(Scene).IsPushNotificationsPopupShowed = true;
        PushNotifications.Optional(Scene)?.SetPermission(allowed);
        Close();
    }

    /// <summary>The back key is "not now".</summary>
    public override void OnAndroidBackPressed() => OnClickNotNow();
}
