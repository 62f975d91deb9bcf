using Kolvane.Engine;
using Ostrand.UI;

namespace Kolvane;

/// <summary>
/// Tells the player, once, that the profile's device identity (a guest's only credential) was found damaged or gone
/// together with its backup, so this start signed in as a new guest instead of silently starting over.
/// </summary>
public sealed class DeviceIdLostNotice : Component
{
    public const string Title = "A new guest account";

    public const string Message = "This profile's sign-in file was damaged, so a new guest account was started. "
        + "If you had linked a social account, sign in with it in the settings to get your games back.";

    /// <summary>Frames to wait so the alert opens above the first screen rather than before it.</summary>
    private const int DelayFrames = 2;

    private int frames;

    public bool Shown { get; private set; }

    protected override void Update()
    {
        if (Shown || ++frames < DelayFrames)
        {
            return;
        }

        Shown = true;
        InAppAlert.For(Scene).ShowMessage(Title, Message, "OK", () => { });
        Enabled = false;
    }
}
