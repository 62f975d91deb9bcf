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

    public static async Task<Choice> StartOrFindAsync(string dataFile, int port = DefaultPort, TextWriter? log = null, CancellationToken cancellationToken = default)
    {
        var preferred = new Uri("http://127.0.0.1:" + port + "/");
        if (await IsKolvaneServerAsync(preferred, cancellationToken))
        {
            log?.WriteLine("Kolvane: using the server already running at " + preferred);
            return new Choice(preferred, null);
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(dataFile))!);
        // The embedded server listens on loopback only, so its own player may sign in with the test accounts.
        var options = new ServerOptions { Urls = preferred.AbsoluteUri.TrimEnd('/'), DataFile = dataFile, LogLevel = "Warning", SocialTestAccounts = true };
        try
        {
            var server = await KolvaneServer.StartAsync(options, cancellationToken);
            log?.WriteLine("Kolvane: started the server at " + server.BaseAddress);
            return new Choice(server.BaseAddress, server);
        }
        catch (Exception e) when (IsAddressInUse(e))
        {
            var free = options with { Urls = "http://127.0.0.1:0" };
            var server = await KolvaneServer.StartAsync(free, cancellationToken);
            log?.WriteLine("Kolvane: port " + port + " is taken; started the server at " + server.BaseAddress);
            return new Choice(server.BaseAddress, server);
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
