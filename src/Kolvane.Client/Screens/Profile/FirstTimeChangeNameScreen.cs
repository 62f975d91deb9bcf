using Kolvane.Social;

namespace Kolvane.Screens.Profile;

/// <summary>
/// The first run's name choice (the guest path): an accepted name or a social login ends the first run, and the
/// main menu's first-visit sequence runs again.
/// </summary>
public class FirstTimeChangeNameScreen : ChangeNameScreen
{
    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        WhileOpen.On(FacebookConnection.Require(Scene), f => f.OnFacebookLogin += OnFacebookLogin, f => f.OnFacebookLogin -= OnFacebookLogin);
    }

    public void OnClickFacebook() => FacebookConnection.Require(Scene).LogIn();

    private void OnFacebookLogin(bool isLoggedIn)
    {
        if (isLoggedIn)
        {
            Approve();
        }
    }

    public override void OnUserChangeNameSuccess() => Approve();

    private void Approve() => FirstRun.Finish(this);

    /// <summary>The first run has no way back: the player picks a name or signs in.</summary>
    public override void OnAndroidBackPressed()
    {
    }
}
