using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ludo.Server.SocketIo;

/// <summary>Socket.IO v5 packet types: the first character of an Engine.IO message.</summary>
internal enum SocketIoPacketType
{
    Connect = 0,
    Disconnect = 1,
    Event = 2,
    Ack = 3,
    ConnectError = 4,
    BinaryEvent = 5,
    BinaryAck = 6,
}

/// <summary>
/// One Socket.IO v5 packet in its text form: <c>&lt;type&gt;[&lt;namespace&gt;,][&lt;ack id&gt;][&lt;JSON&gt;]</c>,
/// the namespace written only when it is not "/". Binary packets (types 5 and 6) are not supported:
/// parsing one raises a <see cref="ProtocolException"/> that closes the connection as unsupported data.
/// </summary>
internal sealed record SocketIoPacket(SocketIoPacketType Type, string Namespace, long? AckId, JsonNode? Payload)
{
    public const string DefaultNamespace = "/";
    private const int MaxAckIdDigits = 15;

    /// <summary>For an event: its name (the first element of the payload array).</summary>
    public string EventName => UnreadableEventName ?? (Payload is JsonArray { Count: > 0 } a && WireJson.TryGetText(a[0], out var s) ? s : "");

    /// <summary>The <see cref="ArgumentProblem"/> of arguments in which some object gives a key twice.</summary>
    public const string KeyGivenTwice = "a key is given twice";

    /// <summary>The <see cref="ArgumentProblem"/> of arguments in which a key is not text (an escaped lone surrogate).</summary>
    public const string KeyNotText = "a key is not valid text";

    private string? UnreadableEventName { get; init; }

    /// <summary>For an event whose arguments are valid JSON but give some key twice or have a key that is not text:
    /// what is wrong with them. The
    /// event then has no <see cref="Payload"/>; its name and <see cref="RawArgument"/> are still read, so that the
    /// event can be refused with an answer instead of closing the connection.</summary>
    public string? ArgumentProblem { get; private init; }

    /// <summary>With <see cref="ArgumentProblem"/>: the first argument as it was read, duplicates included.</summary>
    public JsonElement? RawArgument { get; private init; }

    /// <summary>For an event: the first argument after the name, or null.</summary>
    public JsonNode? FirstArgument => Payload is JsonArray { Count: > 1 } a ? a[1] : null;

    /// <summary>Parses the text of one Engine.IO message.</summary>
    /// <exception cref="ProtocolException">Malformed packet, or a binary packet.</exception>
    public static SocketIoPacket Parse(string text)
    {
        if (text.Length == 0) throw new ProtocolException("empty Socket.IO packet");
        var digit = text[0] - '0';
        if (digit is < 0 or > 6) throw new ProtocolException($"unknown Socket.IO packet type '{EngineIoPacket.Printable(text[0])}'");
        var type = (SocketIoPacketType)digit;
        if (type is SocketIoPacketType.BinaryEvent or SocketIoPacketType.BinaryAck)
            throw new ProtocolException("binary packets are not supported", WebSocketCloseStatus.InvalidMessageType);

        var pos = 1;
        var nsp = DefaultNamespace;
        if (pos < text.Length && text[pos] == '/')
        {
            var comma = text.IndexOf(',', pos);
            var end = comma < 0 ? text.Length : comma;
            nsp = text[pos..end];
            pos = comma < 0 ? text.Length : comma + 1;
        }

        long? ackId = null;
        var digitsStart = pos;
        while (pos < text.Length && char.IsAsciiDigit(text[pos])) pos++;
        if (pos > digitsStart)
        {
            if (pos - digitsStart > MaxAckIdDigits) throw new ProtocolException("acknowledgement id too long");
            ackId = long.Parse(text.AsSpan(digitsStart, pos - digitsStart), NumberStyles.None, CultureInfo.InvariantCulture);
        }

        JsonNode? payload = null;
        var hasPayload = pos < text.Length;
        if (hasPayload && !WireJson.TryParse(text[pos..], out payload, out var fault))
        {
            if (fault is JsonTextFault.DuplicateKey or JsonTextFault.KeyNotText && type == SocketIoPacketType.Event &&
                WireJson.TryParseLenient(text[pos..], out var lenient) &&
                lenient.ValueKind == JsonValueKind.Array && lenient.GetArrayLength() > 0 && lenient[0].ValueKind == JsonValueKind.String)
            {
                return new SocketIoPacket(type, nsp, ackId, null)
                {
                    UnreadableEventName = WireJson.TryGetText(lenient[0], out var name) ? name : WireJson.Spelling(lenient[0]),
                    ArgumentProblem = fault == JsonTextFault.DuplicateKey ? KeyGivenTwice : KeyNotText,
                    RawArgument = lenient.GetArrayLength() > 1 ? lenient[1] : null,
                };
            }
            throw new ProtocolException(fault switch
            {
                JsonTextFault.DuplicateKey => "packet payload gives a key twice",
                JsonTextFault.KeyNotText => "packet payload has a key that is not text",
                _ => "packet payload is not valid JSON",
            });
        }

        switch (type)
        {
            case SocketIoPacketType.Connect:
                if (hasPayload && payload is not JsonObject) throw new ProtocolException("connect payload must be a JSON object");
                break;
            case SocketIoPacketType.Disconnect:
                if (hasPayload) throw new ProtocolException("disconnect packet carries no payload");
                break;
            case SocketIoPacketType.Event:
                if (payload is not JsonArray { Count: > 0 } args || args[0] is not JsonValue name || name.GetValueKind() != JsonValueKind.String)
                    throw new ProtocolException("event payload must be an array starting with the event name");
                // A name that is not text (an escaped lone surrogate) names no event the server knows: it is refused
                // as unknown, under its spelling.
                if (!WireJson.TryGetText(name, out _))
                    return new SocketIoPacket(type, nsp, ackId, payload) { UnreadableEventName = WireJson.Spelling(name) };
                break;
            case SocketIoPacketType.Ack:
                if (ackId is null || payload is not JsonArray) throw new ProtocolException("acknowledgement must have an id and an array payload");
                break;
            case SocketIoPacketType.ConnectError:
                throw new ProtocolException("a client may not send a connect error");
        }
        return new SocketIoPacket(type, nsp, ackId, payload);
    }

    /// <summary>The packet's text form.</summary>
    public string Encode()
    {
        var sb = new StringBuilder();
        sb.Append((int)Type);
        if (Namespace != DefaultNamespace) sb.Append(Namespace).Append(',');
        if (AckId is { } id) sb.Append(id.ToString(CultureInfo.InvariantCulture));
        if (Payload is not null) sb.Append(WireJson.Write(Payload));
        return sb.ToString();
    }

    /// <summary>Text of an event packet on the default namespace: <c>2["name",payload]</c>.</summary>
    public static string EncodeEvent(string eventName, JsonNode? payload) =>
        "2[" + WireJson.Quote(eventName) + "," + WireJson.Write(payload) + "]";
}
