using System.Globalization;
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Services;
using Ostrand;
using Ostrand.Network;
using Ostrand.UI;
using Kolvane.UI;

namespace Kolvane.Device;

/// <summary>The game's own question whether it may show notifications.</summary>
public class PushPermissionScreen : UIScreen<EmptyIntent>
{
    public const string TitleText = "Never miss your turn";
    public const string MessageText = "Kolvane can tell you when it is your move, when a friend challenges you and when the Daily Challenge is ready.";
    public const string AllowText = "Allow";
    public const string LaterText = "Not now";

    public void OnClickAllow() => Answer(true);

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

/// <summary>
/// The rating dialog of the desktop: one to five stars and an optional comment, sent to the game server, which
/// keeps them. "Maybe later" and "No, thank you" close it without sending.
/// </summary>
public class ReviewScreen : UIScreen<EmptyIntent>
{
    public const int MaxComment = 1000;

    public StarRating? stars;
    public InputField? commentField;
    public OstrandButton? sendButton;
    public Text? statusText;
    public Text? titleText;
    public Text? messageText;

    private IWebSocketConnection? connection;
    private Subscriptions? whileOpen;
    private bool sending;

    /// <summary>The rating sent and stored by the server.</summary>
    public bool IsSaved { get; private set; }

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        if (titleText is not null) titleText.Value = RateUsScreen.rateUsTitle;
        if (messageText is not null) messageText.Value = RateUsScreen.rateUsMessage;
        if (commentField is not null) commentField.CharacterLimit = MaxComment;
        connection = GameServerFacade.Require(Scene).Connection ?? GameServerConnection.Require(Scene);
        // Made again at each opening and undone at each close (and on destroy), so a dialog opened twice hears each event once.
        whileOpen ??= Subscriptions.Of(this);
        whileOpen.Clear();
        whileOpen
            .On(connection, c => c.OnServerResponse += OnServerMessage, c => c.OnServerResponse -= OnServerMessage)
            .On(stars, s => s.OnChanged += OnStarsChanged, s => s.OnChanged -= OnStarsChanged);
        Refresh();
    }

    private void OnStarsChanged(int value) => Refresh();

    public override void OnClose()
    {
        whileOpen?.Clear();
        base.OnClose();
    }

    private void Refresh()
    {
        if (sendButton is not null) sendButton.Interactable = !sending && (stars?.Value ?? 0) > 0;
    }

    public void OnClickSend()
    {
        var value = stars?.Value ?? 0;
        if (value is < 1 or > 5 || sending) return;
        if (connection is not { IsConnected: true })
        {
            if (statusText is not null) statusText.Value = "No connection. Please try again in a moment.";
            return;
        }

        sending = true;
        if (statusText is not null) statusText.Value = "Sending…";
        Refresh();
        _ = connection.SendMessage(new ReviewMessage
        {
            Stars = value,
            Comment = (commentField?.Text ?? string.Empty).Trim(),
            AppVersion = LobbyServices.For(Scene).AppVersion,
        });
    }

    private void OnServerMessage(ServerMessage message)
    {
        if (message.Message != PushMessageKinds.ReviewSaved || message.ReviewSaved is null || !sending) return;
        sending = false;
        IsSaved = true;
        KolvaneApplication.Require(Scene).IsNeedRateUs = false;
        Close();
        InAppAlert.For(Scene).ShowMessage("Thank you!", "Your rating helps us make Kolvane better.", "OK", () => { });
    }

    public void OnClickLater() => Close();

    public void OnClickNo() => Close();

    public override void OnAndroidBackPressed() => OnClickLater();
}

/// <summary>A row of five stars; a tap on a star sets the rating to it.</summary>
public sealed class StarRating : Component
{
    public readonly List<StarShape> starShapes = new();
    private int value;

    public event Action<int>? OnChanged;

    public int Value
    {
        get => value;
        set
        {
            var v = Math.Clamp(value, 0, 5);
            if (v == this.value) return;
            this.value = v;
            for (var i = 0; i < starShapes.Count; i++) starShapes[i].Filled = i < v;
            OnChanged?.Invoke(v);
        }
    }
}

