using System.Collections.Concurrent;
using System.IO.Pipelines;
using System.Net.WebSockets;
using System.Text;
using Ludo.Server.SocketIo;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests.Support;

/// <summary>
/// One <see cref="EngineIoSession"/> on a fake clock, over an in-memory WebSocket pair: no network and no waits.
/// The link from server to client holds only <see cref="LinkBytes"/> unread bytes, so a client that stops reading
/// (<see cref="ReceiveAsync"/> not called) makes the server's writes stall, as a real peer that never reads does once
/// the socket buffers are full.
/// </summary>
internal sealed class SessionHarness : IAsyncDisposable, IEngineIoHandler
{
    public const int LinkBytes = 1024;
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);

    private readonly SemaphoreSlim _handled = new(0);
    private readonly ConcurrentQueue<char> _handledTypes = new();
    private readonly SemaphoreSlim _writes = new(0);

    public SessionHarness(ServerSettings? settings = null)
    {
        Settings = settings ?? new ServerSettings { Port = 0 };
        var toServer = new Pipe(new PipeOptions(pauseWriterThreshold: 0));
        var toClient = new Pipe(new PipeOptions(pauseWriterThreshold: LinkBytes, resumeWriterThreshold: LinkBytes / 2));
        var serverSocket = WebSocket.CreateFromStream(new DuplexStream(toServer.Reader.AsStream(), toClient.Writer.AsStream()),
            new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
        Client = WebSocket.CreateFromStream(new DuplexStream(toClient.Reader.AsStream(), toServer.Writer.AsStream()),
            new WebSocketCreationOptions { IsServer = false, KeepAliveInterval = TimeSpan.Zero });
        Session = new EngineIoSession(serverSocket, Settings, Time, NullLogger.Instance)
        {
            PacketHandled = type =>
            {
                _handledTypes.Enqueue(type);
                _handled.Release();
            },
            WriteStarted = () => _writes.Release(),
        };
        Run = Session.RunAsync(this);
    }

    public ServerSettings Settings { get; }

    public FakeTimeProvider Time { get; } = new(DateTimeOffset.Parse("2026-01-01T00:00:00Z"));

    public EngineIoSession Session { get; }

    /// <summary>The client's end of the link.</summary>
    public WebSocket Client { get; }

    /// <summary>The session's run; completes when it has ended.</summary>
    public Task Run { get; }

    /// <summary>The data of every message packet the session handed up.</summary>
    public ConcurrentQueue<string> Messages { get; } = new();

    public ValueTask OnMessageAsync(string data)
    {
        Messages.Enqueue(data);
        return ValueTask.CompletedTask;
    }

    public void Advance(int milliseconds) => Time.Advance(TimeSpan.FromMilliseconds(milliseconds));

    public Task SendAsync(string text) =>
        Client.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None).WaitAsync(Wait);

    /// <summary>Sends a frame and waits until the session has handled it.</summary>
    public async Task SendAndWaitHandledAsync(string text)
    {
        await SendAsync(text);
        Assert.True(await _handled.WaitAsync(Wait), $"the session did not handle {text}");
        Assert.True(_handledTypes.TryDequeue(out var type) && type == text[0]);
    }

    /// <summary>Waits until the writer has started one more message.</summary>
    public async Task WriteStartedAsync() => Assert.True(await _writes.WaitAsync(Wait), "the writer did not start a message");

    /// <summary>The next text frame; a close frame comes back as "close:CODE:DESCRIPTION".</summary>
    public async Task<string> ReceiveAsync()
    {
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        WebSocketReceiveResult result;
        do
        {
            result = await Client.ReceiveAsync(buffer, CancellationToken.None).WaitAsync(Wait);
            if (result.MessageType == WebSocketMessageType.Close) return $"close:{(int?)result.CloseStatus}:{result.CloseStatusDescription}";
            message.Write(buffer, 0, result.Count);
        } while (!result.EndOfMessage);
        return Encoding.UTF8.GetString(message.ToArray());
    }

    /// <summary>Reads the open packet.</summary>
    public async Task OpenAsync() => Assert.StartsWith("0{", await ReceiveAsync());

    public async ValueTask DisposeAsync()
    {
        Session.RequestClose(WebSocketCloseStatus.NormalClosure, "", "test over", drain: false);
        Time.Advance(TimeSpan.FromMilliseconds(Settings.CloseTimeoutMs));
        await Run.WaitAsync(Wait);
        Client.Abort();
        Client.Dispose();
    }

    /// <summary>A stream that reads from one pipe and writes to another. Disposing it ends reads and writes that are
    /// waiting, as closing a real socket does.</summary>
    private sealed class DuplexStream(Stream input, Stream output) : Stream
    {
        private readonly CancellationTokenSource _disposed = new();

        public override bool CanRead => true;
        public override bool CanWrite => true;
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            using var both = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _disposed.Token);
            try
            {
                return await input.ReadAsync(buffer, both.Token);
            }
            catch (OperationCanceledException) when (_disposed.IsCancellationRequested)
            {
                throw new IOException("the link was closed");
            }
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            using var both = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _disposed.Token);
            try
            {
                await output.WriteAsync(buffer, both.Token);
            }
            catch (OperationCanceledException) when (_disposed.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
            {
                throw new IOException("the link was closed");
            }
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override Task FlushAsync(CancellationToken cancellationToken) => output.FlushAsync(cancellationToken);

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override void Flush() => output.Flush();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing && !_disposed.IsCancellationRequested)
            {
                _disposed.Cancel();
                input.Dispose();
                output.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
