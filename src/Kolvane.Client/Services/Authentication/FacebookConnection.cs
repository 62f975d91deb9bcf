using Ostrand;
using OstrandAnalytics = Ostrand.Analytics.Analytics;

namespace Kolvane.Social;

/// <summary>
/// The client's Facebook connection over the social-login layer: reports the login state (the game connection
/// reconnects on each report), logs in and out, builds picture addresses and shares links. The token is never logged.
/// </summary>
public class FacebookConnection : SceneSingleton<FacebookConnection>
{
    public static readonly string[] ReadPermissions = ["public_profile", "email", "user_friends"];

    /// <summary>The Graph API host of the picture addresses.</summary>
    public string graphApiHost = "https://graph.facebook.com";

    /// <summary>The layer behind the connection; the desktop one (never logged in) unless set.</summary>
    public ISocialLogin SocialLogin { get; set; } = new DesktopSocialLogin();

    /// <summary>The login state, reported after start-up and after every log-in or log-out.</summary>
    public event Action<bool>? OnFacebookLogin;

    public bool IsLoggedIn => SocialLogin.IsLoggedIn;

    protected override void Start()
    {
        if (SocialLogin.IsInitialized)
        {
            LogLoginInformation();
            ReportState();
            return;
        }

        SocialLogin.Initialize(ok =>
        {
            if (!ok)
            {
                Logger.LogError("Failed to Initialize the Facebook SDK");
                return;
            }

            LogLoginInformation();
            ReportState();
        });
    }

    public void LogIn() =>
        SocialLogin.LogIn(ReadPermissions, () =>
        {
            LogLoginInformation();
            ReportState();
            if (SocialLogin.IsLoggedIn)
            {
                OstrandAnalytics.Optional(Scene)?.Report(AnalyticsEventKeys.FacebookLogin, null);
            }
        });

    public void LogOut()
    {
        SocialLogin.LogOut();
        ReportState();
        if (!SocialLogin.IsLoggedIn)
        {
            OstrandAnalytics.Optional(Scene)?.Report(AnalyticsEventKeys.GuestLogin, null);
        }
    }

    /// <summary>Calls back with the Graph API picture address of the id ("/{id}/picture?type=large"), or "" for an empty id.</summary>
    public void GetAvatar(string? facebookId, Action<string> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (string.IsNullOrEmpty(facebookId))
        {
            onComplete(string.Empty);
            return;
        }

        onComplete(graphApiHost.TrimEnd('/') + "/" + Uri.EscapeDataString(facebookId) + "/picture?type=large");
    }

    public void FeedShare(string link, string linkName) => SocialLogin.Share(link, linkName, null);

    /// <summary>A link share of <paramref name="link"/>; <paramref name="onComplete"/> gets whether it was shared.</summary>
    public void InviteFriends(string link, Action<bool>? onComplete = null) => SocialLogin.Share(link, null, onComplete);

    private void ReportState() => OnFacebookLogin?.Invoke(SocialLogin.IsLoggedIn);

    private void LogLoginInformation()
    {
        if (SocialLogin.IsLoggedIn)
        {
            Logger.Log("UserId = " + SocialLogin.UserId);
            Logger.Log("Permissions = " + string.Concat(SocialLogin.GrantedPermissions.Select(p => p + "; ")));
        }
        else
        {
            Logger.Log("User is not logged in");
        }
    }
}
