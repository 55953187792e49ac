using System.Text.Json.Nodes;

namespace Ludo.Client.Core.Net;

/// <summary>
/// The Socket.IO client the server connection uses. "open", "error" and "close" are raised by the client itself;
/// every other name is a server event whose first argument is handed to the handlers. Handlers may run on any
/// thread, one at a time.
/// </summary>
public interface ISocketIoClient : IDisposable
{
    /// <summary>The game server address (http, https, ws or wss); set before <see cref="Setup"/>.</summary>
    string Address { get; set; }

    /// <summary>Prepares the transport for <see cref="Address"/> (http becomes ws, https wss). Never throws: a bad address makes every connection attempt raise "error".</summary>
    void Setup();

    /// <summary>Starts a connection attempt and returns at once. May be called again after a loss on the same instance; does nothing while an attempt is running or the link is up.</summary>
    void Connect();

    /// <summary>Adds a handler for an event (several handlers per name are called in the order they were added).</summary>
    void On(string eventName, Action<JsonNode?> handler);

    /// <summary>Sends an event with one JSON argument. Never throws; false when the message was dropped (not connected).
    /// A send that fails after the call has returned is logged and ends the link.</summary>
    bool Emit(string eventName, JsonNode payload);

    /// <summary>Sends an event whose one argument is an empty JSON object, as a keep-alive does many times a run; a
    /// transport that can sends it without allocating on the calling thread. Never throws; false when the message was
    /// dropped (not connected).</summary>
    bool EmitEmptyObject(string eventName) => Emit(eventName, new JsonObject());

    /// <summary>The transport is open and the Socket.IO session established.</summary>
    bool IsConnected { get; }

    /// <summary>Sends the Socket.IO disconnect and closes the transport; "close" is raised when the link was up.</summary>
    void Disconnect();

    /// <summary>Clears the session id and the connected flag.</summary>
    void ClearSession();
}
