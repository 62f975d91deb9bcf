/*
 * Runs a server inside the test process and gives a test what it needs to drive it: an HTTP
 * client, sockets, a clock it can move, the log lines and the recorded pushes. The static start
 * methods build the object and await BootAsync, which fills Options, Server, Pushes and Http.
 * RestartAsync goes through the same boot again, so the data file, clock, logs and hooks carry
 * over while those four are replaced. A test usually signs in over HTTP, then connects a socket
 * with the token it got. Sockets opened through ConnectAsync belong to the harness and are closed
 * before the server stops.
 */
using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Kolvane.Server.Auth;
using Kolvane.Server.Game;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kolvane.Server.Tests.Support;

public sealed record Player(long Id, string Token, string DeviceId, JsonObject SignIn);

/// <summary>A real server on a free loopback port with its own data file and a stepped clock.</summary>
public sealed class ServerHarness : IAsyncDisposable
{
    /// <summary>
    /// Where the clock starts; it is the same day that SignInBody sends as its date, so change the
    /// two together.
    /// </summary>
    public static readonly DateTimeOffset Epoch = new(2025, 3, 1, 10, 0, 0, TimeSpan.Zero);

    private readonly List<CableClient> clients = new();
    /// <summary>
    /// Kept in a field, like the verifier and the rules, because a restart boots with them again.
    /// </summary>
    private readonly Func<ServerOptions, ServerOptions>? configure;
    private readonly ISocialTokenVerifier? verifier;
    private readonly IGameRules? rules;
    private readonly string folder;

    public SteppedClock Clock { get; }
    /// <summary>
    /// Null until BootAsync has run and a new object after each restart, so read it from the
    /// harness instead of holding on to it.
    /// </summary>
    public RunningServer Server { get; private set; } = null!;
    public ServerOptions Options { get; private set; } = null!;
    public string DataFile { get; }
    public HttpClient Http { get; private set; } = null!;
    /// <summary>
    /// One capture for the harness's whole life: lines written before a restart are still there
    /// after it.
    /// </summary>
    public LogCapture Logs { get; } = new();
    /// <summary>Every push the game logic made since the last start.</summary>
    public PushRecorder Pushes { get; private set; } = null!;

