using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using SocketIOClient;
using SocketIOClient.Common;
using SocketIOClient.Protocol.WebSocket;
using SocketIOClient.Serializer;
using SocketIOClient.Serializer.Decapsulation;
using System.Text.Json;

namespace Ludo.Client.Core.Net;

/// <summary>
/// <see cref="ISocketIoClient"/> on the SocketIOClient package, over WebSocket only, without the package's own
/// reconnection (recovery belongs to the caller, which calls <see cref="Connect"/> again).
/// Each connection attempt gets a fresh package client (and with it a fresh socket); events of an earlier attempt
/// are ignored once a new one has begun. Every loss of the link (the package's disconnect, a close frame from the
/// server, a server that stops pinging, a failed send) raises "close" exactly once when the link had been up, and
/// a failed attempt raises "error" exactly once.
/// </summary>
public sealed class SocketIoClientTransport : ISocketIoClient
{
    /// <summary>Reasons passed (as a JSON string) with "close" and "error".</summary>
    public static class Reasons
    {
        public const string PingTimeout = "ping timeout";
        public const string TransportClose = "transport close";
        public const string ClientDisconnect = "io client disconnect";
        public const string ConnectFailed = "connect failed";
        public const string BadAddress = "bad address";
    }

    private readonly object _lock = new();
    private readonly object _dispatchLock = new();
    private readonly ConcurrentDictionary<string, Action<JsonNode?>[]> _handlers = new(StringComparer.Ordinal);
    private readonly TimeSpan _connectTimeout;
    private readonly TimeSpan _disconnectTimeout;
    private readonly Action<string>? _log;
    private readonly TimeProvider _time;

    private Uri? _uri;
    private string? _setupError;
    private Link? _link;
    private long _generation;
    private bool _disposed;
    private volatile bool _connected;
    private volatile string? _sessionId;
    private readonly EmitQueue _sender;
    private Task? _lastSend;
    private readonly object[] _emptyObjectArgument = { new JsonObject() };

    /// <param name="connectTimeout">how long one attempt may take (default 10 s).</param>
    /// <param name="disconnectTimeout">how long <see cref="Disconnect"/> waits for the close handshake (default 2 s).</param>
    /// <param name="log">receives diagnostic lines (connection faults, failed sends, handler errors).</param>
    /// <param name="time">runs the ping watchdog (the system's timers by default).</param>
    public SocketIoClientTransport(TimeSpan? connectTimeout = null, TimeSpan? disconnectTimeout = null, Action<string>? log = null,
        TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        _connectTimeout = connectTimeout ?? TimeSpan.FromSeconds(10);
        _disconnectTimeout = disconnectTimeout ?? TimeSpan.FromSeconds(2);
        _log = log;
        _sender = new EmitQueue(this);
    }

    public string Address { get; set; } = "";

    /// <summary>The session id the server gave the current link (null when none).</summary>
    public string? SessionId => _sessionId;

    /// <summary>The current link's ping watchdog window (pingInterval + pingTimeout from the handshake); null before a handshake.</summary>
    public TimeSpan? PingWindow
    {
        get
        {
            var window = Volatile.Read(ref _link)?.Monitor.Window;
            return window is null || window == Timeout.InfiniteTimeSpan ? null : window;
        }
    }

    public bool IsConnected
    {
        get
        {
            var link = Volatile.Read(ref _link);
            return _connected && link is { Lost: false } && link.Io.Connected;
        }
    }

