using System.Net;
using Kolvane.Server.Api;
using Kolvane.Server.Auth;
using Kolvane.Server.Cable;
using Kolvane.Server.Game;
using Kolvane.Server.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kolvane.Server;

/// <summary>Things an embedding program or a test may supply instead of the defaults.</summary>
public sealed class ServerHooks
{
    /// <summary>The clock of every deadline, expiry and timestamp (default: the system clock).</summary>
    public TimeProvider? Clock { get; init; }
    /// <summary>Checks social sign-in tokens (default: rejects all, so the device account signs in).</summary>
    public ISocialTokenVerifier? SocialVerifier { get; init; }
    /// <summary>Extra log sinks; <see cref="ConsoleLog"/> adds the console.</summary>
    public IReadOnlyList<ILoggerProvider> LoggerProviders { get; init; } = [];
    public bool ConsoleLog { get; init; }
    /// <summary>The game rules (default: <see cref="SudokuRules"/> with the options' points and difficulty).</summary>
    public IGameRules? Rules { get; init; }
    /// <summary>Wraps what the game logic sends its players through (a test's recorder, for instance).</summary>
    public Func<IPlayerPush, IPlayerPush>? WrapPush { get; init; }
    /// <summary>The chance in the game logic (default: <see cref="RandomSource.Shared"/>); <see cref="RandomSource.Seeded"/> replays games.</summary>
    public IRandomSource? Random { get; init; }
    /// <summary>
    /// A TCP socket already bound and listening (on loopback) that the server accepts on instead of opening the
    /// address of its options; a program that must know the address before the server is up reserves it this way,
    /// and connections that arrive before the server is ready wait in the socket's queue instead of being refused.
    /// The server takes the socket's descriptor over (it closes it when it stops); the object given here is left
    /// without it and must not be disposed after that (<c>SafeHandle.IsInvalid</c> tells). Linux and other Unix systems only.
    /// </summary>
    public System.Net.Sockets.Socket? ListenSocket { get; init; }
}

/// <summary>Starts the server in-process: <c>await using var server = await KolvaneServer.StartAsync(options, ct);</c></summary>
public static class KolvaneServer
{
    /// <summary>Connections waiting to be accepted on the server's own listening socket (Kestrel's default is 512).</summary>
    public const int ListenBacklog = 4096;

    public static Task<RunningServer> StartAsync(ServerOptions options, CancellationToken cancellationToken = default) =>
        StartAsync(options, new ServerHooks(), cancellationToken);

    public static async Task<RunningServer> StartAsync(ServerOptions options, ServerHooks hooks, CancellationToken cancellationToken = default)
    {
        Validate(options);
        var listen = new Uri(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries)[0]);
        if (listen.Scheme != Uri.UriSchemeHttp)
        {
            throw new ArgumentException("Urls must be an http:// address (put a TLS proxy in front for https).");
        }

