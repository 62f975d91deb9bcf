/*
 * Supplies the one request that the inherited ConnectToServer loop repeats, filled from
 * DeviceIdentity and sent through AuthenticationsController.
 */
using ByDevice = Kolvane.Models.Api.V1.AuthenticationsController.ByDevice;

namespace Kolvane.Services.Authentication;

/// <summary>Sign-in with the device identity alone; always able.</summary>
public class AuthenticationControllerByDevice(AuthenticationsController controller, DeviceIdentity identity)
    : AuthenticationControllerBase<ByDevice.Response>(controller, identity)
{
    public override bool IsAbleToAuthenticate => true;

    public override async Task Authenticate()
    {
        // Built anew on each try, so a retry after midnight carries the new local date.
        var request = new ByDevice.Request
        {
            AppVersion = Identity.AppVersion,
            Date = Identity.Today(),
            Identity = new ByDevice.IdentityHash { DeviceId = Identity.DeviceId(), Platform = Identity.Platform },
        };
        // The loop learns the outcome only from this property.
        result = await Controller.ByDeviceAsync(request);
    }
}
