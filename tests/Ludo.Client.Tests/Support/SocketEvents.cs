using System.Diagnostics;
using System.Text.Json.Nodes;
using Ludo.Client.Core.Net;

namespace Ludo.Client.Tests.Support;

/// <summary>Records the events a Socket.IO client raises (from any thread) and waits for them with a bounded timeout.</summary>
internal sealed class SocketEvents
{
    public sealed record Entry(string Event, JsonNode? Payload, TimeSpan At);

    private readonly object _lock = new();
    private readonly List<Entry> _entries = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly SemaphoreSlim _changed = new(0);

    public SocketEvents(ISocketIoClient client, params string[] events)
    {
        foreach (var name in events.Length > 0 ? events : new[] { "open", "error", "close", "res", "hb" })
            client.On(name, payload => Add(name, payload));
    }

    public TimeSpan Now => _clock.Elapsed;

    private void Add(string name, JsonNode? payload)
    {
        lock (_lock) _entries.Add(new Entry(name, payload, _clock.Elapsed));
        _changed.Release();
    }

    public IReadOnlyList<Entry> Of(string name)
    {
        lock (_lock) return _entries.Where(e => e.Event == name).ToList();
    }

    public int Count(string name) => Of(name).Count;

    /// <summary>Waits until <paramref name="count"/> events named <paramref name="name"/> have arrived; fails after <paramref name="timeout"/>.</summary>
    public async Task<IReadOnlyList<Entry>> WaitFor(string name, int count = 1, TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(10);
        var deadline = _clock.Elapsed + limit;
        while (true)
        {
            var found = Of(name);
            if (found.Count >= count) return found;
            var left = deadline - _clock.Elapsed;
            if (left <= TimeSpan.Zero)
                throw new TimeoutException($"expected {count} '{name}' within {limit.TotalSeconds:0.#} s, got {found.Count}; seen: {string.Join(", ", All().Select(e => e.Event))}");
            await _changed.WaitAsync(left);
        }
    }

    /// <summary>Lets a short time pass and asserts nothing named <paramref name="name"/> beyond <paramref name="count"/> arrived.</summary>
    public async Task AssertStays(string name, int count, TimeSpan wait)
    {
        await Task.Delay(wait);
        Assert.Equal(count, Count(name));
    }

    public IReadOnlyList<Entry> All()
    {
        lock (_lock) return _entries.ToList();
    }
}
