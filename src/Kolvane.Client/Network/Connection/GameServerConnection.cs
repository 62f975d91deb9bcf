using System.Globalization;
using System.Net.WebSockets;
using System.Text.Json;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.Scheduling;
using Kolvane.Social;
using Ostrand;
using Ostrand.Network;

namespace Kolvane.Network;

/// <summary>
/// The one WebSocket to the game server. Before every connection it signs in through its authentication
/// controllers (the first that is able decides), applies the sign-in answer to the registries, opens the socket
/// with the token in a "Cookie" header and subscribes to the game channel after every (re)connect. Socket events
/// arrive on worker threads and only put actions into its own <see cref="MainThreadQueue"/>, which the main thread drains
/// once per frame (not while an interstitial shows). It handles "game_active", "game_completed" and
/// "game_initiated" itself (the bot timer is a <see cref="MatchmakingBotTimer"/>, the game analytics a
/// <see cref="GameAnalyticsReporter"/>); every message goes to <see cref="OnServerResponse"/> first.
/// </summary>
public class GameServerConnection : SceneSingleton<GameServerConnection>, IWebSocketConnection, IGameMoveSender
{
    public const string CookieHeader = "Cookie";
    public const string CookiePrefix = "access_token=";
    public const string CablePath = "/cable";
    public const int DefaultSocketPort = 8080;

    private readonly MainThreadQueue queue;
    private readonly Lock disposedSocketsLock = new();
    private readonly List<WebSocketClient> disposedSockets = new();
    private LogService log = Logger.ProcessWide;
    private readonly MatchmakingBotTimer botTimer;
    private readonly GameAnalyticsReporter gameAnalytics;

    // The registries, resolved once on first use; a scene without one fails naming it.
    private SceneRegistries? registries;

    private SceneRegistries Registries => registries ??= new SceneRegistries(this);
    private FacebookConnection? facebook;
    private int connectGeneration;
    private int instanceCounter;
    private volatile bool isConnected;
    private volatile bool isReconnection;
    private bool connectStarted;
    private bool connectedWithFacebook;

    /// <summary>Connection state for the application shell and screens: (isConnected, isSilent).</summary>
    public event Action<bool, bool>? OnConnectionEstablished;

    public event Action? OnWebSocketConnection;

    public event Action<ServerMessage>? OnServerResponse;

    /// <summary>The server refused this app version; no socket follows.</summary>
    public event Action? OnAppVersionConflict;

    /// <summary>Wait before asking for a bot opponent, in seconds of scene time.</summary>
    public float botTimeout = 5f;

    /// <summary>Writes connection traces (state changes, frames) to the log.</summary>
    public bool enableLogging;

    /// <summary>The port of the game socket on the server's host.</summary>
    public int socketPort = DefaultSocketPort;

    /// <summary>The ways of signing in, tried in order: Facebook first, then by device.</summary>
    public List<IAuthenticationController> authenticationControllers = new();

    /// <summary>The server environments; the socket address is built from their base addresses.</summary>
    public ServiceClientHost? ServiceHost { get; set; }

    /// <summary>Revokes the session's token on the server when the player signs out (none: the token just lapses).</summary>
    public Func<string, Task>? SignOutOnServer { get; set; }

    private string? signedInToken;

    /// <summary>The access token of the last sign-in (until a sign-out hands it to the server).</summary>
    internal string? SignedInToken => Volatile.Read(ref signedInToken);

    /// <summary>Wall clock of the timing reports.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Adjusts the options of every new socket (tests shorten the policy or step its clock).</summary>
    public Action<WebSocketClientOptions>? ConfigureSocket { get; set; }

    public DateTime authenticationStartTime { get; private set; }

    public DateTime websocketConnectionStartTime { get; private set; }

    /// <summary>True from the moment the socket is open and subscribed until <see cref="Disconnect"/>.</summary>
    public bool IsConnected
    {
        get => isConnected;
        private set => isConnected = value;
    }

    /// <summary>Set by the advertising layer while an interstitial covers the screen; the queue waits meanwhile.</summary>
    public bool IsInterstitialShowed { get; set; }

    /// <summary>The game id of a pending matchmaking request, or null.</summary>
    public string? gameInitId => botTimer.PendingGameId;

    /// <summary>The current socket, or null.</summary>
    public WebSocketClient? ws { get; private set; }

    /// <summary>Retired sockets waiting for the next socket to open.</summary>
    public int DisposedSocketCount
    {
        get
        {
            lock (disposedSocketsLock)
            {
                return disposedSockets.Count;
            }
        }
    }

    /// <summary>Actions waiting for the main thread.</summary>
    public int QueuedActionCount => queue.Count;

