using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Ludo.Bench.Wire;

/// <summary>A Socket.IO client of its own loopback source address that does one thing at a time: a heartbeat or a
/// request, waiting for its answer. Pings are answered from the receive loop.</summary>
internal sealed class BenchSocket : IAsyncDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    private readonly ClientWebSocket _socket = new();
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    private readonly HttpMessageInvoker _invoker;
    private TaskCompletionSource<string>? _pending;
    private string[] _pendingPrefixes = [];
    private Task _receive = Task.CompletedTask;
    private readonly TaskCompletionSource<string> _joined = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private BenchSocket(IPAddress source)
    {
        _invoker = new HttpMessageInvoker(new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(source, 0));
                    await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, context.DnsEndPoint.Port), cancel);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        });
    }

    public static async Task<BenchSocket> JoinAsync(int port, IPAddress source)
    {
        var client = new BenchSocket(source);
        client._socket.Options.KeepAliveInterval = TimeSpan.Zero;
        using var timeout = new CancellationTokenSource(Wait);
        await client._socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket"), client._invoker, timeout.Token);
        client._receive = Task.Run(client.ReceiveLoopAsync);
        await client.SendAsync("40");
        await client._joined.Task.WaitAsync(Wait);
        return client;
    }

    /// <summary>True once the connection has closed (its receive loop has ended).</summary>
    public bool IsClosed => _receive.IsCompleted;

    public async Task<bool> HeartbeatAsync()
    {
        try
        {
            await ExchangeAsync("42[\"hb\",{}]", ["42[\"hb\""]);
            return true;
        }
        catch (Exception ex) when (ex is TimeoutException or WebSocketException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Sends a request and returns its answer: the "res" of its own name or, when given, of <paramref name="answerEn"/>.</summary>
    public async Task<JsonObject> RequestAsync(string en, JsonObject data, string? answerEn = null)
    {
        var frame = "42[\"req\"," + new JsonObject { ["en"] = en, ["data"] = data }.ToJsonString() + "]";
        string Prefix(string name) => "42[\"res\",{\"en\":" + JsonValue.Create(name).ToJsonString();
        var answer = await ExchangeAsync(frame, answerEn is null ? [Prefix(en)] : [Prefix(en), Prefix(answerEn)]);
        return JsonNode.Parse(answer[2..])!.AsArray()[1]!.AsObject();
    }

    /// <summary>Sends a frame as it is, expecting nothing back.</summary>
    public Task SendFrameAsync(string text) => SendAsync(text);

    /// <summary>Drops the link without a close frame, as a client that loses its network does.</summary>
    public void Abort() => _socket.Abort();

    private async Task<string> ExchangeAsync(string frame, string[] answerPrefixes)
    {
        var pending = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pendingPrefixes = answerPrefixes;
        Volatile.Write(ref _pending, pending);
        await SendAsync(frame);
        return await pending.Task.WaitAsync(Wait);
    }

    private async Task SendAsync(string text)
    {
        await _sendGate.WaitAsync();
        try
        {
            await _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        finally
        {
            _sendGate.Release();
        }
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                using var message = new MemoryStream();
                ValueWebSocketReceiveResult result;
                do
                {
                    result = await _socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                    if (result.MessageType == WebSocketMessageType.Close) return;
                    message.Write(buffer, 0, result.Count);
                } while (!result.EndOfMessage);
                var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                if (text == "2")
                {
                    await SendAsync("3");
                    continue;
                }
                if (text.StartsWith("40", StringComparison.Ordinal))
                {
                    _joined.TrySetResult(text);
                    continue;
                }
                var pending = Volatile.Read(ref _pending);
                if (pending is not null && _pendingPrefixes.Any(p => text.StartsWith(p, StringComparison.Ordinal))) pending.TrySetResult(text);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        finally
        {
            _joined.TrySetException(new InvalidOperationException("connection closed"));
            Volatile.Read(ref _pending)?.TrySetException(new InvalidOperationException("connection closed"));
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            if (_socket.State == WebSocketState.Open)
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        await Task.WhenAny(_receive, Task.Delay(TimeSpan.FromSeconds(2)));
        _socket.Dispose();
        _invoker.Dispose();
    }
}
