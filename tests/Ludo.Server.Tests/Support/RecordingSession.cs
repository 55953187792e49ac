/*
 * Implements a client session without a network: SendResponse queues each response in call order,
 * and a test reads them back from Sent.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Ludo.Server.Requests;

namespace Ludo.Server.Tests.Support;

/// <summary>A connection that keeps every response the server sends it, for tests that drive a table directly.</summary>
internal sealed class RecordingSession : IClientSession
{
    public ConcurrentQueue<ResponseEnvelope> Sent { get; } = new();
    public string Id => "recording";
    public string? RemoteEndPoint => null;
    public bool IsOpen => true;
    public bool UsesEncryption => false;
    public IDictionary<string, object?> Items { get; } = new ConcurrentDictionary<string, object?>();
    /// <summary>
    /// Empty accessors discard subscribers, so a handler added here never runs.
    /// </summary>
    public event EventHandler<SessionClosedEventArgs>? Closed { add { } remove { } }
    /// <summary>
    /// Reports success but keeps nothing; only responses reach Sent.
    /// </summary>
    public bool Emit(string eventName, JsonNode? payload) => true;

    public bool SendResponse(ResponseEnvelope response)
    {
        Sent.Enqueue(response);
        return true;
    }

    /// <summary>
    /// Completes at once and leaves IsOpen true, so responses are still recorded after a close.
    /// </summary>
    public Task CloseAsync(string reason = "closed by the server") => Task.CompletedTask;
}
