using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Ludo.Server.Crypto;
using Ludo.Server.Logging;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Requests;

/// <summary>
/// Turns the Socket.IO events of a client into work: "hb" is answered with "hb" {}; "req" is
/// unwrapped (plain envelope or encrypted wrapper, whose form the session then keeps for its
/// answers) and passed to the <see cref="RequestRouter"/>; any other event name is answered with an
/// error response. A "req" that cannot be read is answered with an error response whose "en" is
/// "req" (in the form it came in), logged, and otherwise ignored: the connection stays open.
/// </summary>
internal sealed class EventDispatcher(RequestRouter router, PayloadCipher cipher, bool debugLog, ILogger<EventDispatcher> logger)
{
    public const string HeartbeatEvent = "hb";
    public const string RequestEvent = "req";
    public const string ResponseEvent = "res";

    /// <summary>Handles one event of <paramref name="session"/>.</summary>
    public async Task HandleEventAsync(IRequestSession session, string eventName, JsonNode? payload, CancellationToken cancellationToken)
    {
        switch (eventName)
        {
            case HeartbeatEvent:
                logger.LogInformation("Connection {ConnectionId} heartbeat", session.Id);
                session.Emit(HeartbeatEvent, new JsonObject());
                return;
            case RequestEvent:
                await HandleRequestAsync(session, payload, cancellationToken).ConfigureAwait(false);
                return;
            default:
                logger.LogWarning("Connection {ConnectionId} event {Event}: unknown event", session.Id, eventName);
                session.SendResponse(ResponseEnvelope.Error(eventName, $"Unknown event: {eventName}"));
                return;
        }
    }

    private async Task HandleRequestAsync(IRequestSession session, JsonNode? payload, CancellationToken cancellationToken)
    {
        if (payload is not JsonObject wrapperOrEnvelope)
        {
            Refuse(session, "not a JSON object", "The request must be a JSON object.");
            return;
        }

        JsonObject envelope;
        bool encrypted;
        if (wrapperOrEnvelope.ContainsKey("en"))
        {
            encrypted = false;
            session.UsesEncryption = false;
            envelope = wrapperOrEnvelope;
        }
        else if (wrapperOrEnvelope["data"] is JsonValue dataValue && dataValue.TryGetValue<string>(out var cipherText))
        {
            encrypted = true;
            session.UsesEncryption = true;
            if (!TryDecrypt(cipherText, out var decrypted, out var problem))
            {
                Refuse(session, problem, "The request could not be decrypted.");
                return;
            }
            if (decrypted is not JsonObject inner)
            {
                Refuse(session, "decrypted text is not a JSON object", "The request must be a JSON object.");
                return;
            }
            envelope = inner;
        }
        else
        {
            Refuse(session, "neither an envelope nor an encrypted wrapper", "The request must be {\"en\", \"data\"} or an encrypted wrapper {\"data\"}.");
            return;
        }

        if (envelope["en"] is not JsonValue enValue || !enValue.TryGetValue<string>(out var en) || en.Length == 0)
        {
            Refuse(session, "\"en\" is missing or not a text", "The request has no event name (\"en\").");
            return;
        }

        var dataNode = envelope["data"];
        if (dataNode is not (null or JsonObject))
        {
            LogRequest(session, en, envelope, encrypted);
            session.SendResponse(ResponseEnvelope.Error(en, "The request data must be a JSON object."));
            return;
        }
        var data = dataNode as JsonObject ?? new JsonObject();
        envelope.Remove("data"); // detaches the object so the handler owns it

        LogRequest(session, en, new JsonObject { ["en"] = en, ["data"] = LogMasking.Masked(data) }, encrypted);
        await router.DispatchAsync(new RequestContext(session, en, data, encrypted), cancellationToken).ConfigureAwait(false);
    }

    private void LogRequest(IRequestSession session, string en, JsonObject envelope, bool encrypted)
    {
        if (debugLog)
            logger.LogInformation("Connection {ConnectionId} event req en={En} encrypted={Encrypted} payload={Payload}",
                session.Id, en, encrypted, LogMasking.MaskedJson(envelope));
        else
            logger.LogInformation("Connection {ConnectionId} event req en={En} encrypted={Encrypted}", session.Id, en, encrypted);
    }

    private void Refuse(IRequestSession session, string problem, string message)
    {
        logger.LogWarning("Connection {ConnectionId} event req refused: {Problem}", session.Id, problem);
        session.SendResponse(ResponseEnvelope.Error(RequestEvent, message));
    }

    private bool TryDecrypt(string cipherText, out JsonNode? node, out string problem)
    {
        node = null;
        string plain;
        try
        {
            plain = cipher.Decrypt(cipherText);
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException or ArgumentException)
        {
            problem = "undecryptable wrapper (" + ex.GetType().Name + ")";
            return false;
        }
        if (!WireJson.TryParse(plain, out node))
        {
            problem = "decrypted text is not JSON";
            return false;
        }
        problem = "";
        return true;
    }
}

/// <summary>What the dispatcher needs of a connection beyond the handler's view.</summary>
internal interface IRequestSession : IClientSession
{
    new bool UsesEncryption { get; set; }
}