        var address = listen.Host == "localhost" ? IPAddress.Loopback : IPAddress.Parse(listen.Host);
        var reserved = hooks.ListenSocket?.LocalEndPoint as IPEndPoint;
        if (reserved is not null)
        {
            address = reserved.Address;
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(KolvaneServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // A wave of new connections (a thousand clients signing in at once) waits in the listen queue rather than
        // overflowing it: an overflowed handshake is retried by the client only after a time-out. The kernel caps
        // the queue at its own limit (net.core.somaxconn).
        builder.WebHost.UseSockets(t => t.Backlog = ListenBacklog);
        builder.WebHost.UseKestrel(k =>
        {
            if (hooks.ListenSocket is { } socket)
            {
                k.ListenHandle(TakeDescriptor(socket));
            }
            else
            {
                k.Listen(address, listen.Port);
            }

            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 64 * 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(options.RequestHeadersTimeoutSeconds);
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(options.HttpKeepAliveTimeoutSeconds);
        });

        builder.Logging.ClearProviders();
        if (hooks.ConsoleLog)
        {
            builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
        }

        foreach (var p in hooks.LoggerProviders)
        {
            builder.Logging.AddProvider(p);
        }

        builder.Logging.SetMinimumLevel(Enum.TryParse<LogLevel>(options.LogLevel, true, out var level) ? level : LogLevel.Information);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting", LogLevel.Warning);

        var s = builder.Services;
        // The embedding program owns Ctrl+C and SIGTERM; the server stops only when asked to.
        s.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        s.AddSingleton(options);
        s.AddSingleton(hooks.Clock ?? TimeProvider.System);
        s.AddSingleton<IKolvaneStore>(_ => StoreFactory.Open(options));
        s.AddSingleton<IAuthStore>(sp => sp.GetRequiredService<IKolvaneStore>());
        s.AddSingleton(hooks.SocialVerifier ?? new RejectAllSocialTokens());
        s.AddSingleton<IGameRules>(_ => hooks.Rules ?? new SudokuRules(options));
        s.AddSingleton(hooks.Random ?? RandomSource.Shared);
        s.AddSingleton<TokenService>();
        s.AddSingleton<UserService>();
        s.AddSingleton<ConnectionRegistry>();
        s.AddSingleton<IPlayerPush>(sp => hooks.WrapPush?.Invoke(sp.GetRequiredService<ConnectionRegistry>()) ?? sp.GetRequiredService<ConnectionRegistry>());
        s.AddSingleton<GameService>();
        s.AddSingleton<CommandRouter>();
        s.AddSingleton<CableEndpoint>();
        Limits.LimitServices.Add(s);
        s.AddSingleton<IDailyChallengeIndexSource, NoDailyChallenges>();
        s.AddSingleton<SignInService>();
        s.AddSingleton<GameScheduler>();
        s.AddHostedService(sp => sp.GetRequiredService<GameScheduler>());
        // Daily challenge, tutorial, social test accounts, pictures, analytics; registered last, so they replace defaults.
        Modules.ServerModules.AddServices(s, options, hooks);
        Cluster.ClusterWiring.AddServices(s, options);

        var app = builder.Build();
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = async http =>
            {
                var error = http.Features.Get<IExceptionHandlerFeature>()?.Error;
                app.Logger.LogError(error, "Request {Path} failed", http.Request.Path.Value);
                http.Response.StatusCode = 500;
                http.Response.ContentType = "application/json; charset=utf-8";
                await http.Response.WriteAsync(Protocol.WireJson.Serialize(new ErrorBody("server_error", "The server failed to answer.")));
            },
        });
        app.UseStatusCodePages(async ctx =>
        {
            var r = ctx.HttpContext.Response;
            if (r.HasStarted || r.ContentLength > 0)
            {
                return;
            }

            r.ContentType = "application/json; charset=utf-8";
            var code = r.StatusCode switch
            {
                404 => "not_found",
                405 => "method_not_allowed",
                413 => "body_too_large",
                415 => "unsupported_media_type",
                _ => "http_" + r.StatusCode,
            };
            await r.WriteAsync(Protocol.WireJson.Serialize(new ErrorBody(code, "The request was refused (HTTP " + r.StatusCode + ").")));
        });
        app.UseWebSockets(new WebSocketOptions
        {
            KeepAliveInterval = TimeSpan.FromSeconds(Math.Min(30, options.SocketPongTimeoutSeconds)),
            KeepAliveTimeout = TimeSpan.FromSeconds(options.SocketPongTimeoutSeconds),
        });
        Endpoints.Map(app);
        SignOutEndpoint.Map(app);
        Modules.ServerModules.Map(app);
        var cable = app.Services.GetRequiredService<CableEndpoint>();
        app.Map(CableEndpoint.Path, (HttpContext http) => cable.HandleAsync(http));

