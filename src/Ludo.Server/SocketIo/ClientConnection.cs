using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Ludo.Server.Crypto;
using Ludo.Server.Logging;
using Ludo.Server.Requests;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.SocketIo;

/// <summary>
/// One client's Engine.IO/Socket.IO connection over a WebSocket. It owns four loops: the reader
/// (parses frames, answers pings, handles namespace joins), the single writer (the only code that
/// sends on the socket, so every message leaves whole and in queue order), the pinger (a ping every
/// ping interval; no pong within the ping timeout closes the connection) and the dispatcher (hands
/// events to the <see cref="EventDispatcher"/> one at a time, so a slow handler never delays pongs).
/// Any protocol fault closes only this connection, with a WebSocket close frame.
/// </summary>
public sealed class ClientConnection : IRequestSession
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly WebSocket _socket;
    private readonly ServerSettings _settings;
    private readonly PayloadCipher _cipher;
    private readonly EventDispatcher _dispatcher;
    private readonly ILogger _logger;
    private readonly Channel<byte[]> _outgoing;
    private readonly Channel<SocketIoPacket> _incoming;
    private readonly CancellationTokenSource _lifetime = new();
    private readonly CancellationTokenSource _closing = new();
    private readonly TaskCompletionSource _closeRequested = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentDictionary<string, object?> _items = new(StringComparer.Ordinal);
    private readonly DateTimeOffset _openedAt = DateTimeOffset.UtcNow;
    private readonly CancellationToken _peerClosed;

    private TaskCompletionSource? _pongWaiter;
    private volatile bool _namespaceJoined;
    private volatile bool _usesEncryption;
    private volatile bool _failedByWebSocketLayer;
    private int _closeState; // 0 open, 1 closing
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    private string _closeDescription = "";
    private bool _drainOnClose;
    private string _closeReason = "";

    /// <param name="peerClosed">Signalled when the peer has closed the underlying connection.</param>
    internal ClientConnection(WebSocket socket, string? remoteEndPoint, ServerSettings settings, PayloadCipher cipher,
        EventDispatcher dispatcher, ILogger logger, CancellationToken peerClosed = default)
    {
        _socket = socket;
        _peerClosed = peerClosed;
        _settings = settings;
        _cipher = cipher;
        _dispatcher = dispatcher;
        _logger = logger;
        RemoteEndPoint = remoteEndPoint;
        Id = NewId();
        SocketId = NewId();
        _outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(settings.SendQueueCapacity)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait, // TryWrite then fails instead of dropping silently
        });
        _incoming = Channel.CreateBounded<SocketIoPacket>(new BoundedChannelOptions(256) { SingleReader = true, SingleWriter = true });
    }

    /// <inheritdoc />
    public string Id { get; }

    /// <summary>The Socket.IO session id given to the client when it joined the namespace.</summary>
    public string SocketId { get; }

    /// <inheritdoc />
    public string? RemoteEndPoint { get; }

    /// <inheritdoc />
    public bool IsOpen => Volatile.Read(ref _closeState) == 0;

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
    public IDictionary<string, object?> Items => _items;

    /// <inheritdoc />
    public event EventHandler<SessionClosedEventArgs>? Closed;

    /// <summary>Completes when the connection has ended and been cleaned up.</summary>
    internal Task Completion => _finished.Task;

    /// <inheritdoc />
    public bool Emit(string eventName, JsonNode? payload)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (_settings.DebugLog && eventName != EventDispatcher.HeartbeatEvent)
            _logger.LogDebug("Connection {ConnectionId} send {Event} payload={Payload}", Id, eventName, LogMasking.MaskedJson(payload));
        return SendText("4" + SocketIoPacket.EncodeEvent(eventName, payload));
    }

    /// <inheritdoc />
    public bool SendResponse(ResponseEnvelope response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var envelope = response.ToJson();
        if (_settings.DebugLog)
            _logger.LogDebug("Connection {ConnectionId} send res en={En} encrypted={Encrypted} payload={Payload}",
                Id, response.En, _usesEncryption, LogMasking.MaskedJson(envelope));
        JsonNode payload = envelope;
        if (_usesEncryption)
            payload = new JsonObject { ["data"] = _cipher.Encrypt(WireJson.Write(envelope)) };
        return SendText("4" + SocketIoPacket.EncodeEvent(EventDispatcher.ResponseEvent, payload));
    }

    /// <inheritdoc />
    public Task CloseAsync(string reason = "closed by the server") =>
        CloseAsync(WebSocketCloseStatus.NormalClosure, "", reason);

    /// <summary>Closes after the queued messages with the given close status; completes when the connection has ended.</summary>
    internal Task CloseAsync(WebSocketCloseStatus status, string description, string reason)
    {
        RequestClose(status, description, reason, drain: true);
        return Completion;
    }

    /// <summary>Runs the connection until it ends; returns only after the socket is closed or aborted.
    /// <paramref name="onEnded"/> runs once it has ended, before <see cref="Closed"/> and <see cref="Completion"/>.</summary>
    internal async Task RunAsync(Action<ClientConnection>? onEnded = null)
    {
        _logger.LogInformation("Connection {ConnectionId} opened from {RemoteEndPoint}", Id, RemoteEndPoint ?? "unknown");
        try
        {
            SendText(BuildOpenPacket());
            var writer = Task.Run(WriteLoopAsync);
            var pinger = Task.Run(() => PingLoopAsync(_lifetime.Token));
            var dispatcher = Task.Run(() => DispatchLoopAsync(_lifetime.Token));
            var joinTimer = JoinTimeoutAsync(_lifetime.Token);
            var reader = ReadLoopAsync();

            await Task.WhenAny(reader, _closeRequested.Task).ConfigureAwait(false);
            if (!reader.IsCompleted)
            {
                // The server asked to close: the writer sends the close frame, the reader waits for the reply.
                var done = await Task.WhenAny(reader, Task.Delay(_settings.CloseTimeoutMs)).ConfigureAwait(false);
                if (done != reader)
                {
                    _logger.LogDebug("Connection {ConnectionId}: no close reply within {Timeout} ms, dropping the socket", Id, _settings.CloseTimeoutMs);
                    _socket.Abort();
                }
            }
            await reader.ConfigureAwait(false);
            if (_failedByWebSocketLayer) await WaitForPeerToCloseAsync().ConfigureAwait(false);
            RequestClose(WebSocketCloseStatus.NormalClosure, "", "connection lost", drain: false);
            if (await Task.WhenAny(writer, Task.Delay(_settings.CloseTimeoutMs)).ConfigureAwait(false) != writer)
                _socket.Abort();

            _lifetime.Cancel();
            _incoming.Writer.TryComplete();
            await Quietly(writer).ConfigureAwait(false);
            await Quietly(pinger).ConfigureAwait(false);
            // A handler may still be running (it may even be awaiting this connection's close): do not wait for it long.
            await Task.WhenAny(Quietly(dispatcher), Task.Delay(_settings.CloseTimeoutMs)).ConfigureAwait(false);
            await Quietly(joinTimer).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            _logger.LogError(ex, "Connection {ConnectionId} failed", Id);
        }
        finally
        {
            RequestClose(WebSocketCloseStatus.InternalServerError, "", "server error", drain: false);
            _lifetime.Cancel();
            if (_socket.State != WebSocketState.Closed) _socket.Abort();
            _socket.Dispose();
            _lifetime.Dispose();
            _closing.Dispose();
            var duration = DateTimeOffset.UtcNow - _openedAt;
            _logger.LogInformation("Connection {ConnectionId} closed from {RemoteEndPoint}: {Reason} (open {Duration:F1} s)",
                Id, RemoteEndPoint ?? "unknown", _closeReason, duration.TotalSeconds);
            try
            {
                onEnded?.Invoke(this);
                Closed?.Invoke(this, new SessionClosedEventArgs(_closeReason));
            }
            catch (Exception ex)
            {
                _logger.LogError(ex, "A Closed observer of connection {ConnectionId} failed", Id);
            }
            _finished.TrySetResult();
        }
    }

    /// <summary>Starts closing once: the first reason wins. With <paramref name="drain"/> the queued
    /// messages go out before the close frame; without it they are dropped.</summary>
    private void RequestClose(WebSocketCloseStatus status, string description, string reason, bool drain)
    {
        lock (_closeRequested)
        {
            if (_closeState != 0) return;
            _closeStatus = status;
            _closeDescription = description;
            _closeReason = reason;
            _drainOnClose = drain;
            Volatile.Write(ref _closeState, 1);
        }
        _outgoing.Writer.TryComplete();
        _closeRequested.TrySetResult();
        _closing.Cancel();
    }

    private bool SendText(string text)
    {
        if (!IsOpen) return false;
        if (_outgoing.Writer.TryWrite(Encoding.UTF8.GetBytes(text))) return true;
        if (!IsOpen) return false;
        _logger.LogWarning("Connection {ConnectionId}: send queue full ({Capacity} messages), closing", Id, _settings.SendQueueCapacity);
        RequestClose(WebSocketCloseStatus.PolicyViolation, "send queue overflow", "client does not read its messages (send queue full)", drain: false);
        return false;
    }

    private async Task WriteLoopAsync()
    {
        var reader = _outgoing.Reader;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (reader.TryRead(out var message))
                {
                    if (!IsOpen && !_drainOnClose) break;
                    await _socket.SendAsync(message, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None).ConfigureAwait(false);
                }
                if (!IsOpen && !_drainOnClose) break;
            }
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(_settings.CloseTimeoutMs);
                await _socket.CloseOutputAsync(_closeStatus, _closeDescription, timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            RequestClose(WebSocketCloseStatus.NormalClosure, "", "connection lost while sending", drain: false);
        }
    }

    private async Task ReadLoopAsync()
    {
        var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        var message = new ArrayBufferWriter<byte>(16 * 1024);
        try
        {
            while (true)
            {
                message.ResetWrittenCount();
                ValueWebSocketReceiveResult result;
                var tooBig = false;
                do
                {
                    result = await _socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        var status = _socket.CloseStatus ?? WebSocketCloseStatus.NormalClosure;
                        RequestClose(status == WebSocketCloseStatus.Empty ? WebSocketCloseStatus.NormalClosure : status, "",
                            $"client closed the connection (close code {(int)status})", drain: false);
                        return;
                    }
                    if (message.WrittenCount + result.Count > _settings.MaxPayloadBytes) tooBig = true;
                    if (!tooBig) message.Write(buffer.AsSpan(0, result.Count));
                } while (!result.EndOfMessage);

                if (!IsOpen) continue; // closing: wait for the client's close frame, ignore what comes before it
                try
                {
                    if (tooBig)
                        throw new ProtocolException($"message larger than {_settings.MaxPayloadBytes} bytes", WebSocketCloseStatus.MessageTooBig);
                    if (result.MessageType == WebSocketMessageType.Binary)
                        throw new ProtocolException("binary messages are not supported", WebSocketCloseStatus.InvalidMessageType);
                    string text;
                    try
                    {
                        text = StrictUtf8.GetString(message.WrittenSpan);
                    }
                    catch (DecoderFallbackException)
                    {
                        throw new ProtocolException("text frame is not valid UTF-8", WebSocketCloseStatus.InvalidPayloadData);
                    }
                    await HandleFrameAsync(text).ConfigureAwait(false);
                }
                catch (ProtocolException ex)
                {
                    _logger.LogWarning("Connection {ConnectionId}: malformed packet ({Problem}), closing the connection", Id, ex.Message);
                    RequestClose(ex.CloseStatus, Truncate(ex.Message, 120), "protocol error: " + ex.Message, drain: false);
                }
            }
        }
        catch (WebSocketException ex) when (ex.WebSocketErrorCode == WebSocketError.Faulted && _socket.State == WebSocketState.Aborted)
        {
            // The WebSocket layer refused the frame itself (a text frame that is not valid UTF-8, a malformed frame
            // header): it has already sent its own close frame (1007 or 1002) and stopped reading.
            _logger.LogWarning("Connection {ConnectionId}: malformed frame refused by the WebSocket layer, closing the connection", Id);
            _failedByWebSocketLayer = true;
            RequestClose(WebSocketCloseStatus.ProtocolError, "", "protocol error: frame refused by the WebSocket layer", drain: false);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            RequestClose(WebSocketCloseStatus.NormalClosure, "", IsOpen ? "connection lost: " + ex.Message : "connection lost", drain: false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The WebSocket layer's close frame has only been handed to the server's output when it fails a
    /// connection; dropping the socket at once can reset the link before that frame is written, and the peer
    /// then sees a lost connection instead of the close code. So the link stays up until the peer closes it
    /// (it answers the close frame and hangs up), for at most the close timeout.</summary>
    private async Task WaitForPeerToCloseAsync()
    {
        try
        {
            await Task.Delay(_settings.CloseTimeoutMs, _peerClosed).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task HandleFrameAsync(string text)
    {
        var packet = EngineIoPacket.Parse(text);
        switch (packet.Type)
        {
            case EngineIoPacketType.Pong:
                Volatile.Read(ref _pongWaiter)?.TrySetResult();
                _logger.LogDebug("Connection {ConnectionId} pong", Id);
                break;
            case EngineIoPacketType.Ping: // a probe ("2probe") or an old-style client ping: echo it as a pong
                SendText("3" + packet.Data);
                break;
            case EngineIoPacketType.Message:
                await HandleSocketIoAsync(SocketIoPacket.Parse(packet.Data)).ConfigureAwait(false);
                break;
            case EngineIoPacketType.Close:
                RequestClose(WebSocketCloseStatus.NormalClosure, "", "client sent a close packet", drain: false);
                break;
            case EngineIoPacketType.Upgrade:
            case EngineIoPacketType.Noop:
                break;
            default:
                throw new ProtocolException($"unexpected Engine.IO packet type {(int)packet.Type} from a client");
        }
    }

    private async Task HandleSocketIoAsync(SocketIoPacket packet)
    {
        switch (packet.Type)
        {
            case SocketIoPacketType.Connect when packet.Namespace == SocketIoPacket.DefaultNamespace:
                _namespaceJoined = true;
                SendText("4" + new SocketIoPacket(SocketIoPacketType.Connect, packet.Namespace, null, new JsonObject { ["sid"] = SocketId }).Encode());
                _logger.LogInformation("Connection {ConnectionId} joined namespace / as {SocketId}", Id, SocketId);
                break;
            case SocketIoPacketType.Connect:
                SendText("4" + new SocketIoPacket(SocketIoPacketType.ConnectError, packet.Namespace, null,
                    new JsonObject { ["message"] = "Invalid namespace" }).Encode());
                _logger.LogWarning("Connection {ConnectionId} refused namespace {Namespace}", Id, packet.Namespace);
                break;
            case SocketIoPacketType.Disconnect:
                if (packet.Namespace == SocketIoPacket.DefaultNamespace && _namespaceJoined)
                {
                    _namespaceJoined = false;
                    _logger.LogInformation("Connection {ConnectionId} left namespace /", Id);
                }
                break;
            case SocketIoPacketType.Event:
                if (packet.Namespace != SocketIoPacket.DefaultNamespace || !_namespaceJoined)
                {
                    _logger.LogWarning("Connection {ConnectionId} event {Event} ignored: namespace {Namespace} not joined", Id, packet.EventName, packet.Namespace);
                    break;
                }
                if (_settings.DebugLog && packet.EventName != EventDispatcher.RequestEvent)
                    _logger.LogDebug("Connection {ConnectionId} event {Event} payload={Payload}", Id, packet.EventName, LogMasking.MaskedJson(packet.FirstArgument));
                try
                {
                    await _incoming.Writer.WriteAsync(packet, _closing.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    // Closing while the dispatcher was busy: the event is dropped with the connection.
                }
                break;
            case SocketIoPacketType.Ack:
                break; // the server never asks for acknowledgements
        }
    }

    private async Task DispatchLoopAsync(CancellationToken cancellationToken)
    {
        await foreach (var packet in _incoming.Reader.ReadAllAsync(cancellationToken).ConfigureAwait(false))
        {
            if (!IsOpen) continue;
            try
            {
                await _dispatcher.HandleEventAsync(this, packet.EventName, packet.FirstArgument, cancellationToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex)
            {
                _logger.LogError(ex, "Connection {ConnectionId}: handling event {Event} failed", Id, packet.EventName);
            }
            if (packet.AckId is { } ackId)
                SendText("4" + new SocketIoPacket(SocketIoPacketType.Ack, SocketIoPacket.DefaultNamespace, ackId, new JsonArray()).Encode());
        }
    }

    private async Task PingLoopAsync(CancellationToken cancellationToken)
    {
        try
        {
            while (IsOpen)
            {
                await Task.Delay(_settings.PingIntervalMs, cancellationToken).ConfigureAwait(false);
                var waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                Volatile.Write(ref _pongWaiter, waiter);
                if (!SendText(EngineIoPacket.PingText)) return;
                _logger.LogDebug("Connection {ConnectionId} ping", Id);
                var done = await Task.WhenAny(waiter.Task, Task.Delay(_settings.PingTimeoutMs, cancellationToken)).ConfigureAwait(false);
                if (done != waiter.Task)
                {
                    cancellationToken.ThrowIfCancellationRequested();
                    _logger.LogWarning("Connection {ConnectionId}: no pong within {Timeout} ms, closing", Id, _settings.PingTimeoutMs);
                    RequestClose(WebSocketCloseStatus.PolicyViolation, "ping timeout", "ping timeout", drain: false);
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task JoinTimeoutAsync(CancellationToken cancellationToken)
    {
        try
        {
            await Task.Delay(_settings.ConnectTimeoutMs, cancellationToken).ConfigureAwait(false);
            if (!_namespaceJoined && IsOpen)
            {
                _logger.LogWarning("Connection {ConnectionId}: did not join the namespace within {Timeout} ms, closing", Id, _settings.ConnectTimeoutMs);
                RequestClose(WebSocketCloseStatus.PolicyViolation, "connect timeout", "namespace join timeout", drain: false);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private string BuildOpenPacket() =>
        "0" + WireJson.Write(new JsonObject
        {
            ["sid"] = Id,
            ["upgrades"] = new JsonArray(),
            ["pingInterval"] = _settings.PingIntervalMs,
            ["pingTimeout"] = _settings.PingTimeoutMs,
            ["maxPayload"] = _settings.MaxPayloadBytes,
        });

    private static string NewId() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(15)).Replace('+', '-').Replace('/', '_');

    private static string Truncate(string text, int max) => text.Length <= max ? text : text[..max];

    private static async Task Quietly(Task task)
    {
        try
        {
            await task.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Loops end with cancellation or socket errors once the connection is gone; nothing to report.
        }
    }
}
