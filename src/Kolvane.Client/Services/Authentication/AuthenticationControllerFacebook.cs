/*
 * Supplies the request that the inherited ConnectToServer loop repeats, joining the social login's
 * token to the device identity. The loop does not consult IsAbleToAuthenticate, so that check
 * belongs to the caller.
 */
using Kolvane.Social;
using Facebook = Kolvane.Models.Api.V1.AuthenticationsController.Facebook;

namespace Kolvane.Services.Authentication;

/// <summary>Sign-in with the device identity plus the Facebook token; able exactly while the player is logged in.</summary>
public class AuthenticationControllerFacebook(AuthenticationsController controller, DeviceIdentity identity, ISocialLogin socialLogin)
    : AuthenticationControllerBase<Facebook.Response>(controller, identity)
{
    /// <summary>
    /// Field initializers run before the base constructor, so a null here is reported ahead of a
    /// null controller or identity.
    /// </summary>
    private readonly ISocialLogin socialLogin = socialLogin ?? throw new ArgumentNullException(nameof(socialLogin));

    public override bool IsAbleToAuthenticate => socialLogin.IsLoggedIn;

    public override async Task Authenticate()
    {
        // Token and date are read again on each try, so a retry sends the values current then.
        var request = new Facebook.Request
        {
            AppVersion = Identity.AppVersion,
            Date = Identity.Today(),
            Identity = new Facebook.IdentityHash
            {
                FacebookAccessToken = socialLogin.AccessToken,
                DeviceId = Identity.DeviceId(),
                Platform = Identity.Platform,
            },
        };
        result = await Controller.FacebookAsync(request);
    }
}
