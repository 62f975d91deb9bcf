/*
 * Drives the rating dialog, the settings sound switch and the debug screen through a LobbyHarness,
 * which signs in, opens the menu and then takes clicks, key presses and raised server messages.
 * Each test asserts on what a player or the server would notice: the top screen, the sent
 * messages, the stored preferences. Changes to the scene go through Host.Run, and Settle follows
 * where a screen has to open or close before it is checked. xUnit builds a new instance for each
 * test case, so every case has its own harness and preferences.
 */
using Kolvane.Client.Tests.Lobby;
using Kolvane.Device;
using Kolvane.Device.Push;
using Kolvane.Device.Sound;
using Kolvane.Engine.Hosting;
using Kolvane.Network;
using Kolvane.Screens.MainMenu;
using Kolvane.Screens.Profile;
using Kolvane.UI;
using Ostrand;
using Ostrand.Network;

namespace Kolvane.Client.Tests.Device;

public sealed class DeviceScreensTests : IDisposable
{
    private readonly LobbyHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Signs in and opens the menu first, so that the menu lies under the dialog and is the screen
    /// the closing tests expect to land on.
    /// </summary>
    private ReviewScreen OpenReview()
    {
        h.SignIn();
        h.OpenMenu();
        h.Host.Run(() => h.Navigation.Push<ReviewScreen>());
        h.Settle();
        return Assert.IsType<ReviewScreen>(h.Top);
    }

    [Fact]
    public void The_rating_is_sent_only_with_a_star_and_the_dialog_closes_when_the_server_has_stored_it()
    {
        var review = OpenReview();
        Assert.False(review.sendButton!.Interactable);
        // Clicking the disabled send button has to leave the message list empty, which covers the
        // click path as well as the Interactable flag.
        h.Click(LobbyHarness.Find(review, "Yes"));
        Assert.Empty(h.Sent<ReviewMessage>());

        h.Click(LobbyHarness.Find(review, "Star4"));
        Assert.True(review.sendButton.Interactable);
        // The padding is deliberate: the message asserted below carries "Fun duels", so the
        // comment must be trimmed before it is sent.
        h.Host.Run(() => review.commentField!.Text = "  Fun duels  ");
        h.Click(LobbyHarness.Find(review, "Yes"));
        var sent = Assert.Single(h.Sent<ReviewMessage>());
        Assert.Equal((4, "Fun duels", "1.4.2"), (sent.Stars, sent.Comment, sent.AppVersion));
        // Sending alone must not close the dialog; it stays on top until the server's ReviewSaved
        // answer arrives.
        Assert.Same(review, h.Top);
        // A second tap while waiting sends nothing more.
        h.Click(LobbyHarness.Find(review, "Yes"));
        Assert.Single(h.Sent<ReviewMessage>());

        // This answer is what completes the flow: it marks the review as saved, returns to the
        // menu and clears IsNeedRateUs, so the player isn't asked again.
        h.Host.Run(() => h.Connection.Raise(new ServerMessage { Message = PushMessageKinds.ReviewSaved, ReviewSaved = new ReviewSavedResponse { Id = 3, Stars = 4 } }));
        h.Settle();
        Assert.True(review.IsSaved);
        Assert.IsType<MainMenuScreen>(h.Top);
        Assert.False(h.Client.Application.IsNeedRateUs);
    }

    [Theory]
    [InlineData("Later")]
    [InlineData("NoThanks")]
    public void Both_ways_out_close_the_dialog_without_sending(string button)
    {
        var review = OpenReview();
        // A star is chosen first, so the rating could be sent and the empty message list is due to
        // the button clicked next.
        h.Click(LobbyHarness.Find(review, "Star5"));
        h.Click(LobbyHarness.Find(review, button));
        Assert.IsType<MainMenuScreen>(h.Top);
        Assert.Empty(h.Sent<ReviewMessage>());
    }

    [Fact]
    public void Without_a_connection_the_rating_waits_and_says_so()
    {
        var review = OpenReview();
        // The connection drops after the dialog has opened, because signing in comes before it.
        h.Connection.IsConnected = false;
        h.Click(LobbyHarness.Find(review, "Star2"));
        h.Click(LobbyHarness.Find(review, "Yes"));
        Assert.Empty(h.Sent<ReviewMessage>());
        Assert.StartsWith("No connection", review.statusText!.Value);
        Assert.Same(review, h.Top);
    }

