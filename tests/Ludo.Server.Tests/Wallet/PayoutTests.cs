/*
 * Follows a payout from the player's "paytmWithDrawReq" to the administrator's decision. Each test
 * signs a player in through SignInWith, which pays the chips in as deposits and puts the chosen
 * payout details on file. The requests go over the player's socket, and approvals and rejections
 * go through the admin command run against the same host. Results are checked in the answers, the
 * ledger, the chips history and the balance updates pushed to the player. Answers count in chips
 * and the ledger in cents, 100 to a chip. The server is shared by the class, so totals are
 * compared with values taken inside the same test.
 */
using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Tables.Money;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Tests.Admin;
using Ludo.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Wallet;

/// <summary>"paytmWithDrawReq" and the administrator's approval or rejection of a payout, with balances, history and what the player hears.</summary>
public sealed class PayoutTests(AccountServerFixture server) : IClassFixture<AccountServerFixture>
{
    /// <summary>
    /// The last four digits, 6789, are what the admin list and the player's message are expected to
    /// show.
    /// </summary>
    private static readonly BankDetails Bank = new("Asha Rao", "State Bank", "123456789", "SBIN0001234", "");
    private static readonly BankDetails Paytm = BankDetails.None with { PaytmNumber = "9876543210" };

    private LudoServerHost Host => server.Host;

    /// <summary>
    /// The amount is JSON text so that a row can send a number, a string or null. The limits are
    /// tested on both sides: 100 and 1000 pass, 99 and 1001 are refused. A refused row expects its
    /// chips unchanged.
    /// </summary>
    [Theory]
    // amount (JSON), type, details on file, real chips, bonus chips: the refusal (null: accepted) and the real chips after
    [InlineData("500", "bank", "bank", 1500, 0, null, 1000)]
    [InlineData("100", "paytm", "paytm", 1500, 0, null, 1400)] // the lowest payout
    [InlineData("1000", "bank", "both", 1000, 0, null, 0)] // the highest, and all the chips
    [InlineData("\"250\"", "PAYTM", "both", 1500, 0, null, 1250)]
    [InlineData("99", "bank", "bank", 1500, 0, "The minimum withdraw amount is 100.", 1500)]
    [InlineData("1001", "bank", "bank", 1500, 0, "The maximum withdraw amount is 1000.", 1500)]
    [InlineData("0", "bank", "bank", 1500, 0, WalletRequests.BadAmountMessage, 1500)]
    [InlineData("-3", "bank", "bank", 1500, 0, WalletRequests.BadAmountMessage, 1500)]
    [InlineData("10.5", "bank", "bank", 1500, 0, WalletRequests.BadAmountMessage, 1500)]
    [InlineData("\"ten\"", "bank", "bank", 1500, 0, WalletRequests.BadAmountMessage, 1500)]
    [InlineData("null", "bank", "bank", 1500, 0, WalletRequests.BadAmountMessage, 1500)]
    [InlineData("500", "upi", "both", 1500, 0, WalletRequests.BadMethodMessage, 1500)]
    [InlineData("500", "bank", "paytm", 1500, 0, WalletRequests.NoBankMessage, 1500)]
    [InlineData("500", "paytm", "bank", 1500, 0, WalletRequests.NoPaytmMessage, 1500)]
    public async Task A_payout_is_a_whole_amount_within_the_limits_of_real_chips_to_a_destination_on_file(string amount, string type, string details,
        double chips, double bonus, string? refusal, double chipsAfter)
    {
        await using var asha = await SignInWith(details, chips, bonus);
        // Taken after the sign-in, whose deposit itself raises the total.
        var total = Host.Ledger.TotalInPlay();

        // Parsing "null" yields a null node, so that row sends the amount as JSON null, while
        // "\"250\"" sends a string, which is accepted as 250.
        var answer = await asha.RequestAsync("paytmWithDrawReq",
            new JsonObject { ["userId"] = asha.Account.Id, ["amount"] = JsonNode.Parse(amount), ["type"] = type });

        if (refusal is null)
        {
            Assert.Null(answer["status"]);
            Assert.Equal(chipsAfter, (double)answer["data"]!["chips"]!);
            Assert.Contains("withdrawal request", (string?)answer["message"]);
        }
        else
        {
            Assert.Equal(("error", refusal), ((string?)answer["status"], (string?)answer["message"]));
        }
        // Checked for both outcomes against the ledger: 500 out of 1500 must leave 100000 cents,
        // and a refusal must leave 150000.
        Assert.Equal(ChipAmount.FromChips(chipsAfter), asha.Chips);
        Assert.Equal(total, Host.Ledger.TotalInPlay()); // a pending payout is still in the game
    }

