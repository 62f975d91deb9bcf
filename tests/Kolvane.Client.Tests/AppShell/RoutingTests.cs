/*
 * Drives a whole client against a loopback WebSocket server and checks which screen is on top
 * after start-up, a late sign-in or an opened push, and when the no-connection banner shows. The
 * harness runs the scene frame by frame: Pump repeats frames until a condition holds, RunFor plays
 * a span of scene time, and Host.Run carries out an action on the host. The sign-in behaviour can
 * be replaced to delay or refuse it, which has to be done before the connection attempt it should
 * affect.
 */
using Kolvane.Client.Tests.Support;
using Kolvane.Engine.Hosting;
using Kolvane.Screens;
using Kolvane.Screens.MainMenu;
using Kolvane.UI;
using Kolvane.Views;
using Ostrand.UI;

namespace Kolvane.Client.Tests.AppShell;

public class RoutingTests
{
    [Fact]
    public void A_connection_before_the_title_interval_ends_routes_to_the_menu_only_when_it_ends()
    {
        using var server = new LoopbackWebSocketServer();
        // The sign-in runs in real time; waiting for it in frames of a millisecond of scene time keeps the title
        // interval running even when a busy machine makes the loopback sign-in slow.
        using var h = new ClientHarness(server, b => b.MinTitleScreenTime = 3f);
        Assert.True(h.Pump(() => h.Connection.IsConnected && h.Client.Application.isConnectionEstablished, frameSeconds: 0.001));
        // Guards the test's own premise: the connection must have come while the title interval
        // was still running.
        Assert.True(h.Scene.Time.UnscaledTimeSinceStart < 3f);
        Assert.IsType<TitleScreen>(h.Client.Navigation.TopScreen);

        // Longer than the full 3 seconds, so the interval ends however much of it the sign-in
        // used.
        h.RunFor(3.1);

        Assert.IsType<MainMenuScreen>(h.Client.Navigation.TopScreen);
        Assert.Single(h.Client.Navigation.Stack);
        Assert.Null(h.Client.Application.titleScreenSequence);
    }

    [Fact]
    public void Without_a_connection_the_title_stays_until_one_is_established()
    {
        using var server = new LoopbackWebSocketServer();
        using var h = new ClientHarness(server);
        var release = new TaskCompletionSource<bool>();
        h.Auth.Behaviour = () => release.Task;

        h.RunFor(1.5);
        Assert.IsType<TitleScreen>(h.Client.Navigation.TopScreen);
        Assert.False(h.Client.Application.titleScreen!.SortingOverride);
        h.Host.PressKey(Key.Escape);
        Assert.IsType<TitleScreen>(h.Client.Navigation.TopScreen);

        release.SetResult(true);
        Assert.True(h.Pump(() => h.Client.Navigation.TopScreen is MainMenuScreen));
        Assert.True(h.Client.Application.isBackButtonAvailable);
    }

    [Fact]
    public void A_push_opened_for_a_known_game_makes_the_open_game_screen_switch_to_it()
    {
        using var server = new LoopbackWebSocketServer();
        using var h = new ClientHarness(server, b => b.MinTitleScreenTime = 0.2f);
        Assert.True(h.Pump(() => h.Client.Navigation.TopScreen is MainMenuScreen));
        // Both games are known before the push arrives, so the switch to g-2 does not depend on
        // the server sending it.
        h.Client.Games.AddGames([ManagersFixture.Game("g-1", turn: false), ManagersFixture.Game("g-2", turn: false)], false);
        h.Host.Run(() => h.Client.Navigation.Replace<Kolvane.Board.InGameScreen, InGameScreenIntent>(new InGameScreenIntent("g-1")));

        h.Client.Application.OnPushOpened(new Dictionary<string, object?> { ["game_id"] = "g-2" });
        // The test reconnects after the push and then waits for pushGameId to become empty, the
        // sign that the push was dealt with.
        h.Host.Run(() => h.Connection.Reconnect(false));
        Assert.True(h.Pump(() => h.Client.Application.pushGameId.Length == 0));

        var top = Assert.IsType<Kolvane.Board.InGameScreen>(h.Client.Navigation.TopScreen);
        Assert.Equal("g-2", top.GameId);
        // One entry means g-2 took the place of g-1 rather than being stacked on it.
        Assert.Single(h.Client.Navigation.Stack);
    }

    [Fact]
    public void User_settings_are_preference_flags_true_only_for_one()
    {
        using var server = new LoopbackWebSocketServer();
        using var h = new ClientHarness(server);
        var app = h.Client.Application;

        Assert.True(app.IsSoundOn);
        Assert.Equal(3, app.RateUsWinsCount);
        // A stored 2 is nonzero and still reads as off, while with nothing stored the sound was
        // on.
        h.Preferences.SetInt("sound", 2);
        Assert.False(app.IsSoundOn);
        app.IsNeedInviteScreen = false;
        // The fallback 5 would come back if nothing had been stored, so 0 proves that the setter
        // wrote the key.
        Assert.Equal(0, h.Preferences.GetInt("invite_screen_after_login", 5));
        app.IsPushNotificationsPopupShowed = false;
        Assert.True(app.IsPushNotificationsPopupShowed);
        Assert.Equal(0, h.Preferences.GetInt("push_notifications_popup", 5));
    }
}

