using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Ludo.Protocol;
using Ludo.Server.Logging;
using Ludo.Server.Requests;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.SocketIo;

/// <summary>
/// One client's Socket.IO socket on top of its <see cref="EngineIoSession"/>: joining and leaving the default
/// namespace (others are refused), the join timeout, events and acknowledgements. Events go to the
/// <see cref="EventDispatcher"/> one at a time from a loop of their own, so a slow handler never delays pongs.
/// Any protocol fault closes only this connection, with a WebSocket close frame.
/// </summary>
public sealed class ClientConnection : IRequestSession, IEngineIoHandler
{
    private readonly EngineIoSession _transport;
    private readonly ServerSettings _settings;
    private readonly PayloadCipher _cipher;
    private readonly EventDispatcher _dispatcher;
    private readonly ILogger _logger;
    private readonly TimeProvider _time;
    private readonly Channel<SocketIoPacket> _incoming;
    private readonly CancellationTokenSource _lifetime = new();
    private readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _transportEnded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private static readonly AsyncLocal<ClientConnection?> Dispatching = new();
    private readonly long _openedAt;

    private ConcurrentDictionary<string, object?>? _items;
    private ITimer? _joinTimer;
    private volatile bool _namespaceJoined;
    private volatile bool _usesEncryption;

    /// <param name="peerClosed">Signalled when the peer has closed the underlying connection.</param>
    internal ClientConnection(WebSocket socket, string? remoteEndPoint, ServerSettings settings, PayloadCipher cipher,
        EventDispatcher dispatcher, ILogger logger, TimeProvider? time = null, CancellationToken peerClosed = default)
    {
        _settings = settings;
        _cipher = cipher;
        _dispatcher = dispatcher;
        _logger = logger;
        _time = time ?? TimeProvider.System;
        _openedAt = _time.GetTimestamp();
        _transport = new EngineIoSession(socket, settings, _time, logger, peerClosed);
        RemoteEndPoint = remoteEndPoint;
        SocketId = EngineIoSession.NewId();
        _incoming = Channel.CreateBounded<SocketIoPacket>(new BoundedChannelOptions(256) { SingleReader = true, SingleWriter = true });
    }

    /// <inheritdoc />
    public string Id => _transport.Id;

    /// <summary>The Socket.IO session id given to the client when it joined the namespace.</summary>
    public string SocketId { get; }

    /// <inheritdoc />
    public string? RemoteEndPoint { get; }

    /// <inheritdoc />
    public bool IsOpen => _transport.IsOpen;

    /// <summary>True once the client has joined the default namespace.</summary>
    public bool IsNamespaceJoined => _namespaceJoined;

    /// <inheritdoc />
    public bool UsesEncryption => _usesEncryption;

    bool IRequestSession.UsesEncryption
    {
        get => _usesEncryption;
        set => _usesEncryption = value;
    }

    /// <inheritdoc />
    /// <remarks>Made on first use: most connections that never sign in never need it.</remarks>
    public IDictionary<string, object?> Items =>
        _items ?? LazyInitializer.EnsureInitialized(ref _items, () => new ConcurrentDictionary<string, object?>(StringComparer.Ordinal));

    /// <inheritdoc />
    public event EventHandler<SessionClosedEventArgs>? Closed;

    /// <summary>The Engine.IO session this socket runs on.</summary>
    internal EngineIoSession Transport => _transport;

    /// <summary>Completes when the connection has ended and been cleaned up.</summary>
    internal Task Completion => _finished.Task;

