using System.Globalization;
using System.Runtime.InteropServices;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Social;
using Ostrand;
using Ostrand.UI;
using OstrandAnalytics = Ostrand.Analytics.Analytics;

namespace Kolvane.UI;

/// <summary>The player's own profile: picture, name, level progress and statistics.</summary>
public class PlayerInfoScreen : UIScreen<EmptyIntent>
{
    public Text? playerNameText;
    public Text? currentLevel;
    public Text? nextLevel;
    public Text? gamesWon;
    public Text? percentageOfGamesWon;
    public Text? topScore;
    public Text? currentWinStreak;
    public Text? bestWinStreak;
    public Kolvane.Screens.UserImage? userImage;
    public Slider? totalXpBar;
    public Kolvane.Screens.LevelBadge? levelBadge;
    public bool isClosed;

    private UserDatabaseManager? users;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        users = UserDatabaseManager.Require(Scene);
        Fill(users.PlayerId);
        WhileOpen.On(users, u => u.OnUserInfoUpdated += Fill, u => u.OnUserInfoUpdated -= Fill);

        OstrandAnalytics.Optional(Scene)?.Report(AnalyticsEventKeys.ProfileOpen, null);
    }

    public override void OnClose()
    {
        base.OnClose();
        users = null;
    }

    /// <summary>Fills the screen from the player's own profile (other profiles are ignored).</summary>
    public void Fill(string id)
    {
        var db = UserDatabaseManager.Require(Scene);
        if (id != db.PlayerId || db.GetInfo(id) is not { } p) return;
        if (playerNameText is not null) playerNameText.Value = p.name;
        userImage?.InitializeWithUserId(id, false);
        if (gamesWon is not null) gamesWon.Value = LobbyRules.Figure(p.gamesWon);
        if (topScore is not null) topScore.Value = LobbyRules.Figure(p.topScore);
        if (currentWinStreak is not null) currentWinStreak.Value = LobbyRules.Figure(p.currentWinningStreak);
        if (bestWinStreak is not null) bestWinStreak.Value = LobbyRules.Figure(p.longestWinningStreak);
        if (percentageOfGamesWon is not null)
        {
            percentageOfGamesWon.Value = LobbyRules.WinPercentage(p.gamesPlayed, p.gamesWon).ToString(CultureInfo.InvariantCulture) + "%";
        }

        var level = LobbyRules.Level(db.LevelBounds, p.xp);
        if (currentLevel is not null) currentLevel.Value = level.CurrentText;
        if (nextLevel is not null) nextLevel.Value = level.NextText;
        totalXpBar?.SetValueWithoutNotify(level.Fraction);
        levelBadge?.SetBadgeForUser(id);
    }

    // The editors open over the profile, so that saving (or leaving) them returns to it.
    public void OnClickChangeAvatar() => Navigation.Push<SelectAvatarScreen>();

    public void OnClickChangeName() => Navigation.Push<RegularChangeNameScreen>();

    /// <summary>Closes once: a second call (a double tap, the back key during the close) does nothing.</summary>
    public override void Close()
    {
        if (isClosed) return;
        isClosed = true;
        base.Close();
    }

    public override void OnAndroidBackPressed() => Close();
}

/// <summary>
/// Sends a new name to the server, which validates it; an error opens the error screen with the server's first
/// error, success ends the screen (its kinds decide how).
/// </summary>
public abstract class ChangeNameScreen : UIScreen<EmptyIntent>
{
    public InputField? nameField;

    /// <summary>
    /// Where a refused name's reason shows, on the editor itself: the text typed stays in the field to be corrected.
    /// Without it the refusal opens the error screen.
    /// </summary>
    public Text? errorText;

    private UserDatabaseManager? users;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        users = UserDatabaseManager.Require(Scene);
        WhileOpen
            .On(users, u => u.OnUserChangeNameError += OnUserChangeNameError, u => u.OnUserChangeNameError -= OnUserChangeNameError)
            .On(users, u => u.OnUserChangeNameSuccess += OnUserChangeNameSuccess, u => u.OnUserChangeNameSuccess -= OnUserChangeNameSuccess);

