namespace Ostrand.Network;

/// <summary>A request that carries a credential in the <c>Authorization: Bearer</c> header instead of its body.</summary>
public interface IBearerRequest
{
    string? BearerToken { get; }
}
