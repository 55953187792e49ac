/*
 * Wraps another Socket.IO client and forwards each call to it unchanged; Emit also notes the name
 * of a request once the inner client has taken it, so tests can check what a game asked for.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Ludo.Client.Core.Net;

namespace Ludo.Client.Tests.Wire;

/// <summary>The game's Socket.IO client, passed through, with the name of every request it sent.</summary>
internal sealed class RecordingSocket(ISocketIoClient inner) : ISocketIoClient
{
    /// <summary>
    /// Enumerating this queue while sends go on is allowed, so a test may read it at any time.
    /// </summary>
    private readonly ConcurrentQueue<string> _sent = new();

    /// <summary>The "en" of each "req" that went out, in order.</summary>
    public IEnumerable<string> SentRequests => _sent;

    public string Address { get => inner.Address; set => inner.Address = value; }
    public bool IsConnected => inner.IsConnected;
    public void Setup() => inner.Setup();
    public void Connect() => inner.Connect();
    public void On(string eventName, Action<JsonNode?> handler) => inner.On(eventName, handler);

    public bool Emit(string eventName, JsonNode payload)
    {
        bool sent = inner.Emit(eventName, payload);
        // A send the inner client turned down is not noted, and an envelope whose "en" is missing
        // or not a string is passed over.
        if (sent && eventName == "req" && payload is JsonObject envelope && envelope["en"] is JsonValue en && en.TryGetValue(out string? name))
            _sent.Enqueue(name);
        return sent;
    }

    public bool EmitEmptyObject(string eventName) => inner.EmitEmptyObject(eventName);

    public void Disconnect() => inner.Disconnect();
    public void ClearSession() => inner.ClearSession();
    public void Dispose() => inner.Dispose();
}
