using System.Text.Json.Nodes;
using Ludo.Client.Core.Net;

namespace Ludo.Client.Tests.Fakes;

/// <summary>
/// An in-memory <see cref="ISocketIoClient"/> for unit tests: records every call and every emit, and lets the test
/// raise events ("open", "error", "close" or server events) as the real client would.
/// By default <see cref="Connect"/> succeeds at once: the client becomes connected and raises "open".
/// </summary>
public sealed class FakeSocketIoClient : ISocketIoClient
{
    /// <summary>One call of <see cref="Emit"/>: the event, a snapshot of the payload, and whether it was sent (connected) or dropped.</summary>
    public sealed record Emission(string Event, JsonNode Payload, bool Sent);

    private readonly object _lock = new();
    // Room for every emit a test makes, and one record per event and outcome for the empty-object emits: recording
    // those allocates nothing, so a test can count the bytes of the frames that send them.
    private readonly List<Emission> _emitted = new(1024);
    private readonly Dictionary<(string Event, bool Sent), Emission> _emptyObjectEmits = new();
    private readonly Dictionary<string, List<Action<JsonNode?>>> _handlers = new(StringComparer.Ordinal);

    public string Address { get; set; } = "";

    private volatile bool _connected;

    /// <summary>The transport is open. Tests may set it directly.</summary>
    public bool IsConnected
    {
        get
        {
            bool open = _connected;
            if (Interlocked.Exchange(ref _onNextConnectedRead, null) is { } then) then();
            return open;
        }
        set => _connected = value;
    }

    private Action? _onNextConnectedRead;

    /// <summary>Runs once, right after the next read of <see cref="IsConnected"/> (which still returns the value from
    /// before): a loss that lands just after the caller looked at the link.</summary>
    public void AfterNextConnectedRead(Action action) => _onNextConnectedRead = action;

    /// <summary>When true (the default), <see cref="Connect"/> opens the link at once and raises "open"; when false it does nothing more than count.</summary>
    public bool ConnectSucceeds { get; set; } = true;

    public int SetupCount { get; private set; }
    public int ConnectCount { get; private set; }
    public int DisconnectCount { get; private set; }
    public int ClearSessionCount { get; private set; }
    public bool Disposed { get; private set; }

    /// <summary>Every emit, sent or dropped, in call order.</summary>
    public IReadOnlyList<Emission> Emitted { get { lock (_lock) return _emitted.ToList(); } }

    /// <summary>How many emits were made, read without copying the record.</summary>
    public int EmittedCount { get { lock (_lock) return _emitted.Count; } }

    /// <summary>The emits that went out (made while connected).</summary>
    public IReadOnlyList<Emission> Sent => Emitted.Where(e => e.Sent).ToList();

    /// <summary>Payloads sent under <paramref name="eventName"/>, in order.</summary>
    public IReadOnlyList<JsonNode> SentPayloads(string eventName) => Sent.Where(e => e.Event == eventName).Select(e => e.Payload).ToList();

    /// <summary>Event names that have at least one handler.</summary>
    public IReadOnlyCollection<string> HandledEvents { get { lock (_lock) return _handlers.Keys.ToList(); } }

    public void Setup() => SetupCount++;

    public void Connect()
    {
        ConnectCount++;
        if (!ConnectSucceeds || IsConnected) return;
        IsConnected = true;
        Raise("open");
    }

    public void On(string eventName, Action<JsonNode?> handler)
    {
        lock (_lock)
        {
            if (!_handlers.TryGetValue(eventName, out var list)) _handlers[eventName] = list = new List<Action<JsonNode?>>();
            list.Add(handler);
        }
    }

    public bool Emit(string eventName, JsonNode payload)
    {
        bool sent = IsConnected;
        lock (_lock) _emitted.Add(new Emission(eventName, payload?.DeepClone()!, sent));
        return sent;
    }

    public bool EmitEmptyObject(string eventName)
    {
        bool sent = IsConnected;
        lock (_lock)
        {
            if (!_emptyObjectEmits.TryGetValue((eventName, sent), out var emission))
                _emptyObjectEmits[(eventName, sent)] = emission = new Emission(eventName, new JsonObject(), sent);
            _emitted.Add(emission);
        }
        return sent;
    }

    public void Disconnect()
    {
        DisconnectCount++;
        if (!IsConnected) return;
        IsConnected = false;
        Raise("close", JsonValue.Create("io client disconnect"));
    }

    public void ClearSession()
    {
        ClearSessionCount++;
        IsConnected = false;
    }

    public void Dispose() => Disposed = true;

    /// <summary>Calls the handlers of <paramref name="eventName"/> on the calling thread.</summary>
    public void Raise(string eventName, JsonNode? payload = null)
    {
        List<Action<JsonNode?>> handlers;
        lock (_lock)
        {
            if (!_handlers.TryGetValue(eventName, out var list)) return;
            handlers = list.ToList();
        }
        foreach (var handler in handlers) handler(payload);
    }

    /// <summary>The link drops: not connected any more, and <paramref name="eventName"/> ("close" or "error") is raised.</summary>
    public void Drop(string eventName = "close")
    {
        IsConnected = false;
        Raise(eventName);
    }

    /// <summary>Forgets the recorded emits.</summary>
    public void ClearEmitted()
    {
        lock (_lock) _emitted.Clear();
    }
}
