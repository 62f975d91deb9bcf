using System.Globalization;
using Kolvane.Engine;
using Kolvane.Engine.Scheduling;
using Kolvane.Network;
using Kolvane.Screens.MainMenu;
using Kolvane.UI;
using Ostrand;
using Ostrand.UI;
using OstrandAnalytics = Ostrand.Analytics.Analytics;

namespace Kolvane.Device.Push;

/// <summary>
/// The desktop's push notifications, served by the game server over the game connection. Shortly after start
/// it registers the device with the server (its push ids, the player's answer and its group tag), fetches the
/// notifications made while the client was closed, and asks the player for permission in the game's own dialog
/// after <see cref="initializationDelay"/> seconds. A notification that arrives while the window has the focus is
/// shown as a banner in the game; otherwise it goes to the desktop's notification service, and when there is
/// none, to the banner too. Opening one (its action on the desktop, or a tap on the banner) brings the window
/// forward and raises <see cref="OnPushNotificationOpened"/> with the notification's data.
/// Nothing is shown unless the player allowed notifications.
/// </summary>
public sealed class PushNotifications : PersistentSceneSingleton<PushNotifications>
{
    public const string PushUserIdKey = "push_user_id";
    public const string PushTokenKey = "push_token";
    public const string PermissionKey = "push_permission";
    public const string TagsKey = "PushNotificationsTags";
    public const string DefaultGroupName = "GROUP";
    public const string DefaultTags = "A;B;C;D;E;F;G;H;I;J;K;L";

    public const string Authorized = "authorized";
    public const string Denied = "denied";
    public const string NotDetermined = "not_determined";

    public bool initializeOnStart = true;
    public float initializationDelay = 4f;
    public bool disableInFocusNotifications;
    public bool enableGroupTags = true;

    private Action? onFinish;
    private string? memoryTags;
    private GameServerConnection? connection;
    private IWebSocketConnection? channel;
    private readonly Dictionary<uint, PushNotificationRecord> onDesktop = new();
    private readonly HashSet<long> seen = new();
    private bool sdkStarted;
    private bool tagSent;
    private Action<IReadOnlyDictionary<string, object?>>? appHandler;

    /// <summary>The ids have arrived from the server.</summary>
    public bool pushInitialized { get; private set; }

    public string PushToken { get; private set; } = string.Empty;

    /// <summary>The permission the server last confirmed for this device (empty before its first answer).</summary>
    public string RegisteredPermission { get; private set; } = string.Empty;

    public string UserId { get; private set; } = string.Empty;

    /// <summary>The player opened a notification: its data ("game_id", …).</summary>
    public event Action<Dictionary<string, object>>? OnPushNotificationOpened;

    /// <summary>A notification was shown in the game (for the banner view).</summary>
    public event Action<PushNotificationRecord>? OnBannerRequested;

