using System.Diagnostics.CodeAnalysis;

namespace Ludo.Server.Lobby;

/// <summary>
/// Which account sits at which table, so that a user who signs in again is sent back to the table
/// ("tbid" of the sign-in answer). The table engine keeps it up to date; an account sits at one table
/// at most. Safe to use from any thread. Kept in memory only: a restarted server has no running tables.
/// </summary>
public sealed class SeatRegistry
{
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _tableOf = new(StringComparer.Ordinal);

    /// <summary>Seats the account at the table (moving it from any other table).</summary>
    public void Seat(string accountId, string tableId)
    {
        ArgumentException.ThrowIfNullOrEmpty(accountId);
        ArgumentException.ThrowIfNullOrEmpty(tableId);
        lock (_gate) _tableOf[accountId] = tableId;
    }

    /// <summary>The table the account sits at, if any.</summary>
    public bool TryGetTable(string accountId, [NotNullWhen(true)] out string? tableId)
    {
        lock (_gate) return _tableOf.TryGetValue(accountId, out tableId);
    }

    /// <summary>Takes the account off its table; false when it sat nowhere.</summary>
    public bool Clear(string accountId)
    {
        lock (_gate) return _tableOf.Remove(accountId);
    }

    /// <summary>Takes every account off the table and returns how many there were.</summary>
    public int ClearTable(string tableId)
    {
        lock (_gate)
        {
            var seated = _tableOf.Where(p => p.Value == tableId).Select(p => p.Key).ToArray();
            foreach (var accountId in seated) _tableOf.Remove(accountId);
            return seated.Length;
        }
    }

    /// <summary>The accounts seated at the table.</summary>
    public IReadOnlyList<string> SeatedAt(string tableId)
    {
        lock (_gate) return _tableOf.Where(p => p.Value == tableId).Select(p => p.Key).ToArray();
    }
}
