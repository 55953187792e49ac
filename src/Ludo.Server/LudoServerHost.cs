using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Ludo.Server.Accounts;
using Ludo.Server.Admin;
using Ludo.Server.Avatars;
using Ludo.Protocol;
using Ludo.Server.Http;
using Ludo.Server.Lobby;
using Ludo.Server.Requests;
using Ludo.Server.SocketIo;
using Ludo.Server.Storage;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Logging.Console;

namespace Ludo.Server;

/// <summary>
/// The local game server, running in the current process: Kestrel with the Socket.IO endpoint at
/// "/socket.io/", the HTTP pages ("/ping", "/termsandconditions", "/avatars/ID.png", the payment order
/// "/addChipsReqGetWay" and the test-mode payment pages "/pay/...") and the
/// administrator endpoints ("/admin/..."), with its database in <see cref="DataDirectory"/>. Start it with
/// <see cref="StartAsync(ServerSettings, CancellationToken)"/> (port 0 picks a free port, see
/// <see cref="Port"/>), add request handlers through <see cref="Router"/>, watch requests with
/// <see cref="RequestReceived"/>, and end it with <see cref="StopAsync"/> or <see cref="DisposeAsync"/>,
/// which close every client's WebSocket with a close frame first. The desktop starts it this way
/// in-process; the standalone program and the tests use the same class.
/// </summary>
public sealed class LudoServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConnectionRegistry _registry;
    private readonly ILogger _logger;
    private readonly object _stopLock = new();
    private Task? _stopTask;

    private LudoServerHost(WebApplication app, ServerSettings settings, RequestRouter router, ConnectionRegistry registry, int port, Uri baseAddress)
    {
        _app = app;
        Settings = settings;
        Router = router;
        _registry = registry;
        Port = port;
        BaseAddress = baseAddress;
        _logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger<LudoServerHost>();
    }

    /// <summary>The settings the server runs with.</summary>
    public ServerSettings Settings { get; }

    /// <summary>The TCP port the server listens on (the chosen one when <see cref="ServerSettings.Port"/> was 0).</summary>
    public int Port { get; }

    /// <summary>The address clients use, e.g. "http://127.0.0.1:47310/" (loopback when listening on every address).</summary>
    public Uri BaseAddress { get; }

    /// <summary>Where request handlers are registered by event name ("en").</summary>
    public RequestRouter Router { get; }

    /// <summary>Raised for every request the server could read, before it is handled (see <see cref="RequestRouter.RequestReceived"/>).</summary>
    public event EventHandler<RequestReceivedEventArgs>? RequestReceived
    {
        add => Router.RequestReceived += value;
        remove => Router.RequestReceived -= value;
    }

    /// <summary>The clients connected right now.</summary>
    public IReadOnlyCollection<IClientSession> Sessions => _registry.Snapshot;

    /// <summary>The number of clients connected right now.</summary>
    public int ConnectionCount => _registry.Count;

    /// <summary>The server's services (logging and the server's own singletons).</summary>
    public IServiceProvider Services => _app.Services;

    /// <summary>The folder of the database and the administrator token file.</summary>
    public string DataDirectory => Database.Directory;

    /// <summary>The server's database.</summary>
    public LudoDatabase Database => Services.GetRequiredService<LudoDatabase>();

    /// <summary>The accounts.</summary>
    public AccountStore Accounts => Services.GetRequiredService<AccountStore>();

    /// <summary>Which connection is signed in as which user.</summary>
    public SignInRegistry SignIns => Services.GetRequiredService<SignInRegistry>();

    /// <summary>Which user sits at which table ("tbid" of a new sign-in).</summary>
    public SeatRegistry Seats => Services.GetRequiredService<SeatRegistry>();

    /// <summary>The lobby: banner message, game switch, listed tables.</summary>
    public LobbyService Lobby => Services.GetRequiredService<LobbyService>();

    /// <summary>The live tables.</summary>
    public Tables.TableHost Tables => Services.GetRequiredService<Tables.TableHost>();

    /// <summary>Every chip movement of the tables.</summary>
    public Tables.Money.ChipLedger Ledger => Services.GetRequiredService<Tables.Money.ChipLedger>();

    /// <summary>The app events the games have sent, counted by name.</summary>
    public AppEvents.AppEventCounter AppEvents => Services.GetRequiredService<AppEvents.AppEventCounter>();

    /// <summary>How many requests reached the test-mode login's redirect address (a game catches it before it loads).</summary>
    public long LoginRedirectsLoaded => Services.GetRequiredService<OAuth.OAuthEndpoint>().CallbackRequests;

    /// <summary>The administrator token (its file, when it is kept in one).</summary>
    public AdminToken AdminToken => Services.GetRequiredService<AdminToken>();

    /// <summary>Starts a server with console logging (single-line, with timestamps).</summary>
    /// <exception cref="ServerSettingsException">A setting is invalid.</exception>
    /// <exception cref="IOException">The address or port cannot be bound (for example, already in use).</exception>
    /// <exception cref="StorageException">The database cannot be used (for example, it was written by a newer server).</exception>
    public static Task<LudoServerHost> StartAsync(ServerSettings settings, CancellationToken cancellationToken = default) =>
        StartAsync(settings, configureLogging: null, cancellationToken);

    /// <summary>Starts a server whose logging is set up by <paramref name="configureLogging"/> (no console
    /// logger is added then; the level filters are already set and may be changed).</summary>
    public static Task<LudoServerHost> StartAsync(ServerSettings settings, Action<ILoggingBuilder>? configureLogging,
        CancellationToken cancellationToken = default) =>
        StartAsync(settings, configureLogging, configureServices: null, cancellationToken);

    /// <summary>Starts a server whose services <paramref name="configureServices"/> may replace after the server's
    /// own are registered (for example the <see cref="TimeProvider"/> every connection timer runs on).</summary>
    internal static async Task<LudoServerHost> StartAsync(ServerSettings settings, Action<ILoggingBuilder>? configureLogging,
        Action<IServiceCollection>? configureServices, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        var address = settings.ResolveListenAddress();
        var openFiles = ConnectionLimiter.OpenFileLimit();
        var connectionLimit = ConnectionLimiter.Effective(settings.MaxConnections, openFiles);

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(address, settings.Port);
            // Kestrel's limits sit above the server's own, which answers with 503: past them Kestrel drops the
            // connection without a word, so they only catch what the server's count cannot (plain HTTP floods, the
            // moment between a connection's end and its release). The listener stops accepting at the same total.
            var transportLimit = ConnectionLimiter.TransportLimit(connectionLimit);
            kestrel.Limits.MaxConcurrentUpgradedConnections = (connectionLimit + transportLimit) / 2;
            kestrel.Limits.MaxConcurrentConnections = transportLimit;
            // What Kestrel reads ahead of the WebSocket per connection (its default is 1 MB): the WebSocket reads
            // as fast as the data comes, so more only lets a client park data in the server's memory.
            kestrel.Limits.MaxRequestBufferSize = 64 * 1024;
        });
        builder.Services.AddSingleton<IConnectionListenerFactory, GuardedSocketListenerFactory>();
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>(); // the host never reacts to Ctrl+C by itself
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromMilliseconds(settings.CloseTimeoutMs * 2L));

        builder.Logging.SetMinimumLevel(settings.DebugLog ? LogLevel.Debug : LogLevel.Information);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        if (configureLogging is null)
        {
            builder.Logging.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "yyyy-MM-dd HH:mm:ss.fff ";
                o.ColorBehavior = LoggerColorBehavior.Default;
            });
        }
        else
        {
            configureLogging(builder.Logging);
        }

        // Without a configured key nothing is shared with any client: a key of this process alone reads no wrapper.
        var cipher = settings.TakesEncryptedRequests ? new PayloadCipher(settings.EncKey, settings.EncIv) : PayloadCipher.Unshared();
        cipher.EnsureUsable();
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(sp => new ConnectionLimiter(connectionLimit, sp.GetRequiredService<TimeProvider>(),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger<ConnectionLimiter>()));
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(cipher);
        builder.Services.AddSingleton<RequestRouter>();
        builder.Services.AddSingleton(sp => new EventDispatcher(sp.GetRequiredService<RequestRouter>(), cipher, settings.DebugLog,
            sp.GetRequiredService<ILogger<EventDispatcher>>(), sp.GetRequiredService<TimeProvider>()));
        builder.Services.AddSingleton<ConnectionRegistry>();
        builder.Services.AddSingleton(sp =>
        {
            var registry = sp.GetRequiredService<ConnectionRegistry>();
            return new Hosting.IdleMemoryTrimmer(() => registry.Count, sp.GetRequiredService<TimeProvider>(),
                sp.GetRequiredService<ILoggerFactory>().CreateLogger("Ludo.Server.Memory"));
        });
        builder.Services.AddSingleton<SocketIoEndpoint>();
        AccountServices.Add(builder.Services, settings);
        OAuth.StandInServices.Add(builder.Services, settings);
        configureServices?.Invoke(builder.Services);

        var app = builder.Build();
        var endpoint = app.Services.GetRequiredService<SocketIoEndpoint>();
        var avatars = app.Services.GetRequiredService<AvatarEndpoint>();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero }); // Engine.IO pings keep the link alive
        app.Run(async context =>
        {
            try
            {
                await RouteAsync(context).ConfigureAwait(false);
            }
            catch (Exception ex) when (StorageFault.IsDiskFull(ex) && !context.Response.HasStarted)
            {
                // Whatever the page was saving was rolled back; it says so plainly instead of failing with 500.
                app.Services.GetRequiredService<ILoggerFactory>().CreateLogger<LudoServerHost>()
                    .LogWarning("{Method} {Path} could not be saved, the disk is full: {Problem}", context.Request.Method, context.Request.Path, ex.Message);
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                context.Response.Headers.RetryAfter = "60";
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync(StorageFault.CannotSaveMessage).ConfigureAwait(false);
            }
        });

        async Task RouteAsync(HttpContext context)
        {
            if (SocketIoEndpoint.Matches(context.Request.Path))
                await endpoint.HandleAsync(context).ConfigureAwait(false);
            else if (await avatars.TryHandleAsync(context).ConfigureAwait(false) ||
                     await app.Services.GetRequiredService<AdminEndpoint>().TryHandleAsync(context).ConfigureAwait(false) ||
                     await app.Services.GetRequiredService<Sms.SmsEndpoint>().TryHandleAsync(context).ConfigureAwait(false) ||
                     await app.Services.GetRequiredService<Wallet.OrderEndpoint>().TryHandleAsync(context).ConfigureAwait(false) ||
                     await app.Services.GetRequiredService<Wallet.StandInGatewayEndpoint>().TryHandleAsync(context).ConfigureAwait(false) ||
                     await app.Services.GetRequiredService<OAuth.OAuthEndpoint>().TryHandleAsync(context).ConfigureAwait(false) ||
                     await app.Services.GetRequiredService<AppEvents.AppEventsEndpoint>().TryHandleAsync(context).ConfigureAwait(false))
                return;
            else if (!await HttpEndpoints.TryHandleAsync(context).ConfigureAwait(false))
                context.Response.StatusCode = StatusCodes.Status404NotFound;
        }

        try
        {
            // The data comes first: a database the server cannot use stops it before it listens.
            AccountServices.Start(app.Services, app.Services.GetRequiredService<RequestRouter>());
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            app.Services.GetRequiredService<Hosting.IdleMemoryTrimmer>(); // its checks start with it
        }
        catch (Exception ex) when (StorageFault.IsDiskFull(ex))
        {
            // The work of a start (giving back unfinished rounds, SQLite's recovery after a crash) needs a little room.
            await DisposeAfterFailedStartAsync(app).ConfigureAwait(false);
            throw LudoDatabase.DiskFull(settings.ResolveDataDirectory(), ex);
        }
        catch (Microsoft.Data.Sqlite.SqliteException ex)
        {
            await DisposeAfterFailedStartAsync(app).ConfigureAwait(false);
            throw new StorageException($"The game server cannot use its database in {settings.ResolveDataDirectory()}: {ex.Message}", ex);
        }
        catch (IOException ex)
        {
            await DisposeAfterFailedStartAsync(app).ConfigureAwait(false);
            throw new IOException($"The game server cannot listen on {FormatHost(address)}:{settings.Port}: {ex.Message}", ex);
        }
        catch
        {
            await DisposeAfterFailedStartAsync(app).ConfigureAwait(false);
            throw;
        }

        var port = BoundPort(app) ?? settings.Port;
        var baseAddress = new Uri($"http://{FormatHost(ClientAddress(address))}:{port}/");
        var host = new LudoServerHost(app, settings, app.Services.GetRequiredService<RequestRouter>(),
            app.Services.GetRequiredService<ConnectionRegistry>(), port, baseAddress);
        if (!IPAddress.IsLoopback(address))
            host._logger.LogWarning("Listening on {Address}, which is reachable from other machines", FormatHost(address));
        host._logger.LogInformation("Game server listening on {BaseAddress} ({Settings})", baseAddress, settings);
        if (connectionLimit < settings.MaxConnections)
            host._logger.LogWarning("At most {Limit} connections (not {Configured}): the process may open only {Files} files",
                connectionLimit, settings.MaxConnections, openFiles);
        return host;
    }

    /// <summary>Closes every client connection with a WebSocket close frame (after its queued messages)
    /// and waits until they have ended. The server keeps running and accepts new connections.</summary>
    public Task KickAllAsync()
    {
        _logger.LogInformation("Closing all {Count} connections", _registry.Count);
        return _registry.CloseAllAsync(WebSocketCloseStatus.NormalClosure, "", "closed by the server");
    }

    /// <summary>Closes one client connection with a close frame; false when no such connection is open.</summary>
    public async Task<bool> KickAsync(string connectionId)
    {
        if (!_registry.TryGet(connectionId, out var connection) || connection is null) return false;
        await connection.CloseAsync(WebSocketCloseStatus.NormalClosure, "", "closed by the server").ConfigureAwait(false);
        return true;
    }

    /// <summary>Stops the server: refuses new connections, closes every WebSocket with a close frame
    /// ("going away"), then stops Kestrel. Safe to call more than once.</summary>
    public Task StopAsync(CancellationToken cancellationToken = default)
    {
        lock (_stopLock)
            return _stopTask ??= StopCoreAsync(cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
    }

    private async Task StopCoreAsync(CancellationToken cancellationToken)
    {
        _logger.LogInformation("Game server stopping ({Count} connections open)", _registry.Count);
        _registry.StopAccepting();
        // Tables first: their rounds are refunded and their players told while the connections are still open.
        try
        {
            await Services.GetRequiredService<Tables.TableHost>().StopAllAsync().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            _logger.LogError(ex, "Some tables did not stop in time; their open rounds are refunded at the next start");
        }
        // A connection accepted in the same instant may miss the first round; a second round catches it.
        for (var round = 0; round < 2 && _registry.Count > 0; round++)
            await _registry.CloseAllAsync(WebSocketCloseStatus.EndpointUnavailable, "server shutting down", "server stopped").ConfigureAwait(false);
        await _app.StopAsync(cancellationToken).ConfigureAwait(false);
        _logger.LogInformation("Game server stopped");
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Releases what a failed start opened; a failure in doing so (a full disk again) must not hide why the start failed.</summary>
    private static async Task DisposeAfterFailedStartAsync(WebApplication app)
    {
        try
        {
            await app.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The reason for the failed start is what the caller reports.
        }
    }

    private static int? BoundPort(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault();
        return first is not null && Uri.TryCreate(first, UriKind.Absolute, out var uri) ? uri.Port : null;
    }

    private static IPAddress ClientAddress(IPAddress listen) =>
        listen.Equals(IPAddress.Any) ? IPAddress.Loopback : listen.Equals(IPAddress.IPv6Any) ? IPAddress.IPv6Loopback : listen;

    private static string FormatHost(IPAddress address) =>
        address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();

    /// <summary>A host lifetime that leaves start and stop to <see cref="LudoServerHost"/>'s caller.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
