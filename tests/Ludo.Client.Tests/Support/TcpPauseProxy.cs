/*
 * Carries bytes between test clients and a server on the loopback interface and can hold them back
 * on demand. The accept loop pairs each incoming connection with a new one to the target port and
 * starts two pumps, one per direction. The pumps share one gate, which they await between reading
 * a chunk and writing it: Pause swaps in an unfinished gate, Resume completes it. Dispose cancels
 * the token those waits use, then closes the listener and the sockets.
 */
using System.Net;
using System.Net.Sockets;

namespace Ludo.Client.Tests.Support;

/// <summary>
/// A loopback TCP proxy that can be paused: while paused it forwards nothing in either direction (the peers see a
/// silent, still open connection, as with a frozen server); on resume what was held back is forwarded.
/// </summary>
internal sealed class TcpPauseProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _targetPort;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _connections = new();
    /// <summary>
    /// Volatile because the test swaps the gate while pumps read it on other threads.
    /// </summary>
    private volatile TaskCompletionSource _running = NewOpenGate();

    public TcpPauseProxy(int targetPort)
    {
        _targetPort = targetPort;
        _listener.Start();
        _ = AcceptLoopAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Address => $"http://127.0.0.1:{Port}/";

    /// <summary>
    /// Each pair adds two entries and none is removed, so closed connections still count: three
    /// pairs made so far give 6 / 2 = 3.
    /// </summary>
    public int ConnectionCount { get { lock (_connections) return _connections.Count / 2; } }

    public void Pause() => _running = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Resume() => _running.TrySetResult();

    private static TaskCompletionSource NewOpenGate()
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        gate.SetResult();
        return gate;
    }

    private async Task AcceptLoopAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                var server = new TcpClient();
                try
                {
                    await server.ConnectAsync(IPAddress.Loopback, _targetPort, _stop.Token);
                }
                catch
                {
                    client.Dispose();
                    server.Dispose();
                    continue;
                }
                lock (_connections) _connections.AddRange(new[] { client, server });
                _ = PumpAsync(client.GetStream(), server.GetStream(), client, server);
                _ = PumpAsync(server.GetStream(), client.GetStream(), client, server);
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested) { }
        catch (ObjectDisposedException) { }
    }

    private async Task PumpAsync(NetworkStream from, NetworkStream to, TcpClient a, TcpClient b)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                int n = await from.ReadAsync(buffer, _stop.Token);
                if (n == 0) break;
                // The gate comes after the read, so a paused pump holds at most one chunk of 64 KB
                // and writes it first on resume, which keeps the byte order.
                await _running.Task.WaitAsync(_stop.Token);
                await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
            }
        }
        catch (Exception) { }
        // Either direction ending closes both sockets, which also ends the opposite pump.
        a.Dispose();
        b.Dispose();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_connections)
        {
            foreach (var c in _connections) c.Dispose();
        }
        Resume();
    }
}
