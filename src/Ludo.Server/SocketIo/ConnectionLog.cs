/*
 * Declares the log messages of a connection's life as partial methods, whose bodies the logging
 * source generator writes from the attributes. Placeholders bind to parameters by name, ignoring
 * case, so a parameter and its placeholder must be renamed together. The class keeps no state:
 * callers pass their own logger and the connection id, which ties the lines of one connection
 * together. The level is checked inside the generated body, after the caller has evaluated the
 * arguments, so ClientConnection tests IsEnabled itself before it masks a payload.
 */
using Microsoft.Extensions.Logging;

namespace Ludo.Server.SocketIo;

/// <summary>
/// The connection layers' log lines. Traffic (pings, pongs, probes, each event and each message sent) is Debug, so a
/// busy server at the default level writes nothing per message; opening, closing, refusals and protocol faults are
/// Information or Warning. Generated methods check the level before they format or box anything.
/// </summary>
internal static partial class ConnectionLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "Connection {ConnectionId} opened from {RemoteEndPoint}")]
    public static partial void Opened(ILogger logger, string connectionId, string remoteEndPoint);

    /// <summary>
    /// Written from the finally block of ClientConnection.RunAsync, so it also follows a Failed
    /// line. The duration counts from the connection's construction, in seconds with one decimal:
    /// 12.34 is written as 12.3.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Connection {ConnectionId} closed from {RemoteEndPoint}: {Reason} (open {Duration:F1} s)")]
    public static partial void Closed(ILogger logger, string connectionId, string remoteEndPoint, string reason, double duration);

    [LoggerMessage(Level = LogLevel.Error, Message = "Connection {ConnectionId} failed")]
    public static partial void Failed(ILogger logger, Exception exception, string connectionId);

    /// <summary>
    /// Covers the onEnded callback as well as the Closed event. Both run in one try block, so when
    /// onEnded throws, Closed is not raised.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "A Closed observer of connection {ConnectionId} failed")]
    public static partial void ObserverFailed(ILogger logger, Exception exception, string connectionId);

    /// <summary>
    /// The socket id is the sid sent to the client, distinct from the connection id, which is the
    /// transport's.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Connection {ConnectionId} joined namespace / as {SocketId}")]
    public static partial void Joined(ILogger logger, string connectionId, string socketId);

    /// <summary>
    /// Written only when a joined client leaves; a repeated disconnect packet adds no line.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Connection {ConnectionId} left namespace /")]
    public static partial void Left(ILogger logger, string connectionId);

    /// <summary>
    /// The count comes from the dispatcher's Refusals, which EventOutsideNamespace draws on too, so
    /// it can include ignored events. The @ only escapes the keyword; the placeholder is still
    /// matched as Namespace.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Connection {ConnectionId} refused namespace {Namespace} ({Count} refusal(s) in the last second)")]
    public static partial void NamespaceRefused(ILogger logger, string connectionId, string @namespace, long count);

    /// <summary>
    /// Stands for two cases: an event for another namespace, and one for the default namespace
    /// while the client is not joined.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Connection {ConnectionId} event {Event} ignored: namespace {Namespace} not joined ({Count} refusal(s) in the last second)")]
    public static partial void EventOutsideNamespace(ILogger logger, string connectionId, string @event, string @namespace, long count);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Connection {ConnectionId}: did not join the namespace within {Timeout} ms, closing")]
    public static partial void JoinTimedOut(ILogger logger, string connectionId, int timeout);

    /// <summary>
    /// The dispatch loop goes on after this line: a requested acknowledgement is still sent and the
    /// next event handled.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "Connection {ConnectionId}: handling event {Event} failed")]
    public static partial void HandlerFailed(ILogger logger, Exception exception, string connectionId, string @event);

    /// <summary>
    /// The payload is the masked first argument or, when that could not be read, the description of
    /// the problem.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "Connection {ConnectionId} event {Event} payload={Payload}")]
    public static partial void EventReceived(ILogger logger, string connectionId, string @event, string payload);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Connection {ConnectionId} send {Event} payload={Payload}")]
    public static partial void EventSent(ILogger logger, string connectionId, string @event, string payload);

    /// <summary>
    /// The payload is the masked envelope from before encryption, even when encrypted is true.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "Connection {ConnectionId} send res en={En} encrypted={Encrypted} payload={Payload}")]
    public static partial void ResponseSent(ILogger logger, string connectionId, string en, bool encrypted, string payload);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Connection {ConnectionId} ping")]
    public static partial void Ping(ILogger logger, string connectionId);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Connection {ConnectionId} pong")]
    public static partial void Pong(ILogger logger, string connectionId);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Connection {ConnectionId}: pong without a ping on the wire, ignored")]
    public static partial void UnexpectedPong(ILogger logger, string connectionId);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Connection {ConnectionId}: probe answered")]
    public static partial void ProbeAnswered(ILogger logger, string connectionId);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Connection {ConnectionId}: no pong within {Timeout} ms, closing")]
    public static partial void PingTimedOut(ILogger logger, string connectionId, int timeout);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Connection {ConnectionId}: no close reply within {Timeout} ms, dropping the socket")]
    public static partial void CloseTimedOut(ILogger logger, string connectionId, int timeout);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Connection {ConnectionId}: send queue full ({Capacity} messages), closing")]
    public static partial void SendQueueFull(ILogger logger, string connectionId, int capacity);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Connection {ConnectionId}: more than {Budget} bytes waiting to be sent, closing")]
    public static partial void SendBudgetExceeded(ILogger logger, string connectionId, int budget);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Connection {ConnectionId}: a message took longer than {Timeout} ms to send, closing")]
    public static partial void WriteTimedOut(ILogger logger, string connectionId, int timeout);

    /// <summary>
    /// The problem arrives as text, not as an exception, so the line carries no stack trace.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Connection {ConnectionId}: malformed packet ({Problem}), closing the connection")]
    public static partial void MalformedPacket(ILogger logger, string connectionId, string problem);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Connection {ConnectionId}: malformed frame refused by the WebSocket layer, closing the connection")]
    public static partial void FrameRefused(ILogger logger, string connectionId);
}
