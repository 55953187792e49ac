using Ludo.Protocol;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Server.Logging;
using Ludo.Server.SocketIo;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Requests;

/// <summary>
/// Turns the Socket.IO events of a client into work: "hb" is answered with "hb" {}; "req" is
/// unwrapped (plain envelope or encrypted wrapper, whose form the session then keeps for its
/// answers) and passed to the <see cref="RequestRouter"/>; any other event name is answered with an
/// error response. A "req" that cannot be read (not an object, no "en", a key given twice, an "en" or a key that
/// is not text (an escaped lone surrogate), an encrypted wrapper that does not decrypt to an envelope) is answered with an error response, whose "en" is the
/// request's own when it can still be read and "req" otherwise, in the form it came in; it is logged and
/// otherwise ignored: the connection stays open. Names a client chose are clipped before they are logged
/// or echoed. Traffic is logged at Debug, refusals at Warning.
/// </summary>
internal sealed class EventDispatcher(RequestRouter router, PayloadCipher cipher, bool debugLog, ILogger<EventDispatcher> logger,
    TimeProvider? time = null)
{
    /// <summary>Refusals of what clients send (unknown events, unreadable requests, other namespaces) are logged at
    /// most once a second, with the number refused since the last line: a client cannot flood the log with them.</summary>
    internal ThrottledLog Refusals { get; } = new(time ?? TimeProvider.System, TimeSpan.FromSeconds(1));

    public const string HeartbeatEvent = WireEvents.Heartbeat;
    public const string RequestEvent = WireEvents.Request;
    public const string ResponseEvent = WireEvents.Response;

    /// <summary>Handles one event of <paramref name="session"/>.</summary>
    public async Task HandleEventAsync(IRequestSession session, string eventName, JsonNode? payload, CancellationToken cancellationToken)
    {
        switch (eventName)
        {
            case HeartbeatEvent:
                DispatchLog.Heartbeat(logger, session.Id);
                session.Emit(HeartbeatEvent, new JsonObject());
                return;
            case RequestEvent:
                await HandleRequestAsync(session, payload, cancellationToken).ConfigureAwait(false);
                return;
            default:
                RefuseUnknownEvent(session, eventName);
                return;
        }
    }

    /// <summary>Handles an event whose argument is valid JSON but gives some key twice: "hb" is answered as
    /// always, a "req" is refused (with its "en" when that is given once), anything else is an unknown event.</summary>
    public Task HandleUnreadableEventAsync(IRequestSession session, string eventName, JsonElement? rawArgument, string problem)
    {
        switch (eventName)
        {
            case HeartbeatEvent:
                DispatchLog.Heartbeat(logger, session.Id);
                session.Emit(HeartbeatEvent, new JsonObject());
                break;
            case RequestEvent:
                // An object with "data" and no "en" is an encrypted wrapper: it is answered in kind.
                session.UsesEncryption = rawArgument is { ValueKind: JsonValueKind.Object } raw &&
                    !WireJson.HasProperty(raw, "en") && WireJson.HasProperty(raw, "data");
                Refuse(session, problem, KeyProblemMessage(problem), ReadableEn(rawArgument));
                break;
            default:
                RefuseUnknownEvent(session, eventName);
                break;
        }
        return Task.CompletedTask;
    }

    private const string DuplicateKeyMessage = "The request gives a key twice.";
    private const string KeyNotTextMessage = "The request has a key that is not valid text.";

    private static string KeyProblemMessage(string problem) => problem == SocketIoPacket.KeyNotText ? KeyNotTextMessage : DuplicateKeyMessage;

    private void RefuseUnknownEvent(IRequestSession session, string eventName)
    {
        var name = WireJson.Clip(eventName);
        if (Refusals.Note(out var count)) DispatchLog.UnknownEvent(logger, session.Id, name, count);
        session.SendResponse(ResponseEnvelope.Error(name, "Unknown event."));
    }

    /// <summary>The "en" of a request that could not be parsed, when it is given exactly once as a non-empty text.</summary>
    private static string? ReadableEn(JsonElement? raw) =>
        raw is { } element && WireJson.SingleStringProperty(element, "en") is { Length: > 0 } en ? WireJson.Clip(en) : null;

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
        else if (wrapperOrEnvelope["data"] is JsonValue dataValue && dataValue.GetValueKind() == JsonValueKind.String)
        {
            encrypted = true;
            session.UsesEncryption = true;
            if (!WireJson.TryGetText(dataValue, out var cipherText))
            {
                Refuse(session, "undecryptable wrapper (not valid text)", "The request could not be decrypted.");
                return;
            }
            if (!TryDecrypt(cipherText, out var decrypted, out var problem, out var keyProblemEn))
            {
                Refuse(session, problem, problem switch
                {
                    DuplicateKeyProblem => DuplicateKeyMessage,
                    KeyNotTextProblem => KeyNotTextMessage,
                    _ => "The request could not be decrypted.",
                }, keyProblemEn);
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

        var enNode = envelope["en"];
        if (!WireJson.TryGetText(enNode, out var en) || en.Length == 0)
        {
            if (WireJson.IsBrokenText(enNode))
                Refuse(session, "\"en\" " + WireJson.Clip(WireJson.Spelling(enNode!)) + " is not valid text", "The request's event name (\"en\") is not valid text.");
            else
                Refuse(session, "\"en\" is missing or not a text", "The request has no event name (\"en\").");
            return;
        }

        var dataNode = envelope["data"];
        if (dataNode is not (null or JsonObject))
        {
            LogRequest(session, en, envelope, encrypted);
            Refuse(session, "\"data\" is not an object", "The request data must be a JSON object.", WireJson.Clip(en));
            return;
        }
        var data = dataNode as JsonObject ?? new JsonObject();
        envelope.Remove("data"); // detaches the object so the handler owns it

        LogRequest(session, en, new JsonObject { ["en"] = en, ["data"] = LogMasking.Masked(data) }, encrypted);
        await router.DispatchAsync(new RequestContext(session, en, data, encrypted), cancellationToken).ConfigureAwait(false);
    }

    private void LogRequest(IRequestSession session, string en, JsonObject envelope, bool encrypted)
    {
        if (!logger.IsEnabled(LogLevel.Debug)) return;
        if (debugLog)
            DispatchLog.RequestWithPayload(logger, session.Id, WireJson.Clip(en), encrypted, LogMasking.MaskedJson(envelope));
        else
            DispatchLog.Request(logger, session.Id, WireJson.Clip(en), encrypted);
    }

    private void Refuse(IRequestSession session, string problem, string message, string? en = null)
    {
        if (Refusals.Note(out var count)) DispatchLog.RequestRefused(logger, session.Id, en ?? RequestEvent, problem, count);
        session.SendResponse(ResponseEnvelope.Error(en ?? RequestEvent, message));
    }

    private const string DuplicateKeyProblem = "decrypted text gives a key twice";
    private const string KeyNotTextProblem = "decrypted text has a key that is not valid text";

    private bool TryDecrypt(string cipherText, out JsonNode? node, out string problem, out string? duplicateEn)
    {
        node = null;
        duplicateEn = null;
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
        if (!WireJson.TryParse(plain, out node, out var fault))
        {
            if (fault is JsonTextFault.DuplicateKey or JsonTextFault.KeyNotText && WireJson.TryParseLenient(plain, out var lenient))
            {
                problem = fault == JsonTextFault.DuplicateKey ? DuplicateKeyProblem : KeyNotTextProblem;
                duplicateEn = ReadableEn(lenient);
                return false;
            }
            problem = "decrypted text is not JSON";
            return false;
        }
        problem = "";
        return true;
    }
}

/// <summary>The dispatcher's log lines; generated methods check the level before they format anything.</summary>
internal static partial class DispatchLog
{
    [LoggerMessage(Level = LogLevel.Debug, Message = "Connection {ConnectionId} heartbeat")]
    public static partial void Heartbeat(ILogger logger, string connectionId);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Connection {ConnectionId} event req en={En} encrypted={Encrypted}")]
    public static partial void Request(ILogger logger, string connectionId, string en, bool encrypted);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Connection {ConnectionId} event req en={En} encrypted={Encrypted} payload={Payload}")]
    public static partial void RequestWithPayload(ILogger logger, string connectionId, string en, bool encrypted, string payload);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Connection {ConnectionId} event req refused (en={En}): {Problem} ({Count} refusal(s) in the last second)")]
    public static partial void RequestRefused(ILogger logger, string connectionId, string en, string problem, long count);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Connection {ConnectionId} event {Event}: unknown event ({Count} refusal(s) in the last second)")]
    public static partial void UnknownEvent(ILogger logger, string connectionId, string @event, long count);
}

/// <summary>What the dispatcher needs of a connection beyond the handler's view.</summary>
internal interface IRequestSession : IClientSession
{
    new bool UsesEncryption { get; set; }
}
