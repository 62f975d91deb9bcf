using System.Text.Json.Serialization;
using Kolvane.Network;
using Ostrand.Network;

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

public class Request : RequestMessage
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
    public IdentityHash? Identity;
}

public class Response : ResponseMessage, ISignInAnswer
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
