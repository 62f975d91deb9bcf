using System.Text.Json.Serialization;

// Sign-in with the device identity plus a Facebook access token: POST "/api/v1/authentications/facebook.json".
namespace Kolvane.Models.Api.V1.AuthenticationsController.Facebook;

/// <summary>Who signs in.</summary>
public class IdentityHash
{
    /// <summary>The current Facebook access token.</summary>
    [JsonPropertyName("facebook_access_token")]
    public string? FacebookAccessToken;

    /// <summary>The device's stable identifier.</summary>
    [JsonPropertyName("device_id")]
    public string? DeviceId;

    /// <summary>The platform's name.</summary>
    [JsonPropertyName("platform")]
    public string? Platform;
}

public class Request : SignInRequest<IdentityHash>;

public class Response : SignInResponse;
