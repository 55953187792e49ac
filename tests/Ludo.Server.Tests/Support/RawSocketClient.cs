using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Ludo.Server.Tests.Support;

/// <summary>A bare WebSocket client that speaks Engine.IO/Socket.IO text frames by hand, so tests see
/// exactly what the server sends. Frames are collected by a background loop; pings are answered
/// unless <see cref="AutoPong"/> is off; a close frame from the server is recorded and answered.</summary>
internal sealed class RawSocketClient : IAsyncDisposable
{
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(5);

    private readonly ClientWebSocket _socket = new();
    private readonly Channel<string> _frames = Channel.CreateUnbounded<string>();
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    private readonly TaskCompletionSource<(WebSocketCloseStatus? Status, string? Description)> _closed =
        new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? _receiveLoop;

    public bool AutoPong { get; set; } = true;

    private volatile TaskCompletionSource? _paused;

    /// <summary>Stops taking frames off the socket (after the one being read, if any), like a client that never
    /// reads: the server's messages pile up in the socket buffers and then in its own queue.</summary>
    public void PauseReading() => _paused = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void ResumeReading() => Interlocked.Exchange(ref _paused, null)?.TrySetResult();

    public int PingsReceived;

    private readonly SemaphoreSlim _pingSignal = new(0);

    /// <summary>Waits for the next server ping; false when none came within <paramref name="wait"/>.</summary>
    public Task<bool> NextPingAsync(TimeSpan wait) => _pingSignal.WaitAsync(wait);

    public WebSocketState State => _socket.State;

    /// <summary>The "sid" of the open packet (set by <see cref="JoinAsync"/>).</summary>
    public string? SessionId { get; private set; }

    /// <summary>Completes when the server's close frame (or the loss of the link) has been seen.</summary>
    public Task<(WebSocketCloseStatus? Status, string? Description)> Closed => _closed.Task;

    /// <summary>Completes when the receive loop has ended: after the server's close frame has been answered
    /// (or the link was lost). <see cref="Closed"/> completes earlier, before the answer is sent.</summary>
    public Task Finished => _receiveLoop ?? Task.CompletedTask;

    /// <param name="smallReceiveBuffer">Gives the socket an 8 KB receive buffer (which also stops the system from
    /// growing it), so that a client that pauses reading fills its side of the link quickly.</param>
    public static Task<RawSocketClient> OpenAsync(LudoServerHost host, string query = "EIO=4&transport=websocket", bool autoPong = true,
        bool smallReceiveBuffer = false) => OpenAsync(host.Port, query, autoPong, smallReceiveBuffer);