    /// <summary>True while the bot timer runs.</summary>
    public bool IsBotTimerRunning => botTimer.IsRunning;

    /// <summary>
    /// The socket address: the host of the staging base address when the preference "DOR_ServerEnvironmentOverride"
    /// is 1, else of the production one; "wss" for https and "ws" for http; port <see cref="socketPort"/>; path "/cable".
    /// </summary>
    public Uri ServerUri
    {
        get
        {
            var host = ServiceHost ?? throw new InvalidOperationException("GameServerConnection has no service-client host.");
            var staging = OSTPlayerPrefs.For(Scene).GetInt(ServiceClientHost.ServerEnvironmentOverrideKey, 0) == 1;
            return BuildSocketUri(staging ? host.StagingUrl : host.ProductionUrl, socketPort);
        }
    }

    /// <summary>The socket address for a web base address (see <see cref="ServerUri"/>).</summary>
    public static Uri BuildSocketUri(string baseAddress, int port)
    {
        if (!Uri.TryCreate(baseAddress, UriKind.Absolute, out var b) || (b.Scheme != Uri.UriSchemeHttps && b.Scheme != Uri.UriSchemeHttp))
        {
            throw new InvalidOperationException("The server base address is not an http(s) address.");
        }

        var scheme = b.Scheme == Uri.UriSchemeHttps ? "wss" : "ws";
        return new UriBuilder(scheme, b.Host, port, CablePath).Uri;
    }

    public GameServerConnection()
    {
        queue = new MainThreadQueue((e, source) => Scene.ReportException(e, source), "GameServerConnection queue action");
        botTimer = new MatchmakingBotTimer(this, () => botTimeout, SendMessage);
        gameAnalytics = new GameAnalyticsReporter(() => Scene);
    }

    protected override void Awake()
    {
        base.Awake();
        log = Logger.For(Scene);
    }

    protected override void Start() => ListenToFacebook();

    private void ListenToFacebook()
    {
        if (facebook is not null)
        {
            return;
        }

        // A scene without the social connection signs in by device only.
        facebook = FacebookConnection.Optional(Scene);
        if (facebook is not null)
        {
            facebook.OnFacebookLogin += OnFacebookLogin;
        }
    }