    [Fact]
    public void The_settings_sound_switch_mutes_the_effects_and_the_choice_holds_at_the_next_start()
    {
        h.SignIn();
        h.OpenMenu();
        h.Host.Run(() => h.Navigation.Push<SettingsScreen>());
        h.Settle();
        var settings = Assert.IsType<SettingsScreen>(h.Top);
        var sound = h.Scene.FindComponent<SoundManager>()!;
        Assert.True(sound.SoundEnabled);

        h.Click(settings.soundToggle!.SceneObject);
        Assert.False(sound.SoundEnabled);
        // GetFloat's own result is asserted too, so -80 is known to come from the mixer and not
        // from a default out value.
        Assert.True(sound.audioMixer!.GetFloat(sound.soundEffectsVolume, out var db));
        Assert.Equal(-80f, db);

        // The second harness receives only the preferences of the first, so a muted SoundManager
        // there proves that the choice was stored and read back.
        using var restarted = new LobbyHarness(preferences: h.Preferences);
        restarted.Settle();
        Assert.False(restarted.Scene.FindComponent<SoundManager>()!.SoundEnabled);
    }

    private DebugInfoScreen OpenDebug()
    {
        h.SignIn();
        h.OpenMenu();
        h.Host.PressKey(Key.D, shift: true, control: true);
        h.Settle();
        return Assert.IsType<DebugInfoScreen>(h.Top);
    }

    [Fact]
    public void Ctrl_shift_d_opens_the_debug_screen_with_the_identifiers_and_its_close_button_leads_to_the_menu()
    {
        // Stored before the screen opens, so the identifier is already present when the screen
        // fills its fields.
        h.Preferences.SetString(PushNotifications.PushUserIdKey, "push-user-1");
        var debug = OpenDebug();
        Assert.Equal("device-lobby", debug.deviceIdInputField!.Text);
        Assert.Equal(LobbyHarness.PlayerId.ToString(), debug.playerIdField!.Text);
        Assert.True(debug.deviceIdInputField.ReadOnly);
        Assert.StartsWith("1.4.2 (", debug.buildNumber!.Value);

        h.Click(LobbyHarness.Find(debug, "Back"));
        // Single on the stack checks that the menu is the only screen left, not just the top one.
        Assert.IsType<MainMenuScreen>(Assert.Single(h.Stack));
    }

    [Fact]
    public void A_plain_d_or_ctrl_d_does_not_open_the_debug_screen()
    {
        h.SignIn();
        h.OpenMenu();
        // Both incomplete combinations are pressed before the one check, so either of them opening
        // the screen fails the test.
        h.Host.PressKey(Key.D);
        h.Host.PressKey(Key.D, control: true);
        h.Settle();
        Assert.IsType<MainMenuScreen>(h.Top);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_switches_store_their_preferences(bool on, int stored)
    {
        var debug = OpenDebug();
        // Setting the opposite value first forces a change whatever state the toggle started in.
        // For on = true it goes false, then true, and 1 must be stored; the default of -1 tells a
        // missing key from a stored 0.
        h.Host.Run(() => debug.detailedAdsLogsToggle!.IsOn = !on);
        h.Host.Run(() => debug.detailedAdsLogsToggle!.IsOn = on);
        Assert.Equal(stored, h.Preferences.GetInt(DebugInfoScreen.EnableDebugLogsKey, -1));
        h.Host.Run(() => debug.useStagingUrl!.IsOn = !on);
        h.Host.Run(() => debug.useStagingUrl!.IsOn = on);
        Assert.Equal(stored, h.Preferences.GetInt(ServiceClientHost.ServerEnvironmentOverrideKey, -1));
    }

    [Fact]
    public void The_ad_debugger_button_calls_the_ad_tools_when_there_are_some()
    {
        var tools = new RecordingAdTools();
        // Registered before the screen opens, since the button is expected to be interactable as
        // soon as OpenDebug returns.
        AdDebugTools.Use(h.Scene, tools);
        var debug = OpenDebug();
        Assert.True(debug.adDebuggerButton!.Interactable);
        ScrollToEnd(debug);
        h.Click(LobbyHarness.Find(debug, "AdDebugger"));
        Assert.Equal(1, tools.Opened);
    }

    [Fact]
    public void The_test_failure_reaches_the_scenes_failure_handler()
    {
        var debug = OpenDebug();
        var failures = new List<Exception>();
        // Subscribed before the click; the exception is expected to arrive here instead of being
        // thrown out of Click into the test.
        h.Scene.UnhandledException += (e, _) => failures.Add(e);
        ScrollToEnd(debug);
        h.Click(LobbyHarness.Find(debug, "TestException"));
        Assert.IsType<InvalidOperationException>(Assert.Single(failures));
    }

    /// <summary>
    /// Moves the list to its bottom, where a normalized position of 0 lies, so that the lower
    /// buttons are in view for a click. Settle lets the new position take effect first.
    /// </summary>
    private void ScrollToEnd(DebugInfoScreen debug)
    {
        var scroll = debug.GetComponentInChildren<Kolvane.Engine.UI.ScrollView>()!;
        h.Host.Run(() => scroll.VerticalNormalizedPosition = 0f);
        h.Settle();
    }

    private sealed class RecordingAdTools : IAdDebugTools
    {
        public int Opened { get; private set; }

        public void ShowMediationDebugger() => Opened++;
    }
}
