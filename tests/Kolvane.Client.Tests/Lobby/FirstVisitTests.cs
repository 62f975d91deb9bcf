/*
 * Tests which popups a main menu visit pushes, in which order, and how answering them changes the
 * stored flags. Harness writes the flags and counters into the preferences and signs in; OpenMenu
 * then counts as a visit and starts the sequence. Screens are read from the navigation stack,
 * where the menu is the root and popups lie above it. Server replies and the social login's
 * outcome are supplied by the tests themselves.
 */
using Kolvane.Network;
using Kolvane.Screens.Friends;
using Kolvane.Screens.MainMenu;
using Kolvane.Screens.Popups;
using Kolvane.Screens.Profile;
using Kolvane.UI;
using Ostrand.UI;

namespace Kolvane.Client.Tests.Lobby;

/// <summary>The popups the main menu opens on a visit, and the first run's sign-in and name choice.</summary>
public sealed class FirstVisitTests
{
    /// <summary>
    /// Builds a client whose first-visit state is fully spelled out. With firstVisitPopups on,
    /// LobbyHarness does not switch the login and invitation flags off, so both are written here as
    /// 1 or 0. This has to happen before a test calls OpenMenu, which acts on them.
    /// </summary>
    private static LobbyHarness Harness(bool login, bool invite, int wins = 0, int lobbyVisits = 0, bool rateUs = true,
        Func<string, int, int>? remote = null, SwitchableSocialLogin? social = null)
    {
        var h = new LobbyHarness(firstVisitPopups: true, social: social, remoteInt: remote);
        h.Preferences.SetInt(KolvaneApplication.LoginKey, login ? 1 : 0);
        h.Preferences.SetInt(KolvaneApplication.InviteScreenKey, invite ? 1 : 0);
        h.Preferences.SetInt(KolvaneApplication.RateUsKey, rateUs ? 1 : 0);
        h.Preferences.SetInt(KolvaneAnalytics.WinsCountKey, wins);
        h.Preferences.SetInt(KolvaneAnalytics.LobbyCountKey, lobbyVisits);
        h.SignIn();
        return h;
    }

    /// <summary>
    /// Leaves out the menu at index 0 and lists the rest from bottom to top, which is the order in
    /// which they were pushed.
    /// </summary>
    private static List<Type> ScreensAbove(LobbyHarness h) => h.Stack.Skip(1).Select(s => s.GetType()).ToList();