        // Create the store and load the state before the port opens, so a broken data file fails the start.
        _ = app.Services.GetRequiredService<GameScheduler>();
        if (options.SocialTestAccounts && !IPAddress.IsLoopback(address))
        {
            app.Logger.LogWarning("Social test accounts are on while listening on {Address}: anyone who reaches this server can sign in as a test-linked account. Turn them off with --social-test-accounts false.", address);
        }

        Cluster.ClusterWiring.Attach(app.Services);
        await app.StartAsync(cancellationToken);
        var bound = reserved is not null
            ? "http://" + reserved + "/"
            : app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var running = new RunningServer(app, new Uri(bound.Replace("[::]", "127.0.0.1", StringComparison.Ordinal)));
        Modules.ServerModules.Started(app.Services, running.BaseAddress);
        return running;
    }

    /// <summary>The socket's descriptor, which the web server owns from now on: the socket object no longer closes it.</summary>
    private static ulong TakeDescriptor(System.Net.Sockets.Socket socket)
    {
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("A reserved listening socket needs a Unix system.");
        }

        var descriptor = (ulong)socket.Handle;
        // Disposing or finalising the object would shut the socket down under the server, so it is left without it.
        socket.SafeHandle.SetHandleAsInvalid();
        GC.SuppressFinalize(socket);
        return descriptor;
    }

    private static void Validate(ServerOptions o)
    {
        void Check(bool ok, string what)
        {
            if (!ok)
            {
                throw new ArgumentException("Invalid option: " + what);
            }
        }
        Check(o.TurnLengthSeconds > 0, "TurnLengthSeconds must be > 0");
        Check(o.TurnGraceSeconds >= 0, "TurnGraceSeconds must be >= 0");
        Check(o.NumbersPerTurn is >= 1 and <= 9, "NumbersPerTurn must be 1-9");
        Check(o.MaxEnergy >= 1, "MaxEnergy must be >= 1");
        Check(o.EnergyRefillSeconds > 0, "EnergyRefillSeconds must be > 0");
        Check(o.BotThinkMinSeconds >= 0 && o.BotThinkMaxSeconds >= o.BotThinkMinSeconds, "BotThinkMin/MaxSeconds");
        Check(o.BotAccuracyMin is >= 0 and <= 1 && o.BotAccuracyMax is >= 0 and <= 1 && o.BotAccuracyMax >= o.BotAccuracyMin, "BotAccuracyMin/Max");
        Check(o.PingIntervalSeconds > 0, "PingIntervalSeconds must be > 0");
        Check(o.MaxFrameBytes >= 1024, "MaxFrameBytes must be >= 1024");
        Check(o.LevelCount >= 1 && o.LevelBaseXp >= 1 && o.LevelXpGrowth >= 0, "Level table");
        Check(o.AvatarImageIds.Length > 0, "AvatarImageIds must not be empty");
        Check(!string.IsNullOrWhiteSpace(o.DataFile), "DataFile is required");
        Check(AppVersion.TryParse(o.MinimumAppVersion, out _), "MinimumAppVersion must be a version text");
        Modules.ServerModules.Validate(o, Check);
        Limits.LimitServices.Validate(o, Check);
        StoreFactory.Validate(o, Check);
    }
}

internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>A started server. Dispose (or <see cref="StopAsync"/>) to stop it and close its data file.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private int stopped;

    internal RunningServer(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The http base address, e.g. http://127.0.0.1:41234/. The game channel is at ws://same/cable.</summary>
    public Uri BaseAddress { get; }

    public int Port => BaseAddress.Port;

    public Uri CableAddress => new UriBuilder(BaseAddress) { Scheme = "ws", Path = CableEndpoint.Path }.Uri;

    internal IServiceProvider Services => app.Services;

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 1)
        {
            return;
        }

        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await app.StopAsync(cts.Token);
        await app.DisposeAsync();
    }

    /// <summary>Completes when the server stops (for the standalone program).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public ValueTask DisposeAsync() => new(StopAsync());
}