    public void Setup()
    {
        lock (_lock)
        {
            _setupError = null;
            _uri = null;
            if (Uri.TryCreate(Address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "ws" or "wss")
            {
                // The package maps http to ws and https to wss itself; ws/wss are given in the http form it expects.
                var builder = new UriBuilder(uri);
                if (uri.Scheme == "ws") builder.Scheme = "http";
                if (uri.Scheme == "wss") builder.Scheme = "https";
                if (builder.Uri.IsDefaultPort) builder.Port = -1;
                _uri = builder.Uri;
            }
            else
            {
                _setupError = $"'{Address}' is not an http, https, ws or wss address";
            }
        }
    }

    public void Connect()
    {
        Link link;
        Link? old;
        lock (_lock)
        {
            if (_disposed) return;
            var current = _link;
            if (current is { Lost: false } && (current.Connecting || _connected)) return;

            old = current;
            _connected = false;
            _sessionId = null;
            long generation = ++_generation;
            if (_uri is null)
            {
                var reason = _setupError ?? "Setup was not called";
                _link = null;
                Log($"[SocketIO] cannot connect: {reason}");
                ThreadPool.QueueUserWorkItem(_ => Raise("error", JsonValue.Create(Reasons.BadAddress)));
                if (old is not null) Retire(old);
                return;
            }
            link = NewLink(generation, _uri);
            _link = link;
        }
        if (old is not null) Retire(old);
        _ = RunAttemptAsync(link);
    }

    public void On(string eventName, Action<JsonNode?> handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.AddOrUpdate(eventName, _ => new[] { handler }, (_, list) => [.. list, handler]);
    }

    public bool Emit(string eventName, JsonNode payload)
    {
        try
        {
            var link = Volatile.Read(ref _link);
            if (link is null || link.Lost || !_connected || !link.Io.Connected) return false;
            // A snapshot: the caller may change its object after the call returns.
            // (A null payload goes out as JSON null.)
            _sender.Enqueue(new Outgoing(link, eventName, new object[] { payload?.DeepClone()! }));
            return true;
        }
        catch (Exception ex)
        {
            Log($"[SocketIO] emit '{eventName}' dropped: {ex.Message}");
            return false;
        }
    }

    public bool EmitEmptyObject(string eventName)
    {
        try
        {
            var link = Volatile.Read(ref _link);
            if (link is null || link.Lost || !_connected || !link.Io.Connected) return false;
            _sender.Enqueue(new Outgoing(link, eventName, null));
            return true;
        }
        catch (Exception ex)
        {
            Log($"[SocketIO] emit '{eventName}' dropped: {ex.Message}");
            return false;
        }
    }

    /// <summary>Hands one queued emit to the package, on the sender's thread.</summary>
    private void Send(in Outgoing item)
    {
        var link = item.Link;
        // An emit queued for a link that has gone since is dropped, as it would have been lost with that link.
        if (link.Lost || !IsCurrent(link) || !link.Io.Connected)
        {
            Log($"[SocketIO] emit '{item.EventName}' dropped: the link closed before it went out");
            return;
        }
        try
        {
            // The empty object is never changed, so one instance serves every emit of it.
            Task send = link.Io.EmitAsync(item.EventName, item.Arguments ?? _emptyObjectArgument);
            Volatile.Write(ref _lastSend, send);
            if (send.IsCompleted)
            {
                if (!send.IsCompletedSuccessfully)
                    Log($"[SocketIO] emit '{item.EventName}' dropped: {send.Exception?.GetBaseException().Message ?? "cancelled"}");
                return;
            }
            string eventName = item.EventName;
            send.ContinueWith(t =>
            {
                Log($"[SocketIO] emit '{eventName}' failed: {t.Exception?.GetBaseException().Message ?? "cancelled"}");
                LinkLost(link, Reasons.TransportClose);
            }, CancellationToken.None, TaskContinuationOptions.NotOnRanToCompletion, TaskScheduler.Default);
        }
        catch (Exception ex)
        {
            Log($"[SocketIO] emit '{item.EventName}' dropped: {ex.Message}");
        }
    }

    public void Disconnect()
    {
        Link? link;
        lock (_lock)
        {
            link = _link;
        }
        if (link is null) return;
        if (!link.Lost && link.Io.Connected)
        {
            // What the caller emitted before closing goes out before the Socket.IO disconnect.
            _sender.Flush();
            try
            {
                // A write the package started may still be on its way: the disconnect must not overtake it. Writes
                // go out one after another, so the last one ending means all have.
                var pending = Volatile.Read(ref _lastSend);
                if (pending is { IsCompleted: false } && !pending.Wait(_disconnectTimeout))
                    Log("[SocketIO] the last emit was still being written when the disconnect went out");
            }
            catch (Exception)
            {
                // A failed write is already logged by its own continuation; the disconnect goes on.
            }
            try
            {
                var task = link.Io.DisconnectAsync();
                if (!task.Wait(_disconnectTimeout)) Log("[SocketIO] disconnect handshake timed out; closing the transport");
            }
            catch (Exception ex)
            {
                Log($"[SocketIO] disconnect failed: {ex.GetBaseException().Message}");
            }
            LinkLost(link, Reasons.ClientDisconnect);
        }
        else if (!link.Lost)
        {
            // An attempt still running is abandoned quietly.
            lock (_lock)
            {
                if (ReferenceEquals(_link, link)) _link = null;
            }
            link.Lost = true;
            Retire(link);
        }
    }

    public void ClearSession()
    {
        _sessionId = null;
        _connected = false;
    }

    public void Dispose()
    {
        Link? link;
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            _sender.Clear();
            link = _link;
            _link = null;
            _connected = false;
        }
        if (link is not null)
        {
            link.Lost = true;
            Retire(link);
        }
    }

