using System.Globalization;
using System.Security.Cryptography;
using Ludo.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Tables.Money;

/// <summary>A balance in whole hundredths: the real chips, the bonus chips, and how much of the real chips may be paid
/// out (<see cref="WithdrawableRule"/>).</summary>
public readonly record struct ChipBalance(long ChipsCents, long BonusChipsCents, long WithdrawableCents = 0)
{
    public double Chips => ChipAmount.ToChips(ChipsCents);
    public double BonusChips => ChipAmount.ToChips(BonusChipsCents);
    public double Withdrawable => ChipAmount.ToChips(WithdrawableCents);
}

/// <summary>The answer to a boot: paid (with how much came from bonus chips and the payer's balance after it),
/// or refused with the reason.</summary>
public sealed record BootPayment(bool Paid, long BonusUsedCents, ChipBalance? BalanceAfter, string? Refusal)
{
    public static BootPayment Refused(string reason) => new(false, 0, null, reason);
}

/// <summary>One seat's boot: <see cref="AccountId"/> null is a bot (the house pays), with the bonus chips it may use.</summary>
public readonly record struct BootStake(string? AccountId, long BonusAllowanceCents);

/// <summary>One share of a pot: <see cref="AccountId"/> null is the house (a bot's winnings go back to it).</summary>
public readonly record struct PotShare(string? AccountId, long Cents);

/// <summary>
/// Every movement of chips the tables make: a seat's boot from its balance into the round's pot, the pot to the
/// winner and the commission to the house, and the refund of a round that could not end. Each movement is one
/// transaction that writes the balances, the pot and one history row per balance touched, so the sum over the
/// players, the house and the open pots only changes through deposits and payouts. Bots play with the house's
/// chips. Amounts are whole hundredths. Safe to use from several threads and beside other processes.
/// </summary>
public sealed partial class ChipLedger(LudoDatabase database, TimeProvider time)
{
    /// <summary>This server's writers take turns here before they ask SQLite for its write lock: contention inside
    /// the lock's busy wait costs a table up to a second, a turn here microseconds. Other processes writing the same
    /// file are still kept apart by SQLite itself.</summary>
    private readonly object _writeGate = new();

    /// <summary>The account id of the house in the history.</summary>
    public const string HouseAccountId = "house";

    public const string EntryType = "Ludo table entry";
    public const string WinType = "Ludo table win";
    public const string CommissionType = "Ludo table commission";
    public const string RefundType = "Ludo round refund";
    /// <summary>The row of a new account's starting chips: playable, never withdrawable.</summary>
    public const string OpeningBalanceType = "Opening chips";
    public const string HouseFloatType = "House float";

    public const string NotEnoughChipsMessage = "You do not have enough chips for this table.";
    public const string HouseShortMessage = "The house has no chips left for a bot.";
    public const string RoundClosedMessage = "This round's pot is already closed.";
    public const string UnknownAccountMessage = "No such account.";

    /// <summary>Moves <paramref name="stakeCents"/> from the payer to the open pot of round <paramref name="roundId"/>
    /// (opening it): bonus chips first, up to <paramref name="bonusAllowanceCents"/>, the rest from real chips.
    /// <paramref name="accountId"/> null pays from the house (a bot). Refused, with nothing moved, when the payer lacks
    /// the chips or the round's pot is closed.</summary>
    public BootPayment CollectBoot(string tableId, string roundId, string? accountId, long stakeCents, long bonusAllowanceCents)
    {
        lock (_writeGate) return CollectBootLocked(tableId, roundId, accountId, stakeCents, bonusAllowanceCents);
    }

    private BootPayment CollectBootLocked(string tableId, string roundId, string? accountId, long stakeCents, long bonusAllowanceCents)
    {
        ArgumentException.ThrowIfNullOrEmpty(tableId);
        ArgumentException.ThrowIfNullOrEmpty(roundId);
        ArgumentOutOfRangeException.ThrowIfNegative(stakeCents);
        ArgumentOutOfRangeException.ThrowIfNegative(bonusAllowanceCents);
        using var connection = database.OpenConnection();
        using var transaction = connection.BeginTransaction();
        var now = Now();
        if (!OpenPot(connection, transaction, tableId, roundId, now)) return BootPayment.Refused(RoundClosedMessage);
        var payment = PayBoot(connection, transaction, tableId, roundId, accountId, stakeCents, bonusAllowanceCents, now);
        if (payment.Paid) transaction.Commit();
        return payment;
    }

