using System.Net;
using System.Net.Sockets;

namespace Ludo.Server.Accounts;

/// <summary>How many sign-ins an account and an address may try per window, and how many may fail.
/// A limit of 0 switches that limit off.</summary>
public sealed record SignInLimits(TimeSpan Window, int AttemptsPerAccount, int AttemptsPerAddress, int FailuresPerAccount, int FailuresPerAddress);

/// <summary>
/// Counts sign-ins per account (its name key) and per address in fixed windows: each key's window opens
/// with its first attempt and its counts start again once the window has passed. An attempt over the
/// attempt limit is refused, and so is every attempt after the failure limit was reached, until the
/// window passes: guessing passwords costs an attacker a window per few guesses, for one name and from
/// one address alike. A successful sign-in clears the account's failures. IPv6 addresses count per /64,
/// the block one subscriber usually has. Safe to use from any thread; its memory is bounded.
/// </summary>
public sealed class SignInLimiter(SignInLimits limits, TimeProvider time)
{
    /// <summary>Keys kept at most; beyond that, expired windows are dropped first, then the oldest.</summary>
    internal const int MaxTrackedKeys = 50_000;

    private readonly object _gate = new();
    private readonly Dictionary<string, Counter> _accounts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Counter> _addresses = new(StringComparer.Ordinal);

    public SignInLimits Limits { get; } = limits;

    /// <summary>The clock the windows run on.</summary>
    public TimeProvider Time { get; } = time;

    /// <summary>Counts an attempt; null when it may go ahead, otherwise how long the caller should wait.</summary>
    public TimeSpan? TryBegin(string accountKey, string? address) => TryBegin(accountKey, address, out _);

    /// <summary>Counts an attempt; null when it may go ahead, otherwise how long the caller should wait.
    /// <paramref name="firstRefusal"/> tells whether this is the first refusal of the account or address in
    /// its window, so that a caller can log the rest more quietly (a storm of refusals must not flood the log).</summary>
    public TimeSpan? TryBegin(string accountKey, string? address, out bool firstRefusal)
    {
        ArgumentNullException.ThrowIfNull(accountKey);
        var now = Time.GetUtcNow();
        firstRefusal = false;
        lock (_gate)
        {
            var account = Get(_accounts, accountKey, now);
            var byAddress = address is null ? null : Get(_addresses, address, now);
            TimeSpan? wait = null;
            if (Exhausted(account, Limits.AttemptsPerAccount, Limits.FailuresPerAccount))
            {
                wait = Later(wait, account.Ends - now);
                firstRefusal |= account.Refused++ == 0;
            }
            if (byAddress is not null && Exhausted(byAddress, Limits.AttemptsPerAddress, Limits.FailuresPerAddress))
            {
                wait = Later(wait, byAddress.Ends - now);
                firstRefusal |= byAddress.Refused++ == 0;
            }
            if (wait is not null) return wait;
            account.Attempts++;
            if (byAddress is not null) byAddress.Attempts++;
            return null;
        }
    }

    /// <summary>Counts a failed attempt (wrong password or unknown name) against both.</summary>
    public void RecordFailure(string accountKey, string? address)
    {
        ArgumentNullException.ThrowIfNull(accountKey);
        var now = Time.GetUtcNow();
        lock (_gate)
        {
            Get(_accounts, accountKey, now).Failures++;
            if (address is not null) Get(_addresses, address, now).Failures++;
        }
    }

    /// <summary>A successful sign-in: the account's failures no longer count against it.</summary>
    public void RecordSuccess(string accountKey)
    {
        lock (_gate)
        {
            if (_accounts.TryGetValue(accountKey, out var counter)) counter.Failures = 0;
        }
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
