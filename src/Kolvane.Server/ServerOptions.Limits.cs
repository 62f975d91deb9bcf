namespace Kolvane.Server;

// Limits that keep one client or one address from starving the others. Rates are per second of real time; a
// "burst" is how many may come at once before the rate applies. The load tool and the tests raise them.
public sealed partial record ServerOptions
{
    // ----- HTTP -----
    /// <summary>Sign-in requests (both ways) one address may make at once, then <see cref="SignInsPerSecondPerAddress"/>.</summary>
    public int SignInBurstPerAddress { get; init; } = 60;
    public double SignInsPerSecondPerAddress { get; init; } = 1;
    /// <summary>New accounts one address may create at once, then <see cref="NewAccountsPerHourPerAddress"/>.</summary>
    public int NewAccountBurstPerAddress { get; init; } = 30;
    public double NewAccountsPerHourPerAddress { get; init; } = 60;
    /// <summary>A client must send its request headers within this time (slow-header clients are dropped).</summary>
    public double RequestHeadersTimeoutSeconds { get; init; } = 10;
    /// <summary>An idle kept-alive HTTP connection is closed after this time.</summary>
    public double HttpKeepAliveTimeoutSeconds { get; init; } = 120;

    // ----- game channel -----
    /// <summary>Frames one socket may send at once, then <see cref="MessagesPerSecondPerConnection"/>; past it each frame is refused.</summary>
    public int MessageBurstPerConnection { get; init; } = 60;
    public double MessagesPerSecondPerConnection { get; init; } = 20;
    /// <summary>Frames all sockets of one address may send at once, then <see cref="MessagesPerSecondPerAddress"/>.</summary>
    public int MessageBurstPerAddress { get; init; } = 600;
    public double MessagesPerSecondPerAddress { get; init; } = 200;
    /// <summary>Open sockets of one user; a further upgrade is answered 429.</summary>
    public int MaxSocketsPerUser { get; init; } = 8;
    /// <summary>Open sockets of one address; a further upgrade is answered 429.</summary>
    public int MaxSocketsPerAddress { get; init; } = 512;
    /// <summary>A socket that has not subscribed within this time is closed.</summary>
    public double SubscribeTimeoutSeconds { get; init; } = 15;
    /// <summary>A socket that answers no WebSocket ping for this long (half-open, or stalled) is closed.</summary>
    public double SocketPongTimeoutSeconds { get; init; } = 45;
}