        nameField?.SetTextWithoutNotify(users?.PlayerInfo?.name ?? string.Empty);
        HideError();
        if (nameField is not null && !listening)
        {
            nameField.OnValueChanged.AddListener(_ => HideError());
            listening = true;
        }
    }

    private bool listening;

    /// <summary>The refusal shown on the editor, or null while there is none.</summary>
    public string? ShownError => errorText is { } t && t.SceneObject.Active ? t.Value : null;

    private void HideError() => errorText?.SceneObject.SetActive(false);

    public override void OnClose()
    {
        base.OnClose();
        users = null;
    }

    /// <summary>Sends the text as typed.</summary>
    public void OnClickConfrim() => GameServerFacade.Require(Scene).ChangeName(nameField?.Text ?? string.Empty);

    public void OnClickStartEdit() => nameField?.ActivateInputField();

    private void OnUserChangeNameError(int errorCode, string errorMessage)
    {
        if (errorText is null)
        {
            Navigation.Replace<ChangeNameErrorScreen, ErrorIntent>(new ErrorIntent { ErrorCode = errorCode, ErrorMessage = errorMessage });
            return;
        }

        errorText.Value = errorMessage is { Length: > 0 } ? errorMessage : "Please try another name.";
        errorText.SceneObject.SetActive(true);
        nameField?.ActivateInputField();
    }

    /// <summary>The server accepted the name.</summary>
    public abstract void OnUserChangeNameSuccess();
}

/// <summary>The name change from the profile: closes when the name is accepted.</summary>
public class RegularChangeNameScreen : ChangeNameScreen
{
    public override void OnUserChangeNameSuccess() => Close();

    public void OnClickClose() => Close();
}

/// <summary>
/// The first run's name choice (the guest path): an accepted name or a social login ends the first run, and the
/// main menu's first-visit sequence runs again.
/// </summary>
public class FirstTimeChangeNameScreen : ChangeNameScreen
{
    private FacebookConnection? facebook;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        facebook = FacebookConnection.Require(Scene);
        WhileOpen.On(facebook, f => f.OnFacebookLogin += OnFacebookLogin, f => f.OnFacebookLogin -= OnFacebookLogin);
    }

    public override void OnClose()
    {
        base.OnClose();
        facebook = null;
    }

    public void OnClickFacebook() => FacebookConnection.Require(Scene).LogIn();

    private void OnFacebookLogin(bool isLoggedIn)
    {
        if (isLoggedIn) Approve();
    }

    public override void OnUserChangeNameSuccess() => Approve();

    private void Approve() => FirstRun.Finish(this);

    /// <summary>The first run has no way back: the player picks a name or signs in.</summary>
    public override void OnAndroidBackPressed()
    {
    }
}

/// <summary>The end of the first run, shared by the sign-in offer and the first name choice.</summary>
internal static class FirstRun
{
    public static void Finish(UIScreenWithoutIntent screen)
    {
        KolvaneApplication.Require(screen.Scene).IsNeedLoginScreen = false;
        var navigation = screen.Navigation;
        screen.Close();
        if (navigation.Stack.Count > 0 && navigation.Stack[0] is MainMenuScreen menu) menu.ShowFTUESequence();
    }
}

/// <summary>The server refused the name: its message, and back to the right name screen when closed.</summary>
public class ChangeNameErrorScreen : UIScreen<ErrorIntent>
{
    public Text? messageText;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        if (messageText is not null)
        {
            messageText.Value = Intent?.ErrorMessage is { Length: > 0 } m ? m : "Please try another name.";
        }
    }

    public override void OnClose()
    {
        base.OnClose();
        if (KolvaneApplication.Require(Scene).IsNeedLoginScreen) Navigation.Push<FirstTimeChangeNameScreen>();
        else Navigation.Push<RegularChangeNameScreen>();
    }

    public void OnClickClose() => Close();
}

