using System.Globalization;
using System.Security.Cryptography;
using Ludo.Server.Accounts;
using Ludo.Server.Wallet;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Tables.Money;

/// <summary>How a settlement ended: this call settled it, it had been settled before (nothing moved), or there is no such record.</summary>
public enum SettleOutcome
{
    Settled,
    AlreadySettled,
    Unknown,
}

/// <summary>The end of confirming or cancelling a deposit: the order as it stands now and, when chips moved, the balance after it.</summary>
public sealed record OrderSettlement(SettleOutcome Outcome, PaymentOrder? Order, ChipBalance? BalanceAfter);

/// <summary>The end of asking for a payout: the payout record and the balance after it, or the refusal.</summary>
public sealed record PayoutRequest(Payout? Payout, ChipBalance? BalanceAfter, string? Refusal);

/// <summary>The end of approving or rejecting a payout: the record as it stands now and the person's balance after it.</summary>
public sealed record PayoutSettlement(SettleOutcome Outcome, Payout? Payout, ChipBalance? BalanceAfter);

// The money that enters and leaves the game: deposits credited from a paid order, and payouts taken from a balance into
// the pending payouts, then paid out (approved) or given back (rejected). Each one transaction with its history row and
// the change of the order's or payout's state, so a replayed or concurrent confirmation moves nothing more.
public sealed partial class ChipLedger
{
    public const string DepositType = "PAYTM DEPOSIT";
    public const string BankWithdrawType = "BANK WITHDRAW REQUEST";
    public const string PaytmWithdrawType = "PAYTM WITHDRAW REQUEST";
    public const string WithdrawRefundType = "WITHDRAW REJECTED REFUND";

    public const string NotEnoughRealChipsMessage = "Withdraw amount needs to be equal or less than your Withdrawable balance.";

    /// <summary>Marks a pending order paid and credits its chips to its account, once: a second confirmation (also one
    /// at the same moment) finds the order settled and moves nothing. A cancelled order stays cancelled.</summary>
    public OrderSettlement ConfirmDeposit(string orderId)
    {
        lock (_writeGate) return SettleOrder(orderId, paid: true);
    }

    /// <summary>Marks a pending order cancelled; nothing is credited. A paid order stays paid.</summary>
    public OrderSettlement CancelDeposit(string orderId)
    {
        lock (_writeGate) return SettleOrder(orderId, paid: false);
    }

    private OrderSettlement SettleOrder(string orderId, bool paid)
    {
        ArgumentNullException.ThrowIfNull(orderId);
        using var connection = database.OpenConnection();
        using var transaction = connection.BeginTransaction();
        var order = PaymentOrderStore.Find(connection, transaction, orderId);
        if (order is null) return new OrderSettlement(SettleOutcome.Unknown, null, null);
        if (order.State != PaymentOrderState.Pending) return new OrderSettlement(SettleOutcome.AlreadySettled, order, null);

        var now = Now();
        var state = paid ? PaymentOrderState.Paid : PaymentOrderState.Cancelled;
        var changed = ExecuteCount(connection, transaction,
            "UPDATE payment_orders SET state = $state, settled_at = $at WHERE id = $id AND state = 'pending'",
            ("$state", state), ("$at", now), ("$id", orderId));
        if (changed != 1) return new OrderSettlement(SettleOutcome.AlreadySettled, PaymentOrderStore.Find(connection, transaction, orderId), null);
        ChipBalance? after = null;
        if (paid)
        {
            var before = Balance(connection, transaction, order.AccountId)
                ?? throw new InvalidOperationException($"The account of payment order {orderId} no longer exists.");
            after = before with { ChipsCents = before.ChipsCents + order.AmountCents, WithdrawableCents = before.WithdrawableCents + order.AmountCents };
            SetBalance(connection, transaction, order.AccountId, after.Value);
            WriteHistory(connection, transaction, order.AccountId, "payment", DepositType, 1, order.AmountCents, 0, before, after.Value,
                null, null, now, order.AmountCents);
        }
        transaction.Commit();
        return new OrderSettlement(SettleOutcome.Settled, order with { State = state, SettledAt = now }, after);
    }