    /// <inheritdoc />
    public bool Emit(string eventName, JsonNode? payload)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (_settings.DebugLog && eventName != EventDispatcher.HeartbeatEvent && _logger.IsEnabled(LogLevel.Debug))
            ConnectionLog.EventSent(_logger, Id, eventName, LogMasking.MaskedJson(payload));
        return _transport.SendMessage(SocketIoPacket.EncodeEvent(eventName, payload));
    }

    /// <inheritdoc />
    public bool SendResponse(ResponseEnvelope response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var envelope = response.ToJson();
        if (_settings.DebugLog && _logger.IsEnabled(LogLevel.Debug))
            ConnectionLog.ResponseSent(_logger, Id, WireJson.Clip(response.En), _usesEncryption, LogMasking.MaskedJson(envelope));
        JsonNode payload = envelope;
        if (_usesEncryption)
            payload = new JsonObject { ["data"] = _cipher.Encrypt(WireJson.Write(envelope)) };
        return _transport.SendMessage(SocketIoPacket.EncodeEvent(EventDispatcher.ResponseEvent, payload));
    }

    /// <inheritdoc />
    public Task CloseAsync(string reason = "closed by the server") =>
        CloseAsync(WebSocketCloseStatus.NormalClosure, "", reason);

    /// <summary>Closes after the queued messages with the given close status; completes when the connection has ended.</summary>
    internal Task CloseAsync(WebSocketCloseStatus status, string description, string reason)
    {
        _transport.RequestClose(status, description, reason, drain: true);
        // A handler of this connection that closes it and waits would wait for itself: it gets the end of the link.
        return Dispatching.Value == this ? _transportEnded.Task : Completion;
    }

    /// <summary>Runs the connection until it ends; returns only after the socket is closed or aborted.
    /// <paramref name="onEnded"/> runs once it has ended, before <see cref="Closed"/> and <see cref="Completion"/>.</summary>
    internal async Task RunAsync(Action<ClientConnection>? onEnded = null)
    {
        ConnectionLog.Opened(_logger, Id, RemoteEndPoint ?? "unknown");
        Task? dispatcher = null;
        try
        {
            _joinTimer = _time.CreateTimer(static s => ((ClientConnection)s!).OnJoinTimeout(), this,
                TimeSpan.FromMilliseconds(_settings.ConnectTimeoutMs), Timeout.InfiniteTimeSpan);
            dispatcher = Task.Run(() => DispatchLoopAsync(_lifetime.Token));
            await _transport.RunAsync(this).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            ConnectionLog.Failed(_logger, ex, Id);
        }
        finally
        {
            _transportEnded.TrySetResult();
            _incoming.Writer.TryComplete();
            _joinTimer?.Dispose();
            // What the client sent before it closed is still handled (a "leave" followed by a disconnect, say), within
            // the close timeout, so that Closed observers see that work done; then whatever still runs is cancelled. It
            // is not waited for longer, as it may be awaiting this very close.
            if (dispatcher is not null && !dispatcher.IsCompleted)
                await Task.WhenAny(dispatcher, Task.Delay(TimeSpan.FromMilliseconds(_settings.CloseTimeoutMs), _time)).ConfigureAwait(false);
            _lifetime.Cancel();
            var reason = _transport.CloseReason;
            ConnectionLog.Closed(_logger, Id, RemoteEndPoint ?? "unknown", reason, _time.GetElapsedTime(_openedAt).TotalSeconds);
            try
            {
                onEnded?.Invoke(this);
                Closed?.Invoke(this, new SessionClosedEventArgs(reason));
            }
            catch (Exception ex)
            {
                ConnectionLog.ObserverFailed(_logger, ex, Id);
            }
            _finished.TrySetResult();
        }
    }

    async ValueTask IEngineIoHandler.OnMessageAsync(string data)
    {
        var packet = SocketIoPacket.Parse(data);
        switch (packet.Type)
        {
            case SocketIoPacketType.Connect when packet.Namespace == SocketIoPacket.DefaultNamespace:
                _namespaceJoined = true;
                _joinTimer?.Dispose();
                _transport.SendMessage(new SocketIoPacket(SocketIoPacketType.Connect, packet.Namespace, null, new JsonObject { ["sid"] = SocketId }).Encode());
                ConnectionLog.Joined(_logger, Id, SocketId);
                break;
            case SocketIoPacketType.Connect:
                // The refused name goes back once, in the packet's own namespace field, and clipped like in the log.
                var refused = WireJson.Clip(packet.Namespace);
                _transport.SendMessage(new SocketIoPacket(SocketIoPacketType.ConnectError, refused, null,
                    new JsonObject { ["message"] = "Invalid namespace" }).Encode());
                if (_dispatcher.Refusals.Note(out var refusals)) ConnectionLog.NamespaceRefused(_logger, Id, refused, refusals);
                break;
            case SocketIoPacketType.Disconnect:
                if (packet.Namespace == SocketIoPacket.DefaultNamespace && _namespaceJoined)
                {
                    _namespaceJoined = false;
                    ConnectionLog.Left(_logger, Id);
                }
                break;
            case SocketIoPacketType.Event:
                if (packet.Namespace != SocketIoPacket.DefaultNamespace || !_namespaceJoined)
                {
                    if (_dispatcher.Refusals.Note(out var ignored))
                        ConnectionLog.EventOutsideNamespace(_logger, Id, WireJson.Clip(packet.EventName), WireJson.Clip(packet.Namespace), ignored);
                    break;
                }
                if (_settings.DebugLog && packet.EventName != EventDispatcher.RequestEvent && _logger.IsEnabled(LogLevel.Debug))
                    ConnectionLog.EventReceived(_logger, Id, WireJson.Clip(packet.EventName),
                        packet.ArgumentProblem ?? LogMasking.MaskedJson(packet.FirstArgument));
                try
                {
                    await _incoming.Writer.WriteAsync(packet, _transport.Closing).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is OperationCanceledException or ChannelClosedException or ObjectDisposedException)
                {
                    // Closing while the dispatcher was busy: the event is dropped with the connection.
                }
                break;
            case SocketIoPacketType.Ack:
                break; // the server never asks for acknowledgements
        }
    }

    private void OnJoinTimeout()
    {
        if (_namespaceJoined || !IsOpen) return;
        ConnectionLog.JoinTimedOut(_logger, Id, _settings.ConnectTimeoutMs);
        _transport.RequestClose(WebSocketCloseStatus.PolicyViolation, "connect timeout", "namespace join timeout", drain: false);
    }

    private async Task DispatchLoopAsync(CancellationToken cancellationToken)
    {
        Dispatching.Value = this;
        try
        {
            await foreach (var packet in _incoming.Reader.ReadAllAsync(cancellationToken).ConfigureAwait(false))
            {
                try
                {
                    if (packet.ArgumentProblem is { } problem)
                        await _dispatcher.HandleUnreadableEventAsync(this, packet.EventName, packet.RawArgument, problem).ConfigureAwait(false);
                    else
                        await _dispatcher.HandleEventAsync(this, packet.EventName, packet.FirstArgument, cancellationToken).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
                {
                    return;
                }
                catch (Exception ex)
                {
                    ConnectionLog.HandlerFailed(_logger, ex, Id, WireJson.Clip(packet.EventName));
                }
                if (packet.AckId is { } ackId)
                    _transport.SendMessage(new SocketIoPacket(SocketIoPacketType.Ack, SocketIoPacket.DefaultNamespace, ackId, new JsonArray()).Encode());
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
