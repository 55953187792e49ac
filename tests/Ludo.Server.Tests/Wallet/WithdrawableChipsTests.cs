using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Storage;
using Ludo.Server.Tables.Money;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Tests.Storage;
using Ludo.Server.Wallet;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Wallet;

/// <summary>Only deposits and winnings are paid out: how table entries, prizes and refunds move the withdrawable chips,
/// what a payout over the wire may take, and what an account of an older database is given.</summary>
public sealed class WithdrawableChipsTests(AccountServerFixture server) : IClassFixture<AccountServerFixture>
{
    private static readonly BankDetails Bank = new("Asha Rao", "State Bank", "123456789", "SBIN0001234", "");

    private LudoServerHost Host => server.Host;

    [Theory]
    // opening chips, bonus chips, deposited, stake, bonus share % of the stake, how the round ends against a bot (the prize is
    // two stakes less 10 %): withdrawable, real chips and bonus chips after it
    [InlineData(100, 0, 0, 30, 0, "lost", 0, 70, 0)] // opening chips are played, never paid out
    [InlineData(100, 0, 150, 30, 0, "lost", 150, 220, 0)] // the opening chips pay the entry before the deposit does
    [InlineData(20, 0, 150, 30, 0, "lost", 140, 140, 0)] // 20 of the opening chips, then 10 of the deposit
    [InlineData(0, 0, 150, 30, 0, "won", 174, 174, 0)] // the whole prize of a paid-in entry may be paid out
    [InlineData(20, 0, 150, 30, 0, "won", 174, 194, 0)] // the 20 opening chips staked come back playable, the rest is winnings
    [InlineData(100, 0, 0, 30, 0, "won", 24, 124, 0)] // of a prize won with opening chips, only the gain
    [InlineData(0, 10, 150, 30, 100, "lost", 130, 130, 0)] // 10 bonus, then 20 of the deposit
    [InlineData(0, 10, 150, 30, 100, "won", 174, 184, 0)] // the bonus staked comes back as playable real chips
    [InlineData(20, 0, 150, 30, 0, "refunded", 150, 170, 0)] // a refund gives each part back where it came from
    [InlineData(0, 10, 150, 30, 100, "refunded", 150, 150, 10)]
    public void A_rounds_entry_is_paid_from_playable_chips_first_and_only_winnings_become_withdrawable(double opening, double bonus,
        double deposited, double stake, double bonusShare, string end, double withdrawableAfter, double chipsAfter, double bonusAfter)
    {
        var player = Host.Accounts.Create(new NewAccount("p" + Guid.NewGuid().ToString("N")[..10], "secret-1") { Chips = opening, BonusChips = bonus }).Id;
        if (deposited > 0) WalletClient.Deposit(Host, player, ChipAmount.FromChips(deposited));
        var ledger = Host.Ledger;
        var (round, stakeCents) = ("round-" + Guid.NewGuid().ToString("N"), ChipAmount.FromChips(stake));

        Assert.True(ledger.CollectBoot("table", round, player, stakeCents, ChipAmount.PercentOf(stakeCents, bonusShare)).Paid);
        Assert.True(ledger.CollectBoot("table", round, null, stakeCents, 0).Paid);
        var commission = ChipAmount.PercentOf(2 * stakeCents, 10);
        if (end == "refunded") ledger.RefundRound(round);
        else ledger.PayPot("table", round, [new PotShare(end == "won" ? player : null, 2 * stakeCents - commission)], commission);

        Assert.Equal(new ChipBalance(ChipAmount.FromChips(chipsAfter), ChipAmount.FromChips(bonusAfter), ChipAmount.FromChips(withdrawableAfter)),
            ledger.BalanceOf(player));
    }

    [Theory]
    // opening chips, bonus chips, deposited, amount asked for: the withdrawable chips the refusal names (null: paid) and after it
    [InlineData(1000, 0, 0, 100, 0.0, 0)] // a new account's opening chips cannot be withdrawn
    [InlineData(1000, 0, 300, 300, null, 0)]
    [InlineData(1000, 0, 300, 301, 300.0, 300)]
    [InlineData(0, 500, 300, 400, 300.0, 300)] // bonus chips are never paid out
    [InlineData(0, 0, 250.5, 250, null, 0.5)]
    public async Task A_payout_takes_no_more_than_the_withdrawable_chips_and_a_refusal_names_them(double opening, double bonus, double deposited,
        int amount, double? refusedAbove, double withdrawableAfter)
    {
        await using var asha = await WalletClient.SignInAsync(Host, opening, deposited, bonus);
        Host.Accounts.SetBankDetails(asha.Account.Id, Bank);
        Assert.Equal((opening + deposited, deposited), ((double)asha.Login["data"]!["chips"]!, (double)asha.Login["data"]!["withdrawable"]!));

        var answer = await asha.RequestAsync("paytmWithDrawReq", new JsonObject { ["userId"] = asha.Account.Id, ["amount"] = amount, ["type"] = "bank" });

        if (refusedAbove is { } above)
        {
            Assert.Equal("error", (string?)answer["status"]);
            Assert.Equal(WithdrawableRule.AboveWithdrawableMessage(ChipAmount.FromChips(above)), (string?)answer["message"]);
            Assert.Contains($"at most {above:0.##} chips", (string?)answer["message"]);
        }
        else
        {
            Assert.Null(answer["status"]);
            Assert.Equal(withdrawableAfter, (double)answer["data"]!["withdrawable"]!);
        }
        Assert.Equal(ChipAmount.FromChips(withdrawableAfter), Host.Ledger.BalanceOf(asha.Account.Id)!.Value.WithdrawableCents);
    }

