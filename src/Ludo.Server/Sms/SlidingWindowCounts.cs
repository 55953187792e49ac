namespace Ludo.Server.Sms;

/// <summary>One limit: at most <see cref="Limit"/> events per key within any stretch of the counter's window.
/// <see cref="Name"/> keeps the keys of different limits apart; a limit of 0 switches it off.</summary>
public sealed record CountLimit(string Name, int Limit);

/// <summary>
/// Counts events per key over a sliding window: an event counts for <see cref="Window"/> after it happened, and a key
/// at its limit is refused until its oldest event has aged out. Several keys are checked and counted together, so a
/// refusal by one counts against none. Memory is bounded: a key keeps at most its limit's timestamps, and at most
/// <see cref="MaxKeys"/> keys are kept; when that many are live a new key is refused rather than an old one forgotten,
/// because forgetting would let a flood of made-up keys wipe out the counts that matter. Safe to use from any thread.
/// </summary>
public sealed class SlidingWindowCounts(TimeSpan window, TimeProvider clock, int maxKeys = SlidingWindowCounts.DefaultMaxKeys)
{
    public const int DefaultMaxKeys = 50_000;

    private readonly object _gate = new();
    private readonly Dictionary<string, Queue<DateTimeOffset>> _events = new(StringComparer.Ordinal);

    public TimeSpan Window { get; } = window;

    public int MaxKeys { get; } = maxKeys;

    /// <summary>Counts one event under every (limit, key) pair whose key is not null, when all are below their limits;
    /// otherwise counts nothing and gives the first limit reached (in the order given).</summary>
    public CountLimit? TryCount(params ReadOnlySpan<(CountLimit Limit, string? Key)> keys)
    {
        lock (_gate)
        {
            var now = clock.GetUtcNow();
            if (FirstFull(keys, now) is { } full) return full;
            foreach (var (limit, key) in keys)
                if (key is not null && limit.Limit > 0) Queue(limit, key).Enqueue(now);
            return null;
        }
    }

    /// <summary>True when <paramref name="key"/> has reached <paramref name="limit"/> (or cannot be counted because the
    /// counter is full), without counting anything.</summary>
    public bool IsFull(CountLimit limit, string? key)
    {
        lock (_gate) return FirstFull([(limit, key)], clock.GetUtcNow()) is not null;
    }

    /// <summary>Counts one event under <paramref name="key"/> unless it is at its limit already.</summary>
    public void Count(CountLimit limit, string? key) => TryCount((limit, key));

    private CountLimit? FirstFull(ReadOnlySpan<(CountLimit Limit, string? Key)> keys, DateTimeOffset now)
    {
        var newKeys = 0;
        foreach (var (limit, key) in keys)
        {
            if (key is null || limit.Limit <= 0) continue;
            if (!_events.TryGetValue(Name(limit, key), out var events))
            {
                newKeys++;
                continue;
            }
            while (events.Count > 0 && now - events.Peek() >= Window) events.Dequeue();
            if (events.Count >= limit.Limit) return limit;
        }
        if (newKeys == 0 || _events.Count + newKeys <= MaxKeys) return null;
        Prune(now);
        if (_events.Count + newKeys <= MaxKeys) return null;
        // Every key is still live: refuse, and name the first limit that would have needed a new key.
        foreach (var (limit, key) in keys)
            if (key is not null && limit.Limit > 0 && !_events.ContainsKey(Name(limit, key))) return limit;
        return null;
    }

    private Queue<DateTimeOffset> Queue(CountLimit limit, string key)
    {
        var name = Name(limit, key);
        if (!_events.TryGetValue(name, out var events)) _events[name] = events = new Queue<DateTimeOffset>(Math.Min(limit.Limit, 16));
        return events;
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (name, events) in _events)
        {
            while (events.Count > 0 && now - events.Peek() >= Window) events.Dequeue();
            if (events.Count == 0) _events.Remove(name);
        }
    }

    private static string Name(CountLimit limit, string key) => limit.Name + "\n" + key;
}
