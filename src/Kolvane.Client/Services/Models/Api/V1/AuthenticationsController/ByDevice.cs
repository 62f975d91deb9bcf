using System.Text.Json.Serialization;

// Sign-in with the device identity alone: POST "/api/v1/authentications/by_device.json".
namespace Kolvane.Models.Api.V1.AuthenticationsController.ByDevice;

/// <summary>Who signs in.</summary>
public class IdentityHash
{
    /// <summary>The device's stable identifier.</summary>
    [JsonPropertyName("device_id")]
    public string? DeviceId;

    /// <summary>The platform's name.</summary>
    [JsonPropertyName("platform")]
    public string? Platform;
}

public class Request : SignInRequest<IdentityHash>;

public class Response : SignInResponse;
