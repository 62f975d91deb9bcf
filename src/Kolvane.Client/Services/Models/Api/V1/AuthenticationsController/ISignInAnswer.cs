using Kolvane.Network;

namespace Kolvane.Models.Api.V1.AuthenticationsController;

/// <summary>
/// What both sign-in answers carry, so the sign-in loop reads them once. The answers implement it explicitly:
/// the codec writes only public members, so their JSON stays exactly their fields.
/// </summary>
public interface ISignInAnswer
{
    string? AccessToken { get; }

    User? User { get; }

    List<GameData>? Games { get; }

    Settings? Settings { get; }

    DailyChallengeIndexResponse[]? DailyChallenges { get; }

    FriendChallengeResponse[]? FriendChallenges { get; }
}
