using System.Net.WebSockets;

namespace Ludo.Server.SocketIo;

/// <summary>A peer sent something the protocol does not allow. The connection that sent it is
/// closed with <see cref="CloseStatus"/>; the server and every other connection carry on.</summary>
internal sealed class ProtocolException(string message, WebSocketCloseStatus closeStatus = WebSocketCloseStatus.ProtocolError)
    : Exception(message)
{
    public WebSocketCloseStatus CloseStatus { get; } = closeStatus;
}
