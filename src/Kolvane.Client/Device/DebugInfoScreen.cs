/*
 * Shows identifiers, versions and server state to testers and offers switches and test actions.
 * Loading fills the widgets and attaches the toggle listeners; closing detaches them. Both toggles
 * keep their state as 0 or 1 in the scene's preferences, and the staging toggle also reconnects to
 * the game server. Each widget reference may be null, and the code then skips that widget.
 */
using Kolvane.App;
using Kolvane.Device.Push;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens.Common;
using Kolvane.Screens.MainMenu;
using Kolvane.UI;
using Ostrand;
using Ostrand.Network;
using Ostrand.UI;

namespace Kolvane.Device;

/// <summary>
/// The hidden screen for testers and support: the identifiers (advertising id, device id, push ids, player),
/// the server and versions, the detailed ad logs and staging switches, and test actions (ads, a notification, a
/// failure, resetting the local player data).
/// </summary>
public class DebugInfoScreen : UIScreen<EmptyIntent>
{
    public const string EnableDebugLogsKey = "OST_AdManager_EnableDebugLogs";

    public InputField? adIdInputField;
    public InputField? deviceIdInputField;
    public InputField? oneSignalId;
    public InputField? oneSignalToken;
    public InputField? playerIdField;
    public Toggle? detailedAdsLogsToggle;
    public Toggle? useStagingUrl;
    public Text? buildNumber;
    public Text? serverText;
    public Text? statusText;
    public OstrandButton? adDebuggerButton;

    private TypedPreferences Prefs => OSTPlayerPrefs.For(Scene);

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        var services = LobbyServices.For(Scene);
        // The length pattern rejects null and empty alike, so a missing provider and an empty id
        // both show the fallback text. The push and player ids below work the same way.
        Fill(adIdInputField, services.AdvertisingId?.Invoke() is { Length: > 0 } ad ? ad : "none on this platform");
        Fill(deviceIdInputField, KolvaneApplication.Require(Scene).DeviceIdentifier?.Invoke() ?? string.Empty);
        var push = PushNotifications.Optional(Scene);
        Fill(oneSignalId, push?.UserId is { Length: > 0 } id ? id : "not registered yet");
        Fill(oneSignalToken, push?.PushToken is { Length: > 0 } token ? token : "not registered yet");
        Fill(playerIdField, UserDatabaseManager.Require(Scene).PlayerId is { Length: > 0 } player ? player : "not signed in");
        if (detailedAdsLogsToggle is not null)
        {
            // Only a stored 1 counts as on; a missing key reads as 0. The state is set without
            // notification, so showing it does not write the preference back.
            detailedAdsLogsToggle.SetIsOnWithoutNotify(Prefs.GetInt(EnableDebugLogsKey, 0) == 1);
            detailedAdsLogsToggle.OnValueChanged.AddListener(OnDetailedLogs);
        }

        if (buildNumber is not null)
        {
            buildNumber.Value = VersionText(services.AppVersion);
        }

        if (useStagingUrl is not null)
        {
            // Notifying here could run OnStaging, which would reconnect to the server merely
            // because the screen was opened.
            useStagingUrl.SetIsOnWithoutNotify(Prefs.GetInt(ServiceClientHost.ServerEnvironmentOverrideKey, 0) == 1);
            useStagingUrl.OnValueChanged.AddListener(OnStaging);
        }

        if (adDebuggerButton is not null)
        {
            adDebuggerButton.Interactable = AdDebugTools.For(Scene) is not null;
        }