/// <summary>A soft five-pointed star drawn from strokes: gold when filled, pale when empty.</summary>
public sealed class StarShape : Graphic
{
    public static readonly Color FilledColour = Kolvane.UI.Theme.Palette.Gold;
    public static readonly Color EmptyColour = new(0.86f, 0.88f, 0.93f);

    public bool Filled { get; set; }

    public override void Draw(in DrawContext ctx)
    {
        var r = ctx.ToDrawRect(ctx.LocalRect);
        var size = MathF.Min(r.Width, r.Height);
        if (size <= 0) return;
        var c = ctx.Tint(Filled ? FilledColour : EmptyColour);
        var centre = new Vector2(r.Center.X, r.Center.Y + size * 0.04f);
        var outer = size * 0.40f;
        var inner = size * 0.2f;
        ctx.List.CircleSector(centre, inner, 0, 360, c);
        for (var i = 0; i < 5; i++)
        {
            var a = -MathF.PI / 2 + i * 2 * MathF.PI / 5;
            var tip = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outer;
            ctx.List.RoundLine(centre, tip, inner * 0.95f, c);
        }
    }
}

/// <summary>The ad test tools another part of the game may offer the debug screen (the mediation's debugger).</summary>
public interface IAdDebugTools
{
    void ShowMediationDebugger();
}

/// <summary>The ad test tools of a scene, when an ad manager set them.</summary>
public static class AdDebugTools
{
    public static IAdDebugTools? For(Scene scene) => SceneLocal.Get<IAdDebugTools>(scene);

    public static void Use(Scene scene, IAdDebugTools? tools) => SceneLocal.Set(scene, tools);
}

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
        Fill(adIdInputField, services.AdvertisingId?.Invoke() is { Length: > 0 } ad ? ad : "none on this platform");
        Fill(deviceIdInputField, KolvaneApplication.Require(Scene).DeviceIdentifier?.Invoke() ?? string.Empty);
        var push = PushNotifications.Optional(Scene);
        Fill(oneSignalId, push?.UserId is { Length: > 0 } id ? id : "not registered yet");
        Fill(oneSignalToken, push?.PushToken is { Length: > 0 } token ? token : "not registered yet");
        Fill(playerIdField, UserDatabaseManager.Require(Scene).PlayerId is { Length: > 0 } player ? player : "not signed in");
        if (detailedAdsLogsToggle is not null)
        {
            detailedAdsLogsToggle.SetIsOnWithoutNotify(Prefs.GetInt(EnableDebugLogsKey, 0) == 1);
            detailedAdsLogsToggle.OnValueChanged.AddListener(OnDetailedLogs);
        }

        if (buildNumber is not null) buildNumber.Value = VersionText(services.AppVersion);
        if (useStagingUrl is not null)
        {
            useStagingUrl.SetIsOnWithoutNotify(Prefs.GetInt(ServiceClientHost.ServerEnvironmentOverrideKey, 0) == 1);
            useStagingUrl.OnValueChanged.AddListener(OnStaging);
        }

        if (adDebuggerButton is not null) adDebuggerButton.Interactable = AdDebugTools.For(Scene) is not null;
        ShowServer();
    }

    public override void OnClose()
    {
        detailedAdsLogsToggle?.OnValueChanged.RemoveListener(OnDetailedLogs);
        useStagingUrl?.OnValueChanged.RemoveListener(OnStaging);
        base.OnClose();
    }

    private static void Fill(InputField? field, string value)
    {
        if (field is null) return;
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
        var build = plus >= 0 && plus + 1 < text.Length ? text[(plus + 1)..] : assembly.GetName().Version?.ToString() ?? "0";
        if (build.Length > 12) build = build[..12];
        return (version.Length > 0 ? version : ClientSettings.DefaultAppVersion()) + " (" + build + ")";
    }

    private void ShowServer()
    {
        if (serverText is null) return;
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
        Prefs.SetInt(ServiceClientHost.ServerEnvironmentOverrideKey, isOn ? 1 : 0);
        var connection = GameServerConnection.Require(Scene);
        connection.ServiceHost?.UpdateServerEnvironment();
        connection.Reconnect(isSilent: false);
        ShowServer();
    }

    public void ShowMAXMediationDebugger() => AdDebugTools.For(Scene)?.ShowMediationDebugger();

    public void OnClickTestNotification()
    {
        var shown = PushNotifications.Optional(Scene)?.ShowTestNotification() ?? false;
        Status(shown ? "A test notification is on its way." : "Notifications are off: allow them first.");
    }

    /// <summary>Raises a plain failure, so that crash reporting can be checked; it reaches the scene's failure handler.</summary>
    public void TestException()
    {
        try
        {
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
        UserDatabaseManager.Require(Scene).ResetLocalData();
        GameServerConnection.Require(Scene).Reconnect(isSilent: false);
        Status("Local player data deleted; signing in again.");
    }

    private void Status(string text)
    {
        if (statusText is not null) statusText.Value = text;
    }

    public override void OnAndroidBackPressed()
    {
        Navigation.PopToRoot();
        Navigation.Replace<MainMenuScreen>();
    }
}

