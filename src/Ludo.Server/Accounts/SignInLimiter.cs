using System.Net;
using System.Net.Sockets;

namespace Ludo.Server.Accounts;

/// <summary>How many sign-ins an account and an address may try per window, and how many may fail.
/// A limit of 0 switches that limit off. Past <see cref="FailuresPerAccount"/>, an account's sign-ins from unknown
/// devices wait <see cref="FailureDelay"/> after the last failure, twice that after the next, and so on up to
/// <see cref="MaxFailureDelay"/>. A device credential stops counting as one after <see cref="FailuresPerCredential"/>
/// failures in a window (or <see cref="AttemptsPerAccount"/> attempts).</summary>
public sealed record SignInLimits(TimeSpan Window, int AttemptsPerAccount, int AttemptsPerAddress, int FailuresPerAccount, int FailuresPerAddress)
{
    public TimeSpan FailureDelay { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxFailureDelay { get; init; } = TimeSpan.FromSeconds(60);

    public int FailuresPerCredential { get; init; } = 3;
}

/// <summary>
/// Counts sign-ins per account (its name key) and per address in fixed windows: each key's window opens
/// with its first attempt and its counts start again once the window has passed. An attempt over an
/// attempt limit is refused, and so is every attempt from an address after its failure limit was reached,
/// until the window passes. An account's failures are not a lock, which anyone could keep shut by failing on
/// purpose, but a growing delay: past the limit, each further attempt must wait a doubling time after the
/// last failure (capped), and only one such attempt is under way at a time; the failures are forgotten after
/// a success from an unknown device, or once a whole window has passed after the wait without a failure.
/// Guessing passwords stays slow for one name and from one address alike.
/// <para>
/// A sign-in with a device credential the account issued is counted apart, per credential
/// (<see cref="TryBeginKnownDevice"/>): the account's and the address's counts never refuse it, and its own
/// small failure limit ends its standing for the window. IPv6 addresses count per /64, the block one subscriber
/// usually has. Safe to use from any thread; its memory is bounded.
/// </para>
/// </summary>
public sealed class SignInLimiter(SignInLimits limits, TimeProvider time)
{
    /// <summary>Keys kept at most; beyond that, expired windows are dropped first, then the oldest.</summary>
    internal const int MaxTrackedKeys = 50_000;

    /// <summary>How long an attempt admitted past an account's failure limit holds the account's one place if its
    /// end is never reported (the work should take seconds at most).</summary>
    internal static readonly TimeSpan MaxHold = TimeSpan.FromSeconds(30);

    private readonly object _gate = new();
    private readonly Dictionary<string, Counter> _accounts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Counter> _addresses = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Counter> _credentials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Streak> _streaks = new(StringComparer.Ordinal);

    public SignInLimits Limits { get; } = limits;

    /// <summary>The clock the windows run on.</summary>
    public TimeProvider Time { get; } = time;

    /// <summary>Counts an attempt; null when it may go ahead, otherwise how long the caller should wait.</summary>
    public TimeSpan? TryBegin(string accountKey, string? address) => TryBegin(accountKey, address, out _);

    /// <summary>Counts an attempt from an unknown device; null when it may go ahead, otherwise how long the caller
    /// should wait. <paramref name="firstRefusal"/> tells whether this is the first refusal of the account or address in
    /// its window (or, past the account's failure limit, since its last failure), so that a caller can log the rest
    /// more quietly (a storm of refusals must not flood the log). An attempt that goes ahead must end in
    /// <see cref="RecordFailure"/>, <see cref="RecordSuccess"/> or <see cref="Abandon"/>.</summary>
    public TimeSpan? TryBegin(string accountKey, string? address, out bool firstRefusal)
    {
        ArgumentNullException.ThrowIfNull(accountKey);
        var now = Time.GetUtcNow();
        firstRefusal = false;
        lock (_gate)
        {
            var account = Get(_accounts, accountKey, now);
            var byAddress = address is null ? null : Get(_addresses, address, now);
            var streak = CurrentStreak(accountKey, now);
            TimeSpan? wait = null;
            if (Exhausted(account, Limits.AttemptsPerAccount, 0))
            {
                wait = Later(wait, account.Ends - now);
                firstRefusal |= account.Refused++ == 0;
            }
            if (streak is not null && StreakWait(streak, now) is { } streakWait)
            {
                wait = Later(wait, streakWait);
                firstRefusal |= streak.Refused++ == 0;
            }
            if (byAddress is not null && Exhausted(byAddress, Limits.AttemptsPerAddress, Limits.FailuresPerAddress))
            {
                wait = Later(wait, byAddress.Ends - now);
                firstRefusal |= byAddress.Refused++ == 0;
            }
            if (wait is not null) return wait;
            account.Attempts++;
            if (byAddress is not null) byAddress.Attempts++;
            if (streak is not null && Limits.FailuresPerAccount > 0 && streak.Failures >= Limits.FailuresPerAccount)
                streak.HeldUntil = now + MaxHold;
            return null;
        }
    }