    /// <summary>Collects the boots of every seat of round <paramref name="roundId"/> in one transaction, each paid or
    /// refused as <see cref="CollectBoot"/> would. The answers are in the order of <paramref name="stakes"/>. When the
    /// transaction cannot be saved (the disk is full) it throws, and nobody has paid anything.</summary>
    public IReadOnlyList<BootPayment> CollectBoots(string tableId, string roundId, long stakeCents, IReadOnlyList<BootStake> stakes)
    {
        ArgumentException.ThrowIfNullOrEmpty(tableId);
        ArgumentException.ThrowIfNullOrEmpty(roundId);
        ArgumentOutOfRangeException.ThrowIfNegative(stakeCents);
        ArgumentNullException.ThrowIfNull(stakes);
        lock (_writeGate)
        {
            using var connection = database.OpenConnection();
            using var transaction = connection.BeginTransaction();
            var now = Now();
            if (!OpenPot(connection, transaction, tableId, roundId, now)) return stakes.Select(_ => BootPayment.Refused(RoundClosedMessage)).ToArray();
            var payments = new BootPayment[stakes.Count];
            for (var i = 0; i < stakes.Count; i++)
            {
                ArgumentOutOfRangeException.ThrowIfNegative(stakes[i].BonusAllowanceCents);
                payments[i] = PayBoot(connection, transaction, tableId, roundId, stakes[i].AccountId, stakeCents, stakes[i].BonusAllowanceCents, now);
            }
            transaction.Commit();
            return payments;
        }
    }

    /// <summary>One boot into the open pot, inside the caller's transaction; a refusal writes nothing.</summary>
    private static BootPayment PayBoot(SqliteConnection connection, SqliteTransaction transaction, string tableId, string roundId, string? accountId,
        long stakeCents, long bonusAllowanceCents, string now)
    {
        ChipBalance before, after;
        long bonusUsed = 0, fromWithdrawable = 0;
        if (accountId is null)
        {
            var house = HouseBalance(connection, transaction);
            if (house < stakeCents) return BootPayment.Refused(HouseShortMessage);
            before = new ChipBalance(house, 0);
            after = new ChipBalance(house - stakeCents, 0);
            SetHouse(connection, transaction, after.ChipsCents);
        }
        else
        {
            if (Balance(connection, transaction, accountId) is not { } balance) return BootPayment.Refused(UnknownAccountMessage);
            bonusUsed = Math.Min(Math.Min(balance.BonusChipsCents, bonusAllowanceCents), stakeCents);
            var real = stakeCents - bonusUsed;
            if (balance.ChipsCents < real) return BootPayment.Refused(NotEnoughChipsMessage);
            before = balance;
            fromWithdrawable = WithdrawableRule.EntryFromWithdrawable(balance, real);
            after = new ChipBalance(balance.ChipsCents - real, balance.BonusChipsCents - bonusUsed, balance.WithdrawableCents - fromWithdrawable);
            SetBalance(connection, transaction, accountId, after);
        }
        Execute(connection, transaction, "UPDATE pots SET chips_cents = chips_cents + $amount WHERE round_id = $round",
            ("$amount", stakeCents), ("$round", roundId));
        WriteHistory(connection, transaction, accountId ?? HouseAccountId, "game", EntryType, -1, stakeCents, bonusUsed, before, after,
            tableId, roundId, now, fromWithdrawable);
        return new BootPayment(true, bonusUsed, after, null);
    }