    private Link NewLink(long generation, Uri uri)
    {
        var options = new SocketIOOptions
        {
            Transport = TransportProtocol.WebSocket,
            AutoUpgrade = false,
            Reconnection = false,
            EIO = EngineIO.V4,
            ConnectionTimeout = _connectTimeout,
        };
        Link? link = null;
        var monitor = new LinkMonitor(reason => { if (link is not null) LinkLost(link, reason); }, _time);
        var io = new SocketIO(uri, options, services =>
        {
            services.AddSingleton<ISerializer>(sp =>
                new ReusingJsonSerializer(sp.GetRequiredService<IDecapsulable>(), sp.GetRequiredService<JsonSerializerOptions>()));
            services.AddScoped<IWebSocketClientAdapter>(sp =>
                new GatedWebSocketClientAdapter(new SystemClientWebSocketAdapter(sp.GetRequiredService<IWebSocketClient>()), monitor));
        });
        link = new Link(generation, io, monitor);

        io.OnConnected += (_, _) => MarkConnected(link);
        io.OnDisconnected += (_, reason) => LinkLost(link, reason);
        io.OnError += (_, message) =>
        {
            Log($"[SocketIO] server refused the connection: {message}");
            LinkLost(link, message ?? Reasons.ConnectFailed);
        };
        io.OnAny((eventName, context) =>
        {
            if (IsCurrent(link) && !link.Lost) Raise(eventName, FirstArgument(context.RawText));
            return Task.CompletedTask;
        });
        return link;
    }

    private async Task RunAttemptAsync(Link link)
    {
        try
        {
            await link.Io.ConnectAsync().ConfigureAwait(false);
            MarkConnected(link);
        }
        catch (Exception ex)
        {
            Log($"[SocketIO] connection to {_uri} failed: {ex.GetBaseException().Message}");
            LinkLost(link, Reasons.ConnectFailed);
        }
        finally
        {
            link.Connecting = false;
        }
    }

    /// <summary>The session is established (seen from the package's event or from the end of the attempt, whichever comes first): "open" once.</summary>
    private void MarkConnected(Link link)
    {
        lock (link)
        {
            if (link.Lost || link.WasConnected || !link.Io.Connected) return;
            link.WasConnected = true;
        }
        lock (_lock)
        {
            if (!ReferenceEquals(_link, link) || _disposed) return;
            _sessionId = link.Io.Id;
            _connected = true;
        }
        Raise("open", null);
    }

