using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ludo.Server;
using Microsoft.Extensions.Logging;

namespace Ludo.Bench.Wire;

/// <summary>
/// What an idle client costs the server: a local server on loopback, then <c>--connections N</c> (1000) clients that
/// open the WebSocket, join the namespace and then stay silent. Prints the managed heap (after a full collection) and
/// the working set before and after, per connection. The clients are bare sockets that did the upgrade by hand and
/// hold nothing but the socket, so almost all of the difference is the server's.
///
///   dotnet run -c Release --project bench/Ludo.Bench -- --idle-memory [--connections N] [--rounds R]
/// </summary>
internal static class IdleConnectionMemory
{
    public static int Run(string[] args)
    {
        var connections = int.Parse(Option(args, "--connections") ?? "1000");
        var rounds = int.Parse(Option(args, "--rounds") ?? "3");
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
        var server = LudoServerHost.StartAsync(settings, logging => logging.ClearProviders()).GetAwaiter().GetResult();
        try
        {
            Console.WriteLine($"{"round",5} {"connections",11} {"heap bytes/conn",16} {"working set bytes/conn",23}");
            for (var round = 1; round <= rounds; round++)
            {
                var (heapBefore, setBefore) = Measure();
                var clients = OpenAll(server.Port, connections).GetAwaiter().GetResult();
                var deadline = DateTime.UtcNow.AddSeconds(30);
                while (server.ConnectionCount < connections && DateTime.UtcNow < deadline) Thread.Sleep(10);
                var (heapAfter, setAfter) = Measure();
                Console.WriteLine($"{round,5} {server.ConnectionCount,11} {(heapAfter - heapBefore) / connections,16:N0} {(setAfter - setBefore) / connections,23:N0}");
                foreach (var client in clients) client.Dispose();
                deadline = DateTime.UtcNow.AddSeconds(30);
                while (server.ConnectionCount > 0 && DateTime.UtcNow < deadline) Thread.Sleep(10);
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

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