        ShowServer();
    }

    public override void OnClose()
    {
        // Removal works because a delegate made from the same method on the same instance compares
        // equal to the one added on loading. A lambda written anew here would not match.
        detailedAdsLogsToggle?.OnValueChanged.RemoveListener(OnDetailedLogs);
        useStagingUrl?.OnValueChanged.RemoveListener(OnStaging);
        base.OnClose();
    }

    private static void Fill(InputField? field, string value)
    {
        if (field is null)
        {
            return;
        }

        field.ReadOnly = true;
        field.Text = value;
    }

    /// <summary>"1.0.0 (build)": the version and, after it, the build (the commit the app was built from, when known).</summary>
    public static string VersionText(string version)
    {
        var assembly = typeof(DebugInfoScreen).Assembly;
        var info = (System.Reflection.AssemblyInformationalVersionAttribute?)Attribute.GetCustomAttribute(assembly, typeof(System.Reflection.AssemblyInformationalVersionAttribute));
        var text = info?.InformationalVersion ?? string.Empty;
        var plus = text.IndexOf('+', StringComparison.Ordinal);
        // Takes what follows the first '+' of the informational version: "1.0.0+abcdef0123456789"
        // gives "abcdef0123456789", cut below to "abcdef012345". With no '+', or nothing after it,
        // the assembly version is used, and "0" if that is missing too.
        var build = plus >= 0 && plus + 1 < text.Length ? text[(plus + 1)..] : assembly.GetName().Version?.ToString() ?? "0";
        if (build.Length > 12)
        {
            build = build[..12];
        }

        // An empty version falls back to the client's default. With "1.2.0" and the build above,
        // the result is "1.2.0 (abcdef012345)".
        return (version.Length > 0 ? version : ClientSettings.DefaultAppVersion()) + " (" + build + ")";
    }

    /// <summary>
    /// Writes a snapshot, taken on loading and after a staging switch. Without a service host and a
    /// connection it reads "unknown · not set · not connected".
    /// </summary>
    private void ShowServer()
    {
        if (serverText is null)
        {
            return;
        }

        var connection = GameServerConnection.Require(Scene);
        var host = connection.ServiceHost;
        var environment = host?.Environment.ToString() ?? "unknown";
        var url = host?.UrlFor(host.Environment) ?? "not set";
        var state = connection.IsConnected == true ? "connected" : "not connected";
        serverText.Value = environment + " · " + url + " · " + state;
    }

    private void OnDetailedLogs(bool isOn) => Prefs.SetInt(EnableDebugLogsKey, isOn ? 1 : 0);

    private void OnStaging(bool isOn)
    {
        // The order matters: the choice is stored, the host updates its environment, and only then
        // does the connection start again. Reconnecting earlier would come before the switch.
        Prefs.SetInt(ServiceClientHost.ServerEnvironmentOverrideKey, isOn ? 1 : 0);
        var connection = GameServerConnection.Require(Scene);
        connection.ServiceHost?.UpdateServerEnvironment();
        connection.Reconnect(isSilent: false);
        ShowServer();
    }

    public void ShowMAXMediationDebugger() => AdDebugTools.For(Scene)?.ShowMediationDebugger();

    public void OnClickTestNotification()
    {
        // Without a push service the result counts as false, so the tester sees the same "off"
        // message as when the service reports that nothing was shown.
        var shown = PushNotifications.Optional(Scene)?.ShowTestNotification() ?? false;
        Status(shown ? "A test notification is on its way." : "Notifications are off: allow them first.");
    }

    /// <summary>Raises a plain failure, so that crash reporting can be checked; it reaches the scene's failure handler.</summary>
    public void TestException()
    {
        try
        {
            // Thrown and caught rather than just constructed, because .NET fills in an exception's
            // stack trace only when it is thrown.
            throw new InvalidOperationException("Test exception from the debug screen.");
        }
        catch (InvalidOperationException e)
        {
            Scene.ReportException(e, nameof(DebugInfoScreen));
        }

        Status("A test failure was reported.");
    }

    /// <summary>Deletes the player's records and the picture cache on this device (nothing else), then signs in again.</summary>
    public void OnClickResetDatabase()
    {
        // Local data is deleted before the reconnect, so that the new sign-in does not start from
        // the old records.
        UserDatabaseManager.Require(Scene).ResetLocalData();
        GameServerConnection.Require(Scene).Reconnect(isSilent: false);
        Status("Local player data deleted; signing in again.");
    }

    private void Status(string text)
    {
        if (statusText is not null)
        {
            statusText.Value = text;
        }
    }

    public override void OnAndroidBackPressed()
    {
        // Popping first makes Replace act on the root screen instead of this one, so back leads to
        // the main menu however deep the stack was.
        Navigation.PopToRoot();
        Navigation.Replace<MainMenuScreen>();
    }
}