    /// <summary>Counts a failed attempt from an unknown device (wrong password or unknown name) against both.</summary>
    public void RecordFailure(string accountKey, string? address)
    {
        ArgumentNullException.ThrowIfNull(accountKey);
        var now = Time.GetUtcNow();
        lock (_gate)
        {
            if (address is not null) Get(_addresses, address, now).Failures++;
            if (Limits.FailuresPerAccount <= 0) return;
            var streak = CurrentStreak(accountKey, now);
            if (streak is null)
            {
                if (_streaks.Count >= MaxTrackedKeys) TrimStreaks(now);
                streak = new Streak();
                _streaks[accountKey] = streak;
            }
            streak.Failures++;
            streak.LastFailure = now;
            streak.HeldUntil = default;
            streak.Refused = 0;
        }
    }

    /// <summary>A successful sign-in from an unknown device: the account's failures no longer count against it.</summary>
    public void RecordSuccess(string accountKey)
    {
        lock (_gate) _streaks.Remove(accountKey);
    }

    /// <summary>An attempt that went ahead ended without a password check (busy, cancelled): it leaves the account's
    /// counts as they were and gives up its place.</summary>
    public void Abandon(string accountKey)
    {
        lock (_gate)
        {
            if (_streaks.TryGetValue(accountKey, out var streak)) streak.HeldUntil = default;
        }
    }

    /// <summary>Counts an attempt with a valid device credential (the key its stored hash): true when it still counts as
    /// a known device, false once the credential's own failure or attempt limit of the window is reached (the caller then
    /// treats the attempt as one from an unknown device).</summary>
    public bool TryBeginKnownDevice(string credentialKey)
    {
        ArgumentNullException.ThrowIfNull(credentialKey);
        var now = Time.GetUtcNow();
        lock (_gate)
        {
            var counter = Get(_credentials, credentialKey, now);
            if (Exhausted(counter, Limits.AttemptsPerAccount, Limits.FailuresPerCredential)) return false;
            counter.Attempts++;
            return true;
        }
    }

    /// <summary>A wrong password with a valid device credential: counts against the credential only.</summary>
    public void RecordKnownDeviceFailure(string credentialKey)
    {
        ArgumentNullException.ThrowIfNull(credentialKey);
        var now = Time.GetUtcNow();
        lock (_gate) Get(_credentials, credentialKey, now).Failures++;
    }

    /// <summary>The wait past the failure limit: <see cref="SignInLimits.FailureDelay"/> at the limit, doubling with each
    /// further failure, never more than <see cref="SignInLimits.MaxFailureDelay"/>; zero below the limit.</summary>
    public TimeSpan FailureDelay(int failures)
    {
        if (Limits.FailuresPerAccount <= 0 || failures < Limits.FailuresPerAccount) return TimeSpan.Zero;
        var doublings = failures - Limits.FailuresPerAccount;
        var max = Limits.MaxFailureDelay;
        // Doubling past 62 steps overflows; by then any sane cap has long been reached.
        if (doublings >= 62) return max;
        var ticks = Limits.FailureDelay.Ticks;
        return ticks > max.Ticks >> doublings ? max : TimeSpan.FromTicks(ticks << doublings);
    }

