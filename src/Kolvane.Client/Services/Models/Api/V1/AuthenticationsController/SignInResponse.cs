using System.Text.Json.Serialization;
using Kolvane.Network;
using Ostrand.Network;

namespace Kolvane.Models.Api.V1.AuthenticationsController;

/// <summary>
/// The answer both sign-in requests get. The answer records derive from it and add no members, so their JSON is
/// exactly these fields in this order; <see cref="ISignInAnswer"/> is implemented explicitly for the same reason.
/// </summary>
public abstract class SignInResponse : ResponseMessage, ISignInAnswer
{
    /// <summary>Token for the game server, sent there as a cookie.</summary>
    [JsonPropertyName("access_token")]
    public string? AccessToken;

    /// <summary>The player's own profile.</summary>
    [JsonPropertyName("user")]
    public User? User;

    [JsonPropertyName("games")]
    public List<GameData>? Games;

    [JsonPropertyName("settings")]
    public Settings? Settings;

    [JsonPropertyName("daily_challenges")]
    public DailyChallengeIndexResponse[]? DailyChallenges;

    /// <summary>Pending friend challenges.</summary>
    [JsonPropertyName("challenges")]
    public FriendChallengeResponse[]? FriendChallenges;

    string? ISignInAnswer.AccessToken => AccessToken;
    User? ISignInAnswer.User => User;
    List<GameData>? ISignInAnswer.Games => Games;
    Settings? ISignInAnswer.Settings => Settings;
    DailyChallengeIndexResponse[]? ISignInAnswer.DailyChallenges => DailyChallenges;
    FriendChallengeResponse[]? ISignInAnswer.FriendChallenges => FriendChallenges;
}
