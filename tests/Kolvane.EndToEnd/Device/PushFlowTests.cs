/*
 * Plays whole notification stories with headless clients against a real lobby server, from the
 * permission question to the opened game. A test registers its buses, services, notifiers and
 * clients with Own, gets each player's answer to the server, then lets one player act and pumps
 * frames until the other side shows the effect. Clients advance only while pumped, so waits name
 * the clients that must keep running. Tests that expect something on a desktop use PumpAsync,
 * which leaves the thread free for the bus. DisposeAsync takes everything down in reverse order
 * and stops the server last.
 */
using System.Globalization;
using Kolvane.Board;
using Kolvane.Device;
using Kolvane.Device.Push;
using Kolvane.EndToEnd.Lobby;
using Kolvane.Engine.Platform;
using Kolvane.Network;
using Kolvane.Platform;
using Kolvane.Screens;
using Kolvane.Screens.MainMenu;
using Kolvane.UI;

namespace Kolvane.EndToEnd.Device;

/// <summary>
/// Push notifications end to end: two headless clients against the real server, each with its own private
/// session bus carrying a test notification service. The player whose window is in the background gets the
/// opponent's invitation and, after the opponent's move, "your turn" as desktop notifications; clicking the
/// latter brings the window forward and opens that game. Without a session bus the banner is used instead.
/// </summary>
public sealed class PushFlowTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own server and
    /// players from one test are unknown in the next.
    /// </summary>
    private LobbyServer server = null!;
    private readonly List<IDisposable> owned = new();

    public async Task InitializeAsync() => server = await LobbyServer.StartAsync();

    public async Task DisposeAsync()
    {
        // Last in, first out: a client goes before its notifier, and the notifier before its bus.
        foreach (var d in Enumerable.Reverse(owned))
        {
            d.Dispose();
        }

        await server.DisposeAsync();
    }

    /// <summary>
    /// Arguments are evaluated first, so in Own(new LobbyClient(..., Own(notifier))) the notifier
    /// is registered before the client and disposed after it.
    /// </summary>
    private T Own<T>(T d) where T : IDisposable
    {
        owned.Add(d);
        return d;
    }

    private static bool Pump(Func<bool> predicate, params LobbyClient[] clients) => Clients.Pump(predicate, 30, clients);

    /// <summary>Signs in, answers the game's notification question with "Allow" and waits until the server has the answer.</summary>
    private static void AllowNotifications(LobbyClient c, params LobbyClient[] all)
    {
        // Three things have to be ready: the menu, the player's name and the push component.
        // Asking for permission sooner could meet a half-started client.
        Assert.True(Pump(() => c.Menu is not null && c.PlayerName.Length > 0 && PushNotifications.Require(c.Scene).pushInitialized, all), c.Name + " did not start");
        var push = PushNotifications.Require(c.Scene);
        c.Run(push.AskForPermissions);
        Clients.Settle(0.6, all);
        var question = Assert.IsType<PushPermissionScreen>(c.Navigation.TopScreen);
        c.Click(Clients.Find(question, "Yes"));
        // Waiting for the answer to be registered matters to the tests that follow: an invitation
        // sent earlier could find a player who has not yet allowed notifications.
        Assert.True(Pump(() => push.RegisteredPermission == PushNotifications.Authorized, all), c.Name + "'s answer did not reach the server");
        // Lets the question finish closing before the check that the main menu is on top again.
        Clients.Settle(0.6, all);
        Assert.IsType<MainMenuScreen>(c.Navigation.TopScreen);
    }

    /// <summary>
    /// Looks in the client's own copy of its games, so a result also shows that the news has
    /// reached that client. Null means no game has that status yet.
    /// </summary>
    private static GameData? Game(LobbyClient c, string status) => c.Client.Games.Games.Values.Select(g => g.gameData).FirstOrDefault(g => g.Status == status);

    [DbusFact]
    public async Task The_notifier_shows_through_the_session_bus_service_and_reports_a_click_on_its_own_notification_only()
    {
        var bus = Own(PrivateSessionBus.Start());
        var desktop = Own(await TestNotificationService.StartAsync(bus.Address));
        var notifier = Own(new FreedesktopNotifier(bus.Address));
        var clicks = new List<uint>();
        // Without this option the test could continue inside TrySetResult, that is, inside the
        // notifier's own event call.
        var clicked = new TaskCompletionSource<uint>(TaskCreationOptions.RunContinuationsAsynchronously);
        notifier.ActionInvoked += i =>
        {
            lock (clicks)
            {
                clicks.Add(i);
            }

            clicked.TrySetResult(i);
        };

        var id = await notifier.ShowAsync("Your turn", "Bea has played.");
        Assert.NotNull(id);
        var shown = Assert.Single(desktop.Notifications);
        Assert.Equal((id!.Value, "Kolvane", "Your turn", "Bea has played."), (shown.Id, shown.AppName, shown.Summary, shown.Body));
        // Actions travel as a flat list of pairs, a key followed by its label. The key is what
        // comes back in the click signal.
        Assert.Equal([FreedesktopNotifier.DefaultAction, "Open"], shown.Actions);

        // A click on some other program's notification is not ours.
        desktop.Click(id.Value + 100);
        // Sent after the foreign click on the same connection, and the test waits for this one.
        // That is how the absence of the other can be proved without a fixed delay.
        desktop.Click(id.Value);
        Assert.Equal(id.Value, await clicked.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        // The signals arrive in order, so the foreign click came and went before ours.
        lock (clicks)
        {
            Assert.Equal([id.Value], clicks);
        }
    }

    [Theory]
    [InlineData("unix:path=/nonexistent/kolvane-no-bus")]
    [InlineData("")]
    public async Task Without_a_session_bus_the_notifier_shows_nothing_and_does_not_fail(string address)
    {
        using var notifier = new FreedesktopNotifier(address);
        Assert.Null(await notifier.ShowAsync("Title", "Body"));
        // The second call checks that a failed connection leaves the notifier usable: it must give
        // null again, not throw.
        Assert.Null(await notifier.ShowAsync("Title", "Body"));
    }

    /// <summary>
    /// Like <see cref="Clients.Pump"/>, but it gives its thread back between frames: the in-process notification
    /// service's bus work can be queued behind the pumping thread, and would otherwise wait until the pumping ends.
    /// </summary>
    private static Task<bool> PumpAsync(Func<bool> predicate, params LobbyClient[] clients) =>
        ScenePump.PumpRealTimeAsync(predicate, 30, clients.Select(c => c.Host).ToArray());

    [DbusFact]
    public async Task The_opponents_move_reaches_the_background_player_as_a_desktop_notification_that_opens_the_game()
    {
        // A bus name has one owner at a time, so two notification services need two buses. It also
        // shows whose desktop a notification landed on.
        var busA = Own(PrivateSessionBus.Start());
        var busB = Own(PrivateSessionBus.Start());
        var desktopA = Own(await TestNotificationService.StartAsync(busA.Address));
        var desktopB = Own(await TestNotificationService.StartAsync(busB.Address));
        // Focus is the difference between the two players: the one in front should see nothing on
        // the desktop, the one in the background should.
        var windowA = new FakeWindow { IsFocused = true };
        var windowB = new FakeWindow { IsFocused = false };
        var alice = Own(new LobbyClient("alice", server.BaseAddress, notifier: Own(new FreedesktopNotifier(busA.Address)), window: windowA));
        var bruno = Own(new LobbyClient("bruno", server.BaseAddress, notifier: Own(new FreedesktopNotifier(busB.Address)), window: windowB));
        // Both clients are pumped while one answers, so the other does not stand still in the
        // meantime.
        AllowNotifications(alice, alice, bruno);
        AllowNotifications(bruno, alice, bruno);

        // Alice invites Bruno, whose window is in the background: the invitation is a desktop notification.
        alice.Run(() => alice.Client.Facade.SendChallenge(bruno.PlayerId, isInvite: true));
        Assert.True(await PumpAsync(() => desktopB.Notifications.Count == 1, alice, bruno), "no invitation reached Bruno's desktop");
        var invitation = desktopB.Notifications[0];
        Assert.Equal(("Kolvane", "New challenge", alice.PlayerName + " has challenged you to a duel."), (invitation.AppName, invitation.Summary, invitation.Body));
        Assert.Contains(FreedesktopNotifier.DefaultAction, invitation.Actions);

        var gameId = Game(bruno, GameData.StatusInvite)!.GameId!;
        bruno.Run(() => bruno.Client.Facade.AcceptChallenge(gameId));
        // Waits on Alice's copy of the game, not Bruno's, because she makes the next move: it must
        // be active and her turn there.
        Assert.True(Pump(() => alice.Client.Games.Games.TryGetValue(gameId, out var g) && g.gameData.Status == GameData.StatusActive && g.gameData.Turn, alice, bruno));

        // Alice moves: Bruno is told it is his turn.
        var started = false;
        // Subscribed before the request so the event cannot be missed. The |= keeps the flag true
        // if an event for another game follows.
        alice.Client.Games.OnMoveStart += id => started |= id == gameId;
        alice.Run(() => alice.Client.Facade.MoveStart(gameId));
        Assert.True(Pump(() => started, alice, bruno));
        var game = alice.Client.Games.Games[gameId];
        // Takes the first cell whose Number is 0. FindIndex gives -1 if there is none, but this is
        // the opening move of a new game.
        var cell = Array.FindIndex(game.cells, c => c.Number == 0);
        var player = long.Parse(alice.PlayerId, CultureInfo.InvariantCulture);
        // Plays the first of Alice's own numbers into that cell, with her player id as the owner
        // of the move.
        alice.Run(() => alice.Client.Games.PlayerMoved(gameId, [new MoveData { Index = cell, Value = game.gameData.Numbers![0], Player = player }]));
        // The service keeps what it has shown, so the invitation still counts as the first and
        // "your turn" is the second, at index 1.
        Assert.True(await PumpAsync(() => desktopB.Notifications.Count == 2, alice, bruno), "no your-turn notification reached Bruno's desktop");
        var yourTurn = desktopB.Notifications[1];
        Assert.Equal(("Your turn", alice.PlayerName + " has played. It's your move!"), (yourTurn.Summary, yourTurn.Body));
        // Alice had the window in front and nothing new for her: her desktop shows nothing.
        Assert.Empty(desktopA.Notifications);

        // Bruno clicks it: the window comes forward, the game's data is handed over and the game opens.
        var opened = new List<Dictionary<string, object>>();
        // Subscribed before the click, so that the data handed over is caught; Assert.Single below
        // also proves it came exactly once.
        PushNotifications.Require(bruno.Scene).OnPushNotificationOpened += opened.Add;
        desktopB.Click(yourTurn.Id);
        // The count is checked first because the stack may be empty for a while, and indexing it
        // would then throw.
        Assert.True(await PumpAsync(() => bruno.Navigation.Stack.Count > 0 && bruno.Navigation.Stack[0] is InGameScreen s && s.GameId == gameId, alice, bruno),
            "the notification did not open the game");
        Assert.Equal(1, windowB.BroughtToFront);
        Assert.Equal(gameId, Assert.Single(opened)["game_id"]);
    }

    [DbusFact]
    public async Task A_notification_made_while_the_client_was_closed_is_shown_at_its_next_start_and_only_once()
    {
        var bus = Own(PrivateSessionBus.Start());
        var desktop = Own(await TestNotificationService.StartAsync(bus.Address));
        var alice = Own(new LobbyClient("alice", server.BaseAddress));
        // These preferences and the device id are given to all three of Bruno's clients. They
        // stand for the same installation, so the server recognises the same player, as the check
        // on PlayerId confirms.
        var brunoPrefs = new Kolvane.Engine.Platform.InMemoryPreferences();
        var brunoDevice = "bruno-" + Guid.NewGuid().ToString("N");
        // Not registered with Own, because the test closes this client itself to play the absence.
        var bruno = new LobbyClient("bruno", server.BaseAddress, preferences: brunoPrefs, deviceId: brunoDevice);
        AllowNotifications(alice, alice, bruno);
        AllowNotifications(bruno, alice, bruno);
        // Read before the client is disposed; the invitation below is sent to this id while nobody
        // is signed in under it.
        var brunoId = bruno.PlayerId;
        bruno.Dispose();

        // While Bruno is away, Alice invites him.
        alice.Run(() => alice.Client.Facade.SendChallenge(brunoId, isInvite: true));
        // Alice seeing the game as an invitation shows that the server has accepted it before
        // Bruno returns.
        Assert.True(await PumpAsync(() => Game(alice, GameData.StatusInvite) is not null, alice));

        // Bruno starts again in the background: the invitation is fetched and shown on the desktop.
        var again = Own(new LobbyClient("bruno", server.BaseAddress, notifier: Own(new FreedesktopNotifier(bus.Address)),
            window: new FakeWindow { IsFocused = false }, preferences: brunoPrefs, deviceId: brunoDevice));
        Assert.True(await PumpAsync(() => desktop.Notifications.Count == 1, alice, again), "the missed invitation was not shown");
        Assert.Equal("New challenge", desktop.Notifications[0].Summary);
        Assert.Equal(brunoId, again.PlayerId);

        // It was acknowledged: a third start asks again and shows nothing new.
        Clients.Settle(0.5, alice, again);
        // The pause before this gives the acknowledgement time to leave. The client is also in the
        // owned list, so it is disposed a second time at the end.
        again.Dispose();
        var third = Own(new LobbyClient("bruno", server.BaseAddress, notifier: Own(new FreedesktopNotifier(bus.Address)),
            window: new FakeWindow { IsFocused = false }, preferences: brunoPrefs, deviceId: brunoDevice));
        var pendingAnswers = 0;
        // Counts the server's answers about missed notifications. Without such an answer, an
        // unchanged desktop would prove nothing, since the client might not have asked yet.
        third.Client.Connection.OnServerResponse += m => pendingAnswers += m.Message == PushMessageKinds.Pending ? 1 : 0;
        Assert.True(await PumpAsync(() => pendingAnswers > 0, alice, third), "the third start did not ask for missed notifications");
        Clients.Settle(0.5, alice, third);
        // The service lived through all of Bruno's starts, so one entry means the second start
        // showed the invitation and the third did not.
        Assert.Single(desktop.Notifications);
    }

    [Fact]
    public void Without_a_session_bus_a_notification_for_a_background_window_is_shown_as_the_banner_and_opens_the_game()
    {
        var window = new FakeWindow { IsFocused = false };
        // Nothing listens at this address, so showing on the desktop yields null and the client
        // has to fall back to the banner.
        var dead = Own(new FreedesktopNotifier("unix:path=/nonexistent/kolvane-no-bus"));
        var alice = Own(new LobbyClient("alice", server.BaseAddress));
        var bruno = Own(new LobbyClient("bruno", server.BaseAddress, notifier: dead, window: window));
        AllowNotifications(alice, alice, bruno);
        AllowNotifications(bruno, alice, bruno);

        alice.Run(() => alice.Client.Facade.SendChallenge(bruno.PlayerId, isInvite: true));
        // The component is there from the start; Current is what tells whether it is showing
        // something.
        var banner = bruno.Scene.FindComponent<PushBanner>()!;
        Assert.True(Pump(() => banner.Current is not null, alice, bruno), "no banner for the invitation");
        Assert.Equal("New challenge", banner.titleText!.Value);
        Clients.Settle(0.5, alice, bruno);

        var gameId = Game(bruno, GameData.StatusInvite)!.GameId!;
        bruno.Click(banner.panel!.SceneObject);
        // Checked without pumping, so the banner must give up its notification within the click
        // itself and not after an animation.
        Assert.Null(banner.Current);
        Assert.True(Pump(() => bruno.Navigation.Stack.Count > 0 && bruno.Navigation.Stack[0] is InGameScreen s && s.GameId == gameId, alice, bruno),
            "the banner did not open the game");
    }

    [Fact]
    public void A_player_who_says_not_now_gets_no_notifications()
    {
        var alice = Own(new LobbyClient("alice", server.BaseAddress));
        // The window is in the background, as for a player who would normally be notified, so the
        // silence below cannot come from focus.
        var bruno = Own(new LobbyClient("bruno", server.BaseAddress, window: new FakeWindow()));
        AllowNotifications(alice, alice, bruno);
        Assert.True(Pump(() => bruno.Menu is not null && PushNotifications.Require(bruno.Scene).pushInitialized, alice, bruno));
        // Takes the same path as AllowNotifications up to the answer, which is "No" here, and
        // waits until the server knows the refusal.
        var push = PushNotifications.Require(bruno.Scene);
        bruno.Run(push.AskForPermissions);
        Clients.Settle(0.6, alice, bruno);
        bruno.Click(Clients.Find(Assert.IsType<PushPermissionScreen>(bruno.Navigation.TopScreen), "No"));
        Assert.True(Pump(() => push.RegisteredPermission == PushNotifications.Denied, alice, bruno));
        var shown = 0;
        push.OnBannerRequested += _ => shown++;

        alice.Run(() => alice.Client.Facade.SendChallenge(bruno.PlayerId, isInvite: true));
        // The invitation itself still arrives as a game. The refusal stops the notification, not
        // the challenge.
        Assert.True(Pump(() => Game(bruno, GameData.StatusInvite) is not null, alice, bruno));
        // Proving that nothing happens takes time: a late banner gets this long to appear before
        // the count is read.
        Clients.Settle(1, alice, bruno);
        Assert.Equal(0, shown);
        Assert.Contains("PushNotification_Permission_Denied", bruno.Client.AnalyticsMemory!.Names);
        // Asked once: the question does not come back.
        bruno.Run(push.AskForPermissions);
        // Waits as long as the first question was given to open, so a second one would be on top
        // by now.
        Clients.Settle(0.6, alice, bruno);
        Assert.IsNotType<PushPermissionScreen>(bruno.Navigation.TopScreen);
    }
}
