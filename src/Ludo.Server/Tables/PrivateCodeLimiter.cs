using Ludo.Server.Accounts;

namespace Ludo.Server.Tables;

/// <summary>
/// Wrong private-table codes, counted per account and per address in windows on the injected clock, so that codes
/// cannot be tried in bulk: not by signing in again (a new connection), nor by spreading the tries over several
/// accounts from one address. The counting is the sign-ins' own (<see cref="SignInLimiter"/>: fixed windows,
/// IPv6 per /64, bounded memory) with only failures limited; a right code clears nothing, so one's own table's
/// code cannot be used to wipe the count.
/// </summary>
internal sealed class PrivateCodeLimiter(SignInLimits limits, TimeProvider time)
{
    private readonly SignInLimiter _counts = new(limits, time);

    /// <summary>Null when a look-up may go ahead; otherwise how long until the window ends.
    /// <paramref name="firstRefusal"/> is true once per account or address and window, for the log.</summary>
    public TimeSpan? TryBegin(string accountId, string? remoteEndPoint, out bool firstRefusal) =>
        _counts.TryBegin(accountId, SignInLimiter.AddressKey(remoteEndPoint), out firstRefusal);

    /// <summary>A code that found no table counts against the account and the address.</summary>
    public void RecordWrongCode(string accountId, string? remoteEndPoint) =>
        _counts.RecordFailure(accountId, SignInLimiter.AddressKey(remoteEndPoint));
}
