using System.Text.Json.Nodes;

namespace Ludo.Server.Requests;

/// <summary>A request arrived (raised before it is handled, for every request the server could read,
/// known or not). <see cref="Data"/> is a copy: observers can keep it and cannot change what the
/// handler gets.</summary>
public sealed class RequestReceivedEventArgs(string connectionId, string eventName, JsonObject data, bool wasEncrypted) : EventArgs
{
    /// <summary>The <see cref="IClientSession.Id"/> of the sending connection.</summary>
    public string ConnectionId { get; } = connectionId;

    /// <summary>The request's "en".</summary>
    public string EventName { get; } = eventName;

    public JsonObject Data { get; } = data;

    public bool WasEncrypted { get; } = wasEncrypted;
}
