/*
 * Covers the screens around the player's own account, from the profile and name change to energy,
 * invitations, settings and leaving. Unlike a class that signs in once in its constructor, the
 * tests here call SignIn themselves, because several need their own experience, results or name.
 * The usual path is to sign in, set values on the client, open the menu and push the screen under
 * test. Server replies are raised on the connection, while opened links, the clipboard,
 * preferences and logged events are read back from the harness.
 */
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Screens.Friends;
using Kolvane.Screens.MainMenu;
using Kolvane.Screens.Popups;
using Kolvane.Screens.Profile;
using Kolvane.UI;
using Ostrand.UI;

namespace Kolvane.Client.Tests.Lobby;

/// <summary>Profile, name change, settings, energy read-outs and the invitation screen.</summary>
public sealed class ProfileAndSettingsTests : IDisposable
{
    private readonly LobbyHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Returns only after the host has settled, so the screen is ready to be read or clicked. The
    /// menu has to be opened first where a test expects it underneath.
    /// </summary>
    private T Push<T>() where T : UIScreen<EmptyIntent>, new()
    {
        T? screen = null;
        h.Host.Run(() => screen = h.Navigation.Push<T>());
        h.Settle();
        return screen!;
    }

    /// <summary>
    /// The result is cut off, not rounded: 27 of 41 is 65.85 and gives 65, and 999999 of a million
    /// must not reach 100. No games played gives 0 instead of a division by zero, and 9 won of 5 is
    /// held at 100.
    /// </summary>
    [Theory]
    [InlineData(97, 97, 100)]
    [InlineData(0, 0, 0)]
    [InlineData(3, 1, 33)]
    [InlineData(7, 5, 71)]
    [InlineData(41, 27, 65)]
    [InlineData(1000000, 999999, 99)]
    [InlineData(5, 9, 100)]
    public void The_win_percentage_is_the_exact_floor_of_won_over_played(float played, float won, int percent) =>
        Assert.Equal(percent, LobbyRules.WinPercentage(played, won));

    [Fact]
    public void The_profile_shows_the_players_figures_and_follows_updates_of_the_player_only()
    {
        // By the level bounds of 500, 1000 and 1500, 1250 is level 3 with (1250 - 1000) / 500 =
        // 0.5 on the bar.
        h.SignIn(xp: 1250, played: 97, won: 97);
        h.OpenMenu();
        var profile = Push<PlayerInfoScreen>();
        Assert.Equal("Ada", profile.playerNameText!.Value);
        Assert.Equal("100%", profile.percentageOfGamesWon!.Value);
        Assert.Equal("97", profile.gamesWon!.Value);
        Assert.Equal("3", profile.currentLevel!.Value);
        Assert.Equal("MAX", profile.nextLevel!.Value);
        Assert.Equal(0.5f, profile.totalXpBar!.Value, 3);
        Assert.Contains(AnalyticsEventKeys.ProfileOpen, h.Events);

        // This user has one game and no win, so the percentage would drop to 0% if the profile
        // took an update meant for somebody else.
        h.Host.Run(() => h.Client.Users.AddUser(new User { Id = 7, Username = "Other", GamesPlayed = 1 }, false));
        Assert.Equal("100%", profile.percentageOfGamesWon.Value);
        h.Host.Run(() => h.Client.Users.AddUser(new User { Id = LobbyHarness.PlayerId, Username = "Ada", GamesPlayed = 4, GamesWon = 1, TopScore = 812 }, false));
        Assert.Equal("25%", profile.percentageOfGamesWon.Value);
        Assert.Equal("812", profile.topScore!.Value);

        // It closes once: a second close does not take the menu with it.
        h.Host.Run(() =>
        {
            profile.Close();
            profile.Close();
        });
        h.Settle();
        Assert.IsType<MainMenuScreen>(Assert.Single(h.Stack));
    }

    /// <summary>
    /// The last value goes to IsNeedLoginScreen. The message is the server's own text and has to
    /// appear unchanged, whatever the code.
    /// </summary>
    public static TheoryData<int, string, bool> NameErrors => new()
    {
        { 1, "The name must have at least 3 characters.", false },
        { 4, "This name is taken.", false },
        { 3, "The name may hold letters, digits, spaces, '_', '-' and '.'.", true },
    };

