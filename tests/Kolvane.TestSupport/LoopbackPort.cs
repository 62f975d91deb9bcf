using System.Net;
using System.Net.Sockets;

namespace Kolvane.TestSupport;

/// <summary>Free ports on the loopback address for the servers the tests start.</summary>
public static class LoopbackPort
{
    /// <summary>A port nothing listens on right now (the system's pick for a listener opened and closed at once).</summary>
    public static int Free()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
