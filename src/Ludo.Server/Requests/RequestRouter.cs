using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Requests;

/// <summary>
/// Sends each request to the handler registered under its event name ("en"). Handlers may be
/// registered and removed at any time, also while clients are connected. A request no handler
/// knows is answered with {"en": name, "data": {}, "status": "error", "message": "Unknown request: name"}, the
/// name clipped to 64 characters (there and in the log) since the client chose it. A handler whose write failed for
/// want of disk space is answered with <see cref="Storage.StorageFault.CannotSaveMessage"/>; any other failure with a
/// request to try again.
/// <see cref="RequestReceived"/> lets observers (tests, diagnostics) see every request as it arrives.
/// </summary>
public sealed class RequestRouter
{
    private readonly ConcurrentDictionary<string, IRequestHandler> _handlers = new(StringComparer.Ordinal);
    private readonly ILogger _logger;

    public RequestRouter(ILogger<RequestRouter>? logger = null)
    {
        _logger = (ILogger?)logger ?? NullLogger.Instance;
    }

    /// <summary>Raised for every request the server could read, before it is handled. Exceptions
    /// thrown by observers are logged and otherwise ignored.</summary>
    public event EventHandler<RequestReceivedEventArgs>? RequestReceived;

    /// <summary>The event names that have a handler.</summary>
    public IReadOnlyCollection<string> RegisteredNames => _handlers.Keys.ToArray();

    /// <summary>Registers <paramref name="handler"/> for requests named <paramref name="eventName"/>.</summary>
    /// <exception cref="InvalidOperationException">A handler is already registered under that name.</exception>
    public void Register(string eventName, IRequestHandler handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.TryAdd(eventName, handler))
            throw new InvalidOperationException($"A handler for \"{eventName}\" is already registered.");
    }

    /// <summary>Registers a delegate as the handler for <paramref name="eventName"/>.</summary>
    public void Register(string eventName, Func<RequestContext, CancellationToken, Task> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Register(eventName, new DelegateHandler(handler));
    }

    /// <summary>Registers a synchronous delegate as the handler for <paramref name="eventName"/>.</summary>
    public void Register(string eventName, Action<RequestContext> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Register(eventName, new DelegateHandler((context, _) =>
        {
            handler(context);
            return Task.CompletedTask;
        }));
    }

    /// <summary>Removes the handler for <paramref name="eventName"/>; false when there was none.</summary>
    public bool Unregister(string eventName) => _handlers.TryRemove(eventName, out _);

    public bool IsRegistered(string eventName) => _handlers.ContainsKey(eventName);

    /// <summary>Raises <see cref="RequestReceived"/>, then runs the handler or answers "Unknown request".</summary>
    internal async Task DispatchAsync(RequestContext context, CancellationToken cancellationToken)
    {
        RaiseReceived(context);
        if (!_handlers.TryGetValue(context.EventName, out var handler))
        {
            var name = WireJson.Clip(context.EventName);
            _logger.LogWarning("Connection {ConnectionId}: no handler for request {En}", context.Session.Id, name);
            context.Session.SendResponse(ResponseEnvelope.Error(name, $"Unknown request: {name}"));
            return;
        }
        try
        {
            await handler.HandleAsync(context, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // The connection closed while the handler ran: nobody is left to answer.
        }
        catch (Exception ex) when (Storage.StorageFault.IsDiskFull(ex))
        {
            // The handler's transaction was rolled back: nothing changed, and the player may try again later.
            _logger.LogWarning("Connection {ConnectionId}: request {En} could not be saved, the disk is full: {Problem}", context.Session.Id,
                WireJson.Clip(context.EventName), ex.Message);
            context.RespondError(Storage.StorageFault.CannotSaveMessage);
        }
        catch (Exception ex)
        {
            _logger.LogError(ex, "Connection {ConnectionId}: handler for request {En} failed", context.Session.Id, WireJson.Clip(context.EventName));
            context.RespondError($"The server could not process {WireJson.Clip(context.EventName)}. Please try again.");
        }
    }

    private void RaiseReceived(RequestContext context)
    {
        var observers = RequestReceived;
        if (observers is null) return;
        var args = new RequestReceivedEventArgs(context.Session.Id, context.EventName, (JsonObject)context.Data.DeepClone(), context.WasEncrypted);
        foreach (var observer in observers.GetInvocationList().Cast<EventHandler<RequestReceivedEventArgs>>())
        {
            try
            {
                observer(this, args);
            }
            catch (Exception ex)
            {
                _logger.LogError(ex, "A RequestReceived observer failed");
            }
        }
    }

    private sealed class DelegateHandler(Func<RequestContext, CancellationToken, Task> handler) : IRequestHandler
    {
        public Task HandleAsync(RequestContext context, CancellationToken cancellationToken) => handler(context, cancellationToken);
    }
}
