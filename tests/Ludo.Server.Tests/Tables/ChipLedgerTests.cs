/*
 * Runs ChipLedger against a real database and checks balances, open pots, house money and history
 * after boots, payouts and refunds. The constructor opens the accounts and the ledger over one
 * shared database and funds the house before a test body runs. Tests then create players, collect
 * boots into a round's pot, and close it with PayPot or RefundOpenPots. The ledger takes and
 * returns hundredths, while NewPlayer takes chips, so 10 chips there are 1000 in a ledger call.
 * The last test builds its own database at the first migration and reopens it.
 */
using Ludo.Server.Accounts;
using Ludo.Server.Storage;
using Ludo.Server.Tables.Money;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Tests.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Tests.Tables;

/// <summary>Boots, payouts and refunds in whole hundredths, and the balances of a database from before them.</summary>
public sealed class ChipLedgerTests : IDisposable
{
    private readonly LudoDatabase _database = ServerStorage.Open(AccountServer.Settings(), NullLogger.Instance);
    private readonly AccountStore _accounts;
    private readonly ChipLedger _ledger;

    public ChipLedgerTests()
    {
        _accounts = new AccountStore(_database, new PasswordHasher(1000));
        _ledger = new ChipLedger(_database, TimeProvider.System);
        // The house pays the boots collected for a null player, so it needs chips before a test
        // collects one. This is also the one funding that counts, which The_house_is_funded_once
        // relies on.
        _ledger.FundHouseOnce(ChipAmount.FromChips(1000));
    }

    public void Dispose() => _database.Dispose();

    /// <summary>
    /// Ten hex digits of a new Guid keep names apart when a test creates several players.
    /// </summary>
    private string NewPlayer(double chips, double bonus = 0) =>
        _accounts.Create(new NewAccount("p" + Guid.NewGuid().ToString("N")[..10], "secret-1") { Chips = chips, BonusChips = bonus }).Id;

    [Theory]
    // chips, bonus, stake, bonus share %: paid?, real chips after, bonus after
    [InlineData(100, 0, 50, 10, true, 50, 0)]
    [InlineData(45, 20, 50, 10, true, 0, 15)] // 5 of the 50 from bonus, 45 real
    [InlineData(44.99, 20, 50, 10, false, 44.99, 20)] // one hundredth short of the real part
    [InlineData(10, 100, 10, 100, true, 10, 90)] // a table that takes bonus for the whole stake
    [InlineData(0.1, 0, 0.1, 0, true, 0, 0)]
    public void A_boot_uses_bonus_chips_only_up_to_the_tables_share(double chips, double bonus, double stake, double share, bool paid,
        double chipsAfter, double bonusAfter)
    {
        var player = NewPlayer(chips, bonus);
        var stakeCents = ChipAmount.FromChips(stake);

        // The last argument is the most that may come from bonus, not what must. A stake of 50 at
        // 10 % gives 5000 and 500, so 45 real chips just cover the other 4500, and 44.99 (4499) do
        // not.
        var payment = _ledger.CollectBoot("t1", "r1", player, stakeCents, ChipAmount.PercentOf(stakeCents, share));

        Assert.Equal(paid, payment.Paid);
        // A refused boot must leave both balances as they were; taking the bonus part before
        // checking the real part would fail the third row.
        Assert.Equal(new ChipBalance(ChipAmount.FromChips(chipsAfter), ChipAmount.FromChips(bonusAfter)), _ledger.BalanceOf(player));
        // The pot holds the whole stake, bonus part included.
        Assert.Equal(paid ? stakeCents : 0, _ledger.OpenPots());
    }

