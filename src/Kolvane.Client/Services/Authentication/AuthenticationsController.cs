using Ostrand.Network;
using ByDevice = Kolvane.Models.Api.V1.AuthenticationsController.ByDevice;
using Facebook = Kolvane.Models.Api.V1.AuthenticationsController.Facebook;
using SignOut = Kolvane.Models.Api.V1.AuthenticationsController.SignOut;

namespace Kolvane.Services.Authentication;

/// <summary>The sign-in web services: by device identity, and by device identity plus a Facebook token.</summary>
public class AuthenticationsController : Controller
{
    public const string ByDevicePath = "/api/v1/authentications/by_device" + ".json";
    public const string FacebookPath = "/api/v1/authentications/facebook" + ".json";
    public const string SignOutPath = "/api/v1/authentications/current";

    public AuthenticationsController(IServiceClient? client = null)
        : base(client)
    {
    }

    /// <summary>POST by_device.json; a null request is sent as an empty one.</summary>
    public Task<ByDevice.Response> ByDeviceAsync(ByDevice.Request? request) =>
        Client.SendAsync<ByDevice.Request, ByDevice.Response>(ByDevicePath, RequestMethod.Post, request ?? new ByDevice.Request());

    /// <summary>POST facebook.json; a null request is sent as an empty one.</summary>
    public Task<Facebook.Response> FacebookAsync(Facebook.Request? request) =>
        Client.SendAsync<Facebook.Request, Facebook.Response>(FacebookPath, RequestMethod.Post, request ?? new Facebook.Request());

    /// <summary>DELETE current: the server revokes <paramref name="accessToken"/> and closes the sockets opened with it.</summary>
    public Task<SignOut.Response> SignOutAsync(string accessToken) =>
        Client.SendAsync<SignOut.Request, SignOut.Response>(SignOutPath, RequestMethod.Delete, new SignOut.Request { BearerToken = accessToken });
}
