using System.Numerics;
using Kolvane.InGame;
using Kolvane.Device;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.Scheduling;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.UI;
using Ostrand;
using Ostrand.UI;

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
