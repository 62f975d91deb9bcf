/*
 * Tests push notifications from the group tag and the permission question to the delivery of a
 * message as a banner or a desktop notification. Server answers are imitated by raising
 * ServerMessage objects on the harness connection, and the replies are read back from the sent
 * messages. RecordingNotifier and TestWindow replace the desktop service and the window, so a test
 * decides whether the window has focus and whether the desktop can show anything. Delivery tests
 * set both of them first, then call Allow, and only then raise a notification.
 */
using Kolvane.Client.Tests.Lobby;
using Kolvane.Device;
using Kolvane.Device.Push;
using Kolvane.Engine.Hosting;
using Kolvane.Network;
using Kolvane.Screens.Friends;
using Kolvane.UI;

namespace Kolvane.Client.Tests.Device;

/// <summary>A desktop notification service whose answers the test chooses; it records what it was asked to show.</summary>
internal sealed class RecordingNotifier : IDesktopNotifier
{
    public List<(string Title, string Body)> Shown { get; } = new();

    public bool Available { get; set; } = true;

    public event Action<uint>? ActionInvoked;

    /// <summary>
    /// Returns the running count as the id, so the first notification shown gets 1 and the second
    /// 2. A null id reports that nothing was shown, and in that case nothing is recorded either.
    /// </summary>
    public Task<uint?> ShowAsync(string title, string body)
    {
        if (!Available)
        {
            return Task.FromResult<uint?>(null);
        }

        Shown.Add((title, body));
        return Task.FromResult<uint?>((uint)Shown.Count);
    }

    /// <summary>
    /// Passes on whatever id it is given, including one that ShowAsync never returned, so tests can
    /// imitate a click on some other program's notification.
    /// </summary>
    public void Click(uint id) => ActionInvoked?.Invoke(id);

    public void Dispose()
    {
    }
}

internal sealed class TestWindow : IWindowFocus
{
    public bool IsFocused { get; set; } = true;

    public int Raised { get; private set; }

    public void BringToFront() => Raised++;
}

public sealed class PushNotificationsTests : IDisposable
{
    private readonly LobbyHarness h = new();
    private readonly PushNotifications push;