    [Fact]
    public async Task A_payout_for_another_user_or_without_a_sign_in_is_refused()
    {
        await using var asha = await SignInWith("bank", 1500, 0);
        var (other, _) = Host.NewUser(0);
        // The other player has 1500 chips that could be withdrawn, so a payout wrongly let through
        // would show in the balance checked at the end.
        WalletClient.Deposit(Host, other.Id, 150000);
        var foreign = await asha.RequestAsync("paytmWithDrawReq", new JsonObject { ["userId"] = other.Id, ["amount"] = 500, ["type"] = "bank" });
        // A request that leaves out the user id is treated like one naming another user; it does
        // not fall back to the signed-in player.
        var missing = await asha.RequestAsync("paytmWithDrawReq", new JsonObject { ["amount"] = 500, ["type"] = "bank" });
        await using var stranger = await Support.RawSocketClient.JoinAsync(Host);
        // This connection never signed in. Naming a player who is signed in on another connection
        // does not help it.
        var anonymous = await stranger.RequestAsync("paytmWithDrawReq", new JsonObject { ["userId"] = other.Id, ["amount"] = 500, ["type"] = "bank" });

        Assert.Equal(WalletRequests.WrongUserMessage, (string?)foreign["message"]);
        Assert.Equal(WalletRequests.WrongUserMessage, (string?)missing["message"]);
        Assert.Equal(SignInRegistry.NotSignedInMessage, (string?)anonymous["message"]);
        Assert.Equal((150000L, 150000L), (asha.Chips, Host.Ledger.BalanceOf(other.Id)!.Value.ChipsCents));
    }

