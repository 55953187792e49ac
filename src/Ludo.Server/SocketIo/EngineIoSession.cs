using System.Buffers;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.SocketIo;

/// <summary>What an Engine.IO session hands up: the data of each "message" packet (a Socket.IO packet's text).</summary>
internal interface IEngineIoHandler
{
    /// <summary>Handles one message; a <see cref="ProtocolException"/> closes the session with its close status.</summary>
    ValueTask OnMessageAsync(string data);
}

/// <summary>
/// One Engine.IO v4 session over a WebSocket: the open packet, the server's pings and the client's pongs, the
/// client's probes, the close handshake and the send queue with its single writer (the only code that sends on the
/// socket, so every message leaves whole and in queue order). Every timer (ping interval and timeout, close timeout,
/// write timeout) runs on the injected <see cref="TimeProvider"/>.
///
/// A client is dropped when it stops keeping up: no pong for a ping that reached the wire within the ping timeout,
/// a backlog over <see cref="ServerSettings.SendQueueMaxBytes"/> bytes or <see cref="ServerSettings.SendQueueCapacity"/>
/// messages, or one message that takes longer than <see cref="ServerSettings.WriteTimeoutMs"/> to go out. An idle
/// session holds a 512-byte receive buffer; larger messages borrow pooled memory while they are read.
/// </summary>
internal sealed class EngineIoSession
{
    /// <summary>Longest probe data echoed in a pong. Clients probe with "probe" (5 characters) and Engine.IO 3
    /// clients ping with none; 64 covers any real probe, and a client cannot make the server echo (and hold in its
    /// queue) a whole payload for every ping it sends.</summary>
    public const int MaxProbeEcho = 64;

    private const int SmallReceiveBytes = 512;
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly WebSocket _socket;
    private readonly ServerSettings _settings;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private readonly CancellationToken _peerClosed;
    private readonly Channel<Outgoing> _outgoing;
    private readonly byte[] _receiveBuffer = new byte[SmallReceiveBytes];
    private readonly Lock _gate = new();
    private readonly CancellationTokenSource _closing = new();
    private readonly TaskCompletionSource _closeTimedOut = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ITimer _writeTimer;

    private ITimer? _pingTimer;
    private ITimer? _closeTimer;
    private PingState _ping;
    private long _queuedBytes;
    private int _closeState; // 0 open, 1 closing
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    private string _closeDescription = "";
    private bool _drainOnClose;
    private string _closeReason = "";
    private volatile bool _failedByWebSocketLayer;
    private volatile bool _writing;

