using System.Net.WebSockets;
using SocketIOClient.Protocol.WebSocket;
using LibMessageType = SocketIOClient.Protocol.WebSocket.WebSocketMessageType;

namespace Ludo.Client.Core.Net;

/// <summary>
/// Wraps the Socket.IO client's WebSocket adapter:
/// every send (events, pongs, the connect and disconnect packets) passes one gate, so the chunks of a large
/// message are never interleaved with another message's; a close frame the client did not ask for becomes a
/// transport error (the library would otherwise end its receive loop silently and stay "connected"); and every
/// received text frame is shown to the <see cref="LinkMonitor"/>, whose ping watchdog aborts the receive when
/// the server falls silent.
/// </summary>
internal sealed class GatedWebSocketClientAdapter : IWebSocketClientAdapter, IDisposable
{
    private readonly IWebSocketClientAdapter _inner;
    private readonly LinkMonitor _monitor;
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    private volatile bool _closing;

    public GatedWebSocketClientAdapter(IWebSocketClientAdapter inner, LinkMonitor monitor)
    {
        _inner = inner;
        _monitor = monitor;
    }

    public Task ConnectAsync(Uri uri, CancellationToken cancellationToken) => _inner.ConnectAsync(uri, cancellationToken);

    public async Task SendAsync(byte[] data, LibMessageType messageType, CancellationToken cancellationToken)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _monitor.DeadToken);
        await _sendGate.WaitAsync(linked.Token).ConfigureAwait(false);
        try
        {
            await _inner.SendAsync(data, messageType, linked.Token).ConfigureAwait(false);
        }
        finally
        {
            _sendGate.Release();
        }
    }

    public async Task<WebSocketMessage> ReceiveAsync(CancellationToken cancellationToken)
    {
        WebSocketMessage message;
        using (var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _monitor.DeadToken))
        {
            try
            {
                message = await _inner.ReceiveAsync(linked.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (_monitor.IsDead && !cancellationToken.IsCancellationRequested)
            {
                throw new WebSocketException(WebSocketError.ConnectionClosedPrematurely, "The link was declared lost (no ping from the server in time).");
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                _monitor.OnTransportError("transport error");
                throw;
            }
        }

        switch (message.Type)
        {
            case LibMessageType.Close when !_closing:
                _monitor.OnUnexpectedClose();
                throw new WebSocketException(WebSocketError.ConnectionClosedPrematurely, "The server closed the transport.");
            case LibMessageType.Text:
                _monitor.OnTextFrame(message.Bytes);
                break;
        }
        return message;
    }

    public void SetDefaultHeader(string name, string value) => _inner.SetDefaultHeader(name, value);

    public async Task CloseAsync(CancellationToken cancellationToken)
    {
        _closing = true;
        await _inner.CloseAsync(cancellationToken).ConfigureAwait(false);
    }

    public void Dispose() => _monitor.Dispose();
}