    /// <summary>Takes <paramref name="amountCents"/> of withdrawable chips (never bonus or opening chips) from the account
    /// into the pending payouts, with its history row and the payout record that names <paramref name="destination"/>.
    /// Refused, with nothing moved, when the account's withdrawable chips are fewer; the refusal names them.</summary>
    public PayoutRequest RequestPayout(string accountId, long amountCents, PayoutMethod method, BankDetails destination)
    {
        ArgumentNullException.ThrowIfNull(accountId);
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amountCents);
        lock (_writeGate)
        {
            using var connection = database.OpenConnection();
            using var transaction = connection.BeginTransaction();
            if (Balance(connection, transaction, accountId) is not { } before) return new PayoutRequest(null, null, UnknownAccountMessage);
            if (before.WithdrawableCents < amountCents)
                return new PayoutRequest(null, null, WithdrawableRule.AboveWithdrawableMessage(before.WithdrawableCents));
            var now = Now();
            var after = before with { ChipsCents = before.ChipsCents - amountCents, WithdrawableCents = before.WithdrawableCents - amountCents };
            SetBalance(connection, transaction, accountId, after);
            var methodName = PayoutMethods.Name(method);
            // Bank payouts keep only the bank account, Paytm payouts only the number: the record names where the money goes.
            var kept = method == PayoutMethod.Bank ? destination with { PaytmNumber = "" } : BankDetails.None with { PaytmNumber = destination.PaytmNumber };
            for (var attempt = 0; ; attempt++)
            {
                var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
                var inserted = ExecuteCount(connection, transaction,
                    "INSERT INTO payouts (id, account_id, amount_cents, method, holder_name, bank_name, bank_account_number, ifsc, paytm_number, " +
                    "state, created_at) VALUES ($id, $account, $amount, $method, $holder, $bank, $number, $ifsc, $paytm, 'pending', $at) " +
                    "ON CONFLICT DO NOTHING",
                    ("$id", id), ("$account", accountId), ("$amount", amountCents), ("$method", methodName), ("$holder", kept.HolderName),
                    ("$bank", kept.BankName), ("$number", kept.AccountNumber), ("$ifsc", kept.Ifsc), ("$paytm", kept.PaytmNumber), ("$at", now));
                if (inserted == 1)
                {
                    WriteHistory(connection, transaction, accountId, "payment", method == PayoutMethod.Bank ? BankWithdrawType : PaytmWithdrawType, -1,
                        amountCents, 0, before, after, null, null, now, amountCents, id);
                    transaction.Commit();
                    return new PayoutRequest(new Payout(id, accountId, amountCents, method, kept, PayoutState.Pending, now, null), after, null);
                }
                if (attempt >= 20) throw new InvalidOperationException("Could not find a free payout id.");
            }
        }
    }

    /// <summary>Approves (the chips leave the game) or rejects (the chips go back to the person, with their history
    /// row) a pending payout. A payout is settled once; settling it again moves nothing.</summary>
    public PayoutSettlement SettlePayout(string payoutId, bool approve)
    {
        ArgumentNullException.ThrowIfNull(payoutId);
        lock (_writeGate)
        {
            using var connection = database.OpenConnection();
            using var transaction = connection.BeginTransaction();
            var payout = PayoutStore.Find(connection, transaction, payoutId);
            if (payout is null) return new PayoutSettlement(SettleOutcome.Unknown, null, null);
            if (payout.State != PayoutState.Pending)
                return new PayoutSettlement(SettleOutcome.AlreadySettled, payout, Balance(connection, transaction, payout.AccountId));
            var now = Now();
            var state = approve ? PayoutState.Approved : PayoutState.Rejected;
            ExecuteCount(connection, transaction, "UPDATE payouts SET state = $state, settled_at = $at WHERE id = $id AND state = 'pending'",
                ("$state", state), ("$at", now), ("$id", payoutId));
            var before = Balance(connection, transaction, payout.AccountId)
                ?? throw new InvalidOperationException($"The account of payout {payoutId} no longer exists.");
            var after = before;
            if (!approve)
            {
                after = before with { ChipsCents = before.ChipsCents + payout.AmountCents, WithdrawableCents = before.WithdrawableCents + payout.AmountCents };
                SetBalance(connection, transaction, payout.AccountId, after);
                WriteHistory(connection, transaction, payout.AccountId, "payment", WithdrawRefundType, 1, payout.AmountCents, 0, before, after,
                    null, null, now, payout.AmountCents, payout.Id);
            }
            transaction.Commit();
            return new PayoutSettlement(SettleOutcome.Settled, payout with { State = state, SettledAt = now }, after);
        }
    }

    /// <summary>The chips of the payouts asked for and not yet settled.</summary>
    public long PendingPayouts()
    {
        using var connection = database.OpenConnection();
        return Scalar(connection, null, "SELECT coalesce(sum(amount_cents), 0) FROM payouts WHERE state = 'pending'");
    }

    /// <summary>Every chip that came in through paid orders and every chip that left through approved payouts, read in one snapshot.</summary>
    public (long DepositedCents, long PaidOutCents) MoneyInAndOut()
    {
        using var connection = database.OpenConnection();
        using var transaction = connection.BeginTransaction(deferred: true);
        return (Scalar(connection, transaction, "SELECT coalesce(sum(amount_cents), 0) FROM payment_orders WHERE state = 'paid'"),
            Scalar(connection, transaction, "SELECT coalesce(sum(amount_cents), 0) FROM payouts WHERE state = 'approved'"));
    }

    /// <summary>The position of history row <paramref name="id"/> in the person's history, newest first and counting
    /// from 1; null when the person has no such row.</summary>
    public int? HistoryPosition(string accountId, string id)
    {
        ArgumentNullException.ThrowIfNull(accountId);
        ArgumentNullException.ThrowIfNull(id);
        using var connection = database.OpenConnection();
        var count = Scalar(connection, null,
            "SELECT count(*) FROM chips_history WHERE account_id = $account AND (created_at, id) >= " +
            "(SELECT created_at, id FROM chips_history WHERE id = $id AND account_id = $account)",
            ("$account", accountId), ("$id", id));
        return count == 0 ? null : (int)Math.Min(count, int.MaxValue);
    }

    private static int ExecuteCount(SqliteConnection connection, SqliteTransaction transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command.ExecuteNonQuery();
    }

    private static long Scalar(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }
}