    [Fact]
    public async Task A_rejected_payout_is_withdrawable_again_and_the_push_says_so()
    {
        await using var asha = await WalletClient.SignInAsync(Host, chips: 1000, deposited: 400);
        Host.Accounts.SetBankDetails(asha.Account.Id, Bank);
        Assert.Null((await asha.RequestAsync("paytmWithDrawReq", new JsonObject { ["userId"] = asha.Account.Id, ["amount"] = 400, ["type"] = "bank" }))["status"]);
        var payout = Host.Services.GetRequiredService<PayoutStore>().List().Single(p => p.AccountId == asha.Account.Id);

        Host.Services.GetRequiredService<PayoutService>().Settle(payout.Id, approve: false);

        var push = await asha.Socket.NextResAsync(WalletNotifier.BalanceUpdateEvent);
        Assert.Equal((1400.0, 400.0), ((double)push["data"]!["chips"]!, (double)push["data"]!["withdrawable"]!));
    }

    [Theory]
    // an older account's history (type:amount, oldest first) and its real chips: the withdrawable chips it is given
    [InlineData("Opening balance:1000", 1000, 0)]
    [InlineData("Opening balance:1000,PAYTM DEPOSIT:500", 1500, 500)]
    [InlineData("Opening balance:1000,PAYTM DEPOSIT:500,Ludo table entry:300,Ludo table win:540", 1740, 740)]
    [InlineData("Opening balance:1000,PAYTM DEPOSIT:500,Ludo table entry:300,Ludo table entry:300", 900, 0)] // losses count against it first
    [InlineData("PAYTM DEPOSIT:500,Ludo table entry:300,Ludo round refund:300", 500, 500)]
    [InlineData("PAYTM DEPOSIT:500,BANK WITHDRAW REQUEST:200,PAYTM WITHDRAW REQUEST:100,WITHDRAW REJECTED REFUND:100", 300, 300)]
    [InlineData("PAYTM DEPOSIT:500", 200, 200)] // never more than the real chips held
    public void An_existing_account_gets_what_its_history_proves_as_withdrawable(string history, double chips, double withdrawable)
    {
        var directory = TestData.NewDirectory();
        var rows = history.Split(',')
            .Select(r => (Type: r[..r.LastIndexOf(':')], Cents: ChipAmount.FromChips(double.Parse(r[(r.LastIndexOf(':') + 1)..])))).ToList();
        using (var old = LudoDatabase.Open(directory, Migrations.All.Take(4).ToList()))
        {
            using var connection = old.OpenConnection();
            Sql(connection, "INSERT INTO users (id, user_id, user_name, name_key, password_hash, chips_cents, created_at) VALUES ('a', 'LD1', 'a', 'a', 'x', $chips, 'now')",
                ("$chips", ChipAmount.FromChips(chips)));
            for (var i = 0; i < rows.Count; i++)
            {
                var (type, cents) = rows[i];
                var at = $"2026-01-01T00:00:{i:00}.0000000+00:00";
                var credit = type is "PAYTM DEPOSIT" or "Ludo table win" or "Ludo round refund" or "WITHDRAW REJECTED REFUND" or "Opening balance";
                Sql(connection, "INSERT INTO chips_history (id, account_id, kind, type, direction, amount_cents, pre_chips_cents, chips_cents, " +
                                "pre_bonus_chips_cents, bonus_chips_cents, created_at) VALUES ($id, 'a', $kind, $type, $direction, $amount, 0, 0, 0, 0, $at)",
                    ("$id", "h" + i), ("$kind", type.StartsWith("Ludo", StringComparison.Ordinal) ? "game" : "payment"), ("$type", type),
                    ("$direction", credit ? 1 : -1), ("$amount", cents), ("$at", at));
                if (type.Contains("WITHDRAW REQUEST", StringComparison.Ordinal))
                    Sql(connection, "INSERT INTO payouts (id, account_id, amount_cents, method, state, created_at) VALUES ($id, 'a', $amount, 'bank', 'pending', $at)",
                        ("$id", "po" + i), ("$amount", cents), ("$at", at));
                if (type == "WITHDRAW REJECTED REFUND")
                    Sql(connection, "UPDATE payouts SET state = 'rejected', settled_at = $at WHERE id = $id", ("$at", at), ("$id", "po" + (i - 1)));
            }
        }
        SqliteConnection.ClearAllPools();

        using var migrated = LudoDatabase.Open(directory);
        var ledger = new ChipLedger(migrated, TimeProvider.System);

        Assert.Equal(ChipAmount.FromChips(withdrawable), ledger.BalanceOf("a")!.Value.WithdrawableCents);
        var shown = ledger.History("a", 20).Select(r => r.ToJson()).Reverse().ToList();
        for (var i = 0; i < rows.Count; i++)
        {
            var expected = rows[i].Type switch
            {
                "BANK WITHDRAW REQUEST" => "pending",
                "PAYTM WITHDRAW REQUEST" => "rejected", // its refund follows it in these histories
                "WITHDRAW REJECTED REFUND" => "refunded",
                _ => null,
            };
            Assert.Equal(expected, (string?)shown[i]["status"]);
            Assert.Equal(rows[i].Type == "Opening balance" ? ChipLedger.OpeningBalanceType : rows[i].Type, (string?)shown[i]["type"]);
        }
    }

    private static void Sql(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }
}
