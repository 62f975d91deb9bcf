using Kolvane.Social;
using Ostrand.UI;
using OstrandAnalytics = Ostrand.Analytics.Analytics;

namespace Kolvane.Screens.Profile;

/// <summary>The first run's offer: sign in with a social account, or play as a guest (and pick a name).</summary>
public class SignInWithFacebookScreen : UIScreen<EmptyIntent>
{
    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        WhileOpen.On(FacebookConnection.Require(Scene), f => f.OnFacebookLogin += OnFacebookLogin, f => f.OnFacebookLogin -= OnFacebookLogin);
    }

    private void OnFacebookLogin(bool isLoggedIn)
    {
        if (isLoggedIn)
        {
            FirstRun.Finish(this);
        }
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
