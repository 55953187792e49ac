namespace Ludo.Server.SocketIo;

/// <summary>The Engine.IO handshake errors, answered with HTTP 400 and {"code": n, "message": text}.</summary>
internal sealed record EngineIoHandshakeError(int Code, string Message)
{
    public static readonly EngineIoHandshakeError UnknownTransport = new(0, "Transport unknown");
    public static readonly EngineIoHandshakeError UnknownSession = new(1, "Session ID unknown");
    public static readonly EngineIoHandshakeError BadHandshakeMethod = new(2, "Bad handshake method");
    public static readonly EngineIoHandshakeError BadRequest = new(3, "Bad request");
    public static readonly EngineIoHandshakeError UnsupportedProtocolVersion = new(5, "Unsupported protocol version");

    /// <summary>Checks a request to the Socket.IO path; null when it may be upgraded to a WebSocket.</summary>
    public static EngineIoHandshakeError? Check(string method, string? transport, string? eio, bool hasSid, bool isWebSocketRequest)
    {
        if (transport != "websocket") return UnknownTransport; // long-polling is not offered
        if (!HttpMethods.IsGet(method)) return BadHandshakeMethod;
        if (eio != "4") return UnsupportedProtocolVersion;
        if (hasSid) return UnknownSession; // sessions are never resumed or upgraded
        if (!isWebSocketRequest) return BadRequest;
        return null;
    }

    public string ToJson() => WireJson.Write(new System.Text.Json.Nodes.JsonObject { ["code"] = Code, ["message"] = Message });
}