    /// <summary>Ends a link once: the flag drops, "close" (after a session) or "error" (during an attempt) is raised, the package client is released.</summary>
    private void LinkLost(Link link, string reason)
    {
        lock (link)
        {
            if (link.Lost) return;
            link.Lost = true;
        }
        bool current;
        lock (_lock)
        {
            current = ReferenceEquals(_link, link) && !_disposed;
            if (current)
            {
                _connected = false;
                _sessionId = null;
            }
        }
        if (current)
        {
            Log($"[SocketIO] link lost: {reason}");
            Raise(link.WasConnected ? "close" : "error", JsonValue.Create(reason));
        }
        Retire(link);
    }

    private bool IsCurrent(Link link) => ReferenceEquals(Volatile.Read(ref _link), link);

    /// <summary>Releases a package client off the calling thread (its disposal aborts the socket).</summary>
    private void Retire(Link link)
    {
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try { link.Io.Dispose(); } catch (Exception ex) { Log($"[SocketIO] release failed: {ex.Message}"); }
            link.Monitor.Dispose();
        });
    }

    private void Raise(string eventName, JsonNode? payload)
    {
        if (!_handlers.TryGetValue(eventName, out var handlers)) return;
        lock (_dispatchLock)
        {
            foreach (var handler in handlers)
            {
                try
                {
                    handler(payload);
                }
                catch (Exception ex)
                {
                    Log($"[SocketIO] handler of '{eventName}' failed: {ex}");
                }
            }
        }
    }

    /// <summary>The first argument of an event given as its raw JSON array ["name", arg0, ...]; null when absent or unreadable.</summary>
    internal static JsonNode? FirstArgument(string? rawText)
    {
        if (string.IsNullOrEmpty(rawText)) return null;
        try
        {
            if (JsonNode.Parse(rawText) is JsonArray array && array.Count > 1)
            {
                var first = array[1];
                array.RemoveAt(1);
                return first;
            }
        }
        catch (System.Text.Json.JsonException)
        {
        }
        return null;
    }

    private void Log(string line)
    {
        try { _log?.Invoke(line); } catch { /* logging never breaks the link */ }
    }

    private sealed class Link(long generation, SocketIO io, LinkMonitor monitor)
    {
        public long Generation { get; } = generation;
        public SocketIO Io { get; } = io;
        public LinkMonitor Monitor { get; } = monitor;
        public volatile bool Connecting = true;
        public volatile bool Lost;
        public volatile bool WasConnected;
    }

    /// <summary>One emit waiting for the sender: the link it was made on and the package's argument list (null for the
    /// empty object).</summary>
    private readonly record struct Outgoing(Link Link, string EventName, object[]? Arguments);

    /// <summary>
    /// Emits go out from the thread pool, in the order they were made: the package serialises and writes on the
    /// calling thread, and the caller is the frame loop. Queuing a value and waking the pool allocates nothing, so an
    /// emit costs the frame nothing beyond its own payload's snapshot.
    /// </summary>
    private sealed class EmitQueue(SocketIoClientTransport owner) : IThreadPoolWorkItem
    {
        private readonly ConcurrentQueue<Outgoing> _queue = new();
        private readonly object _drainLock = new();
        private int _scheduled;

        public void Enqueue(in Outgoing item)
        {
            _queue.Enqueue(item);
            if (Interlocked.Exchange(ref _scheduled, 1) == 0) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        /// <summary>Sends everything queued so far on the calling thread.</summary>
        public void Flush() => Drain();

        public void Clear() => _queue.Clear();

        void IThreadPoolWorkItem.Execute()
        {
            while (true)
            {
                Drain();
                Volatile.Write(ref _scheduled, 0);
                // An emit queued between the drain and the reset found the flag still set and did not wake the pool.
                if (_queue.IsEmpty || Interlocked.Exchange(ref _scheduled, 1) != 0) return;
            }
        }

        private void Drain()
        {
            lock (_drainLock)
            {
                while (_queue.TryDequeue(out var item)) owner.Send(item);
            }
        }
    }
}