    /// <summary>The desktop's notification service; none unless set.</summary>
    public IDesktopNotifier Notifier
    {
        get => notifier;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, notifier))
            {
                return;
            }

            if (listening)
            {
                notifier.ActionInvoked -= OnDesktopAction;
            }

            notifier = value;
            if (listening)
            {
                notifier.ActionInvoked += OnDesktopAction;
            }
        }
    }

    private IDesktopNotifier notifier = new NoDesktopNotifier();
    private bool listening;

    /// <summary>The game's window; without one it counts as focused (the banner is used).</summary>
    public IWindowFocus? Window { get; set; }

    /// <summary>Where the group deck is kept; in memory without one.</summary>
    public SimpleStorage? Storage { get; set; }

    /// <summary>A remote string setting by name; null means "use the default" (the remote configuration's seam).</summary>
    public Func<string, string?> RemoteString { get; set; } = _ => null;

    public Random Random { get; set; } = new();

    private TypedPreferences Prefs => OSTPlayerPrefs.For(Scene);

    /// <summary>"authorized", "denied" or "not_determined" (the player has not answered yet).</summary>
    public string Permission
    {
        get => Prefs.GetString(PermissionKey, NotDetermined) switch
        {
            Authorized => Authorized,
            Denied => Denied,
            _ => NotDetermined,
        };
        private set => Prefs.SetString(PermissionKey, value);
    }

    /// <summary>The group values not handed out yet, each followed by ";".</summary>
    public string TagsCollection
    {
        get => Storage is { } s ? s.Load<string>(TagsKey) ?? string.Empty : memoryTags ?? string.Empty;
        set
        {
            if (Storage is { } s)
            {
                s.Save(TagsKey, value);
            }
            else
            {
                memoryTags = value;
            }
        }
    }

    protected override void Start()
    {
        base.Start();
        if (!IsInstance)
        {
            return;
        }

        connection = GameServerConnection.Require(Scene);
        // Commands and messages go through the facade's channel (the game connection unless a test set another).
        channel = GameServerFacade.Require(Scene).Connection ?? connection;
        Subscriptions.Of(this)
            .On(connection, c => c.OnConnectionEstablished += OnConnection, c => c.OnConnectionEstablished -= OnConnection)
            .On(channel, c => c.OnServerResponse += OnServerMessage, c => c.OnServerResponse -= OnServerMessage);

        notifier.ActionInvoked += OnDesktopAction;
        listening = true;
        appHandler = KolvaneApplication.Require(Scene, this).OnPushOpened;
        OnPushNotificationOpened += OpenInApp;

        StartRoutine(StartUp);
    }

    private void OpenInApp(Dictionary<string, object> data) => appHandler?.Invoke(data.ToDictionary(p => p.Key, p => (object?)p.Value));

    protected override void OnDestroy()
    {
        notifier.ActionInvoked -= OnDesktopAction;
        listening = false;
        OnPushNotificationOpened -= OpenInApp;
        base.OnDestroy();
    }

    private async Task StartUp()
    {
        await Wait.Seconds(this, 0.1f);
        sdkStarted = true;
        UserId = Prefs.GetString(PushUserIdKey, string.Empty);
        PushToken = Prefs.GetString(PushTokenKey, string.Empty);
        if (channel?.IsConnected == true && !registerAfterGames)
        {
            Register();
        }

        if (!initializeOnStart)
        {
            return;
        }

        await Wait.Seconds(this, initializationDelay);
        // The question waits until the player is in the game proper: the main menu or a board with nothing over
        // it (not over the title, the first-visit offers or another question).
        while (Navigation?.TopScreen is not (MainMenuScreen or Kolvane.Board.InGameScreen))
        {
            await Wait.NextFrame(this);
        }

        AskForPermissions();
    }

    private NavigationScreen? Navigation => KolvaneApplication.Require(Scene).Navigation;

    /// <summary>Calls <paramref name="callback"/> now when the ids are known, else when they arrive (replacing an earlier one).</summary>
    public void OnFinish(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (pushInitialized)
        {
            callback();
        }
        else
        {
            onFinish = callback;
        }
    }

    /// <summary>
    /// Asks the player, in the game's own dialog, whether the game may show notifications; only once (a player who
    /// answered is not asked again, like the system prompt of a phone).
    /// </summary>
    public void AskForPermissions()
    {
        if (Permission != NotDetermined)
        {
            return;
        }

        if (Navigation is not { } nav || nav.TopScreen is PushPermissionScreen)
        {
            return;
        }

        nav.Push<PushPermissionScreen>();
    }

    /// <summary>The player's answer from the dialog.</summary>
    public void SetPermission(bool allowed)
    {
        var before = Permission;
        Permission = allowed ? Authorized : Denied;
        if (before != Permission)
        {
            OstrandAnalytics.Optional(Scene)?.Report(allowed ? "PushNotification_Permission_Authorized" : "PushNotification_Permission_Denied", null);
        }

        if (channel?.IsConnected == true)
        {
            Register();
        }
    }

    private void OnConnection(bool isConnected, bool isSilent)
    {
        // The registration follows the connection's own first requests: it goes out when their games list arrives.
        registerAfterGames = isConnected;
    }

    private bool registerAfterGames;

    private void Register()
    {
        if (channel is null)
        {
            return;
        }

        var message = new PushRegisterMessage
        {
            PushUserId = UserId.Length > 0 ? UserId : null,
            PushToken = PushToken.Length > 0 ? PushToken : null,
            Permission = Permission,
        };
        if (enableGroupTags && Prefs.GetString(GroupTagKey, string.Empty) is { Length: > 0 } tag)
        {
            message.Tags = new Dictionary<string, string> { [GroupName] = tag };
        }

        _ = channel.SendMessage(message);
        if (Permission == Authorized)
        {
            _ = channel.SendMessage(new PushPendingMessage());
        }
    }

    private const string GroupTagKey = "push_group_tag";

    private string GroupName => RemoteString("push_notifications_group_name") is { Length: > 0 } n ? n : DefaultGroupName;

    private void OnServerMessage(ServerMessage message)
    {
        if (message.Message == MessageKinds.Games && registerAfterGames && sdkStarted)
        {
            registerAfterGames = false;
            Register();
            return;
        }

        switch (message.Message)
        {
            case PushMessageKinds.Registered when message.PushRegistered is { PushUserId: { Length: > 0 } id } registered:
                UserId = id;
                PushToken = registered.PushToken ?? string.Empty;
                RegisteredPermission = registered.Permission ?? string.Empty;
                Prefs.SetString(PushUserIdKey, UserId);
                Prefs.SetString(PushTokenKey, PushToken);
                var first = !pushInitialized;
                pushInitialized = true;
                if (first)
                {
                    var callback = onFinish;
                    onFinish = null;
                    callback?.Invoke();
                }

                if (enableGroupTags && !tagSent && Prefs.GetString(GroupTagKey, string.Empty).Length == 0)
                {
                    SetRandomGroupTag();
                }

                break;
            case PushMessageKinds.Notification when message.PushNotification is { } note:
                Receive([note]);
                break;
            case PushMessageKinds.Pending when message.PushNotifications is { } pending:
                Receive(pending.Notifications ?? []);
                break;
        }
    }

    /// <summary>Draws the device's group and sends it to the server as a tag.</summary>
    public void SetRandomGroupTag()
    {
        var name = GroupName;
        var value = GetNextTag();
        tagSent = true;
        Prefs.SetString(GroupTagKey, value);
        _ = channel?.SendMessage(new PushRegisterMessage
        {
            PushUserId = UserId.Length > 0 ? UserId : null,
            PushToken = PushToken.Length > 0 ? PushToken : null,
            Permission = Permission,
            Tags = new Dictionary<string, string> { [name] = value },
        });
        Logger.Log("Push Notification Tag Has Been Set to " + name + "_" + value, LogGroups.System);
    }

    /// <summary>The next group value: each of the list's values once, in a random order, before the list is shuffled again.</summary>
    public string GetNextTag()
    {
        var stored = TagsCollection;
        string[] entries;
        if (stored.Length == 0)
        {
            // An absent list means the default list.
            var list = RemoteString("push_notifications_tags") is { Length: > 0 } remote ? remote : DefaultTags;
            entries = list.Split(';', StringSplitOptions.RemoveEmptyEntries)
                .Select(e => (Key: Random.Next(), Value: e)).OrderBy(e => e.Key).Select(e => e.Value).ToArray();
            if (entries.Length == 0)
            {
                entries = DefaultTags.Split(';');
            }
        }
        else
        {
            entries = stored.Split(';', StringSplitOptions.RemoveEmptyEntries);
        }

        var result = entries[0];
        TagsCollection = string.Concat(entries.Skip(1).Where(e => e.Length > 0).Select(e => e + ";"));
        return result;
    }

    // ------------------------------------------------------------------ showing and opening

    private void Receive(IReadOnlyList<PushNotificationRecord> notes)
    {
        var shown = new List<long>();
        foreach (var note in notes)
        {
            if (!seen.Add(note.Id))
            {
                continue;
            }

            if (Permission != Authorized)
            {
                continue;
            }

            Show(note);
            shown.Add(note.Id);
        }

        if (shown.Count > 0)
        {
            _ = channel?.SendMessage(new PushAckMessage { Ids = shown.ToArray() });
        }
    }

    /// <summary>In the game when the window has the focus, else on the desktop (or in the game when the desktop cannot).</summary>
    private void Show(PushNotificationRecord note)
    {
        var focused = Window?.IsFocused ?? true;
        if (focused)
        {
            if (!disableInFocusNotifications)
            {
                Banner(note);
            }

            return;
        }

        _ = ShowOnDesktop(note);
    }

    private async Task ShowOnDesktop(PushNotificationRecord note)
    {
        uint? id;
        try
        {
            id = await Notifier.ShowAsync(note.Title ?? string.Empty, note.Body ?? string.Empty);
        }
        catch (Exception e)
        {
            Logger.LogWarning("Desktop notification failed (" + e.GetType().Name + ").", LogGroups.System);
            id = null;
        }

        Scene.MainThread.Enqueue(() =>
        {
            if (!IsAlive)
            {
                return;
            }

            if (id is not { } shownId)
            {
                Banner(note);
                return;
            }

            onDesktop[shownId] = note;
            // A click can be reported before this answer is handled.
            if (earlyClicks.Remove(shownId))
            {
                OnDesktopActionOnMain(shownId);
            }
        });
    }

    private void Banner(PushNotificationRecord note)
    {
        // The banner would only repeat what the open board of that game shows.
        if (note.Data?.GetValueOrDefault("game_id") is { Length: > 0 } gameId && Navigation?.TopScreen is Kolvane.Board.InGameScreen { GameId: var open } && open == gameId)
        {
            return;
        }

        OnBannerRequested?.Invoke(note);
    }

    private readonly HashSet<uint> earlyClicks = new();

    private void OnDesktopAction(uint id) => Scene.MainThread.Enqueue(() =>
    {
        if (IsAlive)
        {
            OnDesktopActionOnMain(id);
        }
    });

    private void OnDesktopActionOnMain(uint id)
    {
        if (!onDesktop.Remove(id, out var note))
        {
            if (earlyClicks.Count < 32)
            {
                earlyClicks.Add(id);
            }

            return;
        }

        Window?.BringToFront();
        Opened(note, "ActionTaken", FreedesktopAction);
    }

    private const string FreedesktopAction = "default";

    /// <summary>Shows a notification made here, on the desktop when possible (the debug screen's test); false while notifications are off.</summary>
    public bool ShowTestNotification()
    {
        if (Permission != Authorized)
        {
            return false;
        }

        _ = ShowOnDesktop(new PushNotificationRecord
        {
            Id = -1,
            Kind = "test",
            Title = "Test notification",
            Body = "Notifications reach this computer.",
            Data = new Dictionary<string, string>(),
        });
        return true;
    }

    /// <summary>The banner of <paramref name="note"/> was tapped.</summary>
    public void OpenFromBanner(PushNotificationRecord note) => Opened(note, "Opened", string.Empty);

    private void Opened(PushNotificationRecord note, string actionType, string actionId)
    {
        Logger.Log(string.Format(CultureInfo.InvariantCulture, "Push Notification Opened. User tapped notification and it: {0}, ActionID: {1}", actionType, actionId));
        var data = (note.Data ?? new Dictionary<string, string>()).ToDictionary(p => p.Key, p => (object)p.Value, StringComparer.Ordinal);
        OnPushNotificationOpened?.Invoke(data);
        // As a phone resumes the app from a notification: the connection signs in again, and the application
        // routes to the game the notification names once it is connected.
        if (data.ContainsKey("game_id") && connection?.IsConnected == true)
        {
            connection.Reconnect(isSilent: true);
        }
    }
}