    private ServerHarness(Func<ServerOptions, ServerOptions>? configure, ISocialTokenVerifier? verifier, IGameRules? rules = null)
    {
        this.configure = configure;
        this.verifier = verifier;
        this.rules = rules;
        // A folder with a new GUID per harness keeps tests that run side by side off each other's
        // data file.
        folder = Path.Combine(Path.GetTempPath(), "kolvane-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        DataFile = Path.Combine(folder, "server.db");
        Clock = new SteppedClock(Epoch);
    }

    public static async Task<ServerHarness> StartAsync(Func<ServerOptions, ServerOptions>? configure = null, ISocialTokenVerifier? verifier = null)
    {
        var h = new ServerHarness(configure, verifier);
        await h.BootAsync();
        return h;
    }

    /// <summary>A server with its own game rules (fixed puzzles, for instance).</summary>
    public static async Task<ServerHarness> StartAsync(Func<ServerOptions, ServerOptions>? configure, IGameRules rules)
    {
        var h = new ServerHarness(configure, null, rules);
        await h.BootAsync();
        return h;
    }

    /// <summary>A server whose game logic draws from <see cref="RandomSource.Seeded"/> with <paramref name="seed"/>.</summary>
    public static async Task<ServerHarness> StartSeededAsync(int seed, Func<ServerOptions, ServerOptions>? configure = null)
    {
        // The source is set before BootAsync reads it. A restart hands over this same object, not
        // a new one made from the seed.
        var h = new ServerHarness(configure, null) { random = RandomSource.Seeded(seed) };
        await h.BootAsync();
        return h;
    }

    private IRandomSource? random;

    private async Task BootAsync()
    {
        // Port 0 lets the system pick a free port. The tick and ping intervals are short because
        // timers run on real time even though the clock stands still.
        var o = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataFile = DataFile,
            SchedulerTickSeconds = 0.02,
            PingIntervalSeconds = 0.3,
            LogLevel = "Debug",
            SocialTestAccounts = true,
        };
        // The test's change is applied to these defaults, so it can override them; without one
        // they stand. It runs again on each restart, so a value that must survive, such as a
        // database name, has to be chosen outside the function, as StoreChoice.For does.
        Options = configure?.Invoke(o) ?? o;
        // WrapPush sets Pushes as a side effect when the server calls it, which is why each start
        // has an empty recorder.
        Server = await KolvaneServer.StartAsync(Options, new ServerHooks
        {
            Clock = Clock,
            SocialVerifier = verifier,
            Rules = rules,
            Random = random,
            LoggerProviders = [Logs],
            WrapPush = inner => Pushes = new PushRecorder(inner),
        });
        // Made after the start, since the port is known only then.
        Http = new HttpClient { BaseAddress = Server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>Stops the server (closing every socket) and starts a new one on the same data file and clock.</summary>
    public async Task RestartAsync()
    {
        foreach (var c in clients)
        {
            await c.DisposeAsync();
        }

        // Emptied so that DisposeAsync does not close the same sockets a second time.
        clients.Clear();
        Http.Dispose();
        await Server.StopAsync();
        await BootAsync();
    }

    /// <summary>
    /// Looked up in the current server on each use, so after a restart it gives the new server's
    /// service.
    /// </summary>
    internal GameService Games => Server.Services.GetRequiredService<GameService>();
    internal UserService Users => Server.Services.GetRequiredService<UserService>();

    /// <summary>
    /// Moves only the time the server reads. No timer fires because of it, so a test still has to
    /// wait for the server to notice.
    /// </summary>
    public void Advance(double seconds) => Clock.Advance(seconds);

    public static JsonObject SignInBody(string deviceId, string appVersion = "1.2.0", string? socialToken = null)
    {
        var identity = new JsonObject();
        // Without a social token the field is left out altogether, not sent as null the way
        // localtime is.
        if (socialToken is not null)
        {
            identity["facebook_access_token"] = socialToken;
        }

        identity["device_id"] = deviceId;
        identity["platform"] = "Android";
        return new JsonObject
        {
            ["localtime"] = null,
            ["app_version"] = appVersion,
            ["date"] = "01/03/2025",
            ["identity"] = identity,
        };
    }

    /// <summary>
    /// Does not throw on an error status, so refusals can be tested too. The answer must be a JSON
    /// object whatever the status: empty text or an array throws here.
    /// </summary>
    public async Task<(int Status, JsonObject Body)> PostAsync(string path, JsonObject body)
    {
        using var content = new StringContent(body.ToJsonString(), System.Text.Encoding.UTF8, "application/json");
        using var r = await Http.PostAsync(path, content);
        var text = await r.Content.ReadAsStringAsync();
        return ((int)r.StatusCode, JsonNode.Parse(text)!.AsObject());
    }

    public async Task<Player> SignInAsync(string? deviceId = null)
    {
        // A random id makes a call without an argument a new device; pass an id to choose the
        // device yourself.
        deviceId ??= "device-" + Guid.NewGuid().ToString("N");
        var (status, body) = await PostAsync(Api.Endpoints.ByDevicePath, SignInBody(deviceId));
        // Stops a failed sign-in here, before the fields below are read from an error answer.
        Assert.Equal(200, status);
        return new Player((long)body["user"]!["id"]!, (string)body["access_token"]!, deviceId, body);
    }

    public async Task<CableClient> ConnectAsync(Player p, bool subscribe = true)
    {
        var c = await CableClient.ConnectAsync(Server.CableAddress, p.Token, p.Id, subscribe);
        // Tests may connect several players at once, and a List does not support adds from several
        // threads.
        lock (clients)
        {
            clients.Add(c);
        }

        return c;
    }

    public async Task<(Player Player, CableClient Client)> NewPlayerAsync()
    {
        var p = await SignInAsync();
        return (p, await ConnectAsync(p));
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in clients)
        {
            await c.DisposeAsync();
        }

        Http?.Dispose();
        if (Server is not null)
        {
            await Server.StopAsync();
        }

        // Clean-up is best effort: an IOException, for example from a file still open, does not
        // fail the test, but other exceptions do come through.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Collects every log line the server writes.</summary>
public sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// A concurrent queue, because server threads write while the test reads; Lines copies it, so a
    /// list already taken does not grow.
    /// </summary>
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyList<string> Lines => lines.ToArray();

    public ILogger CreateLogger(string categoryName) => new Sink(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Sink(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Lets all levels through here, which leaves the filtering to the server's own LogLevel
        /// option.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// A line reads like "Information Some.Category: text", with the exception's full text at
        /// the end when there is one.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
