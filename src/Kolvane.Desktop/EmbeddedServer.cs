using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Kolvane.Server;

namespace Kolvane.Desktop;

/// <summary>
/// Finds or starts the game server the desktop plays against: a Kolvane server already answering on the default
/// loopback port (a standalone server, or another local client's) is used as it is; otherwise the server starts
/// in-process with its data file in the profile's data folder, on the default port, or on a free port when that
/// port is taken by something else.
/// </summary>
public static class EmbeddedServer
{
    public const int DefaultPort = 8080;
    public const string HealthPath = "/api/v1/health";
    public const string DataFileName = "server/kolvane-server.db";

    /// <summary>The server in use: its base address, and the running server when this process started it.</summary>
    public sealed record Choice(Uri BaseAddress, RunningServer? Started);

    public static async Task<Choice> StartOrFindAsync(string dataFile, int port = DefaultPort, TextWriter? log = null, CancellationToken cancellationToken = default) =>
        await StartAsync(await ReserveAsync(dataFile, port, log, cancellationToken), log, cancellationToken);

    /// <summary>
    /// The server's address, settled before the server starts: <see cref="Socket"/> is the listening socket the
    /// server will accept on (null when a Kolvane server already answers at <see cref="BaseAddress"/>).
    /// </summary>
    public sealed record Reservation(Uri BaseAddress, Socket? Socket, string DataFile);

    /// <summary>
    /// Settles the address at once, as <see cref="StartOrFindAsync"/> would choose it: the default port when it is
    /// free (bound and listening now, so a client's early request waits instead of being refused), the server
    /// already answering there when it is a Kolvane server, else a free port. Only the last two ask the network.
    /// </summary>
    public static async Task<Reservation> ReserveAsync(string dataFile, int port = DefaultPort, TextWriter? log = null, CancellationToken cancellationToken = default)
    {
        if (TryListen(port) is { } socket)
        {
            return new Reservation(new Uri("http://127.0.0.1:" + port + "/"), socket, dataFile);
        }

        var preferred = new Uri("http://127.0.0.1:" + port + "/");
        if (await IsKolvaneServerAsync(preferred, cancellationToken))
        {
            log?.WriteLine("Kolvane: using the server already running at " + preferred);
            return new Reservation(preferred, null, dataFile);
        }
        var free = TryListen(0) ?? throw new IOException("no free loopback port for the game server");
        var address = new Uri("http://127.0.0.1:" + ((IPEndPoint)free.LocalEndPoint!).Port + "/");
        log?.WriteLine("Kolvane: port " + port + " is taken; the server starts at " + address);
        return new Reservation(address, free, dataFile);
    }

    /// <summary>Starts the server on a reservation's socket; a reservation of a running server starts nothing.</summary>
    public static async Task<Choice> StartAsync(Reservation reservation, TextWriter? log = null, CancellationToken cancellationToken = default)
    {
        if (reservation.Socket is not { } socket)
        {
            return new Choice(reservation.BaseAddress, null);
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(reservation.DataFile))!);
        var options = new ServerOptions
        {
            Urls = reservation.BaseAddress.AbsoluteUri.TrimEnd('/'),
            DataFile = reservation.DataFile,
            LogLevel = "Warning",
            SocialTestAccounts = true,
        };
        try
        {
            var server = await KolvaneServer.StartAsync(options, new ServerHooks { ListenSocket = socket }, cancellationToken);
            log?.WriteLine("Kolvane: started the server at " + server.BaseAddress);
            return new Choice(server.BaseAddress, server);
        }
        catch
        {
            // Once the server took the socket over, it closes it; before that the socket is still ours.
            if (!socket.SafeHandle.IsInvalid)
            {
                socket.Dispose();
            }

            throw;
        }
    }

    /// <summary>A socket listening on the loopback port (0: any free one), or null when the port is taken.</summary>
    private static Socket? TryListen(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            // No address reuse: on Linux it would also let this socket share the port with a server listening there.
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            socket.Listen(512);
            return socket;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.AddressAlreadyInUse or SocketError.AccessDenied)
        {
            socket.Dispose();
            return null;
        }
    }

    /// <summary>True when the address answers the health request as a Kolvane server.</summary>
    public static async Task<bool> IsKolvaneServerAsync(Uri baseAddress, CancellationToken cancellationToken = default)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        try
        {
            using var answer = await http.GetAsync(new Uri(baseAddress, HealthPath), cancellationToken);
            if (answer.StatusCode != HttpStatusCode.OK)
            {
                return false;
            }

            using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync(cancellationToken));
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("service", out var service)
                && service.ValueKind == JsonValueKind.String
                && service.GetString() == "kolvane";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or IOException)
        {
            return false;
        }
    }

    private static bool IsAddressInUse(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            if (x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
            {
                return true;
            }

            if (x is IOException io && io.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }
}