    /// <summary>
    /// A needed login stands alone: the first row also meets the invitation and rating conditions,
    /// yet neither screen follows. Rating needs at least 3 wins, so 2 opens nothing. The friends
    /// prompt needs an exact match with the remote count of 3: 2 earlier visits plus this one open
    /// it, while 3 plus this one pass it.
    /// </summary>
    public static TheoryData<bool, bool, int, int, Type[]> Sequences => new()
    {
        // login, invite, wins, lobby visits before, screens pushed in order
        { true, true, 5, 0, [typeof(SignInWithFacebookScreen)] },
        { false, true, 0, 0, [typeof(SendInviteScreen)] },
        { false, true, 3, 0, [typeof(SendInviteScreen), typeof(RateUsScreen)] },
        { false, false, 3, 0, [typeof(RateUsScreen)] },
        // Reached or passed: two wins between visits do not lose the request.
        { false, false, 4, 0, [typeof(RateUsScreen)] },
        { false, false, 2, 0, [] },
        // The remote visit count is reached on this visit.
        { false, false, 0, 2, [typeof(InviteFriendsScreen)] },
        { false, false, 0, 3, [] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_visit_opens_the_first_visit_popups_in_their_order(bool login, bool invite, int wins, int visits, Type[] expected)
    {
        // Answers 3 for the invitation prompt's key alone; other remote keys keep their fallback.
        using var h = Harness(login, invite, wins, visits, remote: (key, fallback) => key == MainMenuScreen.InvitePopupRemoteKey ? 3 : fallback);
        h.OpenMenu();
        Assert.Equal(expected, ScreensAbove(h));
    }

    [Fact]
    public void The_rating_request_resets_the_win_count_raises_the_threshold_and_without_a_remote_value_no_invite_prompt_comes()
    {
        using var h = Harness(login: false, invite: false, wins: 3);
        h.OpenMenu();
        Assert.IsType<RateUsScreen>(h.Top);
        Assert.Equal(0, h.Client.Analytics.WinsCount);
        // Showing the request is enough to raise the threshold from 3 to 5 and reset the wins. The
        // request itself stays enabled until the player answers it.
        Assert.Equal(5, h.Client.Application.RateUsWinsCount);
        Assert.True(h.Client.Application.IsNeedRateUs);

        // Visits with the default remote value 0 count up but never open the invitation prompt.
        for (var i = 0; i < 3; i++)
        {
            // Together with the opening above this makes four, yet the count below is 3: the visit
            // that showed the rating request is not part of it.
            h.OpenMenu();
        }

        Assert.Equal(3, h.Client.Analytics.LobbyCount);
        Assert.Empty(ScreensAbove(h));
    }

    [Fact]
    public void Tapping_rate_ends_the_requests_and_opens_the_rating_dialog_over_the_menu()
    {
        using var h = Harness(login: false, invite: false, wins: 3);
        h.OpenMenu();
        h.Click(LobbyHarness.Find(h.Top!, "Yes"));

        Assert.False(h.Client.Application.IsNeedRateUs);
        var review = Assert.IsType<Kolvane.Device.ReviewScreen>(h.Top);
        // The rating popup has gone from the stack, so closing the dialog leads straight back to
        // the menu.
        Assert.IsType<MainMenuScreen>(h.Client.Navigation.Stack[^2]);
        Assert.Equal(RateUsScreen.rateUsTitle, LobbyHarness.Find(review, "Title").GetComponent<Kolvane.Engine.UI.Text>()!.Value);
        Assert.Null(InAppAlert.Existing(h.Scene)?.TopAlert);
    }

    [Fact]
    public void A_guest_picks_a_name_then_the_first_run_ends_and_the_sequence_runs_again()
    {
        using var h = Harness(login: true, invite: true);
        var menu = h.OpenMenu();
        Assert.IsType<SignInWithFacebookScreen>(h.Top);

        h.Click(LobbyHarness.Find(h.Top!, "GuestButton"));
        var name = Assert.IsType<FirstTimeChangeNameScreen>(h.Top);
        Assert.Contains(AnalyticsEventKeys.GuestLogin, h.Events);
        Assert.Equal("Ada", name.nameField!.Text);
        h.Host.Run(() => name.nameField.Text = "Ada 2");
        h.Click(LobbyHarness.Find(name, "ConfirmButton"));
        Assert.Equal("Ada 2", Assert.Single(h.Sent<NameMessage>()).Username);
        // Sending the name does not end the first run; the flag holds until the reply arrives.
        Assert.True(h.Client.Application.IsNeedLoginScreen);

        // An empty error list plays the server accepting the name. This reply clears the login
        // flag and restarts the popup sequence on the same menu, which now reaches the invitation
        // screen.
        h.Host.Run(() => h.Client.Users.SendChangeNameError([]));
        h.Settle();

        Assert.False(h.Client.Application.IsNeedLoginScreen);
        Assert.Same(menu, h.Stack[0]);
        Assert.Equal([typeof(SendInviteScreen)], ScreensAbove(h));
        // Showing the invitation screen is enough to clear its flag.
        Assert.False(h.Client.Application.IsNeedInviteScreen);
    }

    [Fact]
    public void A_social_login_from_the_offer_ends_the_first_run_and_a_failed_one_changes_nothing()
    {
        // The fake login still calls its completion callback, but stays logged out, so the client
        // has to check the state rather than rely on the callback.
        var social = new SwitchableSocialLogin { NextLogInSucceeds = false };
        using var h = Harness(login: true, invite: false, social: social);
        h.OpenMenu();

        h.Click(LobbyHarness.Find(h.Top!, "FacebookButton"));
        Assert.Equal(1, social.LogInRequests);
        // The offer stays open after the failure, which is what lets the same button be tapped
        // again below.
        Assert.IsType<SignInWithFacebookScreen>(h.Top);
        Assert.True(h.Client.Application.IsNeedLoginScreen);

        social.NextLogInSucceeds = true;
        h.Click(LobbyHarness.Find(h.Top!, "FacebookButton"));
        Assert.False(h.Client.Application.IsNeedLoginScreen);
        // The invitation flag is off and there are no wins, so no further popup covers the menu
        // after the login.
        Assert.IsType<MainMenuScreen>(h.Top);
        Assert.Contains(AnalyticsEventKeys.FacebookLogin, h.Events);
    }
}
