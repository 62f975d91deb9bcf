using System.Text.Json.Serialization;
using Ostrand.Network;

namespace Kolvane.Models.Api.V1.AuthenticationsController;

/// <summary>
/// The body both sign-in requests send; they differ only in who signs in (<typeparamref name="TIdentity"/>).
/// The request records derive from it and add no members, so their JSON is exactly these fields in this order.
/// </summary>
public abstract class SignInRequest<TIdentity> : RequestMessage
    where TIdentity : class
{
    /// <summary>Never set; always sent as null.</summary>
    [JsonPropertyName("localtime")]
    public DateTime? Localtime;

    /// <summary>The app's version text, such as 1.2.3.</summary>
    [JsonPropertyName("app_version")]
    public string? AppVersion;

    /// <summary>The device's local date as "dd/MM/yyyy".</summary>
    [JsonPropertyName("date")]
    public string? Date;

    [JsonPropertyName("identity")]
    public TIdentity? Identity;
}
