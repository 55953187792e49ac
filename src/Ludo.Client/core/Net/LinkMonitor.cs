using System.Text.Json.Nodes;

namespace Ludo.Client.Core.Net;

/// <summary>
/// Watches one transport: the Engine.IO handshake's ping settings, the server's pings, and the end of the link.
/// When no ping arrives within pingInterval + pingTimeout of the previous one (or of the handshake), or the server
/// closes the transport unasked, the link is declared dead once: <see cref="DeadToken"/> is cancelled (which aborts
/// the pending receive and with it the socket) and the callback runs with the reason.
/// </summary>
internal sealed class LinkMonitor : IDisposable
{
    private readonly CancellationTokenSource _dead = new();
    private readonly Action<string> _onDead;
    private readonly TimeProvider _time;
    private readonly object _lock = new();
    private ITimer? _watchdog;
    private TimeSpan _window = Timeout.InfiniteTimeSpan;
    private int _declared;
    private bool _disposed;

    /// <param name="onDead">called once, on a timer or transport thread, with the reason the link died.</param>
    /// <param name="time">runs the watchdog's timer (the system's by default).</param>
    public LinkMonitor(Action<string> onDead, TimeProvider? time = null)
    {
        _onDead = onDead;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>Cancelled when the link is declared dead.</summary>
    public CancellationToken DeadToken => _dead.Token;

    public bool IsDead => Volatile.Read(ref _declared) != 0;

    /// <summary>The watchdog's window (pingInterval + pingTimeout), infinite until the handshake arrived.</summary>
    public TimeSpan Window { get { lock (_lock) return _window; } }

    /// <summary>Called with the raw text of every text frame received.</summary>
    public void OnTextFrame(ReadOnlySpan<byte> frame)
    {
        if (frame.Length == 0) return;
        if (frame[0] == (byte)'0' && frame.Length > 1) OnHandshake(frame[1..]);
        else if (frame[0] == (byte)'2' && frame.Length == 1) Rearm();
    }

    /// <summary>The server sent a close frame the client did not ask for.</summary>
    public void OnUnexpectedClose() => Declare("transport close");

    /// <summary>The transport failed in some other way.</summary>
    public void OnTransportError(string reason) => Declare(reason);

    private void OnHandshake(ReadOnlySpan<byte> json)
    {
        double interval = 0, timeout = 0;
        try
        {
            if (JsonNode.Parse(json) is JsonObject open)
            {
                interval = PexUtility.DOUBLE_ParseAndGetValue(open, "pingInterval", 0);
                timeout = PexUtility.DOUBLE_ParseAndGetValue(open, "pingTimeout", 0);
            }
        }
        catch (System.Text.Json.JsonException)
        {
            return; // Not a handshake the watchdog can use; the library reports it.
        }
        if (interval <= 0 || timeout < 0) return;
        lock (_lock)
        {
            _window = TimeSpan.FromMilliseconds(Math.Min(interval + timeout, int.MaxValue - 1));
        }
        Rearm();
    }

    private void Rearm()
    {
        lock (_lock)
        {
            if (_disposed || IsDead || _window == Timeout.InfiniteTimeSpan) return;
            if (_watchdog is null) _watchdog = _time.CreateTimer(_ => Declare("ping timeout"), null, _window, Timeout.InfiniteTimeSpan);
            else _watchdog.Change(_window, Timeout.InfiniteTimeSpan);
        }
    }

    private void Declare(string reason)
    {
        if (Interlocked.Exchange(ref _declared, 1) != 0) return;
        lock (_lock)
        {
            _watchdog?.Dispose();
            _watchdog = null;
        }
        try { _dead.Cancel(); } catch (ObjectDisposedException) { }
        _onDead(reason);
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            _watchdog?.Dispose();
            _watchdog = null;
        }
    }
}
