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

    /// <summary>
    /// Starts <paramref name="listener"/> on a free port of 127.0.0.1 and returns the port; a port taken between
    /// the pick and the start is given up for another pick, a few times.
    /// </summary>
    public static int StartHttpListener(HttpListener listener)
    {
        for (var attempt = 0; ; attempt++)
        {
            var port = Free();
            listener.Prefixes.Clear();
            listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
            try
            {
                listener.Start();
                return port;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
            }
        }
    }
}
