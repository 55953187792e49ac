using System.Text.Json.Nodes;

namespace Ludo.Server.Requests;

/// <summary>
/// One request on its way to its handler: the client session it came from, its event name ("en"),
/// its "data" object (never null; {} when the client sent none) and whether it arrived in the
/// encrypted wrapper. <see cref="Respond"/> and <see cref="RespondError"/> answer with the same
/// event name.
/// </summary>
public sealed class RequestContext(IClientSession session, string eventName, JsonObject data, bool wasEncrypted)
{
    public IClientSession Session { get; } = session;

    /// <summary>The request's event name, the "en" of its envelope.</summary>
    public string EventName { get; } = eventName;

    /// <summary>The request's "data" object; the handler may read and change it freely.</summary>
    public JsonObject Data { get; } = data;

    public bool WasEncrypted { get; } = wasEncrypted;

    /// <summary>Answers with a successful "res" of the same event name.</summary>
    public bool Respond(JsonObject? data = null, string? message = null) =>
        Session.SendResponse(ResponseEnvelope.Ok(EventName, data, message));

    /// <summary>Answers with a refusal: "status" "error" and <paramref name="message"/> for the user.</summary>
    public bool RespondError(string message, JsonObject? data = null) =>
        Session.SendResponse(ResponseEnvelope.Error(EventName, message, data));
}
