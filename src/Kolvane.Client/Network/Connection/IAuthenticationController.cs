using Kolvane.Network;
using Kolvane.Models;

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

/// <summary>One way of signing in to the web services.</summary>
public interface IAuthenticationController
{
    /// <summary>Whether this way can be tried now.</summary>
    bool IsAbleToAuthenticate { get; }

    /// <summary>Set to true to make a running <see cref="ConnectToServer"/> give up.</summary>
    bool IsTimeToStopAuthentication { set; }

    /// <summary>The result of the last successful sign-in.</summary>
    AuthenticationInfo AuthenticationInfo { get; }

    /// <summary>Requests made by the last <see cref="ConnectToServer"/>.</summary>
    int AuthenticationAttemps { get; }

    /// <summary>Signs in, retrying until it succeeds: true on success, false on a version conflict.</summary>
    Task<bool> ConnectToServer();

    /// <summary>One sign-in request.</summary>
    Task Authenticate();
}

/// <summary>The game-server connection as the protocol facade sees it.</summary>
public interface IWebSocketConnection
{
    /// <summary>The socket is open and subscribed (raised on the main thread).</summary>
    event Action? OnWebSocketConnection;

    /// <summary>Every parsed server message (raised on the main thread).</summary>
    event Action<ServerMessage>? OnServerResponse;

    /// <summary>Serialises the command and sends it as a "message" frame; false when nothing was sent.</summary>
    Task<bool> SendMessage<T>(T record) where T : CommandMessage;

    bool IsConnected { get; }
}