    [Fact]
    public void A_round_pays_the_pot_less_commission_and_the_total_only_moves_by_deposits()
    {
        var a = NewPlayer(100);
        var b = NewPlayer(100);
        var total = _ledger.TotalInPlay();
        var house = _ledger.HouseBalance();
        // The null payer's 1000 comes out of the house balance, as the house check after the
        // payout shows.
        foreach (var payer in new[] { a, b, null }) Assert.True(_ledger.CollectBoot("t1", "r1", payer, 1000, 0).Paid);
        Assert.Equal(3000, _ledger.OpenPots());
        // Pots count towards the total, so moving chips from a balance into a pot leaves it
        // unchanged.
        Assert.Equal(total, _ledger.TotalInPlay());

        var pot = 3000L;
        var commission = ChipAmount.PercentOf(pot, 10);
        // The shares and the commission must add up to the pot exactly: 2700 + 300 = 3000.
        var after = _ledger.PayPot("t1", "r1", [new PotShare(a, pot - commission)], commission);

        Assert.Equal(ChipAmount.FromChips(90 + 27), after[a].ChipsCents);
        // The house paid 1000 for the null payer and got 300 commission back, so it ends 700
        // lower.
        Assert.Equal(house - 1000 + commission, _ledger.HouseBalance());
        Assert.Equal(0, _ledger.OpenPots());
        Assert.Equal(total, _ledger.TotalInPlay());
        // Paying a closed round throws even when all amounts are zero, so a repeated payout cannot
        // pass as an empty one.
        Assert.Throws<InvalidOperationException>(() => _ledger.PayPot("t1", "r1", [new PotShare(a, 0)], 0));
        Assert.False(_ledger.CollectBoot("t1", "r1", b, 1000, 0).Paid); // a paid round takes no more boots
    }

    [Fact]
    public void A_payout_that_does_not_add_up_to_the_pot_pays_nothing()
    {
        var a = NewPlayer(100);
        _ledger.CollectBoot("t1", "r1", a, 1000, 0);
        // 1000 + 1 is one hundredth more than the pot of 1000. The throw must come with nothing
        // written: the pot stays open and the player stays at 90.
        Assert.Throws<InvalidOperationException>(() => _ledger.PayPot("t1", "r1", [new PotShare(a, 1000)], 1));
        Assert.Equal(1000, _ledger.OpenPots());
        Assert.Equal(ChipAmount.FromChips(90), _ledger.BalanceOf(a)!.Value.ChipsCents);
    }

    [Fact]
    public void Open_pots_of_a_stopped_server_go_back_to_who_paid_them_bonus_as_bonus()
    {
        var a = NewPlayer(100, 10);
        var total = _ledger.TotalInPlay();
        var house = _ledger.HouseBalance();
        // Takes 1500 real and 500 bonus; the boot for r2 takes 1000 real, leaving 7500 and 500
        // before the refund.
        _ledger.CollectBoot("t1", "r1", a, 2000, 500);
        _ledger.CollectBoot("t1", "r1", null, 2000, 0);
        _ledger.CollectBoot("t2", "r2", a, 1000, 0);

        // A second ledger over the same database knows the pots only from what was stored, as
        // after a restart. The result counts rounds, not boots: three boots in two rounds give 2.
        Assert.Equal(2, new ChipLedger(_database, TimeProvider.System).RefundOpenPots());

        Assert.Equal(new ChipBalance(10000, 1000), _ledger.BalanceOf(a));
        Assert.Equal(house, _ledger.HouseBalance());
        Assert.Equal(total, _ledger.TotalInPlay());
        // Refunded pots are closed, so a second run finds none and pays nobody twice.
        Assert.Equal(0, _ledger.RefundOpenPots());
    }