    [Fact]
    public async Task The_payouts_command_lists_approves_and_rejects_and_settles_each_payout_once()
    {
        await using var asha = await SignInWith("both", 2000, 0);
        // Both baselines are taken after the deposit and before the payouts, so the differences at
        // the end come from the settlements alone.
        var total = Host.Ledger.TotalInPlay();
        var (deposited, paidOut) = Host.Ledger.MoneyInAndOut();
        Assert.Null((await asha.RequestAsync("paytmWithDrawReq", new JsonObject { ["userId"] = asha.Account.Id, ["amount"] = 700, ["type"] = "bank" }))["status"]);
        Assert.Null((await asha.RequestAsync("paytmWithDrawReq", new JsonObject { ["userId"] = asha.Account.Id, ["amount"] = 300, ["type"] = "paytm" }))["status"]);
        var asked = (await asha.RequestAsync("chipsHistory", new JsonObject { ["_id"] = "" }))["data"]!.AsArray();
        // The history comes newest first: the two payouts, then the deposit.
        Assert.Equal(new string?[] { "pending", "pending", null }, asked.Select(r => (string?)r!["status"]).Take(3)); // the deposit has none
        // Filtered by account, because other tests of this class leave payouts on the same server.
        var mine = Host.Services.GetRequiredService<PayoutStore>().List().Where(p => p.AccountId == asha.Account.Id).ToList();
        var (bank, paytm) = (mine.Single(p => p.Method == PayoutMethod.Bank), mine.Single(p => p.Method == PayoutMethod.Paytm));
        // The command words come first, so the payout id stays at index 2, where the loop below
        // reads it. The settings after them point the command at this test's running host.
        string[] Args(params string[] command) => [.. command, $"--Server:DataDirectory={Host.DataDirectory}", $"--Server:Port={Host.Port}",
            $"--Server:AdminToken={AccountServer.AdminTokenValue}"];

        var (code, output, error) = await AdminTests.RunAsync(Args("payouts", "list"));
        Assert.True(code == 0, error);
        var line = output.Split('\n').Single(l => l.StartsWith(bank.Id, StringComparison.Ordinal));
        Assert.Contains(asha.Account.UserId, line);
        Assert.Contains("700.00", line);
        Assert.Contains("XXXX6789", line);
        // Searches the whole output, so the full account number may not appear in any player's
        // line.
        Assert.DoesNotContain("123456789", output);
        Assert.Contains("pending", line);

        (code, output, error) = await AdminTests.RunAsync(Args("payouts", "approve", bank.Id));
        Assert.True(code == 0, error);
        // Waits for the update pushed to the player's socket, which shows that a settlement made
        // through the admin command reaches a connected player.
        var approved = await asha.Socket.NextResAsync(WalletNotifier.BalanceUpdateEvent);
        Assert.Equal(1000, (double)approved["data"]!["chips"]!); // unchanged: the chips left when the payout was asked for
        Assert.Contains("has been paid to your bank account ending 6789", (string?)approved["message"]);

        (code, output, error) = await AdminTests.RunAsync(Args("payouts", "reject", paytm.Id));
        Assert.True(code == 0, error);
        var rejected = await asha.Socket.NextResAsync(WalletNotifier.BalanceUpdateEvent);
        // The rejected 300 chips come back on top of the 1000 that were left.
        Assert.Equal(1300, (double)rejected["data"]!["chips"]!);

        // Settling again is refused and moves nothing; an unknown id is refused.
        foreach (var again in new[] { Args("payouts", "reject", bank.Id), Args("payouts", "approve", paytm.Id), Args("payouts", "approve", "nope") })
        {
            (code, _, error) = await AdminTests.RunAsync(again);
            // A refused settlement exits with 1, unlike a command that is not understood, which
            // exits with 2 as checked at the end.
            Assert.Equal(1, code);
            Assert.Contains(again[2] == "nope" ? "no payout with this id" : "already", error);
        }
        Assert.Equal(ChipAmount.FromChips(1300), asha.Chips);
        // Only the approved 700 chips, 70000 cents, left the game; the rejected 300 moved from
        // pending back to the player.
        Assert.Equal(total - 70000, Host.Ledger.TotalInPlay());
        // A rejection counts neither as money paid out nor as a new deposit.
        Assert.Equal((deposited, paidOut + 70000), Host.Ledger.MoneyInAndOut());

        var history = (await asha.RequestAsync("chipsHistory", new JsonObject { ["_id"] = "" }))["data"]!.AsArray();
        // Newest first. The rejection adds a refund row of its own and leaves the withdrawal row
        // in place, which is why four rows are expected.
        Assert.Equal([ChipLedger.WithdrawRefundType, ChipLedger.PaytmWithdrawType, ChipLedger.BankWithdrawType, ChipLedger.DepositType],
            history.Select(r => (string)r!["type"]!).ToArray()[..4]);
        // Index 2 is the bank payout, the first one asked for: 2000 less 700 leaves 1300. The
        // Paytm payout then took the balance to 1000, where the refund at index 0 starts.
        Assert.Equal((-700.0, 2000.0, 1300.0), ((double)history[2]!["amount"]!, (double)history[2]!["oldCredit"]!, (double)history[2]!["newCredit"]!));
        Assert.Equal((300.0, 1000.0, 1300.0), ((double)history[0]!["amount"]!, (double)history[0]!["oldCredit"]!, (double)history[0]!["newCredit"]!));
        // Settling changes the status shown on the withdrawal rows, both "pending" earlier, to
        // "rejected" and "paid"; the refund row shows "refunded".
        Assert.Equal(new string?[] { "refunded", "rejected", "paid" }, history.Select(r => (string?)r!["status"]).Take(3));

        (code, output, _) = await AdminTests.RunAsync(Args("payouts", "list", "all"));
        // With "all" the list also holds payouts already settled, so both can still be found by
        // id.
        Assert.Contains("approved", output.Split('\n').Single(l => l.StartsWith(bank.Id, StringComparison.Ordinal)));
        Assert.Contains("Paytm 9876543210", output.Split('\n').Single(l => l.StartsWith(paytm.Id, StringComparison.Ordinal)));
        (code, _, error) = await AdminTests.RunAsync(Args("payouts", "settle"));
        Assert.Equal(2, code);
    }

    /// <summary>A player whose <paramref name="chips"/> were all paid in, so that all of them may be paid out.</summary>
    private async Task<WalletClient> SignInWith(string details, double chips, double bonus)
    {
        // Opening chips are set to 0 because they can be played but not withdrawn; with them, a
        // payout could be refused for a reason the test does not mean.
        var client = await WalletClient.SignInAsync(Host, chips: 0, deposited: chips);
        if (bonus > 0)
        {
            using var connection = Host.Database.OpenConnection();
            using var command = connection.CreateCommand();
            // A bonus given without a history row would upset the money checks of other tests: this server is this class's own.
            command.CommandText = "UPDATE users SET bonus_chips_cents = $bonus WHERE id = $id";
            command.Parameters.AddWithValue("$bonus", ChipAmount.FromChips(bonus));
            command.Parameters.AddWithValue("$id", client.Account.Id);
            command.ExecuteNonQuery();
        }
        // "both" is the bank set with the Paytm number added, so either payout method finds its
        // destination. "bank" and "paytm" each lack the other's, which the refusal rows rely on.
        var onFile = details switch
        {
            "bank" => Bank,
            "paytm" => Paytm,
            "both" => Bank with { PaytmNumber = Paytm.PaytmNumber },
            _ => BankDetails.None,
        };
        // Written straight to the account store after the sign-in, so these tests do not depend on
        // the "paytmKyc" request.
        Host.Accounts.SetBankDetails(client.Account.Id, onFile);
        return client;
    }
}
