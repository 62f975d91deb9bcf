namespace Kolvane.Network;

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