/// <summary>Ctrl+Shift+D opens the debug information from anywhere (the desktop's shortcut to the hidden screen).</summary>
public sealed class DebugShortcut : Component
{
    protected override void Update()
    {
        var input = Scene.Input;
        if (!input.Snapshot.Control || !input.Shift || !input.Snapshot.KeysDown.Contains(Key.D)) return;
        if (KolvaneApplication.Require(Scene).Navigation is not { } nav || nav.TopScreen is null or DebugInfoScreen or TitleScreen) return;
        Kolvane.UI.GameScreenRoutes.For(Scene).OpenDebugInfo(nav);
    }
}

/// <summary>
/// The in-game banner of a notification: it slides in at the top of the window, stays a few seconds and
/// opens the notification when tapped.
/// </summary>
public sealed class PushBanner : Component
{
    public const float VisibleSeconds = 4.5f;
    public const float SlideSeconds = 0.25f;

    public RectTransform? panel;
    public Text? titleText;
    public Text? bodyText;
    public OstrandButton? button;
    public float shownY = -40;
    public float hiddenY = 320;

    private PushNotifications? push;
    private PushNotificationRecord? current;
    private Sequence? sequence;

    /// <summary>The notification on show, if any.</summary>
    public PushNotificationRecord? Current => current;

    protected override void Start()
    {
        push = PushNotifications.Optional(Scene);
        Subscriptions.Of(this).On(push, p => p.OnBannerRequested += Show, p => p.OnBannerRequested -= Show);
        button?.OnClick.AddListener(OnClick);
        if (panel is not null) panel.SceneObject.SetActive(false);
    }

    public void Show(PushNotificationRecord note)
    {
        if (panel is null) return;
        current = note;
        if (titleText is not null) titleText.Value = note.Title ?? string.Empty;
        if (bodyText is not null) bodyText.Value = note.Body ?? string.Empty;
        panel.SceneObject.SetActive(true);
        sequence?.Kill();
        panel.AnchoredPosition = new Vector2(0, hiddenY);
        sequence = Tween.NewSequence(this)
            .Append(Tween.To(panel, () => panel.AnchoredPosition.Y, y => panel.AnchoredPosition = new Vector2(0, y), shownY, SlideSeconds).SetEase(Ease.OutCubic))
            .AppendInterval(VisibleSeconds)
            .Append(Tween.To(panel, () => panel.AnchoredPosition.Y, y => panel.AnchoredPosition = new Vector2(0, y), hiddenY, SlideSeconds).SetEase(Ease.InCubic))
            .AppendCallback(Hide);
    }

    public void Hide()
    {
        sequence?.Kill();
        sequence = null;
        current = null;
        panel?.SceneObject.SetActive(false);
    }

    private void OnClick()
    {
        if (current is not { } note) return;
        Hide();
        push?.OpenFromBanner(note);
    }
}
