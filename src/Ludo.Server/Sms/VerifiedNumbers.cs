using System.Collections.Concurrent;

namespace Ludo.Server.Sms;

/// <summary>
/// The in-process <see cref="IVerifiedNumbers"/>: a verification lasts <see cref="Lifetime"/> and serves one request
/// for the very number that was verified. A number that merely ends in the same digits (another country's number with
/// the same national part) proves nothing about it.
/// </summary>
public sealed class VerifiedNumbers(TimeProvider clock) : IVerifiedNumbers
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);
    private const int MaxKept = 10_000;

    private readonly ConcurrentDictionary<string, DateTimeOffset> _verifiedAt = new(StringComparer.Ordinal);

    public void MarkVerified(string fullNumber)
    {
        ArgumentNullException.ThrowIfNull(fullNumber);
        var now = clock.GetUtcNow();
        if (_verifiedAt.Count >= MaxKept) Prune(now);
        _verifiedAt[fullNumber] = now;
    }

    public bool TryTake(string fullNumber)
    {
        if (string.IsNullOrEmpty(fullNumber)) return false;
        // Removing is the one use: of two requests racing for it only one gets it.
        return _verifiedAt.TryRemove(fullNumber, out var at) && clock.GetUtcNow() - at <= Lifetime;
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (number, at) in _verifiedAt)
            if (now - at > Lifetime) _verifiedAt.TryRemove(number, out _);
    }
}
