/*
 * Turns rows of the payouts table into Payout records, for a list or for one id; both paths share
 * the Select text and Read, and the public methods open a connection for each call.
 */
using Ludo.Server.Accounts;
using Ludo.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Wallet;

/// <summary>Reads the payouts in the database. Asking for one and settling it move chips and belong to the ledger.</summary>
public sealed class PayoutStore(LudoDatabase database)
{
    /// <summary>Payouts, oldest first: all of them, or those in <paramref name="state"/>.</summary>
    public IReadOnlyList<Payout> List(string? state = null, int limit = 1000)
    {
        using var connection = database.OpenConnection();
        using var command = connection.CreateCommand();
        // A null state makes the first condition true for every row, so nothing is filtered. The
        // limit applies after sorting: with 1,200 matches and the default 1000, the newest 200 are
        // left out.
        command.CommandText = Select + " WHERE ($state IS NULL OR state = $state) ORDER BY created_at, id LIMIT $limit";
        // A parameter needs DBNull to carry SQL NULL; a plain null value makes the command throw.
        command.Parameters.AddWithValue("$state", (object?)state ?? DBNull.Value);
        command.Parameters.AddWithValue("$limit", limit);
        using var reader = command.ExecuteReader();
        var payouts = new List<Payout>();
        while (reader.Read()) payouts.Add(Read(reader));
        return payouts;
    }

    /// <summary>The payout with the id <paramref name="payoutId"/>, or null.</summary>
    public Payout? Find(string payoutId)
    {
        using var connection = database.OpenConnection();
        return Find(connection, null, payoutId);
    }

    /// <summary>
    /// Runs on the caller's connection, so inside a transaction it also sees that transaction's
    /// uncommitted changes.
    /// </summary>
    internal static Payout? Find(SqliteConnection connection, SqliteTransaction? transaction, string payoutId)
    {
        using var command = connection.CreateCommand();
        // Microsoft.Data.Sqlite refuses a command without the transaction open on its connection.
        command.Transaction = transaction;
        command.CommandText = Select + " WHERE id = $id";
        command.Parameters.AddWithValue("$id", payoutId);
        using var reader = command.ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    /// <summary>
    /// Read takes columns by position, so change this order only together with its indexes.
    /// </summary>
    private const string Select =
        "SELECT id, account_id, amount_cents, method, holder_name, bank_name, bank_account_number, ifsc, paytm_number, state, created_at, settled_at " +
        "FROM payouts";

    /// <summary>
    /// Only settled_at may be NULL; GetString throws on NULL elsewhere. An unknown method name
    /// reads as Bank.
    /// </summary>
    private static Payout Read(SqliteDataReader reader) => new(
        reader.GetString(0), reader.GetString(1), reader.GetInt64(2), PayoutMethods.Parse(reader.GetString(3)) ?? PayoutMethod.Bank,
        new BankDetails(reader.GetString(4), reader.GetString(5), reader.GetString(6), reader.GetString(7), reader.GetString(8)),
        reader.GetString(9), reader.GetString(10), reader.IsDBNull(11) ? null : reader.GetString(11));
}
