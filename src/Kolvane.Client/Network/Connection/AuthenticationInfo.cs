namespace Kolvane.Network;

/// <summary>The result of a successful sign-in to the web services.</summary>
public sealed record AuthenticationInfo
{
    /// <summary>The access token of the web services; it goes to the game server only in the "Cookie" header.</summary>
    public string? AccessToken { get; init; }

    /// <summary>The player's own profile.</summary>
    public User? User { get; init; }

    public List<GameData>? Games { get; init; }

    public Settings? Settings { get; init; }

    public DailyChallengeIndexResponse[]? DailyChallenges { get; init; }

    public FriendChallengeResponse[]? FriendChallenges { get; init; }

    /// <summary>Never prints the token.</summary>
    public override string ToString() => "AuthenticationInfo { User = " + (User?.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none") + " }";
}