    /// <summary>Pays the open pot of <paramref name="roundId"/> out: each share to its account (real chips; the house
    /// for a null account) and the commission to the house, and closes the pot. The shares and the commission must add
    /// up to the pot exactly; otherwise nothing is paid. Returns each person's balance after it, by account id.</summary>
    /// <exception cref="InvalidOperationException">The pot is not open, or the amounts do not add up to it.</exception>
    public IReadOnlyDictionary<string, ChipBalance> PayPot(string tableId, string roundId, IReadOnlyList<PotShare> shares, long commissionCents)
    {
        lock (_writeGate) return PayPotLocked(tableId, roundId, shares, commissionCents);
    }

    private IReadOnlyDictionary<string, ChipBalance> PayPotLocked(string tableId, string roundId, IReadOnlyList<PotShare> shares, long commissionCents)
    {
        ArgumentNullException.ThrowIfNull(shares);
        ArgumentOutOfRangeException.ThrowIfNegative(commissionCents);
        using var connection = database.OpenConnection();
        using var transaction = connection.BeginTransaction();
        var pot = PotAmount(connection, transaction, roundId, "open")
            ?? throw new InvalidOperationException($"Round {roundId} has no open pot.");
        var total = commissionCents;
        foreach (var share in shares)
        {
            if (share.Cents < 0) throw new InvalidOperationException("A share of a pot cannot be negative.");
            total += share.Cents;
        }
        if (total != pot)
            throw new InvalidOperationException(
                $"Round {roundId}: shares and commission come to {ChipAmount.Format(total)}, the pot holds {ChipAmount.Format(pot)}.");

        var now = Now();
        var balances = new Dictionary<string, ChipBalance>(StringComparer.Ordinal);
        foreach (var share in shares)
        {
            if (share.Cents == 0) continue;
            var withdrawable = share.AccountId is null
                ? 0
                : WithdrawableRule.PrizeWithdrawable(share.Cents, PlayableOnlyStake(connection, transaction, share.AccountId, roundId));
            var after = Credit(connection, transaction, share.AccountId, share.Cents, 0, withdrawable, WinType, tableId, roundId, now);
            if (share.AccountId is not null) balances[share.AccountId] = after;
        }
        if (commissionCents > 0) Credit(connection, transaction, null, commissionCents, 0, 0, CommissionType, tableId, roundId, now);
        ClosePot(connection, transaction, roundId, "paid", now);
        transaction.Commit();
        return balances;
    }

    /// <summary>Gives every boot of an open pot back to whoever paid it (bonus chips as bonus chips) and closes the
    /// pot: for a round that cannot end (its table stopped, or the server stopped before it ended). Returns the
    /// balances of the people refunded. Nothing happens for a pot that is not open.</summary>
    public IReadOnlyDictionary<string, ChipBalance> RefundRound(string roundId)
    {
        lock (_writeGate) return RefundRoundLocked(roundId);
    }

    private IReadOnlyDictionary<string, ChipBalance> RefundRoundLocked(string roundId)
    {
        using var connection = database.OpenConnection();
        using var transaction = connection.BeginTransaction();
        var balances = Refund(connection, transaction, roundId);
        transaction.Commit();
        return balances;
    }

    /// <summary>Refunds every pot still open, such as those of a server that stopped in the middle of rounds; returns
    /// the number of rounds refunded.</summary>
    public int RefundOpenPots()
    {
        lock (_writeGate) return RefundOpenPotsLocked();
    }

    private int RefundOpenPotsLocked()
    {
        using var connection = database.OpenConnection();
        using var transaction = connection.BeginTransaction();
        var rounds = new List<string>();
        using (var command = connection.CreateCommand())
        {
            command.Transaction = transaction;
            command.CommandText = "SELECT round_id FROM pots WHERE state = 'open'";
            using var reader = command.ExecuteReader();
            while (reader.Read()) rounds.Add(reader.GetString(0));
        }
        foreach (var round in rounds) Refund(connection, transaction, round);
        transaction.Commit();
        return rounds.Count;
    }

    /// <summary>Puts chips into the house once, when it has never been funded: the chips bots play with.</summary>
    public bool FundHouseOnce(long cents)
    {
        lock (_writeGate) return FundHouseOnceLocked(cents);
    }

