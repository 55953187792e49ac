using System.Globalization;
using System.Security.Cryptography;
using Ludo.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Wallet;

/// <summary>What became of a request for a payment order: a new order, the order this transaction id already has,
/// or a refusal because the id is already used by another person's or another amount's order.</summary>
public sealed record OrderRequestResult(PaymentOrder? Order, bool Created, bool Conflict);

/// <summary>
/// The payment orders in the database. One order per client transaction id: a repeated request with the same id, the
/// same person and the same amount gets the order made the first time (also when both arrive at once); the same id
/// with another person or amount gets none. Settling an order is a movement of chips and belongs to the ledger.
/// </summary>
public sealed class PaymentOrderStore(LudoDatabase database, TimeProvider time)
{
    /// <summary>The order of <paramref name="transactionId"/>, made now when there is none yet.</summary>
    public OrderRequestResult CreateOrFind(string transactionId, string accountId, long amountCents, string gateway)
    {
        ArgumentException.ThrowIfNullOrEmpty(transactionId);
        ArgumentException.ThrowIfNullOrEmpty(accountId);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amountCents);
        using var connection = database.OpenConnection();
        var id = NewOrderId();
        int inserted;
        using (var insert = connection.CreateCommand())
        {
            insert.CommandText =
                "INSERT INTO payment_orders (id, transaction_id, account_id, amount_cents, gateway, state, created_at) " +
                "VALUES ($id, $transaction, $account, $amount, $gateway, 'pending', $at) ON CONFLICT (transaction_id) DO NOTHING";
            insert.Parameters.AddWithValue("$id", id);
            insert.Parameters.AddWithValue("$transaction", transactionId);
            insert.Parameters.AddWithValue("$account", accountId);
            insert.Parameters.AddWithValue("$amount", amountCents);
            insert.Parameters.AddWithValue("$gateway", gateway);
            insert.Parameters.AddWithValue("$at", time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture));
            inserted = insert.ExecuteNonQuery();
        }
        var order = FindBy(connection, null, "transaction_id = $value", transactionId)
            ?? throw new InvalidOperationException("A payment order vanished right after it was written.");
        if (order.AccountId != accountId || order.AmountCents != amountCents) return new OrderRequestResult(null, false, true);
        return new OrderRequestResult(order, inserted == 1, false);
    }

    /// <summary>The order with the id <paramref name="orderId"/>, or null.</summary>
    public PaymentOrder? Find(string orderId)
    {
        using var connection = database.OpenConnection();
        return Find(connection, null, orderId);
    }

    /// <summary>A new order id: 128 random bits as 32 lowercase hexadecimal digits.</summary>
    public static string NewOrderId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>True for text shaped like an order id; anything else is never looked up.</summary>
    public static bool IsOrderId(string? text) => text is { Length: 32 } && text.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    internal static PaymentOrder? Find(SqliteConnection connection, SqliteTransaction? transaction, string orderId) =>
        FindBy(connection, transaction, "id = $value", orderId);

    private static PaymentOrder? FindBy(SqliteConnection connection, SqliteTransaction? transaction, string where, string value)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        // "where" is one of this class's fixed conditions; the value always travels as a parameter.
        command.CommandText = "SELECT id, transaction_id, account_id, amount_cents, gateway, state, created_at, settled_at FROM payment_orders " +
                              "WHERE " + where;
        command.Parameters.AddWithValue("$value", value);
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        return new PaymentOrder(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetString(4),
            reader.GetString(5), reader.GetString(6), reader.IsDBNull(7) ? null : reader.GetString(7));
    }
}
