using System.Net;
using System.Net.Sockets;
using Ludo.Client.Core;

namespace Ludo.Desktop;

/// <summary>
/// The game server running inside this process, started when the game is set to the local server and nothing
/// answers at its address yet (a second window on the same machine joins the first one's server instead).
/// </summary>
public sealed class LocalServer : IAsyncDisposable
{
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromMilliseconds(300);

    private readonly Func<ValueTask> _stop;

    private LocalServer(Func<ValueTask> stop) { _stop = stop; }

    public static bool IsLoopback(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip)));

    /// <summary>Whether something accepts a TCP connection at the host and port within the time limit.</summary>
    public static async Task<bool> AnswersAsync(string host, int port, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync(host, port, cts.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception ex) when (ex is SocketException or OperationCanceledException or IOException)
        {
            return false;
        }
    }

    /// <summary>Starts the in-process server when the settings ask for it and the address is free; null otherwise.</summary>
    public static async Task<LocalServer?> StartIfNeededAsync(ClientSettings settings, string[] args, Action<string> log)
    {
        if (settings.Server != ChooseSERVER.Local || !settings.StartLocalServer) return null;
        if (!Uri.TryCreate(settings.ServerUrl, UriKind.Absolute, out var uri)) return null;
        if (!IsLoopback(settings.ServerUrl))
        {
            log($"the local server address {settings.ServerUrl} is not on this machine; not starting a server");
            return null;
        }
        if (await AnswersAsync(uri.Host, uri.Port, ProbeTimeout).ConfigureAwait(false))
        {
            log($"a game server already answers at {uri.Host}:{uri.Port}; joining it");
            return null;
        }
        try
        {
            var stop = await EmbeddedServer.StartAsync(uri.Host, uri.Port, settings, args).ConfigureAwait(false);
            log($"local game server started at {uri.Host}:{uri.Port}");
            return new LocalServer(stop);
        }
        catch (Exception ex)
        {
            log($"could not start the local game server: {ex.Message}");
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        try { await _stop().AsTask().WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false); }
        catch (Exception) { /* shutting down anyway */ }
    }
}