    [Theory]
    [MemberData(nameof(NameErrors))]
    public void A_refused_name_shows_the_servers_message_on_the_name_screen_which_keeps_the_typed_text(int code, string message, bool firstRun)
    {
        h.SignIn();
        h.OpenMenu();
        h.Client.Application.IsNeedLoginScreen = firstRun;
        var screen = Push<RegularChangeNameScreen>();
        Assert.Equal("Ada", screen.nameField!.Text);
        h.Host.Run(() => screen.nameField.Text = "x");
        h.Click(LobbyHarness.Find(screen, "ConfirmButton"));
        // The client sends even a one-letter name and leaves the verdict to the server.
        Assert.Equal("x", Assert.Single(h.Sent<NameMessage>()).Username);

        // A refusal has an error in the list and no user, so the screen must not expect a User in
        // the reply.
        h.Host.Run(() => h.Connection.Raise(new ServerMessage
        {
            Message = MessageKinds.Username,
            Username = new UsernameChangeResponse { Errors = [new UsernameErrorResponse { Code = code, Message = message }] },
        }));
        h.Settle();

        Assert.Same(screen, h.Top);
        Assert.Equal(message, screen.ShownError);
        Assert.Equal("x", screen.nameField.Text);
        // The menu and the name screen only: the error is shown in place and opens no popup.
        Assert.Equal(2, h.Stack.Count);
    }

    [Fact]
    public void An_accepted_name_closes_the_regular_name_screen()
    {
        h.SignIn();
        h.OpenMenu();
        Push<RegularChangeNameScreen>();
        // No button is pressed before this, so the screen closes on the message itself. An empty
        // error list together with a user means the name was accepted.
        h.Host.Run(() => h.Connection.Raise(new ServerMessage
        {
            Message = MessageKinds.Username,
            Username = new UsernameChangeResponse { User = new User { Id = LobbyHarness.PlayerId, Username = "Ada Byron" }, Errors = [] },
        }));
        h.Settle();
        var menu = Assert.IsType<MainMenuScreen>(Assert.Single(h.Stack));
        // The menu underneath has to take over the new name as well, although another screen was
        // on top when it arrived.
        Assert.Equal("Ada Byron", menu.playerNameText!.Value);
    }

    /// <summary>
    /// Seconds are dropped, not rounded up: 3909 is 1 h 5 min 9 s and reads 01:05, 59 reads 00:00,
    /// and 86399, one second short of a day, reads 23:59.
    /// </summary>
    [Theory]
    [InlineData(3909f, "More energy in 01:05")]
    [InlineData(59f, "More energy in 00:00")]
    [InlineData(86399f, "More energy in 23:59")]
    public void The_energy_cooldown_reads_hours_and_minutes(float seconds, string text)
    {
        h.SignIn();
        h.Client.Energy.Cooldown = seconds;
        h.OpenMenu();
        var select = Push<SelectOpponentScreen>();
        Assert.Equal(text, select.GetComponentInChildren<EnergyCooldownBar>()!.energyCooldown!.Value);
    }

    [Fact]
    public void The_energy_read_outs_clamp_the_count_and_follow_the_countdown()
    {
        h.SignIn();
        h.Client.Energy.MaxEnergyCount = 5;
        // Above the maximum on purpose: 7 of 5 must read 5/5, and the -1 further down must read
        // 0/5.
        h.Client.Energy.CurrentEnergyCount = 7;
        h.Client.Energy.Cooldown = 125f;
        h.OpenMenu();
        var select = Push<SelectOpponentScreen>();
        var bar = select.GetComponentInChildren<EnergyBar>()!;
        var cooldown = select.GetComponentInChildren<EnergyCooldownBar>()!;
        Assert.Equal("5/5", bar.energyCount!.Value);
        Assert.Equal("More energy in 00:02", cooldown.energyCooldown!.Value);

        // 125 seconds are 2 min 5 s. Six seconds later about 119 are left, so the read-out has to
        // fall by a minute without a call to Refresh.
        h.Host.Advance(6);
        Assert.Equal("More energy in 00:01", cooldown.energyCooldown.Value);
        h.Client.Energy.CurrentEnergyCount = -1;
        // The count was set directly on the client, so the bar is told to read it again.
        h.Host.Run(bar.Refresh);
        Assert.Equal("0/5", bar.energyCount.Value);
    }

