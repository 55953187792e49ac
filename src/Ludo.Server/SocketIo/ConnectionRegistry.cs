using System.Collections.Concurrent;
using System.Net.WebSockets;

namespace Ludo.Server.SocketIo;

/// <summary>The live client connections of one server, so that they can be listed and closed together.</summary>
internal sealed class ConnectionRegistry
{
    private readonly ConcurrentDictionary<string, ClientConnection> _connections = new(StringComparer.Ordinal);
    private volatile bool _accepting = true;

    public int Count => _connections.Count;

    public IReadOnlyCollection<ClientConnection> Snapshot => _connections.Values.ToArray();

    /// <summary>False once the server is stopping; new connections are then refused.</summary>
    public bool IsAccepting => _accepting;

    public bool TryAdd(ClientConnection connection) => _accepting && _connections.TryAdd(connection.Id, connection);

    public void Remove(ClientConnection connection) => _connections.TryRemove(connection.Id, out _);

    public bool TryGet(string id, out ClientConnection? connection) => _connections.TryGetValue(id, out connection);

    public void StopAccepting() => _accepting = false;

    /// <summary>Closes every connection with a close frame (after its queued messages) and waits until all have ended.</summary>
    public Task CloseAllAsync(WebSocketCloseStatus status, string description, string reason) =>
        Task.WhenAll(Snapshot.Select(c => c.CloseAsync(status, description, reason)));
}