    protected override void Update() => DrainQueue();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            return;
        }

        Report(AnalyticsEventKeys.Reconnect, new Dictionary<string, string> { ["reason"] = "OnAppResume" });
        Disconnect(false);
        Connect();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (facebook is not null)
        {
            facebook.OnFacebookLogin -= OnFacebookLogin;
        }

        foreach (var controller in authenticationControllers)
        {
            controller.IsTimeToStopAuthentication = true;
        }

        connectGeneration++;
        var socket = ws;
        ws = null;
        if (socket is not null)
        {
            Unsubscribe(socket);
            _ = socket.DisposeAsync(waitForPendingSends: true);
        }

        CloseRetiredSockets();
        ClearQueue();
    }

    /// <summary>
    /// A login-state report reconnects, so the next sign-in uses the right controller. A report before the first
    /// connection, or one that says what the last connection already used, changes nothing and is ignored (the
    /// report every start-up makes would otherwise open a second connection at once).
    /// </summary>
    /// <summary>
    /// A login report of the social layer. It reports after start-up and after every log-in or log-out, a cancelled
    /// one included; only a report whose state differs from the one this connection signed in with reconnects, so
    /// that the next sign-in uses the other way. A report of the same state would drop a working connection, show
    /// the no-connection banner and sign in the same way again.
    /// </summary>
    private void OnFacebookLogin(bool isLoggedIn)
    {
        if (!connectStarted || isLoggedIn == connectedWithFacebook)
        {
            return;
        }

        Report(AnalyticsEventKeys.Reconnect, new Dictionary<string, string> { ["reason"] = "FacebookLogin" });
        if (!isLoggedIn && Interlocked.Exchange(ref signedInToken, null) is { Length: > 0 } token && SignOutOnServer is { } signOut)
        {
            _ = SignOutQuietly(signOut, token);
        }

        Disconnect(false);
        Connect();
    }

    /// <summary>A sign-out that fails (no network, server down) changes nothing here: the token still lapses.</summary>
    private async Task SignOutQuietly(Func<string, Task> signOut, string token)
    {
        try
        {
            await signOut(token);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or JsonException)
        {
            log.LogWarning("Sign-out on the server failed: " + e.GetType().Name, LogGroups.System);
        }
    }

    /// <summary>Starts the sign-in and socket connection; returns at once.</summary>
    public void Connect()
    {
        ListenToFacebook();
        connectStarted = true;
        connectedWithFacebook = facebook?.IsLoggedIn ?? false;
        _ = ConnectAsync(connectGeneration);
    }

    /// <summary><see cref="Disconnect"/> then <see cref="Connect"/>.</summary>
    public void Reconnect(bool isSilent)
    {
        Disconnect(isSilent);
        Connect();
    }

    /// <summary>
    /// Reports the loss, retires the socket (it stays open until the next socket opens) and clears the queue. A
    /// sign-in still running for an earlier <see cref="Connect"/> opens no socket after this.
    /// </summary>
    public void Disconnect(bool isSilent)
    {
        connectGeneration++;
        OnConnectionEstablished?.Invoke(false, isSilent);
        var socket = ws;
        if (socket is not null)
        {
            isReconnection = true;
            RetireSocket(socket);
            ws = null;
            Report(AnalyticsEventKeys.ConnectionLost, null);
        }

        IsConnected = false;
        ClearQueue();
    }

    /// <summary>The sign-in walk and the socket connection of one <see cref="Connect"/>.</summary>
    internal async Task ConnectAsync(int generation)
    {
        foreach (var controller in authenticationControllers.ToArray())
        {
            if (!controller.IsAbleToAuthenticate)
            {
                continue;
            }

            var controllerName = controller.GetType().Name;
            var started = Clock.GetUtcNow().UtcDateTime;
            authenticationStartTime = started;
            Enqueue(() => Report(AnalyticsEventKeys.AuthenticationAttempt, new Dictionary<string, string> { ["auth_controller"] = controllerName }));
            bool result;
            try
            {
                result = await controller.ConnectToServer();
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e)
            {
                log.LogError("Authentication failed: " + e.GetType().Name + ": " + e.Message, LogGroups.System);
                return;
            }

            var elapsed = Milliseconds(Clock.GetUtcNow().UtcDateTime - started);
            var attempts = controller.AuthenticationAttemps;
            Enqueue(() =>
            {
                Logger.Log("Authentication attempts = " + attempts.ToString(CultureInfo.InvariantCulture), LogGroups.System);
                Logger.Log("Authentication time = " + elapsed + " millisecond(s)", LogGroups.System);
                Report(AnalyticsEventKeys.AuthenticationSuccess, new Dictionary<string, string>
                {
                    ["time"] = elapsed,
                    ["attempts"] = attempts.ToString(CultureInfo.InvariantCulture),
                    ["auth_controller"] = controllerName,
                });
            });

            if (generation != connectGeneration || !IsAlive)
            {
                return;
            }

            if (!result)
            {
                Enqueue(() => OnAppVersionConflict?.Invoke());
                return;
            }

            var info = controller.AuthenticationInfo;
            signedInToken = info.AccessToken;
            Enqueue(() => ApplyAuthentication(info));
            var socketStarted = Clock.GetUtcNow().UtcDateTime;
            websocketConnectionStartTime = socketStarted;
            await ConnectWebSocket(info.AccessToken ?? string.Empty);
            var socketElapsed = Milliseconds(Clock.GetUtcNow().UtcDateTime - socketStarted);
            Enqueue(() =>
            {
                Logger.Log("WebSocket connection time = " + socketElapsed + " millisecond(s)", LogGroups.System);
                Report(AnalyticsEventKeys.WebSocketConnectionTime, new Dictionary<string, string> { ["time"] = socketElapsed });
            });
            return;
        }
    }

    private void ApplyAuthentication(AuthenticationInfo info)
    {
        var users = Registries.Users;
        if (info.User is not null)
        {
            users.PlayerId = info.User.Id.ToString(CultureInfo.InvariantCulture);
            users.LevelBounds = info.Settings?.LevelBounds;
            users.IsInterstitialsEnabled = info.Settings?.InterstitialsEnabled ?? false;
            users.AddUser(info.User, false);
            users.AddFriendChallenges(info.FriendChallenges);
        }

        var games = Registries.Games;
        if (games.Games.Count == 0)
        {
            games.AddGames(info.Games ?? [], withCleanup: true);
        }

        if (info.DailyChallenges is not null)
        {
            Registries.Daily.SetIndex(info.DailyChallenges);
        }

        Registries.Energy.MaxEnergyCount = info.Settings?.DefaultEnergy ?? 0;
    }

    /// <summary>Opens a socket with the access token in the "Cookie" header; an existing socket is retired first.</summary>
    private Task<bool> ConnectWebSocket(string token)
    {
        var options = new WebSocketClientOptions
        {
            ReconnectInterval = TimeSpan.FromMilliseconds(2000),
            MaxReconnectInterval = TimeSpan.FromMilliseconds(4000),
            MaxReconnectAttempts = 20,
            ConnectTimeout = TimeSpan.FromSeconds(15),
            MinSendInterval = TimeSpan.FromMilliseconds(100),
            AutoReconnect = true,
            DebugOutput = false,
            // Clients dropped together by a server restart come back spread out, not all in the same instant.
            ReconnectJitter = 0.5,
        };
        options.Headers[CookieHeader] = CookiePrefix + token;
        ConfigureSocket?.Invoke(options);
        if (ws is not null)
        {
            RetireSocket(ws);
        }

        var socket = new WebSocketClient(ServerUri, options, "ws" + (++instanceCounter).ToString(CultureInfo.InvariantCulture));
        socket.Opened += OnOpened;
        socket.Closed += OnClosed;
        socket.Message += OnMessage;
        socket.StateChanged += OnStateChanged;
        socket.Error += OnError;
        ws = socket;
        return socket.ConnectAsync();
    }

    private void Unsubscribe(WebSocketClient socket)
    {
        socket.Opened -= OnOpened;
        socket.Closed -= OnClosed;
        socket.Message -= OnMessage;
        socket.StateChanged -= OnStateChanged;
        socket.Error -= OnError;
    }

    private void RetireSocket(WebSocketClient socket)
    {
        Unsubscribe(socket);
        lock (disposedSocketsLock)
        {
            if (!disposedSockets.Contains(socket))
            {
                disposedSockets.Add(socket);
            }
        }
    }

    private void CloseRetiredSockets()
    {
        lock (disposedSocketsLock)
        {
            for (var i = disposedSockets.Count - 1; i >= 0; i--)
            {
                _ = disposedSockets[i].DisposeAsync(waitForPendingSends: true);
                disposedSockets.RemoveAt(i);
            }
        }
    }

    // ------------------------------------------------------------------ socket events (worker threads)

    /// <summary>The subscription of the open socket has been queued (written on the socket's threads).</summary>
    private volatile bool subscriptionQueued;

    private void OnOpened()
    {
        Enqueue(() => Report(AnalyticsEventKeys.ConnectionEstablished, null));
        var socket = ws;
        if (socket is null)
        {
            return;
        }

        var subscribe = socket.SendAsync(WebSocketCommand.SubscribeFrame());
        // Sends queue in order behind the subscription from here on (the server refuses messages before it).
        subscriptionQueued = true;
        isReconnection = false;
        subscribe.ContinueWith(
            t =>
            {
                if (t.Result)
                {
                    IsConnected = true;
                    Enqueue(() => OnWebSocketConnection?.Invoke());
                }

                CloseRetiredSockets();
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private void OnStateChanged(SocketState newState, SocketState previous)
    {
        if (enableLogging)
        {
            log.Log(string.Format(CultureInfo.InvariantCulture, "Status changed from {0} to {1} on instance {2}\n", previous, newState, ws?.Name), LogGroups.System);
        }

        // Decided on the socket's thread, in the order of the socket's events: the open state ends a reconnection
        // (the opened event that also clears the flag comes just after it, and a main-thread frame may fall
        // between the two), while the states of the new socket before it opens stay unreported.
        var open = newState == SocketState.Open;
        if (!open)
        {
            subscriptionQueued = false;
        }

        if (open)
        {
            isReconnection = false;
        }

        var report = open || !isReconnection;
        Enqueue(() =>
        {
            if (report && OnConnectionEstablished is not null)
            {
                OnConnectionEstablished(open, false);
            }
        });
    }

    private void OnClosed(WebSocketCloseStatus? status)
    {
        if (enableLogging)
        {
            log.Log(string.Format(CultureInfo.InvariantCulture, "{0} Connection Closed: {1}", ws?.Name, status), LogGroups.System);
        }
    }

    private void OnError(Exception e)
    {
        var type = e.GetType().FullName ?? e.GetType().Name;
        Enqueue(() => Report(AnalyticsEventKeys.WebSocketError, new Dictionary<string, string> { ["exception"] = type }));
    }

    private void OnMessage(string text)
    {
        if (enableLogging)
        {
            log.Log(text, LogGroups.System);
        }

        if (IsPing(text))
        {
            return;
        }

        ServerResponse? response;
        try
        {
            response = JSON.Deserialize<ServerResponse>(text);
        }
        catch (Exception e)
        {
            var type = e.GetType().FullName ?? e.GetType().Name;
            Enqueue(() => Report(AnalyticsEventKeys.WebSockerDeserializationError, new Dictionary<string, string>
            {
                ["message"] = text,
                ["exception"] = type,
            }));
            return;
        }

        Enqueue(() => ProcessServerResponse(response?.Message));
    }

    /// <summary>A keep-alive frame: a JSON object whose top-level "type" is "ping".</summary>
    internal static bool IsPing(string text)
    {
        try
        {
            var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(text));
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isType = reader.ValueTextEquals("type"u8);
                if (!reader.Read())
                {
                    return false;
                }

                if (isType)
                {
                    return reader.TokenType == JsonTokenType.String && reader.ValueTextEquals(PingResponse.PingType);
                }

                reader.Skip();
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a lone surrogate escape in a text the reader compared.
        }

        return false;
    }

    // ------------------------------------------------------------------ main thread

    private void Enqueue(Action action) => queue.Enqueue(action);

    private void ClearQueue() => queue.Clear();

    /// <summary>Runs the queued actions in order; nothing while an interstitial shows (the rest wait for the next frame).</summary>
    internal void DrainQueue() => queue.Drain(() => IsInterstitialShowed);

    private void ProcessServerResponse(ServerMessage? message)
    {
        if (message is null)
        {
            return;
        }

        OnServerResponse?.Invoke(message);
        switch (message.Message)
        {
            case MessageKinds.GameActive:
                if (message.GameActive?.Game is { } started)
                {
                    GameStarted(started);
                }

                break;
            case MessageKinds.GameCompleted:
                if (message.GameCompleted is { Game: not null } completed)
                {
                    GameCompleted(completed);
                }

                break;
            case MessageKinds.GameInitiated:
                MatchmakingHandOff(message.GameInitiated?.GameId);
                break;
        }
    }

    private void GameStarted(GameData game)
    {
        botTimer.GameStarted();
        var friend = gameAnalytics.IsFriend(game);
        gameAnalytics.GameStarted(game, friend);
        if (!friend)
        {
            Registries.Energy.CurrentEnergyCount -= 1;
        }

        var games = Registries.Games;
        games.AddActiveGame(game);
        gameAnalytics.ActiveBoards(games.Games.Values.Count(g => g.gameData.Status == GameData.StatusActive));
    }

    private void GameCompleted(GameCompletedResponse completed)
    {
        var game = completed.Game!;
        gameAnalytics.GameCompleted(game);
        if (completed.UserProfile is not null)
        {
            Registries.Users.AddUser(completed.UserProfile, false);
        }

        Registries.Games.HandleMoves(game, game.LastMove?.ValidMoves, game.LastMove?.InvalidMoves);
    }

    private void MatchmakingHandOff(string? gameId) => botTimer.HandOff(gameId);

    /// <summary>Asks for a bot opponent for the pending matchmaking request.</summary>
    public void RequestBotGame() => botTimer.RequestBot();

    /// <summary>Withdraws the pending matchmaking request; nothing when none is pending.</summary>
    public void AbortGameSearching() => botTimer.Abort();

    /// <summary>Sends a duel turn, then reports the placed numbers (or an empty turn) to analytics.</summary>
    public Task<bool> SendMove(string gameId, MoveData[] moveDatas)
    {
        ArgumentNullException.ThrowIfNull(moveDatas);
        var send = SendMessage(new StepMessage { GameId = gameId, Actions = moveDatas });
        send.ContinueWith(
            _ => Enqueue(() =>
            {
                var game = moveDatas.Length == 0 && gameId is not null && Registries.Games.Games.TryGetValue(gameId, out var g) ? g : null;
                gameAnalytics.TurnSent(gameId, game?.gameData, moveDatas.Length);
            }),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return send;
    }

    /// <summary>
    /// Serialises the command into a "message" frame and sends it. Without a socket nothing is sent and the task
    /// completes with false.
    /// </summary>
    public Task<bool> SendMessage<T>(T record) where T : CommandMessage
    {
        ArgumentNullException.ThrowIfNull(record);
        var socket = ws;
        // Between the socket's opening and its subscription a message would reach the server first and be refused
        // ("not_subscribed"): it is not sent, and the caller learns so.
        if (socket is null || !subscriptionQueued)
        {
            return Task.FromResult(false);
        }

        var frame = WebSocketCommand.MessageFrame(record);
        var send = socket.SendAsync(frame);
        if (enableLogging)
        {
            send.ContinueWith(
                _ => log.Log("Sending message: \"" + frame + "\"", LogGroups.System),
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
        }

        return send;
    }

    private void Report(string name, Dictionary<string, string>? parameters) => gameAnalytics.Report(name, parameters);

    private static string Milliseconds(TimeSpan elapsed) =>
        ((long)elapsed.TotalMilliseconds).ToString(CultureInfo.InvariantCulture);
}
