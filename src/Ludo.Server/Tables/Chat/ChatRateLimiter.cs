using System.Collections.Concurrent;

namespace Ludo.Server.Tables.Chat;

/// <summary>
/// How often each player may talk at the table: a token bucket per account, refilled on the injected clock. A
/// player holds at most <see cref="Burst"/> messages in hand and earns one back every <see cref="Refill"/>, so a
/// short exchange flows freely while a flood is turned away at the door, before it reaches any table.
/// </summary>
internal sealed class ChatRateLimiter(int burst, TimeSpan refill, TimeProvider time)
{
    /// <summary>Past this many accounts with a bucket, the buckets that have filled up again are forgotten.</summary>
    private const int SweepAbove = 1024;

    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private long _nextSweepTicks;

    public int Burst { get; } = Math.Max(1, burst);
    /// <summary>Players with a bucket now.</summary>
    public int Count => _buckets.Count;
    public TimeSpan Refill { get; } = refill > TimeSpan.Zero ? refill : TimeSpan.FromTicks(1);

    /// <summary>Takes one message's token; false when the player has to wait.</summary>
    public bool TryTake(string accountId)
    {
        var now = time.GetUtcNow();
        var bucket = _buckets.GetOrAdd(accountId, _ => new Bucket(Burst, now));
        bool taken;
        lock (bucket) taken = bucket.TryTake(now, Burst, Refill);
        if (_buckets.Count > SweepAbove) MaybeSweep(now);
        return taken;
    }

    /// <summary>How long until the player may send again (zero when a token is in hand).</summary>
    public TimeSpan WaitFor(string accountId)
    {
        if (!_buckets.TryGetValue(accountId, out var bucket)) return TimeSpan.Zero;
        lock (bucket) return bucket.WaitFor(time.GetUtcNow(), Burst, Refill);
    }

    /// <summary>At most one sweep per time a bucket takes to fill, so many chatting players do not each pay for one.</summary>
    private void MaybeSweep(DateTimeOffset now)
    {
        var due = Interlocked.Read(ref _nextSweepTicks);
        if (now.UtcTicks < due) return;
        var next = (now + Refill * Burst).UtcTicks;
        if (Interlocked.CompareExchange(ref _nextSweepTicks, next, due) != due) return;
        Sweep(now);
    }

    private void Sweep(DateTimeOffset now)
    {
        foreach (var (accountId, bucket) in _buckets)
        {
            bool full;
            lock (bucket) full = bucket.IsFull(now, Burst, Refill);
            if (full) _buckets.TryRemove(new KeyValuePair<string, Bucket>(accountId, bucket));
        }
    }

    private sealed class Bucket(double tokens, DateTimeOffset at)
    {
        private double _tokens = tokens;
        private DateTimeOffset _at = at;

        private void Fill(DateTimeOffset now, int burst, TimeSpan refill)
        {
            // A clock that steps back earns nothing; it never takes tokens away either.
            if (now > _at) _tokens = Math.Min(burst, _tokens + (now - _at) / refill);
            _at = now > _at ? now : _at;
        }

        public bool TryTake(DateTimeOffset now, int burst, TimeSpan refill)
        {
            Fill(now, burst, refill);
            if (_tokens < 1) return false;
            _tokens -= 1;
            return true;
        }

        public TimeSpan WaitFor(DateTimeOffset now, int burst, TimeSpan refill)
        {
            Fill(now, burst, refill);
            return _tokens >= 1 ? TimeSpan.Zero : refill * (1 - _tokens);
        }

        public bool IsFull(DateTimeOffset now, int burst, TimeSpan refill)
        {
            Fill(now, burst, refill);
            return _tokens >= burst;
        }
    }
}