/// <summary>The first run's offer: sign in with a social account, or play as a guest (and pick a name).</summary>
public class SignInWithFacebookScreen : UIScreen<EmptyIntent>
{
    private FacebookConnection? facebook;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        facebook = FacebookConnection.Require(Scene);
        WhileOpen.On(facebook, f => f.OnFacebookLogin += OnFacebookLogin, f => f.OnFacebookLogin -= OnFacebookLogin);
    }

    public override void OnClose()
    {
        base.OnClose();
        facebook = null;
    }

    private void OnFacebookLogin(bool isLoggedIn)
    {
        if (isLoggedIn) FirstRun.Finish(this);
    }

    public void OnClickFacebook() => FacebookConnection.Require(Scene).LogIn();

    public void OnClickGuest()
    {
        OstrandAnalytics.Optional(Scene)?.Report(AnalyticsEventKeys.GuestLogin, null);
        Navigation.Replace<FirstTimeChangeNameScreen>();
    }

    /// <summary>The offer needs an answer.</summary>
    public override void OnAndroidBackPressed()
    {
    }
}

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
    public int clicksForDebugInfo = 8;
    public int clicksCount;

    private FacebookConnection? facebook;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        facebook = FacebookConnection.Require(Scene);
        var services = LobbyServices.For(Scene);
        if (faqUrl.Length == 0) faqUrl = services.FaqUrl;
        if (contactUsUrl.Length == 0) contactUsUrl = services.ContactUsAddress;
        ShowLoginState(facebook?.IsLoggedIn ?? false);
        WhileOpen.On(facebook, f => f.OnFacebookLogin += OnFacebookLogin, f => f.OnFacebookLogin -= OnFacebookLogin);
        if (versionText is not null) versionText.Value = "Version " + (services.AppVersion.Length > 0 ? services.AppVersion : ClientSettings.DefaultAppVersion());
        if (soundToggle is not null)
        {
            // The sound switch is the application object's; settings shown without one (the showcase) show it on.
            soundToggle.SetIsOnWithoutNotify(KolvaneApplication.Optional(Scene)?.IsSoundOn ?? true);
            soundToggle.OnValueChanged.AddListener(OnSoundToggle);
        }

        OstrandAnalytics.Optional(Scene)?.Report(AnalyticEvents.GeneralAppEvents.SettingsOpen, null);
    }

    public override void OnClose()
    {
        base.OnClose();
        facebook = null;
        soundToggle?.OnValueChanged.RemoveListener(OnSoundToggle);
    }

    private void ShowLoginState(bool loggedIn)
    {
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
        if (faqUrl.Length > 0) LobbyServices.For(Scene).OpenUrl(faqUrl);
    }

    public void OnClickContactUs()
    {
        var services = LobbyServices.For(Scene);
        var device = services.DeviceFacts?.Invoke()
                     ?? ("Desktop", RuntimeInformation.OSDescription, Scene.Viewport.WindowWidth, Scene.Viewport.WindowHeight);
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
        if (clicksCount < clicksForDebugInfo) return;
        clicksCount = 0;
        GameScreenRoutes.For(Scene).OpenDebugInfo(Navigation);
    }

    public void OnClickClose() => Close();

    /// <summary>Plays the tutorial again (it opens when the server has sent it).</summary>
    public void OnClickReplayTutorial() => Kolvane.InGame.TutorialReplay.Start(Scene, Navigation);
}

/// <summary>The player's energy as "count/maximum" (read when it starts).</summary>
public class EnergyBar : Component
{
    public Text? energyCount;

    protected override void Start() => Refresh();

    public void Refresh()
    {
        if (energyCount is null) return;
        var energy = KolvaneEnergyManager.Require(Scene);
        var count = Math.Clamp(energy.CurrentEnergyCount, 0, Math.Max(0, energy.MaxEnergyCount));
        energyCount.Value = count.ToString(CultureInfo.InvariantCulture) + "/" + energy.MaxEnergyCount.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The time until energy refills, in an authored format ("hh:mm"), following the countdown while enabled.</summary>
public class EnergyCooldownBar : Component
{
    public Text? energyCooldown;
    public string outOfEnergyString = "More energy in {0}";

    private KolvaneEnergyManager? energy;

    protected override void OnEnable()
    {
        energy = KolvaneEnergyManager.Require(Scene);
        OnCooldownChanged(energy.Cooldown);
        whileEnabled.Clear();
        whileEnabled.On(energy, e => e.OnCooldownChanged += OnCooldownChanged, e => e.OnCooldownChanged -= OnCooldownChanged);
    }

    protected override void OnDisable()
    {
        whileEnabled.Clear();
        energy = null;
    }

    private readonly Subscriptions whileEnabled = new();

    /// <summary>Shown instead of a countdown while the energy is full (nothing is coming).</summary>
    public string fullEnergyString = "Energy full";

    /// <summary>Shown when the countdown has run out but the new energy has not been counted yet.</summary>
    public string refillingString = "More energy soon";

    public void OnCooldownChanged(float seconds)
    {
        if (energyCooldown is null) return;
        // A running countdown is shown as the server gives it; only its end needs words of its own.
        energyCooldown.Value = seconds > 0
            ? string.Format(CultureInfo.InvariantCulture, outOfEnergyString, LobbyRules.HoursMinutes(seconds))
            : IsFull(energy) ? fullEnergyString : refillingString;
    }

    /// <summary>As much energy as it can hold (or no limit known).</summary>
    public static bool IsFull(KolvaneEnergyManager? energy) =>
        energy is null || energy.MaxEnergyCount <= 0 || energy.CurrentEnergyCount >= energy.MaxEnergyCount;
}