    /// <param name="peerClosed">Signalled when the peer has closed the underlying connection.</param>
    public EngineIoSession(WebSocket socket, ServerSettings settings, TimeProvider time, ILogger logger, CancellationToken peerClosed = default)
    {
        _socket = socket;
        _settings = settings;
        _time = time;
        _logger = logger;
        _peerClosed = peerClosed;
        Id = NewId();
        _outgoing = Channel.CreateBounded<Outgoing>(new BoundedChannelOptions(settings.SendQueueCapacity)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait, // TryWrite then fails instead of dropping silently
        });
        _writeTimer = time.CreateTimer(static s => ((EngineIoSession)s!).OnWriteTimeout(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    private enum PingState
    {
        Idle,
        Queued,
        OnWire,
    }

    /// <summary>The session id sent in the open packet.</summary>
    public string Id { get; }

    /// <summary>True until the session starts closing.</summary>
    public bool IsOpen => Volatile.Read(ref _closeState) == 0;

    /// <summary>Why the session closed (the first reason given); empty while it is open.</summary>
    public string CloseReason
    {
        get
        {
            lock (_gate) return _closeReason;
        }
    }

    /// <summary>Cancelled as soon as the session starts closing.</summary>
    public CancellationToken Closing => _closing.Token;

    /// <summary>Bytes queued or being written right now.</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    /// <summary>Called after each packet from the client has been handled (for tests that step a fake clock).</summary>
    internal Action<char>? PacketHandled { get; set; }

    /// <summary>Called when the writer starts sending a message (for tests that step a fake clock).</summary>
    internal Action? WriteStarted { get; set; }

    /// <summary>Queues a "message" packet; false when the session is closing or the client was dropped for not keeping up.</summary>
    public bool SendMessage(string data) => Enqueue('4', data, isPing: false);

    /// <summary>Starts closing once: the first reason wins. With <paramref name="drain"/> the queued messages go out
    /// before the close frame; without it they are dropped. The close timeout runs from here.</summary>
    public void RequestClose(WebSocketCloseStatus status, string description, string reason, bool drain)
    {
        lock (_gate)
        {
            if (_closeState != 0) return;
            _closeStatus = status;
            _closeDescription = description;
            _closeReason = reason;
            _drainOnClose = drain;
            Volatile.Write(ref _closeState, 1);
            _pingTimer?.Dispose();
            _closeTimer = _time.CreateTimer(static s => ((EngineIoSession)s!).OnCloseTimeout(), this,
                TimeSpan.FromMilliseconds(_settings.CloseTimeoutMs), Timeout.InfiniteTimeSpan);
        }
        _outgoing.Writer.TryComplete();
        _closing.Cancel();
    }

    /// <summary>Runs the session until it has ended: sends the open packet, starts the pings, reads frames and
    /// hands messages to <paramref name="handler"/>. Returns only after the socket is closed or aborted.</summary>
    public async Task RunAsync(IEngineIoHandler handler)
    {
        Task? writer = null;
        try
        {
            // The timer starts before the open packet is queued: a client that has the open packet knows the
            // interval is running (tests that step a fake clock rely on that).
            lock (_gate)
            {
                if (_closeState == 0)
                    _pingTimer = _time.CreateTimer(static s => ((EngineIoSession)s!).OnPingTimer(), this,
                        TimeSpan.FromMilliseconds(_settings.PingIntervalMs), Timeout.InfiniteTimeSpan);
            }
            Enqueue('0', BuildOpenPacket(), isPing: false);
            writer = Task.Run(WriteLoopAsync);
            await ReadLoopAsync(handler).ConfigureAwait(false);
            if (_failedByWebSocketLayer) await WaitForPeerToCloseAsync().ConfigureAwait(false);
            RequestClose(WebSocketCloseStatus.NormalClosure, "", "connection lost", drain: false);
            // The writer ends by itself once the queue is closed; a send stuck on a client that does not read ends
            // at the write timeout, and the close timer drops the socket in any case.
            await writer.ConfigureAwait(false);
        }
        finally
        {
            RequestClose(WebSocketCloseStatus.InternalServerError, "", "server error", drain: false);
            if (_socket.State != WebSocketState.Closed) _socket.Abort();
            if (writer is not null) await Quietly(writer).ConfigureAwait(false);
            lock (_gate)
            {
                _pingTimer?.Dispose();
                _closeTimer?.Dispose();
            }
            _writeTimer.Dispose();
            while (_outgoing.Reader.TryRead(out var left)) Release(left);
            _socket.Dispose();
            // The closing source is left undisposed: another thread's RequestClose may have won the close just before
            // this one and still be about to cancel it. It owns no timer, so nothing leaks.
        }
    }

    private bool Enqueue(char type, string data, bool isPing)
    {
        if (!IsOpen) return false;
        var length = 1 + Encoding.UTF8.GetByteCount(data);
        var queued = Interlocked.Add(ref _queuedBytes, length);
        if (queued > length && queued > _settings.SendQueueMaxBytes)
        {
            Interlocked.Add(ref _queuedBytes, -length);
            if (!IsOpen) return false;
            ConnectionLog.SendBudgetExceeded(_logger, Id, _settings.SendQueueMaxBytes);
            RequestClose(WebSocketCloseStatus.PolicyViolation, "send queue overflow",
                "client does not read its messages (send queue over its byte budget)", drain: false);
            return false;
        }
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        buffer[0] = (byte)type;
        Encoding.UTF8.GetBytes(data, buffer.AsSpan(1));
        if (_outgoing.Writer.TryWrite(new Outgoing(buffer, length, isPing))) return true;

        Interlocked.Add(ref _queuedBytes, -length);
        ArrayPool<byte>.Shared.Return(buffer);
        if (!IsOpen) return false;
        ConnectionLog.SendQueueFull(_logger, Id, _settings.SendQueueCapacity);
        RequestClose(WebSocketCloseStatus.PolicyViolation, "send queue overflow",
            "client does not read its messages (send queue full)", drain: false);
        return false;
    }

    private void Release(Outgoing message)
    {
        Interlocked.Add(ref _queuedBytes, -message.Length);
        ArrayPool<byte>.Shared.Return(message.Buffer);
    }

    private async Task WriteLoopAsync()
    {
        var reader = _outgoing.Reader;
        var writeTimeout = TimeSpan.FromMilliseconds(_settings.WriteTimeoutMs);
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (reader.TryRead(out var message))
                {
                    try
                    {
                        if (!IsOpen && !_drainOnClose) continue;
                        if (message.IsPing)
                        {
                            // Marked before the send: a quick client's pong can arrive before the send returns.
                            lock (_gate)
                                if (_ping == PingState.Queued) _ping = PingState.OnWire;
                        }
                        _writing = true;
                        _writeTimer.Change(writeTimeout, Timeout.InfiniteTimeSpan);
                        WriteStarted?.Invoke();
                        await _socket.SendAsync(message.Buffer.AsMemory(0, message.Length), WebSocketMessageType.Text,
                            endOfMessage: true, CancellationToken.None).ConfigureAwait(false);
                    }
                    finally
                    {
                        _writing = false;
                        _writeTimer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
                        Release(message);
                    }
                }
            }
            // A close frame that cannot get out is ended by the close timer, which drops the socket.
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await _socket.CloseOutputAsync(_closeStatus, _closeDescription, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            RequestClose(WebSocketCloseStatus.NormalClosure, "", "connection lost while sending", drain: false);
        }
    }

    private async Task ReadLoopAsync(IEngineIoHandler handler)
    {
        try
        {
            while (true)
            {
                var result = await _socket.ReceiveAsync(_receiveBuffer.AsMemory(), CancellationToken.None).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    PeerClosed();
                    return;
                }
                string? text;
                ProtocolException? fault = null;
                if (result.EndOfMessage)
                {
                    text = Decode(_receiveBuffer.AsSpan(0, result.Count), result.MessageType, ref fault);
                }
                else if (result.MessageType == WebSocketMessageType.Text && result.Count > 0 && _receiveBuffer[0] != (byte)'4')
                {
                    // Only a message packet's data is ever used: of a long ping, pong or other packet the type is
                    // kept and the rest read past, so that a client cannot make the server hold its payload.
                    var type = (char)_receiveBuffer[0];
                    var (length, closed) = await DiscardRestAsync(result.Count).ConfigureAwait(false);
                    if (closed)
                    {
                        PeerClosed();
                        return;
                    }
                    text = type.ToString();
                    if (length > _settings.MaxPayloadBytes)
                        fault = new ProtocolException($"message larger than {_settings.MaxPayloadBytes} bytes", WebSocketCloseStatus.MessageTooBig);
                }
                else
                {
                    var (large, closed) = await ReceiveRestAsync(result).ConfigureAwait(false);
                    if (closed)
                    {
                        PeerClosed();
                        return;
                    }
                    text = large.Fault is null ? large.Text : null;
                    fault = large.Fault;
                }

                if (!IsOpen) continue; // closing: wait for the client's close frame, ignore what comes before it
                try
                {
                    if (fault is not null) throw fault;
                    await HandleFrameAsync(text!, handler).ConfigureAwait(false);
                }
                catch (ProtocolException ex)
                {
                    ConnectionLog.MalformedPacket(_logger, Id, ex.Message);
                    RequestClose(ex.CloseStatus, Truncate(ex.Message, 120), "protocol error: " + ex.Message, drain: false);
                }
            }
        }
        catch (WebSocketException ex) when (ex.WebSocketErrorCode == WebSocketError.Faulted && _socket.State == WebSocketState.Aborted)
        {
            // The WebSocket layer refused the frame itself (a text frame that is not valid UTF-8, a malformed frame
            // header): it has already sent its own close frame (1007 or 1002) and stopped reading.
            ConnectionLog.FrameRefused(_logger, Id);
            _failedByWebSocketLayer = true;
            RequestClose(WebSocketCloseStatus.ProtocolError, "", "protocol error: frame refused by the WebSocket layer", drain: false);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            RequestClose(WebSocketCloseStatus.NormalClosure, "", IsOpen ? "connection lost: " + ex.Message : "connection lost", drain: false);
        }
    }

