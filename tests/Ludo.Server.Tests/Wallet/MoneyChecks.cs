using Ludo.Server.Storage;
using Ludo.Server.Tables.Money;

namespace Ludo.Server.Tests.Wallet;

/// <summary>The books of a database, checked the way an auditor would: each balance is the sum of its history, each
/// history row moves the balance it names by its amount, and the chips in the game are what came in less what went out.</summary>
internal static class MoneyChecks
{
    /// <summary>Fails when any account's balance differs from the sum of its history or any row's before and after differ by more than its amount.</summary>
    public static void BalancesMatchHistory(LudoDatabase database)
    {
        using var connection = database.OpenConnection();
        using var transaction = connection.BeginTransaction(deferred: true);
        var mismatches = Rows(connection, transaction,
            "SELECT u.id || ': ' || (u.chips_cents + u.bonus_chips_cents) || ' held, ' || coalesce(sum(h.direction * h.amount_cents), 0) || ' in history' " +
            "FROM users u LEFT JOIN chips_history h ON h.account_id = u.id GROUP BY u.id " +
            "HAVING u.chips_cents + u.bonus_chips_cents != coalesce(sum(h.direction * h.amount_cents), 0) " +
            "UNION ALL SELECT 'house: ' || (SELECT chips_cents FROM house) || ' held, ' || coalesce(sum(direction * amount_cents), 0) || ' in history' " +
            "FROM chips_history WHERE account_id = 'house' HAVING (SELECT chips_cents FROM house) != coalesce(sum(direction * amount_cents), 0)");
        Assert.True(mismatches.Count == 0, "Balances that are not the sum of their history: " + string.Join("; ", mismatches));
        var badRows = Rows(connection, transaction,
            "SELECT id || ' ' || type FROM chips_history WHERE account_id != 'house' AND " +
            "(chips_cents - pre_chips_cents) + (bonus_chips_cents - pre_bonus_chips_cents) != direction * amount_cents");
        Assert.True(badRows.Count == 0, "History rows whose balances do not move by their amount: " + string.Join("; ", badRows));
        var lost = Rows(connection, transaction,
            "SELECT o.id FROM payment_orders o WHERE o.state = 'paid' AND (SELECT count(*) FROM chips_history h WHERE h.account_id = o.account_id " +
            "AND h.type = 'PAYTM DEPOSIT') = 0");
        Assert.True(lost.Count == 0, "Paid orders without a deposit row: " + string.Join("; ", lost));
    }

    /// <summary>The chips in the game (people, house, open pots, pending payouts) less everything deposited plus everything paid out:
    /// constant whatever the tables, deposits and payouts do.</summary>
    public static long Baseline(ChipLedger ledger)
    {
        var (deposited, paidOut) = ledger.MoneyInAndOut();
        return ledger.TotalInPlay() - deposited + paidOut;
    }

    private static List<string> Rows(Microsoft.Data.Sqlite.SqliteConnection connection, Microsoft.Data.Sqlite.SqliteTransaction transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read()) rows.Add(reader.GetString(0));
        return rows;
    }
}
