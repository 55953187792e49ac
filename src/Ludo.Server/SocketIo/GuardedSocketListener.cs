using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.SocketIo;

/// <summary>
/// Kestrel's TCP listener, with an accept loop that keeps the process clear of its open-files limit and survives
/// running out of resources anyway. It holds at most <see cref="ConnectionLimiter.TransportLimit"/> connections
/// open and accepts no more until one has been let go (the rest wait in the listen backlog, holding no file of this
/// process). When accepting fails because the process or the machine has no file handles or buffers left (EMFILE,
/// ENFILE, ENOBUFS, ENOMEM), it waits (10 ms, doubling up to 1 s while the failures go on), logs at most once a
/// second, and accepts again; a connection reset while it waited in the backlog is skipped.
/// </summary>
internal sealed class GuardedSocketListenerFactory(TimeProvider time, ILoggerFactory loggerFactory, ConnectionLimiter limiter)
    : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        if (endpoint is not IPEndPoint ip) throw new NotSupportedException($"Only IP endpoints are supported, not {endpoint}.");
        var socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (ip.Address.Equals(IPAddress.IPv6Any)) socket.DualMode = true;
            socket.Bind(ip);
            socket.Listen(512);
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            socket.Dispose();
            throw new AddressInUseException(ex.Message, ex);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        var contexts = new SocketConnectionContextFactory(new SocketConnectionFactoryOptions(), loggerFactory.CreateLogger("Ludo.Server.Transport"));
        IConnectionListener listener = new GuardedSocketListener(socket.LocalEndPoint!, ct => socket.AcceptAsync(ct),
            accepted => contexts.Create(accepted), () =>
            {
                socket.Dispose();
                contexts.Dispose();
            }, time, loggerFactory.CreateLogger<GuardedSocketListener>(), ConnectionLimiter.TransportLimit(limiter.Limit));
        return ValueTask.FromResult(listener);
    }

    public bool CanBind(EndPoint endpoint) => endpoint is IPEndPoint;
}

/// <summary>The accept loop of <see cref="GuardedSocketListenerFactory"/>, with the socket calls passed in so that
/// failures can be staged.</summary>
internal sealed class GuardedSocketListener(
    EndPoint endPoint,
    Func<CancellationToken, ValueTask<Socket>> accept,
    Func<Socket, ConnectionContext> wrap,
    Action dispose,
    TimeProvider time,
    ILogger logger,
    int maxOpen = int.MaxValue) : IConnectionListener
{
    public static readonly TimeSpan FirstBackoff = TimeSpan.FromMilliseconds(10);
    public static readonly TimeSpan LongestBackoff = TimeSpan.FromSeconds(1);

    private readonly CancellationTokenSource _unbound = new();
    private readonly ThrottledLog _failures = new(time, TimeSpan.FromSeconds(1));
    private readonly ThrottledLog _full = new(time, TimeSpan.FromSeconds(1));
    private readonly SemaphoreSlim _slots = new(maxOpen, maxOpen);
    private int _disposed;

    public EndPoint EndPoint { get; } = endPoint;

    /// <summary>Called when a pause after a failure has started, with its length (for tests that step a fake clock).</summary>
    internal Action<TimeSpan>? BackingOff { get; set; }

    public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
    {
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _unbound.Token);
        try
        {
            if (!_slots.Wait(0))
            {
                if (_full.Note(out var waits))
                    logger.LogWarning("{Open} connections are open, the most the listener holds: new ones wait in the backlog ({Count} time(s) in the last second)",
                        maxOpen, waits);
                await _slots.WaitAsync(stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException)
        {
            return null;
        }
        var accepted = await AcceptOneAsync(stop.Token).ConfigureAwait(false);
        if (accepted is null)
        {
            ReleaseSlot();
            return null;
        }
        return new CountedConnection(accepted, this);
    }

    /// <summary>Connections accepted and not yet let go.</summary>
    internal int OpenCount => maxOpen - _slots.CurrentCount;

    private void ReleaseSlot()
    {
        try
        {
            _slots.Release();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async ValueTask<ConnectionContext?> AcceptOneAsync(CancellationToken stop)
    {
        var backoff = FirstBackoff;
        while (true)
        {
            Socket socket;
            try
            {
                socket = await accept(stop).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is ObjectDisposedException or OperationCanceledException ||
                                       ex is SocketException { SocketErrorCode: SocketError.OperationAborted })
            {
                return null; // unbound or disposed: Kestrel stops accepting
            }
            catch (SocketException ex) when (ex.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionAborted)
            {
                continue; // the peer gave up while it waited in the backlog
            }
            catch (SocketException ex)
            {
                if (_failures.Note(out var count))
                    logger.LogError("Accepting connections failed {Count} time(s) in the last second ({Error}: {Message}); retrying in {Backoff} ms",
                        count, ex.SocketErrorCode, ex.Message, (int)backoff.TotalMilliseconds);
                try
                {
                    var pause = Task.Delay(backoff, time, stop);
                    BackingOff?.Invoke(backoff);
                    await pause.ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return null;
                }
                backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, LongestBackoff.Ticks));
                continue;
            }

            try
            {
                if (socket.LocalEndPoint is IPEndPoint) socket.NoDelay = true;
                return wrap(socket);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // The socket died or nothing could be set up for it: drop it and accept the next one.
                socket.Dispose();
                if (_failures.Note(out var count))
                    logger.LogError("Setting up an accepted connection failed {Count} time(s) in the last second ({Message})", count, ex.Message);
            }
        }
    }

    /// <summary>A connection as Kestrel sees it, giving its slot back when Kestrel lets it go.</summary>
    private sealed class CountedConnection(ConnectionContext inner, GuardedSocketListener owner) : ConnectionContext
    {
        private int _released;

        public override string ConnectionId { get => inner.ConnectionId; set => inner.ConnectionId = value; }
        public override Microsoft.AspNetCore.Http.Features.IFeatureCollection Features => inner.Features;
        public override IDictionary<object, object?> Items { get => inner.Items; set => inner.Items = value; }
        public override System.IO.Pipelines.IDuplexPipe Transport { get => inner.Transport; set => inner.Transport = value; }
        public override CancellationToken ConnectionClosed { get => inner.ConnectionClosed; set => inner.ConnectionClosed = value; }
        public override EndPoint? LocalEndPoint { get => inner.LocalEndPoint; set => inner.LocalEndPoint = value; }
        public override EndPoint? RemoteEndPoint { get => inner.RemoteEndPoint; set => inner.RemoteEndPoint = value; }

        public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);

        public override void Abort() => inner.Abort();

        public override async ValueTask DisposeAsync()
        {
            try
            {
                await inner.DisposeAsync().ConfigureAwait(false);
            }
            finally
            {
                if (Interlocked.Exchange(ref _released, 1) == 0) owner.ReleaseSlot();
            }
        }
    }

    public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
    {
        _unbound.Cancel();
        return ValueTask.CompletedTask;
    }

    public ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return ValueTask.CompletedTask;
        _unbound.Cancel();
        dispose();
        _unbound.Dispose();
        return ValueTask.CompletedTask;
    }
}
