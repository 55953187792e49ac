using System.Text.Json.Nodes;

namespace Ludo.Server.Requests;

/// <summary>
/// One connected client as request handlers see it: a Socket.IO connection on the default
/// namespace. <see cref="Emit"/> queues any server event; <see cref="SendResponse"/> sends a
/// response envelope as event "res", in the form (plain or encrypted wrapper) in which this client
/// sent its last request. Both only queue the message and return at once; messages leave in the
/// order they were queued, each one whole. Safe to call from any thread. <see cref="Items"/> holds
/// whatever per-client state handlers keep (for example the signed-in user).
/// </summary>
public interface IClientSession
{
    /// <summary>The connection's Engine.IO session id; unique while the server runs.</summary>
    string Id { get; }

    /// <summary>The peer's address and port, e.g. "127.0.0.1:53412", when known.</summary>
    string? RemoteEndPoint { get; }

    /// <summary>True until the connection starts closing.</summary>
    bool IsOpen { get; }

    /// <summary>True when the client's last request came in the encrypted wrapper; responses then go out the same way.</summary>
    bool UsesEncryption { get; }

    /// <summary>Per-client state kept by handlers for the life of the connection.</summary>
    IDictionary<string, object?> Items { get; }

    /// <summary>Queues a Socket.IO event; false when the connection is closing and the event was dropped.</summary>
    bool Emit(string eventName, JsonNode? payload);

    /// <summary>Queues a response envelope as event "res"; false when it was dropped (connection closing).</summary>
    bool SendResponse(ResponseEnvelope response);

    /// <summary>Closes the connection with a WebSocket close frame, after the messages already queued.</summary>
    Task CloseAsync(string reason = "closed by the server");

    /// <summary>Raised once, after the connection has closed, with the reason.</summary>
    event EventHandler<SessionClosedEventArgs>? Closed;
}

/// <summary>Why a client connection ended.</summary>
public sealed class SessionClosedEventArgs(string reason) : EventArgs
{
    public string Reason { get; } = reason;
}
