using Kolvane.Client.Tests.Support;
using Kolvane.Engine.Hosting;
using Kolvane.UI;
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
        Assert.True(h.Scene.Time.UnscaledTimeSinceStart < 3f);
        Assert.IsType<TitleScreen>(h.Client.Navigation.TopScreen);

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
        h.Client.Games.AddGames([ManagersFixture.Game("g-1", turn: false), ManagersFixture.Game("g-2", turn: false)], false);
        h.Host.Run(() => h.Client.Navigation.Replace<Kolvane.InGame.InGameScreen, InGameScreenIntent>(new InGameScreenIntent("g-1")));

        h.Client.Application.OnPushOpened(new Dictionary<string, object?> { ["game_id"] = "g-2" });
        h.Host.Run(() => h.Connection.Reconnect(false));
        Assert.True(h.Pump(() => h.Client.Application.pushGameId.Length == 0));

        var top = Assert.IsType<Kolvane.InGame.InGameScreen>(h.Client.Navigation.TopScreen);
        Assert.Equal("g-2", top.GameId);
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
        h.Preferences.SetInt("sound", 2);
        Assert.False(app.IsSoundOn);
        app.IsNeedInviteScreen = false;
        Assert.Equal(0, h.Preferences.GetInt("invite_screen_after_login", 5));
        app.IsPushNotificationsPopupShowed = false;
        Assert.True(app.IsPushNotificationsPopupShowed);
        Assert.Equal(0, h.Preferences.GetInt("push_notifications_popup", 5));
    }
}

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
        h.RunFor(0.2);
        Assert.False(banner.IsShown);
    }
}
