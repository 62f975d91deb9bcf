using System.Text.Json.Serialization;
using Ostrand.Network;

// Sign-out: DELETE "/api/v1/authentications/current" with the access token as a bearer credential.
namespace Kolvane.Models.Api.V1.AuthenticationsController.SignOut;

public class Request : RequestMessage, IBearerRequest
{
    /// <summary>The token to revoke; sent in the Authorization header, never in a body or a log.</summary>
    [JsonIgnore]
    public string? BearerToken { get; set; }
}

/// <summary>204 when the token was revoked, 401 when it no longer worked; neither has a body.</summary>
public class Response : ResponseMessage
{
}