    private bool FundHouseOnceLocked(long cents)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(cents);
        using var connection = database.OpenConnection();
        using var transaction = connection.BeginTransaction();
        using (var command = connection.CreateCommand())
        {
            command.Transaction = transaction;
            command.CommandText = "SELECT count(*) FROM chips_history WHERE account_id = $house AND type = $type";
            command.Parameters.AddWithValue("$house", HouseAccountId);
            command.Parameters.AddWithValue("$type", HouseFloatType);
            if (Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) > 0) return false;
        }
        var house = HouseBalance(connection, transaction);
        SetHouse(connection, transaction, house + cents);
        WriteHistory(connection, transaction, HouseAccountId, "payment", HouseFloatType, 1, cents, 0, new ChipBalance(house, 0),
            new ChipBalance(house + cents, 0), null, null, Now());
        transaction.Commit();
        return true;
    }

    /// <summary>A person's balance, or null for an unknown account.</summary>
    public ChipBalance? BalanceOf(string accountId)
    {
        using var connection = database.OpenConnection();
        return Balance(connection, null, accountId);
    }

    /// <summary>The house's chips.</summary>
    public long HouseBalance()
    {
        using var connection = database.OpenConnection();
        return HouseBalance(connection, null);
    }

    /// <summary>The chips in the pots of rounds still running.</summary>
    public long OpenPots()
    {
        using var connection = database.OpenConnection();
        return Scalar(connection, null, "SELECT coalesce(sum(chips_cents), 0) FROM pots WHERE state = 'open'");
    }

    /// <summary>All chips in the game, read in one snapshot: every person's real and bonus chips, the house's, the open
    /// pots' and the payouts still waiting to be paid out.</summary>
    public long TotalInPlay()
    {
        using var connection = database.OpenConnection();
        using var transaction = connection.BeginTransaction(deferred: true);
        return Scalar(connection, transaction, "SELECT coalesce(sum(chips_cents + bonus_chips_cents), 0) FROM users") +
               HouseBalance(connection, transaction) +
               Scalar(connection, transaction, "SELECT coalesce(sum(chips_cents), 0) FROM pots WHERE state = 'open'") +
               Scalar(connection, transaction, "SELECT coalesce(sum(amount_cents), 0) FROM payouts WHERE state = 'pending'");
    }

    /// <summary>A person's history, newest first: at most <paramref name="limit"/> rows, older than the row
    /// <paramref name="beforeId"/> when it is given (the wallet's paging cursor).</summary>
    public IReadOnlyList<ChipHistoryEntry> History(string accountId, int limit, string? beforeId = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limit);
        using var connection = database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText =
            "SELECT h.id, h.kind, h.type, h.direction, h.amount_cents, h.bonus_amount_cents, h.pre_chips_cents, h.chips_cents, h.table_id, " +
            "h.created_at, h.withdrawable_amount_cents, p.state " +
            "FROM chips_history h LEFT JOIN payouts p ON p.id = h.payout_id WHERE h.account_id = $account AND ($before IS NULL OR (h.created_at, h.id) < " +
            "(SELECT created_at, id FROM chips_history WHERE id = $before AND account_id = $account)) " +
            "ORDER BY h.created_at DESC, h.id DESC LIMIT $limit";
        command.Parameters.AddWithValue("$account", accountId);
        command.Parameters.AddWithValue("$before", string.IsNullOrEmpty(beforeId) ? DBNull.Value : beforeId);
        command.Parameters.AddWithValue("$limit", limit);
        using var reader = command.ExecuteReader();
        var rows = new List<ChipHistoryEntry>();
        while (reader.Read())
            rows.Add(new ChipHistoryEntry(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3), reader.GetInt64(4),
                reader.GetInt64(5), reader.GetInt64(6), reader.GetInt64(7), reader.IsDBNull(8) ? null : reader.GetString(8), reader.GetString(9),
                reader.GetInt64(10), reader.IsDBNull(11) ? null : reader.GetString(11)));
        return rows;
    }

    /// <summary>The history row a new account's starting balance gets (within the creating transaction).</summary>
    internal static void RecordOpeningBalance(SqliteConnection connection, SqliteTransaction transaction, string accountId, long chipsCents,
        long bonusCents)
    {
        if (chipsCents == 0 && bonusCents == 0) return;
        WriteHistory(connection, transaction, accountId, "payment", OpeningBalanceType, 1, chipsCents + bonusCents, bonusCents,
            new ChipBalance(0, 0), new ChipBalance(chipsCents, bonusCents), null, null,
            DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
    }

    private IReadOnlyDictionary<string, ChipBalance> Refund(SqliteConnection connection, SqliteTransaction transaction, string roundId)
    {
        var balances = new Dictionary<string, ChipBalance>(StringComparer.Ordinal);
        if (PotAmount(connection, transaction, roundId, "open") is null) return balances;
        var boots = new List<(string Account, long Amount, long Bonus, long Withdrawable, string? Table)>();
        using (var command = connection.CreateCommand())
        {
            command.Transaction = transaction;
            command.CommandText = "SELECT account_id, amount_cents, bonus_amount_cents, withdrawable_amount_cents, table_id FROM chips_history " +
                                  "WHERE round_id = $round AND type = $type ORDER BY created_at, id";
            command.Parameters.AddWithValue("$round", roundId);
            command.Parameters.AddWithValue("$type", EntryType);
            using var reader = command.ExecuteReader();
            while (reader.Read())
                boots.Add((reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3), reader.IsDBNull(4) ? null : reader.GetString(4)));
        }
        var now = Now();
        foreach (var boot in boots)
        {
            var account = boot.Account == HouseAccountId ? null : boot.Account;
            var after = Credit(connection, transaction, account, boot.Amount - boot.Bonus, boot.Bonus, boot.Withdrawable, RefundType, boot.Table,
                roundId, now);
            if (account is not null) balances[account] = after;
        }
        ClosePot(connection, transaction, roundId, "refunded", now);
        return balances;
    }

    /// <summary>Adds real and bonus chips to a person (or the house for null) with its history row;
    /// <paramref name="withdrawableCents"/> of the real chips become withdrawable.</summary>
    private static ChipBalance Credit(SqliteConnection connection, SqliteTransaction transaction, string? accountId, long cents, long bonusCents,
        long withdrawableCents, string type, string? tableId, string roundId, string now)
    {
        ChipBalance before, after;
        if (accountId is null)
        {
            var house = HouseBalance(connection, transaction);
            before = new ChipBalance(house, 0);
            after = new ChipBalance(house + cents + bonusCents, 0);
            SetHouse(connection, transaction, after.ChipsCents);
            bonusCents = 0;
            withdrawableCents = 0;
        }
        else
        {
            before = Balance(connection, transaction, accountId)
                ?? throw new InvalidOperationException($"Account {accountId} of round {roundId} no longer exists.");
            withdrawableCents = Math.Clamp(withdrawableCents, 0, cents);
            after = new ChipBalance(before.ChipsCents + cents, before.BonusChipsCents + bonusCents, before.WithdrawableCents + withdrawableCents);
            SetBalance(connection, transaction, accountId, after);
        }
        WriteHistory(connection, transaction, accountId ?? HouseAccountId, "game", type, 1, cents + bonusCents, bonusCents, before, after,
            tableId, roundId, now, withdrawableCents);
        return after;
    }

    /// <summary>What a person's entries in round <paramref name="roundId"/> took from bonus and playable-only real chips.</summary>
    private static long PlayableOnlyStake(SqliteConnection connection, SqliteTransaction transaction, string accountId, string roundId)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT coalesce(sum(amount_cents - withdrawable_amount_cents), 0) FROM chips_history " +
                              "WHERE round_id = $round AND account_id = $account AND type = $type";
        command.Parameters.AddWithValue("$round", roundId);
        command.Parameters.AddWithValue("$account", accountId);
        command.Parameters.AddWithValue("$type", EntryType);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static bool OpenPot(SqliteConnection connection, SqliteTransaction transaction, string tableId, string roundId, string now)
    {
        Execute(connection, transaction,
            "INSERT INTO pots (round_id, table_id, chips_cents, state, created_at) VALUES ($round, $table, 0, 'open', $at) ON CONFLICT DO NOTHING",
            ("$round", roundId), ("$table", tableId), ("$at", now));
        return PotAmount(connection, transaction, roundId, "open") is not null;
    }

    private static void ClosePot(SqliteConnection connection, SqliteTransaction transaction, string roundId, string state, string now) =>
        Execute(connection, transaction, "UPDATE pots SET state = $state, chips_cents = 0, closed_at = $at WHERE round_id = $round",
            ("$state", state), ("$at", now), ("$round", roundId));

    private static long? PotAmount(SqliteConnection connection, SqliteTransaction? transaction, string roundId, string state)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT chips_cents FROM pots WHERE round_id = $round AND state = $state";
        command.Parameters.AddWithValue("$round", roundId);
        command.Parameters.AddWithValue("$state", state);
        return command.ExecuteScalar() is long amount ? amount : null;
    }

    private static ChipBalance? Balance(SqliteConnection connection, SqliteTransaction? transaction, string accountId)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT chips_cents, bonus_chips_cents, withdrawable_cents FROM users WHERE id = $id";
        command.Parameters.AddWithValue("$id", accountId);
        using var reader = command.ExecuteReader();
        return reader.Read() ? new ChipBalance(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2)) : null;
    }

    private static void SetBalance(SqliteConnection connection, SqliteTransaction transaction, string accountId, ChipBalance balance)
    {
        // Each move keeps the withdrawable part within the real chips by the rule; a balance edited by hand outside the
        // game is held to it here too (never more withdrawable than held), rather than stopping its money moves.
        Execute(connection, transaction, "UPDATE users SET chips_cents = $chips, bonus_chips_cents = $bonus, withdrawable_cents = $withdrawable WHERE id = $id",
            ("$chips", balance.ChipsCents), ("$bonus", balance.BonusChipsCents),
            ("$withdrawable", Math.Clamp(balance.WithdrawableCents, 0, Math.Max(0, balance.ChipsCents))), ("$id", accountId));
    }

    private static long HouseBalance(SqliteConnection connection, SqliteTransaction? transaction) =>
        Scalar(connection, transaction, "SELECT chips_cents FROM house WHERE id = 1");

    private static void SetHouse(SqliteConnection connection, SqliteTransaction transaction, long cents) =>
        Execute(connection, transaction, "UPDATE house SET chips_cents = $chips WHERE id = 1", ("$chips", cents));

    /// <summary>One history row: <paramref name="bonusCents"/> of the amount were bonus chips and
    /// <paramref name="withdrawableCents"/> withdrawable real chips; <paramref name="payoutId"/> ties a payout's rows to it.</summary>
    private static void WriteHistory(SqliteConnection connection, SqliteTransaction transaction, string accountId, string kind, string type,
        int direction, long amountCents, long bonusCents, ChipBalance before, ChipBalance after, string? tableId, string? roundId, string now,
        long withdrawableCents = 0, string? payoutId = null) =>
        Execute(connection, transaction,
            "INSERT INTO chips_history (id, account_id, kind, type, direction, amount_cents, bonus_amount_cents, pre_chips_cents, chips_cents, " +
            "pre_bonus_chips_cents, bonus_chips_cents, table_id, round_id, created_at, withdrawable_amount_cents, payout_id) VALUES ($id, $account, " +
            "$kind, $type, $direction, $amount, $bonusAmount, $pre, $after, $preBonus, $bonus, $table, $round, $at, $withdrawableAmount, $payout)",
            ("$id", Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12))), ("$account", accountId), ("$kind", kind), ("$type", type),
            ("$direction", direction), ("$amount", amountCents), ("$bonusAmount", bonusCents), ("$pre", before.ChipsCents),
            ("$after", after.ChipsCents), ("$preBonus", before.BonusChipsCents), ("$bonus", after.BonusChipsCents),
            ("$table", tableId), ("$round", roundId), ("$at", now), ("$withdrawableAmount", withdrawableCents), ("$payout", payoutId));

    private static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        command.ExecuteNonQuery();
    }

    private static long Scalar(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private string Now() => time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);
}