    private void PeerClosed()
    {
        var status = _socket.CloseStatus ?? WebSocketCloseStatus.NormalClosure;
        RequestClose(status == WebSocketCloseStatus.Empty ? WebSocketCloseStatus.NormalClosure : status, "",
            $"client closed the connection (close code {(int)status})", drain: false);
    }

    /// <summary>Reads the rest of a message that did not fit the small buffer into pooled memory, growing it as
    /// needed and giving it back at the end. A message over the payload limit is read to its end and dropped.</summary>
    private async Task<((string? Text, ProtocolException? Fault) Message, bool Closed)> ReceiveRestAsync(ValueWebSocketReceiveResult first)
    {
        var limit = _settings.MaxPayloadBytes;
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(Math.Max(4 * SmallReceiveBytes, first.Count * 4), limit + 1));
        try
        {
            _receiveBuffer.AsSpan(0, first.Count).CopyTo(buffer);
            var length = first.Count;
            var tooBig = false;
            var result = first;
            while (!result.EndOfMessage)
            {
                if (tooBig)
                {
                    result = await _socket.ReceiveAsync(_receiveBuffer.AsMemory(), CancellationToken.None).ConfigureAwait(false);
                }
                else
                {
                    if (length == buffer.Length)
                    {
                        var larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, limit + 1));
                        buffer.AsSpan(0, length).CopyTo(larger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = larger;
                    }
                    result = await _socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None).ConfigureAwait(false);
                    length += result.Count;
                    if (length > limit) tooBig = true;
                }
                if (result.MessageType == WebSocketMessageType.Close) return ((null, null), true);
            }
            if (tooBig)
                return ((null, new ProtocolException($"message larger than {limit} bytes", WebSocketCloseStatus.MessageTooBig)), false);
            ProtocolException? fault = null;
            var text = Decode(buffer.AsSpan(0, length), first.MessageType, ref fault);
            return ((text, fault), false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task<(long Length, bool Closed)> DiscardRestAsync(int first)
    {
        long length = first;
        ValueWebSocketReceiveResult result;
        do
        {
            result = await _socket.ReceiveAsync(_receiveBuffer.AsMemory(), CancellationToken.None).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close) return (length, true);
            length += result.Count;
        } while (!result.EndOfMessage);
        return (length, false);
    }

    private static string? Decode(ReadOnlySpan<byte> bytes, WebSocketMessageType type, ref ProtocolException? fault)
    {
        if (type == WebSocketMessageType.Binary)
        {
            fault = new ProtocolException("binary messages are not supported", WebSocketCloseStatus.InvalidMessageType);
            return null;
        }
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            fault = new ProtocolException("text frame is not valid UTF-8", WebSocketCloseStatus.InvalidPayloadData);
            return null;
        }
    }

    /// <summary>The WebSocket layer's close frame has only been handed to the server's output when it fails a
    /// connection; dropping the socket at once can reset the link before that frame is written, and the peer
    /// then sees a lost connection instead of the close code. So the link stays up until the peer closes it
    /// (it answers the close frame and hangs up), for at most the close timeout.</summary>
    private async Task WaitForPeerToCloseAsync()
    {
        var peerGone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var registration = _peerClosed.Register(static s => ((TaskCompletionSource)s!).TrySetResult(), peerGone).ConfigureAwait(false);
        await Task.WhenAny(peerGone.Task, _closeTimedOut.Task).ConfigureAwait(false);
    }

    private async ValueTask HandleFrameAsync(string text, IEngineIoHandler handler)
    {
        var packet = EngineIoPacket.Parse(text);
        switch (packet.Type)
        {
            case EngineIoPacketType.Pong:
                OnPong();
                break;
            case EngineIoPacketType.Ping: // a probe ("2probe") or an Engine.IO 3 style client ping
                ConnectionLog.ProbeAnswered(_logger, Id);
                Enqueue('3', packet.Data.Length <= MaxProbeEcho ? packet.Data : "", isPing: false);
                break;
            case EngineIoPacketType.Message:
                await handler.OnMessageAsync(packet.Data).ConfigureAwait(false);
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
        PacketHandled?.Invoke(text[0]);
    }

    /// <summary>A pong counts only as the answer to a ping that has gone out: a client that sends pongs blindly
    /// (and perhaps never reads) gains nothing by them.</summary>
    private void OnPong()
    {
        lock (_gate)
        {
            if (_ping != PingState.OnWire || _closeState != 0)
            {
                ConnectionLog.UnexpectedPong(_logger, Id);
                return;
            }
            _ping = PingState.Idle;
            _pingTimer?.Change(TimeSpan.FromMilliseconds(_settings.PingIntervalMs), Timeout.InfiniteTimeSpan);
        }
        ConnectionLog.Pong(_logger, Id);
    }

    /// <summary>One timer does both jobs: after the interval it sends a ping and rearms for the timeout; firing
    /// again before the pong came means the timeout ran out.</summary>
    private void OnPingTimer()
    {
        bool sendPing;
        lock (_gate)
        {
            if (_closeState != 0) return;
            sendPing = _ping == PingState.Idle;
            if (sendPing)
            {
                _ping = PingState.Queued;
                _pingTimer?.Change(TimeSpan.FromMilliseconds(_settings.PingTimeoutMs), Timeout.InfiniteTimeSpan);
            }
        }
        if (sendPing)
        {
            if (Enqueue('2', "", isPing: true)) ConnectionLog.Ping(_logger, Id);
            return;
        }
        ConnectionLog.PingTimedOut(_logger, Id, _settings.PingTimeoutMs);
        RequestClose(WebSocketCloseStatus.PolicyViolation, "ping timeout", "ping timeout", drain: false);
    }

    /// <summary>The reason is set before the socket is dropped, so that the reader, which sees the drop first, does
    /// not report a plain lost connection.</summary>
    private void OnWriteTimeout()
    {
        if (!_writing) return;
        if (IsOpen)
        {
            ConnectionLog.WriteTimedOut(_logger, Id, _settings.WriteTimeoutMs);
            RequestClose(WebSocketCloseStatus.PolicyViolation, "write timeout", "client does not read its messages (write timed out)", drain: false);
        }
        _socket.Abort();
    }

    private void OnCloseTimeout()
    {
        _closeTimedOut.TrySetResult();
        if (_socket.State is WebSocketState.Closed or WebSocketState.Aborted) return;
        ConnectionLog.CloseTimedOut(_logger, Id, _settings.CloseTimeoutMs);
        _socket.Abort();
    }

    private string BuildOpenPacket() =>
        WireJson.Write(new JsonObject
        {
            ["sid"] = Id,
            ["upgrades"] = new JsonArray(),
            ["pingInterval"] = _settings.PingIntervalMs,
            ["pingTimeout"] = _settings.PingTimeoutMs,
            ["maxPayload"] = _settings.MaxPayloadBytes,
        });

    internal static string NewId() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(15)).Replace('+', '-').Replace('/', '_');

    private static string Truncate(string text, int max) => text.Length <= max ? text : text[..max];

    private static async Task Quietly(Task task)
    {
        try
        {
            await task.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The writer ends with socket errors once the connection is gone; nothing to report.
        }
    }

    private readonly record struct Outgoing(byte[] Buffer, int Length, bool IsPing);
}
