using System.Collections.Concurrent;

namespace Ludo.Server.Sms;

/// <summary>
/// The in-process <see cref="IVerifiedNumbers"/>: a verification lasts <see cref="Lifetime"/> and serves one request.
/// The game requests carry the local number only (the dial code travels to the SMS service alone), so a verification
/// of "91" + "9876543210" is taken by "9876543210": the verified number must be the local number behind a dial code
/// of one to four digits.
/// </summary>
public sealed class VerifiedNumbers(TimeProvider clock) : IVerifiedNumbers
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);
    private const int MaxDialCodeDigits = 4;
    private const int MaxKept = 10_000;

    private readonly ConcurrentDictionary<string, DateTimeOffset> _verifiedAt = new(StringComparer.Ordinal);

    public void MarkVerified(string fullNumber)
    {
        ArgumentNullException.ThrowIfNull(fullNumber);
        var now = clock.GetUtcNow();
        if (_verifiedAt.Count >= MaxKept) Prune(now);
        _verifiedAt[fullNumber] = now;
    }

    public bool TryTake(string localNumber)
    {
        if (string.IsNullOrEmpty(localNumber) || !localNumber.All(char.IsAsciiDigit)) return false;
        var now = clock.GetUtcNow();
        foreach (var (number, at) in _verifiedAt)
        {
            if (!Matches(number, localNumber)) continue;
            // Removing is the one use: of two requests racing for it only one gets it.
            if (_verifiedAt.TryRemove(new KeyValuePair<string, DateTimeOffset>(number, at)) && now - at <= Lifetime) return true;
        }
        return false;
    }

    private static bool Matches(string fullNumber, string localNumber)
    {
        var dialDigits = fullNumber.Length - localNumber.Length;
        return dialDigits is >= 1 and <= MaxDialCodeDigits && fullNumber.EndsWith(localNumber, StringComparison.Ordinal)
            && fullNumber.AsSpan(0, dialDigits).ContainsAnyExcept("0123456789") is false;
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (number, at) in _verifiedAt)
            if (now - at > Lifetime) _verifiedAt.TryRemove(number, out _);
    }
}
