using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ludo.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Ludo.Bench.Wire;

/// <summary>
/// What an idle client costs the server: a local server on loopback, then <c>--connections N</c> (1000) clients that
/// open the WebSocket, join the namespace and then stay silent. Prints the managed heap (after a full collection) and
/// the working set before and after, per connection. The clients are bare sockets that did the upgrade by hand and
/// hold nothing but the socket, so almost all of the difference is the server's.
///
///   dotnet run -c Release --project bench/Ludo.Bench -- --idle-memory [--connections N] [--rounds R] [--floor]
///
/// With --floor the same clients go to a bare Kestrel WebSocket endpoint that answers the open packet and the join
/// and then only waits for the next frame: the least any server on this stack can hold per connection.
/// </summary>
internal static class IdleConnectionMemory
{
    public static int Run(string[] args)
    {
        var connections = int.Parse(BenchArgs.Option(args, "--connections") ?? "1000");
        var rounds = int.Parse(BenchArgs.Option(args, "--rounds") ?? "3");
        var dataDirectory = Path.Combine(Path.GetTempPath(), "ludo-bench-" + Guid.NewGuid().ToString("N"));
        // Pings far apart, so that the measurement sees idle connections and not a ping round.
        var settings = new ServerSettings
        {
            Port = 0,
            DataDirectory = dataDirectory,
            PasswordIterations = ServerSettings.MinPasswordIterations,
            PingIntervalMs = 600_000,
            PingTimeoutMs = 600_000,
            ConnectTimeoutMs = 600_000,
        };
        var floor = args.Contains("--floor");
        IAsyncDisposable server;
        int port;
        Func<int> count;
        if (floor)
        {
            var bare = BareServer.Start();
            (server, port, count) = (bare, bare.Port, () => bare.Count);
        }
        else
        {
            var ludo = LudoServerHost.StartAsync(settings, logging => logging.ClearProviders()).GetAwaiter().GetResult();
            (server, port, count) = (ludo, ludo.Port, () => ludo.ConnectionCount);
        }
        Console.WriteLine(floor ? "bare Kestrel WebSocket endpoint" : "game server");
        try
        {
            Console.WriteLine($"{"round",5} {"connections",11} {"heap bytes/conn",16} {"working set bytes/conn",23}");
            for (var round = 1; round <= rounds; round++)
            {
                var (heapBefore, setBefore) = Measure();
                var clients = OpenAll(port, connections).GetAwaiter().GetResult();
                var deadline = DateTime.UtcNow.AddSeconds(30);
                while (count() < connections && DateTime.UtcNow < deadline) Thread.Sleep(10);
                var (heapAfter, setAfter) = Measure();
                Console.WriteLine($"{round,5} {count(),11} {(heapAfter - heapBefore) / connections,16:N0} {(setAfter - setBefore) / connections,23:N0}");
                foreach (var client in clients) client.Dispose();
                deadline = DateTime.UtcNow.AddSeconds(30);
                while (count() > 0 && DateTime.UtcNow < deadline) Thread.Sleep(10);
            }
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(dataDirectory, recursive: true); } catch (IOException) { }
        }
        return 0;
    }

    private static (long Heap, long WorkingSet) Measure()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        Thread.Sleep(200);
        using var self = Process.GetCurrentProcess();
        return (GC.GetTotalMemory(forceFullCollection: true), self.WorkingSet64);
    }

    private static async Task<List<Socket>> OpenAll(int port, int count)
    {
        var clients = new List<Socket>(count);
        var buffer = new byte[4096];
        for (var i = 0; i < count; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync(IPAddress.Loopback, port);
            var key = Convert.ToBase64String(Guid.NewGuid().ToByteArray());
            await socket.SendAsync(Encoding.ASCII.GetBytes(
                "GET /socket.io/?EIO=4&transport=websocket HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
                $"Sec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n"));
            await ReadUntil(socket, buffer, "\"maxPayload\"");
            // A masked text frame "40": join the default namespace.
            await socket.SendAsync(new byte[] { 0x81, 0x82, 1, 2, 3, 4, (byte)('4' ^ 1), (byte)('0' ^ 2) });
            await ReadUntil(socket, buffer, "40{");
            clients.Add(socket);
        }
        return clients;
    }

    private static async Task ReadUntil(Socket socket, byte[] buffer, string marker)
    {
        var seen = new StringBuilder();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (!seen.ToString().Contains(marker, StringComparison.Ordinal))
        {
            var read = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
            if (read == 0) throw new IOException("the server closed the connection");
            seen.Append(Encoding.Latin1.GetString(buffer, 0, read));
        }
    }

    /// <summary>Kestrel and a WebSocket that answers the open packet and the join, then waits for frames.</summary>
    private sealed class BareServer : IAsyncDisposable
    {
        private readonly WebApplication _app;
        private int _count;

        private BareServer(WebApplication app) => _app = app;

        public int Port { get; private set; }

        public int Count => Volatile.Read(ref _count);

        public static BareServer Start()
        {
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
            builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
            var app = builder.Build();
            var server = new BareServer(app);
            app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
            app.Run(async context =>
            {
                using var socket = await context.WebSockets.AcceptWebSocketAsync();
                await socket.SendAsync("0{\"sid\":\"x\",\"maxPayload\":1}"u8.ToArray(), System.Net.WebSockets.WebSocketMessageType.Text, true, default);
                var buffer = new byte[16];
                Interlocked.Increment(ref server._count);
                try
                {
                    var first = true;
                    while (true)
                    {
                        var result = await socket.ReceiveAsync(buffer.AsMemory(), default);
                        if (result.MessageType == System.Net.WebSockets.WebSocketMessageType.Close) break;
                        if (!first) continue;
                        first = false;
                        await socket.SendAsync("40{\"sid\":\"y\"}"u8.ToArray(), System.Net.WebSockets.WebSocketMessageType.Text, true, default);
                    }
                }
                catch (Exception ex) when (ex is System.Net.WebSockets.WebSocketException or IOException or OperationCanceledException)
                {
                }
                finally
                {
                    Interlocked.Decrement(ref server._count);
                }
            });
            app.StartAsync().GetAwaiter().GetResult();
            var address = app.Urls.First();
            server.Port = new Uri(address).Port;
            return server;
        }

        public async ValueTask DisposeAsync()
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}