    [Fact]
    public void The_invitation_links_go_through_the_shell_percent_encoded_and_the_clipboard_ones_say_so()
    {
        // The ampersand and the spaces are there for the escaping: a raw ampersand in the body
        // would end that parameter of the mail link early.
        h.SignIn(name: "Ada & Co");
        h.OpenMenu();
        var invite = Push<SendInviteScreen>();
        var body = h.Client.Invites.Body;
        Assert.EndsWith("Ada & Co\nhttp://127.0.0.1:8080/invite?opponent_id=42", body);

        h.Click(LobbyHarness.Find(invite, "EmailButton"));
        h.Click(LobbyHarness.Find(invite, "MessageButton"));
        // The shell records the links in the order of the clicks, mail first. Subject and body are
        // escaped separately, so the separators between them stay intact.
        Assert.Equal(
            [
                "mailto:?subject=" + Uri.EscapeDataString(h.Client.Invites.Subject) + "&body=" + Uri.EscapeDataString(body),
                "sms:?body=" + Uri.EscapeDataString(body),
            ],
            h.Shell.Opened);
        Assert.Contains("%26%20Co%0Ahttp%3A%2F%2F127.0.0.1%3A8080%2Finvite%3Fopponent_id%3D42", h.Shell.Opened[0]);

        h.Click(LobbyHarness.Find(invite, "CopyButton"));
        // Copy puts only the link on the clipboard, while Share further down puts the subject, a
        // line break and the whole body there.
        Assert.Equal(h.Client.Invites.Link, h.Shell.Clipboard.GetText());
        Assert.IsType<ClipboardScreen>(h.Top);
        // Closes the popup, so that the ClipboardScreen found after the next click can only come
        // from Share.
        h.Click(LobbyHarness.Find(h.Top!, "Yes"));

        h.Click(LobbyHarness.Find(invite, "ShareButton"));
        Assert.Equal(h.Client.Invites.Subject + "\n" + body, h.Shell.Clipboard.GetText());
        Assert.IsType<ClipboardScreen>(h.Top);
        // The list is compared in order, so each button has to log its own event exactly once.
        Assert.Equal(
            ["Invites_Open", "Invite_Mail", "Invite_Message", "Invite_Pasteboard", "Invite_Other"],
            h.Events.Where(e => e.StartsWith("Invite", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_Messenger_the_link_goes_to_the_clipboard_and_the_notice_replaces_the_clipboard_popup()
    {
        h.SignIn();
        h.OpenMenu();
        var invite = Push<SendInviteScreen>();
        h.Click(LobbyHarness.Find(invite, "MessengerButton"));

        Assert.Empty(h.Shell.Opened);
        Assert.Equal(h.Client.Invites.Link, h.Shell.Clipboard.GetText());
        // Three screens and no ClipboardScreen among them: the notice stands where the clipboard
        // popup would be.
        Assert.Equal([typeof(MainMenuScreen), typeof(SendInviteScreen), typeof(MessengerNotInstalledScreen)], h.Stack.Select(s => s.GetType()));
        Assert.Contains("Invite_Pasteboard", h.Events);
        Assert.Contains("Invite_Facebook_Messenger", h.Events);
        // The click above opens no link, so the rule is called directly. The extra parameter is
        // joined to the invitation link before the whole is escaped, and the app id is escaped
        // separately, so "app 1" becomes app%201.
        Assert.Equal(
            "fb-messenger://share/?link=" + Uri.EscapeDataString(h.Client.Invites.Link + "&af_force_deeplink=true") + "&app_id=app%201",
            LobbyRules.MessengerLink(h.Client.Invites.Link, "app 1"));
    }

    [Fact]
    public void Eight_taps_on_the_version_line_open_the_debug_information_and_seven_do_nothing()
    {
        h.SignIn();
        h.OpenMenu();
        var settings = Push<SettingsScreen>();
        var version = LobbyHarness.Find(settings, "Version");
        for (var i = 0; i < 7; i++)
        {
            // Clicks through the host and settles once after the loop, so the seven taps follow
            // each other directly.
            h.Host.Click(version);
        }

        h.Settle();
        Assert.Same(settings, h.Top);
        Assert.Equal(7, settings.clicksCount);

        h.Click(version);
        Assert.IsType<Kolvane.Device.DebugInfoScreen>(h.Top);
        // The count starts over once the screen has opened, so opening it again takes another
        // eight taps.
        Assert.Equal(0, settings.clicksCount);
    }

    [Fact]
    public void The_settings_switch_the_sound_open_the_help_page_and_a_fully_encoded_support_mail()
    {
        h.SignIn();
        h.OpenMenu();
        var settings = Push<SettingsScreen>();
        Assert.True(settings.soundToggle!.IsOn);
        h.Click(settings.soundToggle.SceneObject);
        Assert.False(h.Client.Application.IsSoundOn);
        // Off is stored as 0. The default of -1 tells a stored 0 from a key that was never
        // written.
        Assert.Equal(0, h.Preferences.GetInt(KolvaneApplication.SoundKey, -1));

        h.Click(LobbyHarness.Find(settings, "FaqButton"));
        h.Click(LobbyHarness.Find(settings, "ContactButton"));
        Assert.Equal("https://kolvane.example/help", h.Shell.Opened[0]);
        var mail = h.Shell.Opened[1];
        Assert.StartsWith("mailto:support@kolvane.example?subject=Support&body=%20%20%0A____________________%0AVersion%3A%201.4.2%0AIDFA%3A%20%0AUser%3A%20%2042%0A", mail);
        // Checks the whole link, so a part added to the body later has to be escaped too.
        Assert.DoesNotContain(' ', mail);
        Assert.DoesNotContain('\n', mail);
        Assert.DoesNotContain("device-lobby", mail);
        // The 6 is the length of "&body=". Unescaping what follows gives back the plain text,
        // whose last line must be the resolution; only its form is checked, since the numbers
        // depend on the window.
        var body = Uri.UnescapeDataString(mail[(mail.IndexOf("&body=", StringComparison.Ordinal) + 6)..]);
        Assert.Matches(@"Resolution: \d+:\d+$", body);
        Assert.Contains(AnalyticEvents.GeneralAppEvents.SettingsOpen, h.Events);
    }

    [Fact]
    public void A_login_change_from_the_settings_returns_to_the_main_menu()
    {
        var social = (SwitchableSocialLogin)h.Social;
        h.SignIn();
        h.OpenMenu();
        var settings = Push<SettingsScreen>();
        Assert.True(settings.loginWithFacebookButton!.Active);
        Assert.False(settings.logOutButton!.Active);

        h.Click(settings.loginWithFacebookButton);
        // A login change leaves the menu alone on the stack, so the settings have to be pushed
        // again before the other button can be checked.
        Assert.IsType<MainMenuScreen>(Assert.Single(h.Stack));

        settings = Push<SettingsScreen>();
        Assert.False(settings.loginWithFacebookButton!.Active);
        Assert.True(settings.logOutButton!.Active);
        h.Click(settings.logOutButton);
        Assert.False(social.IsLoggedIn);
        Assert.IsType<MainMenuScreen>(Assert.Single(h.Stack));
        // Logging out carries on as a guest, and the event is how the test sees it.
        Assert.Contains(AnalyticsEventKeys.GuestLogin, h.Events);
    }

    [Fact]
    public void Leaving_sends_the_window_to_the_background_and_closes_the_prompt()
    {
        h.SignIn();
        h.OpenMenu();
        var sent = 0;
        var leave = Push<LeaveGameScreen>();
        // Replaced before the click, so the test counts the call instead of touching a real
        // window.
        leave.SendToBackground = () => sent++;
        h.Click(LobbyHarness.Find(leave, "Yes"));
        Assert.Equal(1, sent);
        Assert.IsType<MainMenuScreen>(Assert.Single(h.Stack));
    }
}
