using Kolvane.Network;

namespace Kolvane.Desktop.Shots;

/// <summary>A connection that is always up and keeps what the client sends.</summary>
public sealed class OfflineConnection : IWebSocketConnection
{
    public event Action? OnWebSocketConnection
    {
        add { }
        remove { }
    }

    public event Action<ServerMessage>? OnServerResponse
    {
        add { }
        remove { }
    }

    public List<CommandMessage> Sent { get; } = new();

    public bool IsConnected => true;

    public Task<bool> SendMessage<T>(T record) where T : CommandMessage
    {
        Sent.Add(record);
        return Task.FromResult(true);
    }
}