    public PushNotificationsTests()
    {
        push = PushNotifications.Require(h.Scene);
        // A fixed seed makes the shuffles repeat from run to run; the test that compares two
        // orders depends on it.
        push.Random = new Random(11);
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Builds a notification message. Without a gameId the data dictionary is empty rather than
    /// null, and with one it holds the single key game_id.
    /// </summary>
    private static ServerMessage Note(long id, string title, string? gameId = null) => new()
    {
        Message = PushMessageKinds.Notification,
        PushNotification = new PushNotificationRecord
        {
            Id = id,
            Kind = "your_turn",
            Title = title,
            Body = "Bea has played.",
            Data = gameId is null ? new() : new() { ["game_id"] = gameId },
        },
    };

    private static ServerMessage Registered(string id = "p1", string permission = "authorized") => new()
    {
        Message = PushMessageKinds.Registered,
        PushRegistered = new PushRegisteredResponse { PushUserId = id, PushToken = "tok", Permission = permission },
    };

    /// <summary>
    /// Brings the client to the state in which notifications are delivered: permission is granted
    /// locally first, then the server's registration answer supplies the user id and token.
    /// </summary>
    private void Allow()
    {
        h.Host.Run(() => push.SetPermission(true));
        h.Host.Run(() => h.Connection.Raise(Registered()));
    }

    [Fact]
    public void The_default_deck_hands_out_each_of_the_twelve_groups_once_then_shuffles_again()
    {
        // Twelve draws must give twelve different letters; sorting removes the shuffle from the
        // comparison.
        var first = Enumerable.Range(0, 12).Select(_ => push.GetNextTag()).ToList();
        Assert.Equal("ABCDEFGHIJKL".Select(c => c.ToString()), first.Order());
        // The deck isn't refilled when its last tag is drawn but at the next draw, so it is empty
        // at this point.
        Assert.Equal(string.Empty, push.TagsCollection);

        var thirteenth = push.GetNextTag();
        Assert.Contains(thirteenth, first);
        // The thirteenth draw deals a new deck of twelve and takes one from it, which leaves
        // eleven entries stored.
        Assert.Equal(11, push.TagsCollection.Split(';', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.DoesNotContain(thirteenth + ";", push.TagsCollection);
        // Not the same order every time.
        Assert.NotEqual(first, Enumerable.Range(0, 12).Select(_ => push.GetNextTag()).Prepend(thirteenth).Take(12).ToList());
    }

    /// <summary>
    /// The stored form is a list with a semicolon after each entry. The third case shows that empty
    /// entries are skipped: ";;E;" yields "E" and leaves nothing.
    /// </summary>
    [Theory]
    [InlineData("C;", "C", "")]
    [InlineData("B;D;", "B", "D;")]
    [InlineData(";;E;", "E", "")]
    public void A_stored_deck_yields_its_first_entry_and_keeps_the_rest(string stored, string drawn, string left)
    {
        push.TagsCollection = stored;
        Assert.Equal(drawn, push.GetNextTag());
        Assert.Equal(left, push.TagsCollection);
    }

    /// <summary>
    /// Null and an empty string both fall back to the twelve default groups. "X;Y" replaces them
    /// with two and also shows that the last entry needs no closing semicolon.
    /// </summary>
    [Theory]
    [InlineData(null, 12)]
    [InlineData("", 12)]
    [InlineData("X;Y", 2)]
    public void The_remote_list_of_groups_is_used_and_an_absent_one_means_the_default(string? remote, int distinct)
    {
        // Answers for this one setting name only, so a lookup under another name would get null
        // and the "X;Y" case would fail.
        push.RemoteString = name => name == "push_notifications_tags" ? remote : null;
        var drawn = Enumerable.Range(0, distinct).Select(_ => push.GetNextTag()).ToList();
        Assert.Equal(distinct, drawn.Distinct().Count());
        if (remote is { Length: > 0 })
        {
            Assert.Equal(["X", "Y"], drawn.Order());
        }
    }

    [Fact]
    public void OnFinish_runs_at_once_when_the_ids_are_known_and_otherwise_only_the_last_callback_runs_when_they_arrive()
    {
        var calls = new List<string>();
        h.Host.Run(() =>
        {
            // No ids have arrived yet, so this callback is held; the next OnFinish call replaces
            // it, and "first" is never added.
            push.OnFinish(() => calls.Add("first"));
            push.OnFinish(() => calls.Add("second"));
        });
        Assert.Empty(calls);
        h.Host.Run(() => h.Connection.Raise(Registered("p-9")));
        Assert.Equal(["second"], calls);
        Assert.Equal(("p-9", "tok"), (push.UserId, push.PushToken));
        // The ids are known by now, so the callback runs within the call and needs no further
        // server message.
        h.Host.Run(() => push.OnFinish(() => calls.Add("third")));
        Assert.Equal(["second", "third"], calls);
        // The first answer also sends the device's group tag.
        Assert.Contains(h.Sent<PushRegisterMessage>(), m => m.Tags?.ContainsKey(PushNotifications.DefaultGroupName) == true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_question_comes_after_the_start_delay_only_when_asked_on_start(bool onStart)
    {
        // A separate harness is used so that initializeOnStart can be set before sign-in and
        // before the menu opens.
        using var lobby = new LobbyHarness();
        var p = PushNotifications.Require(lobby.Scene);
        p.initializeOnStart = onStart;
        lobby.SignIn();
        lobby.OpenMenu();
        // Stops 1.2 seconds short of the delay; the next advance of 1.5 carries the clock past it,
        // so the question is tested on both sides of the limit.
        lobby.Host.Advance(p.initializationDelay - 1.2);
        Assert.IsNotType<PushPermissionScreen>(lobby.Top);
        lobby.Host.Advance(1.5);
        Assert.Equal(onStart, lobby.Top is PushPermissionScreen);
        if (!onStart)
        {
            // With the automatic question off, asking directly must still open the screen, which
            // shows that the flag governs the start only.
            lobby.Host.Run(p.AskForPermissions);
            lobby.Settle();
            Assert.IsType<PushPermissionScreen>(lobby.Top);
        }
    }

    [Fact]
    public void The_question_on_start_waits_for_an_offer_over_the_menu_to_close()
    {
        using var lobby = new LobbyHarness();
        var p = PushNotifications.Require(lobby.Scene);
        p.initializeOnStart = true;
        lobby.SignIn();
        lobby.OpenMenu();
        // Puts another screen over the menu before the delay runs out, so the question falls due
        // while it can't be shown.
        lobby.Host.Run(() => lobby.Navigation.Push<SendInviteScreen>());
        lobby.Host.Advance(p.initializationDelay + 1);
        Assert.IsType<SendInviteScreen>(lobby.Top);

        // Closing the offer is enough: the postponed question appears with no further delay and
        // without being asked again.
        lobby.Host.Run(() => lobby.Navigation.PopToRoot());
        lobby.Settle();
        Assert.IsType<PushPermissionScreen>(lobby.Top);
    }

    [Fact]
    public void Not_now_is_remembered_reported_and_sent_and_then_nothing_is_shown()
    {
        h.Host.Run(push.AskForPermissions);
        h.Settle();
        h.Click(LobbyHarness.Find(Assert.IsType<PushPermissionScreen>(h.Top), "No"));
        h.Settle();

        Assert.Equal(PushNotifications.Denied, push.Permission);
        Assert.Contains("PushNotification_Permission_Denied", h.Events);
        Assert.Equal(PushNotifications.Denied, h.Sent<PushRegisterMessage>().Last().Permission);
        // Counts banners from after the refusal, so the zero below concerns the notification
        // raised next.
        var banners = 0;
        push.OnBannerRequested += _ => banners++;
        h.Host.Run(() => h.Connection.Raise(Note(5, "Your turn")));
        Assert.Equal(0, banners);
        // A suppressed notification isn't acknowledged either, so the server isn't told that it
        // was received.
        Assert.Empty(h.Sent<PushAckMessage>());
        // The remembered refusal also blocks a direct request, so the player doesn't see the
        // question twice.
        h.Host.Run(push.AskForPermissions);
        h.Settle();
        Assert.IsNotType<PushPermissionScreen>(h.Top);
    }

    [Fact]
    public void With_the_window_in_front_a_notification_is_a_banner_once_and_is_acknowledged()
    {
        push.Window = new TestWindow { IsFocused = true };
        var notifier = new RecordingNotifier();
        push.Notifier = notifier;
        Allow();
        var banners = new List<string>();
        push.OnBannerRequested += n => banners.Add(n.Title!);

        h.Host.Run(() => h.Connection.Raise(Note(5, "Your turn")));
        // The pending list repeats notification 5 and adds 6. The id decides what counts as a
        // duplicate: 5 must give neither a second banner nor a second acknowledgement, while 6
        // gets both for the first time.
        h.Host.Run(() => h.Connection.Raise(new ServerMessage
        {
            Message = PushMessageKinds.Pending,
            PushNotifications = new PushNotificationsResponse { Notifications = [Note(5, "Your turn").PushNotification!, Note(6, "New challenge").PushNotification!] },
        }));

        Assert.Equal(["Your turn", "New challenge"], banners);
        Assert.Empty(notifier.Shown);
        // The ids are flattened over all acknowledgement messages, so the check doesn't depend on
        // how they are grouped, only on their order and on each occurring once.
        Assert.Equal([5L, 6L], h.Sent<PushAckMessage>().SelectMany(a => a.Ids));
    }

    [Fact]
    public void In_the_background_a_notification_goes_to_the_desktop_and_its_click_raises_the_window_and_hands_over_its_data()
    {
        var window = new TestWindow { IsFocused = false };
        push.Window = window;
        var notifier = new RecordingNotifier();
        push.Notifier = notifier;
        Allow();
        var opened = new List<Dictionary<string, object>>();
        push.OnPushNotificationOpened += opened.Add;

        h.Host.Run(() => h.Connection.Raise(Note(7, "Your turn", "g-7")));
        h.Host.Step();
        h.Host.Step();
        Assert.Equal([("Your turn", "Bea has played.")], notifier.Shown);

        // The notifier never handed out id 99, so this click must be ignored; the window is raised
        // once in all, by the click on id 1.
        notifier.Click(99);
        h.Host.Step();
        Assert.Empty(opened);
        // Id 1 belongs to the only notification shown. Its data has to reach both the opened event
        // and the application's pushGameId.
        notifier.Click(1);
        h.Host.Step();
        Assert.Equal(1, window.Raised);
        Assert.Equal("g-7", Assert.Single(opened)["game_id"]);
        Assert.Equal("g-7", h.Client.Application.pushGameId);
    }

    [Fact]
    public void In_the_background_without_a_notification_service_the_banner_is_used()
    {
        push.Window = new TestWindow { IsFocused = false };
        // An unavailable notifier answers with a null id, and that answer makes the client fall
        // back to a banner even though the window lacks focus.
        push.Notifier = new RecordingNotifier { Available = false };
        Allow();
        var banners = 0;
        push.OnBannerRequested += _ => banners++;
        h.Host.Run(() => h.Connection.Raise(Note(8, "New challenge")));
        h.Host.Step();
        h.Host.Step();
        Assert.Equal(1, banners);
    }
}