    /// <summary>The account's failure streak, or null when it has none (or it has been forgotten).</summary>
    private Streak? CurrentStreak(string accountKey, DateTimeOffset now)
    {
        if (!_streaks.TryGetValue(accountKey, out var streak)) return null;
        if (now < streak.LastFailure + FailureDelay(streak.Failures) + Limits.Window) return streak;
        _streaks.Remove(accountKey);
        return null;
    }

    /// <summary>How long an attempt on the account must still wait; null when it may go now.</summary>
    private TimeSpan? StreakWait(Streak streak, DateTimeOffset now)
    {
        if (Limits.FailuresPerAccount <= 0 || streak.Failures < Limits.FailuresPerAccount) return null;
        var opens = streak.LastFailure + FailureDelay(streak.Failures);
        if (now < opens) return opens - now;
        // One attempt at a time past the limit: the next waits for this one's end, then the delay that follows it.
        if (now < streak.HeldUntil) return FailureDelay(streak.Failures + 1);
        return null;
    }

    /// <summary>The key an address counts under: the IP address without the port, IPv6 cut to its /64,
    /// IPv4 mapped into IPv6 as IPv4; null when <paramref name="remoteEndPoint"/> is not an address.</summary>
    public static string? AddressKey(string? remoteEndPoint)
    {
        if (string.IsNullOrEmpty(remoteEndPoint)) return null;
        IPAddress address;
        if (IPEndPoint.TryParse(remoteEndPoint, out var endPoint)) address = endPoint.Address;
        else if (!IPAddress.TryParse(remoteEndPoint, out address!)) return null;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    private static bool Exhausted(Counter counter, int attemptLimit, int failureLimit) =>
        (attemptLimit > 0 && counter.Attempts >= attemptLimit) || (failureLimit > 0 && counter.Failures >= failureLimit);

    private static TimeSpan Later(TimeSpan? a, TimeSpan b) => a is { } x && x > b ? x : b;

    private Counter Get(Dictionary<string, Counter> counters, string key, DateTimeOffset now)
    {
        if (counters.TryGetValue(key, out var counter))
        {
            if (now < counter.Ends) return counter;
            counter.Restart(now + Limits.Window);
            return counter;
        }
        if (counters.Count >= MaxTrackedKeys) Trim(counters, now);
        counter = new Counter(now + Limits.Window);
        counters[key] = counter;
        return counter;
    }

    private static void Trim(Dictionary<string, Counter> counters, DateTimeOffset now)
    {
        foreach (var (key, counter) in counters)
        {
            if (now >= counter.Ends) counters.Remove(key);
        }
        if (counters.Count < MaxTrackedKeys) return;
        // Every window is still open: the oldest tenth goes, so that trimming stays rare.
        foreach (var key in counters.OrderBy(c => c.Value.Ends).Take(MaxTrackedKeys / 10).Select(c => c.Key).ToArray())
            counters.Remove(key);
    }

    private void TrimStreaks(DateTimeOffset now)
    {
        foreach (var key in _streaks.Keys.ToArray()) CurrentStreak(key, now);
        if (_streaks.Count < MaxTrackedKeys) return;
        foreach (var key in _streaks.OrderBy(s => s.Value.LastFailure).Take(MaxTrackedKeys / 10).Select(s => s.Key).ToArray())
            _streaks.Remove(key);
    }

    /// <summary>An account's failures from unknown devices since its last success.</summary>
    private sealed class Streak
    {
        public int Failures { get; set; }
        public DateTimeOffset LastFailure { get; set; }
        /// <summary>Until when the one attempt admitted past the limit holds the account's place.</summary>
        public DateTimeOffset HeldUntil { get; set; }
        public int Refused { get; set; }
    }

    private sealed class Counter(DateTimeOffset ends)
    {
        public DateTimeOffset Ends { get; private set; } = ends;
        public int Attempts { get; set; }
        public int Failures { get; set; }
        public int Refused { get; set; }

        public void Restart(DateTimeOffset ends)
        {
            Ends = ends;
            Attempts = 0;
            Failures = 0;
            Refused = 0;
        }
    }
}