    /// <summary>Opens a connection to a server on this machine's port <paramref name="port"/> (one in another process, too).</summary>
    public static async Task<RawSocketClient> OpenAsync(int port, string query = "EIO=4&transport=websocket", bool autoPong = true,
        bool smallReceiveBuffer = false)
    {
        var client = new RawSocketClient { AutoPong = autoPong };
        client._socket.Options.KeepAliveInterval = TimeSpan.Zero;
        using var timeout = new CancellationTokenSource(DefaultWait);
        var uri = new Uri($"ws://127.0.0.1:{port}/socket.io/?{query}");
        if (smallReceiveBuffer)
        {
            using var invoker = new HttpMessageInvoker(new SocketsHttpHandler
            {
                ConnectCallback = async (context, ct) =>
                {
                    var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp)
                    {
                        NoDelay = true,
                        ReceiveBufferSize = 8192,
                    };
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                },
            });
            await client._socket.ConnectAsync(uri, invoker, timeout.Token);
        }
        else
        {
            await client._socket.ConnectAsync(uri, timeout.Token);
        }
        client._receiveLoop = Task.Run(client.ReceiveLoopAsync);
        return client;
    }

    /// <summary>Opens a connection, reads the open packet and joins the default namespace.</summary>
    public static Task<RawSocketClient> JoinAsync(LudoServerHost host, bool autoPong = true, bool smallReceiveBuffer = false) =>
        JoinAsync(host.Port, autoPong, smallReceiveBuffer);

    /// <summary>Opens a connection to the server on port <paramref name="port"/> and joins the default namespace.</summary>
    public static async Task<RawSocketClient> JoinAsync(int port, bool autoPong = true, bool smallReceiveBuffer = false)
    {
        var client = await OpenAsync(port, autoPong: autoPong, smallReceiveBuffer: smallReceiveBuffer);
        var open = await client.NextAsync();
        Assert.StartsWith("0{", open);
        client.SessionId = (string?)JsonNode.Parse(open[1..])!["sid"];
        await client.SendAsync("40");
        var joined = await client.NextAsync(f => f.StartsWith("40", StringComparison.Ordinal));
        Assert.StartsWith("40{\"sid\":", joined);
        return client;
    }

    public async Task SendAsync(string text) => await SendBytesAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

    public async Task SendBytesAsync(byte[] bytes, WebSocketMessageType type)
    {
        await _sendGate.WaitAsync();
        try
        {
            using var timeout = new CancellationTokenSource(DefaultWait);
            await _socket.SendAsync(bytes, type, true, timeout.Token);
        }
        finally
        {
            _sendGate.Release();
        }
    }

    /// <summary>Sends Socket.IO event "name" with one argument.</summary>
    public Task EmitAsync(string name, JsonNode? payload) =>
        SendAsync("42[" + JsonValue.Create(name).ToJsonString() + "," + (payload?.ToJsonString() ?? "null") + "]");

    /// <summary>The next frame (pings included unless answered automatically), within <paramref name="wait"/>.</summary>
    public Task<string> NextAsync(TimeSpan? wait = null) => NextAsync(_ => true, wait);

    /// <summary>The next frame that matches, skipping the others; fails after <paramref name="wait"/>.</summary>
    public async Task<string> NextAsync(Func<string, bool> match, TimeSpan? wait = null)
    {
        using var timeout = new CancellationTokenSource(wait ?? DefaultWait);
        try
        {
            while (true)
            {
                var frame = await _frames.Reader.ReadAsync(timeout.Token);
                if (match(frame)) return frame;
            }
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"No matching frame within {(wait ?? DefaultWait).TotalSeconds} s");
        }
        catch (ChannelClosedException)
        {
            throw new InvalidOperationException("The connection closed before a matching frame arrived");
        }
    }

    /// <summary>The argument of the next event named <paramref name="name"/>.</summary>
    public async Task<JsonNode?> NextEventAsync(string name, TimeSpan? wait = null)
    {
        var prefix = "42[" + JsonValue.Create(name).ToJsonString() + ",";
        var frame = await NextAsync(f => f.StartsWith(prefix, StringComparison.Ordinal), wait);
        var array = JsonNode.Parse(frame[2..])!.AsArray();
        return array[1];
    }

    /// <summary>Waits for the server's close frame; fails after <paramref name="wait"/>.</summary>
    public async Task<(WebSocketCloseStatus? Status, string? Description)> WaitClosedAsync(TimeSpan? wait = null)
    {
        var done = await Task.WhenAny(_closed.Task, Task.Delay(wait ?? DefaultWait));
        if (done != _closed.Task) throw new TimeoutException("The server did not close the connection");
        return await _closed.Task;
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                using var message = new MemoryStream();
                WebSocketReceiveResult result;
                do
                {
                    if (_paused is { } paused) await paused.Task;
                    result = await _socket.ReceiveAsync(buffer, CancellationToken.None);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        _closed.TrySetResult((result.CloseStatus, result.CloseStatusDescription));
                        try
                        {
                            await _sendGate.WaitAsync();
                            if (_socket.State == WebSocketState.CloseReceived)
                                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                        }
                        finally
                        {
                            _sendGate.Release();
                        }
                        return;
                    }
                    message.Write(buffer, 0, result.Count);
                } while (!result.EndOfMessage);

                var text = Encoding.UTF8.GetString(message.ToArray());
                if (text == "2")
                {
                    Interlocked.Increment(ref PingsReceived);
                    _pingSignal.Release();
                    if (AutoPong)
                    {
                        await SendAsync("3");
                        continue;
                    }
                }
                _frames.Writer.TryWrite(text);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
            _closed.TrySetResult((null, "link lost: " + ex.Message));
        }
        finally
        {
            _frames.Writer.TryComplete();
        }
    }

    public async ValueTask DisposeAsync()
    {
        ResumeReading();
        if (_socket.State == WebSocketState.Open)
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _sendGate.WaitAsync();
                try
                {
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token);
                }
                finally
                {
                    _sendGate.Release();
                }
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException)
            {
            }
        }
        if (_receiveLoop is not null)
            await Task.WhenAny(_receiveLoop, Task.Delay(TimeSpan.FromSeconds(2)));
        _socket.Dispose();
    }
}
