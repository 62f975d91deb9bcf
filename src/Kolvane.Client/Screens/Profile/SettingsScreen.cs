/*
 * Runs the settings screen: it fills texts and switches on loading, then passes each click to the
 * social connection, the application object or the lobby services. OnScreenLoading subscribes to
 * login changes and to the sound toggle, and OnClose removes the toggle listener. Login and logout
 * are requested here, but the screen reacts through OnFacebookLogin, which leads back to the main
 * menu. The support link gathers device and account facts at the moment of the click.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Kolvane.App;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Screens.Common;
using Kolvane.Screens.MainMenu;
using Kolvane.Social;
using Ostrand.UI;
using OstrandAnalytics = Ostrand.Analytics.Analytics;

namespace Kolvane.Screens.Profile;

/// <summary>
/// Sound, social login and logout, help and support links, and a hidden entry to the debug information
/// (eight taps on the version line).
/// </summary>
public class SettingsScreen : UIScreen<EmptyIntent>
{
    public SceneObject? loginWithFacebookButton;
    public SceneObject? logOutButton;

    /// <summary>Says how the player is signed in (authored).</summary>
    public Text? accountText;

    public Text? versionText;
    public string faqUrl = string.Empty;
    public string contactUsUrl = string.Empty;
    public Toggle? soundToggle;
    /// <summary>
    /// The count of taps carries over between pauses, since nothing resets it but reaching this
    /// number.
    /// </summary>
    public int clicksForDebugInfo = 8;
    public int clicksCount;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        var facebook = FacebookConnection.Require(Scene);
        var services = LobbyServices.For(Scene);
        // An address already set on the screen wins; the services' address fills in just an empty
        // one. The contact address below follows the same rule.
        if (faqUrl.Length == 0)
        {
            faqUrl = services.FaqUrl;
        }

        if (contactUsUrl.Length == 0)
        {
            contactUsUrl = services.ContactUsAddress;
        }

        ShowLoginState(facebook.IsLoggedIn);
        // The add and remove actions name the same handler, so the subscription can be undone when
        // the screen's open period ends.
        WhileOpen.On(facebook, f => f.OnFacebookLogin += OnFacebookLogin, f => f.OnFacebookLogin -= OnFacebookLogin);
        if (versionText is not null)
        {
            versionText.Value = "Version " + (services.AppVersion.Length > 0 ? services.AppVersion : ClientSettings.DefaultAppVersion());
        }

        if (soundToggle is not null)
        {
            // The sound switch is the application object's; settings shown without one (the showcase) show it on.
            soundToggle.SetIsOnWithoutNotify(KolvaneApplication.Optional(Scene)?.IsSoundOn ?? true);
            // Added after the initial value is shown, so displaying the setting does not write it
            // back. The handler requires an application object, which the line above can do
            // without.
            soundToggle.OnValueChanged.AddListener(OnSoundToggle);
        }

        OstrandAnalytics.Optional(Scene)?.Report(AnalyticEvents.GeneralAppEvents.SettingsOpen, null);
    }

    public override void OnClose()
    {
        base.OnClose();
        // Removes the same method that OnScreenLoading added; without this, opening the screen
        // again with the same toggle would run the handler twice per change.
        soundToggle?.OnValueChanged.RemoveListener(OnSoundToggle);
    }

    private void ShowLoginState(bool loggedIn)
    {
        // The two buttons are opposites, so one of them is offered at a time.
        loginWithFacebookButton?.SetActive(!loggedIn);
        logOutButton?.SetActive(loggedIn);
        if (accountText is not null)
        {
            accountText.Value = loggedIn ? "Signed in with a social account" : "Playing as a guest";
        }
    }

    /// <summary>The login changed: back to a main menu that shows the account now in use.</summary>
    private void OnFacebookLogin(bool isLoggedIn)
    {
        // Runs for login and logout alike and ignores which it was. With a main menu at the bottom
        // of the stack, closing is enough; otherwise the stack is cut to its root and that root is
        // replaced by a main menu.
        if (Navigation.Stack.Count > 0 && Navigation.Stack[0] is MainMenuScreen)
        {
            Close();
        }
        else
        {
            Navigation.PopToRoot();
            Navigation.Replace<MainMenuScreen>();
        }
    }

    private void OnSoundToggle(bool isOn)
    {
        KolvaneApplication.Require(Scene).IsSoundOn = isOn;
    }

    public void OnClickLoginWithFacebook() => FacebookConnection.Require(Scene).LogIn();

    public void OnClickLogOut() => FacebookConnection.Require(Scene).LogOut();

    public void OnClickFAQ()
    {
        if (faqUrl.Length > 0)
        {
            LobbyServices.For(Scene).OpenUrl(faqUrl);
        }
    }

    public void OnClickContactUs()
    {
        var services = LobbyServices.For(Scene);
        // Without a device report the facts fall back to "Desktop", the runtime's system
        // description and the window size.
        var device = services.DeviceFacts?.Invoke()
                     ?? ("Desktop", RuntimeInformation.OSDescription, Scene.Viewport.WindowWidth, Scene.Viewport.WindowHeight);
        // The user id is the analytics id if there is one, else the player id, else empty.
        // Language and region come from different cultures: a German interface with Austrian
        // formats gives "de" and "de-AT".
        var facts = new LobbyRules.SupportFacts(
            services.AppVersion.Length > 0 ? services.AppVersion : ClientSettings.DefaultAppVersion(),
            services.AdvertisingId?.Invoke() ?? string.Empty,
            services.AnalyticsUserId?.Invoke() ?? UserDatabaseManager.Require(Scene).PlayerId ?? string.Empty,
            CultureInfo.CurrentUICulture.TwoLetterISOLanguageName,
            CultureInfo.CurrentCulture.Name,
            device.Model,
            device.OperatingSystem,
            device.Width,
            device.Height);
        services.OpenUrl(LobbyRules.SupportMailLink(contactUsUrl, facts));
    }

    /// <summary>The hidden entry: the eighth tap opens the debug information.</summary>
    public void OnClickShowDebugInfo()
    {
        clicksCount++;
        // Counted before the test, so with the value 8 taps one to seven return here and the
        // eighth goes on.
        if (clicksCount < clicksForDebugInfo)
        {
            return;
        }

        // Reset before opening, so the next visit takes the full number of taps again.
        clicksCount = 0;
        GameScreenRoutes.For(Scene).OpenDebugInfo(Navigation);
    }

    public void OnClickClose() => Close();

    /// <summary>Plays the tutorial again (it opens when the server has sent it).</summary>
    public void OnClickReplayTutorial() => Kolvane.Board.Tutorial.TutorialReplay.Start(Scene, Navigation);
}
