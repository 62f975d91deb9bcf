using Kolvane.Engine;
using Kolvane.Engine.Platform;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Screens.Common;

/// <summary>
/// The platform services and authored settings the lobby screens use: the shell (links, clipboard), the window's
/// "send to background", the help and support addresses, the store page and the Messenger app id. One per scene.
/// </summary>
public sealed class LobbyServices
{
    private static readonly LobbyServices Empty = new();

    /// <summary>Opens links (only the schemes the desktop allows) and holds the clipboard.</summary>
    public IShell? Shell { get; init; }

    /// <summary>Minimises the window (the leave prompt); nothing when absent.</summary>
    public Action? SendToBackground { get; init; }

    /// <summary>The help page.</summary>
    public string FaqUrl { get; init; } = string.Empty;

    /// <summary>The support mail address.</summary>
    public string ContactUsAddress { get; init; } = string.Empty;

    /// <summary>The app's store page (the rating request).</summary>
    public string StoreUrl { get; init; } = string.Empty;

    /// <summary>The social app id that Messenger shares carry.</summary>
    public string MessengerAppId { get; init; } = string.Empty;

    /// <summary>Reads an integer of the remote configuration, with its default.</summary>
    public Func<string, int, int> RemoteInt { get; init; } = (_, fallback) => fallback;

    /// <summary>The app's version text.</summary>
    public string AppVersion { get; init; } = string.Empty;

    /// <summary>Device facts for the support mail.</summary>
    public Func<(string Model, string OperatingSystem, int Width, int Height)>? DeviceFacts { get; init; }

    /// <summary>The advertising identifier for the support mail (empty on the desktop).</summary>
    public Func<string>? AdvertisingId { get; init; }

    /// <summary>The analytics user id for the support mail.</summary>
    public Func<string>? AnalyticsUserId { get; init; }

    /// <summary>The services of <paramref name="scene"/> (none set: no shell, empty settings).</summary>
    public static LobbyServices For(Scene scene) => SceneLocal.Get<LobbyServices>(scene) ?? Empty;

    public static void Use(Scene scene, LobbyServices? services) => SceneLocal.Set(scene, services);

    /// <summary>Opens a link through the shell; false (logged) when there is none or the link is refused.</summary>
    public bool OpenUrl(string url)
    {
        if (Shell is null)
        {
            Logger.LogWarning("No shell to open a link with.", LogGroups.UI);
            return false;
        }

        if (Shell.OpenUrl(url))
        {
            return true;
        }

        Logger.LogWarning("A link was refused or could not be opened.", LogGroups.UI);
        return false;
    }

    /// <summary>
    /// Opens a link and finds out whether the desktop managed (a mail or messaging program was there); the answer
    /// comes on the main thread. False at once when there is no shell.
    /// </summary>
    public async Task<bool> OpenUrlChecked(string url)
    {
        if (Shell is null)
        {
            Logger.LogWarning("No shell to open a link with.", LogGroups.UI);
            return false;
        }

        // The scene's context brings the continuation back to the main thread.
        var opened = await Shell.OpenUrlChecked(url);
        if (!opened)
        {
            Logger.LogWarning("A link was refused or no program could open it.", LogGroups.UI);
        }

        return opened;
    }

    /// <summary>Whether a link could be opened: the desktop's schemes, or one with a registered handler.</summary>
    public bool CanOpenUrl(string url) => (Shell?.CanOpenUrl(url) ?? false) || UrlCheck.CanOpenUrl(url);

    /// <summary>Puts text on the clipboard; false when there is no clipboard.</summary>
    public bool CopyToClipboard(string text)
    {
        if (Shell is null)
        {
            return false;
        }

        Shell.Clipboard.SetText(text ?? string.Empty);
        return true;
    }
}

/// <summary>
/// The desktop's review request: the game's rating dialog (stars and a comment, stored by the game server); a
/// scene without a navigator gets an in-app dialog whose "yes" opens the store page through the safe opener.
/// </summary>
public static class ReviewRequest
{
    public static void Request(Scene scene, string title, string message, string yes, string later, string no, string storeUrl)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // The desktop's rating dialog is the game's own: stars and a comment, sent to the game server.
        if (KolvaneApplication.Require(scene).Navigation is { } navigation)
        {
            navigation.Push<Kolvane.Device.ReviewScreen>();
            return;
        }

        InAppAlert.For(scene).ShowDialog(title, message, yes, later, rate =>
        {
            if (rate && storeUrl.Length > 0)
            {
                LobbyServices.For(scene).OpenUrl(storeUrl);
            }
        });
    }
}
