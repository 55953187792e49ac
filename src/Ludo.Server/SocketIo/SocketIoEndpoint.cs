using Ludo.Protocol;
using Ludo.Server.Requests;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.SocketIo;

/// <summary>
/// The HTTP end of the Socket.IO endpoint at "/socket.io/": checks the Engine.IO handshake
/// (version 4, WebSocket transport, a real upgrade request; anything else gets HTTP 400 with the
/// Engine.IO error body), takes a slot of the <see cref="ConnectionLimiter"/> (none left: HTTP 503),
/// accepts the WebSocket and runs a <see cref="ClientConnection"/> on it until it ends.
/// </summary>
internal sealed class SocketIoEndpoint(
    ServerSettings settings,
    PayloadCipher cipher,
    EventDispatcher dispatcher,
    ConnectionRegistry registry,
    ConnectionLimiter limiter,
    TimeProvider time,
    ILoggerFactory loggerFactory)
{
    /// <summary>The body of the answer to an upgrade past the connection limit.</summary>
    public const string BusyText = "The server is full. Please try again in a moment.";

    private static readonly byte[] BusyBody = System.Text.Encoding.UTF8.GetBytes(BusyText);

    public static readonly PathString Path = new("/socket.io");

    private readonly ILogger _logger = loggerFactory.CreateLogger("Ludo.Server.SocketIo");
    private readonly ILogger _connectionLogger = loggerFactory.CreateLogger<ClientConnection>();

    /// <summary>True for "/socket.io" and "/socket.io/".</summary>
    public static bool Matches(PathString path) =>
        path.Equals(Path, StringComparison.Ordinal) || path.Equals(Path.Add("/"), StringComparison.Ordinal);

    public async Task HandleAsync(HttpContext context)
    {
        var query = context.Request.Query;
        var error = EngineIoHandshakeError.Check(context.Request.Method, query["transport"], query["EIO"],
            query.ContainsKey("sid"), context.WebSockets.IsWebSocketRequest);
        if (error is not null)
        {
            // Only the two handshake parameters are logged: the rest of the query is the client's business.
            _logger.LogInformation("Refused {Method} {Path} (EIO={Eio}, transport={Transport}) from {Remote}: {Message}",
                context.Request.Method, context.Request.Path, Short(query["EIO"]), Short(query["transport"]), RemoteOf(context), error.Message);
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(error.ToJson(), context.RequestAborted).ConfigureAwait(false);
            return;
        }
        if (!registry.IsAccepting)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        if (!limiter.TryAcquire())
        {
            await RefuseBusyAsync(context).ConfigureAwait(false);
            return;
        }
        try
        {
            System.Net.WebSockets.WebSocket socket;
            try
            {
                socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
            }
            catch (InvalidOperationException)
            {
                // Kestrel's own limit on upgraded connections, reached while a closed connection is still being let go.
                await RefuseBusyAsync(context).ConfigureAwait(false);
                return;
            }
            var connection = new ClientConnection(socket, RemoteOf(context), settings, cipher, dispatcher, _connectionLogger,
                time, context.RequestAborted);
            if (!registry.TryAdd(connection))
            {
                // The server began stopping between the check and the accept.
                await socket.CloseOutputAsync(System.Net.WebSockets.WebSocketCloseStatus.EndpointUnavailable, "server shutting down", CancellationToken.None)
                    .ConfigureAwait(false);
                socket.Dispose();
                return;
            }
            await connection.RunAsync(registry.Remove).ConfigureAwait(false);
        }
        finally
        {
            limiter.Release();
        }
    }

    private static async Task RefuseBusyAsync(HttpContext context)
    {
        if (context.Response.HasStarted) return;
        context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.Headers.RetryAfter = "5";
        context.Response.ContentLength = BusyBody.Length;
        await context.Response.Body.WriteAsync(BusyBody, context.RequestAborted).ConfigureAwait(false);
    }

    private static string Short(string? value) => value is null ? "-" : value.Length <= 16 ? value : value[..16] + "...";

    private static string? RemoteOf(HttpContext context)
    {
        var ip = context.Connection.RemoteIpAddress;
        if (ip is null) return null;
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        return ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6
            ? $"[{ip}]:{context.Connection.RemotePort}"
            : $"{ip}:{context.Connection.RemotePort}";
    }
}