    [Fact]
    public void Every_movement_leaves_a_history_row_in_the_form_the_wallet_reads()
    {
        var a = NewPlayer(100, 5);
        _ledger.CollectBoot("t1", "r1", a, 1000, 500);
        _ledger.CollectBoot("t1", "r1", null, 1000, 0);
        // Two boots of 1000 make a pot of 2000, split into 1800 for the player and 200 commission.
        _ledger.PayPot("t1", "r1", [new PotShare(a, 1800)], 200);

        var rows = _ledger.History(a, 10);
        // Rows come newest first; the tests below index them in that order.
        Assert.Equal([ChipLedger.WinType, ChipLedger.EntryType, ChipLedger.OpeningBalanceType], rows.Select(r => r.Type));
        var win = rows[0].ToJson();
        // The comparison covers the order of the keys as well as their names.
        Assert.Equal(["_id", "preChips", "chips", "amount", "type", "cd", "realAmount", "bonusAmount", "withdrawableAmount"], win.Select(p => p.Key));
        Assert.Equal((95.0, 113.0, 18.0), ((double)win["preChips"]!, (double)win["chips"]!, (double)win["amount"]!));
        var entry = rows[1].ToJson();
        // preChips and chips follow the real balance only, while amount covers both kinds: 100 to
        // 95 is 5, yet the entry is 10.
        Assert.Equal((100.0, 95.0, -10.0), ((double)entry["preChips"]!, (double)entry["chips"]!, (double)entry["amount"]!));
        // The entry took 5 bonus and 5 opening chips; the prize gives those 10 back as playable chips, the 8 won on top may be paid out.
        Assert.Equal((-5.0, -5.0, 0.0), ((double)entry["realAmount"]!, (double)entry["bonusAmount"]!, (double)entry["withdrawableAmount"]!));
        Assert.Equal((18.0, 0.0, 8.0), ((double)win["realAmount"]!, (double)win["bonusAmount"]!, (double)win["withdrawableAmount"]!));
        var opening = rows[2].ToJson();
        // An opening row carries oldCredit and newCredit where the others have preChips and chips.
        Assert.Equal(["_id", "oldCredit", "newCredit", "amount", "type", "cd", "realAmount", "bonusAmount", "withdrawableAmount"], opening.Select(p => p.Key));
        Assert.Equal(("Opening chips", 0.0), ((string?)opening["type"], (double)opening["withdrawableAmount"]!));

        // beforeId leaves out the named row itself, so a page can start from the last id of the
        // one before.
        Assert.Equal([rows[1].Id, rows[2].Id], _ledger.History(a, 10, beforeId: rows[0].Id).Select(r => r.Id));
        // A player created with no chips gets no opening row.
        Assert.Empty(_ledger.History(NewPlayer(0), 10));
    }

    [Fact]
    public void The_house_is_funded_once()
    {
        var house = _ledger.HouseBalance();
        // The refusal is told by the return value, not by an exception, and the balance stays put.
        Assert.False(_ledger.FundHouseOnce(500));
        Assert.Equal(house, _ledger.HouseBalance());
    }

    [Fact]
    public void Balances_of_an_older_database_become_whole_hundredths_and_get_no_rounding_drift()
    {
        var directory = TestData.NewDirectory();
        // Only the first migration is applied, which leaves chip columns that still hold fractions
        // of a chip.
        using (var old = LudoDatabase.Open(directory, [Migrations.All[0]]))
        {
            using var connection = old.OpenConnection();
            using var command = connection.CreateCommand();
            // 0.1 + 0.2 is slightly more than 0.3 in floating point and must become exactly 30.
            // 0.005 is half a hundredth and must round up to 1.
            command.CommandText =
                "INSERT INTO users (id, user_id, user_name, name_key, password_hash, chips, bonus_chips, created_at) VALUES " +
                "('a', 'LD1', 'a', 'a', 'x', 0.1 + 0.2, 12.5, 'now'), ('b', 'LD2', 'b', 'b', 'x', 5000, 0.005, 'now');" +
                "INSERT INTO lobby_tables (id, position, seats, stake, commission, bonus_percent, created_at) VALUES ('t', 0, 4, 2500, 10, 10, 'now')";
            command.ExecuteNonQuery();
        }
        // Disposed connections stay open in the pool and keep hold of the database file, so they
        // are closed before it is opened again.
        SqliteConnection.ClearAllPools();

        using var migrated = LudoDatabase.Open(directory);
        var ledger = new ChipLedger(migrated, TimeProvider.System);
        Assert.Equal(new ChipBalance(30, 1250), ledger.BalanceOf("a"));
        Assert.Equal(new ChipBalance(500000, 1), ledger.BalanceOf("b"));
        Assert.Equal(250000, Assert.Single(new Ludo.Server.Lobby.LobbyStore(migrated).ListedTables()).StakeCents);
    }
}
