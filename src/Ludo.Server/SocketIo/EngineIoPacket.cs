namespace Ludo.Server.SocketIo;

/// <summary>Engine.IO v4 packet types: the first character of every text frame.</summary>
internal enum EngineIoPacketType
{
    Open = 0,
    Close = 1,
    Ping = 2,
    Pong = 3,
    Message = 4,
    Upgrade = 5,
    Noop = 6,
}

/// <summary>One Engine.IO v4 packet as carried in one WebSocket text frame: a type digit followed by
/// its data (for a message, the Socket.IO packet text).</summary>
internal readonly record struct EngineIoPacket(EngineIoPacketType Type, string Data)
{
    /// <summary>The server's ping; the client answers with a pong.</summary>
    public static readonly string PingText = "2";

    /// <summary>Parses one text frame.</summary>
    /// <exception cref="ProtocolException">Empty frame or unknown packet type.</exception>
    public static EngineIoPacket Parse(string text)
    {
        if (text.Length == 0) throw new ProtocolException("empty Engine.IO packet");
        var digit = text[0] - '0';
        if (digit is < 0 or > 6) throw new ProtocolException($"unknown Engine.IO packet type '{Printable(text[0])}'");
        return new EngineIoPacket((EngineIoPacketType)digit, text[1..]);
    }

    public string Encode() => ((int)Type).ToString(System.Globalization.CultureInfo.InvariantCulture) + Data;

    internal static string Printable(char c) => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString();
}