/// <summary>
/// Follows the banner through losses and returns of the connection. The tests first pump until the
/// client is connected and shows the main menu, so the start-up connection cannot be taken for the
/// one under test.
/// </summary>
public class NoConnectionBannerTests
{
    [Fact]
    public void The_scene_shows_the_banner_when_the_connection_reports_its_loss_and_hides_it_when_it_is_back()
    {
        using var server = new LoopbackWebSocketServer();
        using var h = new ClientHarness(server, b => b.MinTitleScreenTime = 0.2f);
        var banner = h.Scene.FindComponent<Kolvane.Screens.NoConnectionBanner>()!;
        Assert.True(h.Pump(() => h.Connection.IsConnected && h.Client.Navigation.TopScreen is MainMenuScreen));
        Assert.False(banner.IsShown);

        h.Host.Run(() => h.Connection.Disconnect(isSilent: false));
        Assert.True(banner.IsShown);

        h.Host.Run(() => h.Connection.Connect());
        Assert.True(h.Pump(() => h.Connection.IsConnected));
        // IsConnected can turn true before the scene has hidden the banner, so a few more frames
        // are run.
        h.RunFor(0.2);
        Assert.False(banner.IsShown);
    }

    [Fact]
    public void A_silent_loss_leaves_the_banner_hidden()
    {
        using var server = new LoopbackWebSocketServer();
        using var h = new ClientHarness(server, b => b.MinTitleScreenTime = 0.2f);
        var banner = h.Scene.FindComponent<Kolvane.Screens.NoConnectionBanner>()!;
        Assert.True(h.Pump(() => h.Connection.IsConnected && h.Client.Navigation.TopScreen is MainMenuScreen));

        h.Host.Run(() => h.Connection.Disconnect(isSilent: true));
        h.RunFor(0.2);
        Assert.False(h.Connection.IsConnected);
        Assert.False(banner.IsShown);

        // A silent reconnection brings the socket back without the banner ever showing.
        h.Host.Run(() => h.Connection.Connect());
        Assert.True(h.Pump(() => h.Connection.IsConnected));
        Assert.False(banner.IsShown);
    }

    [Fact]
    public void A_version_conflict_on_the_next_sign_in_hides_the_banner_of_the_loss_before_it()
    {
        using var server = new LoopbackWebSocketServer();
        using var h = new ClientHarness(server, b => b.MinTitleScreenTime = 0.2f);
        var banner = h.Scene.FindComponent<Kolvane.Screens.NoConnectionBanner>()!;
        Assert.True(h.Pump(() => h.Connection.IsConnected && h.Client.Navigation.TopScreen is MainMenuScreen));

        h.Host.Run(() => h.Connection.Disconnect(isSilent: false));
        Assert.True(banner.IsShown);
        // From here a sign-in completes with false, which leads to the update screen instead of a
        // connection.
        h.Auth.Behaviour = () => Task.FromResult(false);
        h.Host.Run(() => h.Connection.Connect());

        Assert.True(h.Pump(() => h.Client.Navigation.TopScreen is UpdateScreen));
        Assert.False(banner.IsShown);
        Assert.False(h.Connection.IsConnected);
    }

    /// <summary>
    /// The socket reports its new state before it raises its opened event, on its own thread. A frame of the main
    /// thread that falls between the two must still hear that the connection is back.
    /// </summary>
    [Fact]
    public void A_reconnection_whose_open_state_is_handled_before_the_opened_event_still_hides_the_banner()
    {
        using var server = new LoopbackWebSocketServer();
        var holdNextTry = false;
        // Starts set, so the first connection passes at once. Declared before the harness, it is
        // disposed after it and outlives the client whose socket factory waits on it.
        using var release = new ManualResetEventSlim(true);
        using var h = new ClientHarness(server, b => b.MinTitleScreenTime = 0.2f, o => o.SocketFactory = () =>
        {
            if (Volatile.Read(ref holdNextTry))
            {
                // The wait is bounded, so a failed test cannot leave the connecting thread blocked
                // for good.
                release.Wait(TimeSpan.FromSeconds(10));
            }

            return new System.Net.WebSockets.ClientWebSocket();
        });
        var banner = h.Scene.FindComponent<Kolvane.Screens.NoConnectionBanner>()!;
        Assert.True(h.Pump(() => h.Connection.IsConnected && h.Client.Navigation.TopScreen is MainMenuScreen));
        var first = h.Connection.ws;

        // Closed before the flag is raised; the other way round, a try could find the gate still
        // open and slip through.
        release.Reset();
        Volatile.Write(ref holdNextTry, true);
        h.Host.Run(() => h.Connection.Disconnect(isSilent: false));
        Assert.True(banner.IsShown);
        h.Host.Run(() => h.Connection.Connect());
        // The new socket object appears while its factory is still held, which leaves time to
        // subscribe before it can open.
        Assert.True(h.Pump(() => h.Connection.ws is { } s && !ReferenceEquals(s, first)));
        var socket = h.Connection.ws!;

        // Between the open state and the opened event the socket's thread waits for a main-thread frame.
        using var inOpenState = new ManualResetEventSlim(false);
        using var frameDone = new ManualResetEventSlim(false);
        socket.StateChanged += (next, _) =>
        {
            if (next != Ostrand.Network.SocketState.Open)
            {
                return;
            }

            // Reports that the open state was reached, then holds the notifying thread so that the
            // opened event cannot follow yet.
            inOpenState.Set();
            frameDone.Wait(TimeSpan.FromSeconds(10));
        };
        release.Set();
        Assert.True(inOpenState.Wait(TimeSpan.FromSeconds(10)));
        // These frames run while the state is already open and the opened event is still held
        // back.
        h.Host.Step(1.0 / 60);
        h.Host.Step(1.0 / 60);
        frameDone.Set();

        Assert.True(h.Pump(() => h.Connection.IsConnected));
        h.RunFor(0.2);
        Assert.False(banner.IsShown);
    }
}
