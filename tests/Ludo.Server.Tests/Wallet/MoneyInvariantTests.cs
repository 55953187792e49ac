using System.Net;
using Ludo.Server.Accounts;
using Ludo.Server.Tables.Money;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Wallet;

/// <summary>Thousands of mixed deposits, table rounds, payouts, approvals and rejections, and the books still balance; no
/// player can ever withdraw more than they paid in and won.</summary>
public sealed class MoneyInvariantTests
{
    private const int Operations = 4200;
    private const long OpeningCents = 50000;

    /// <summary>What one player's money did, counted by the test: the bound on what they may withdraw.</summary>
    private sealed class Books
    {
        public long Deposited, PaidOut, Won, Lost, BonusStakedInWins;

        /// <summary>Paid in and won (each won round's prize less its entry), less payouts, less the losses that the
        /// playable-only chips (the opening ones and the bonus chips a win turned into real ones) could not have covered.</summary>
        public long MostWithdrawable => Deposited + Won - PaidOut - Math.Max(0, Lost - (OpeningCents + BonusStakedInWins));
    }

    [Fact]
    public async Task Every_balance_is_its_history_the_total_moves_only_by_deposits_less_payouts_and_no_one_can_withdraw_more_than_paid_in_and_won()
    {
        await using var host = await AccountServer.StartAsync(AccountServer.Settings() with { BotsEnabled = false });
        var deposits = host.Services.GetRequiredService<DepositService>();
        var payouts = host.Services.GetRequiredService<PayoutService>();
        var ledger = host.Ledger;
        var passwords = new Dictionary<string, (string Name, string Password)>();
        var players = Enumerable.Range(0, 6).Select(i =>
        {
            var (name, password) = ("money" + i + Guid.NewGuid().ToString("N")[..8], "secret-" + i);
            // Half of them also have bonus chips, which pay a tenth of each entry.
            var account = host.Accounts.Create(new NewAccount(name, password) { Chips = ChipAmount.ToChips(OpeningCents), BonusChips = i % 2 == 0 ? 100 : 0 });
            LoopbackSession.SignIn(host, account); // deposits are ordered by a signed-in player
            host.Accounts.SetBankDetails(account.Id, new BankDetails("P" + i, "Bank", "1234567" + i, "SBIN0001234", "987654321" + i));
            passwords[account.Id] = (name, password);
            return account.Id;
        }).ToArray();
        var books = players.ToDictionary(p => p, _ => new Books());
        var baseline = MoneyChecks.Baseline(ledger);
        var random = new Random(20261224);
        var pending = new List<string>();
        var (credited, paidOut, rounds) = (0L, 0L, 0);

        for (var i = 0; i < Operations; i++)
        {
            var player = players[random.Next(players.Length)];
            switch (random.Next(10))
            {
                case 0 or 1 or 2: // a deposit through the order, paid (sometimes twice) or given up
                    var amount = 10000 + random.Next(0, 200) * 50;
                    var answer = deposits.RequestOrder(player, amount.ToString(), Guid.NewGuid().ToString(), IPAddress.Loopback, new Uri("http://127.0.0.1/"));
                    Assert.Equal(0, answer.Code);
                    var order = answer.Url[(answer.Url.LastIndexOf('/') + 1)..];
                    if (random.Next(5) == 0)
                    {
                        deposits.Cancel(order);
                        Assert.Equal(SettleOutcome.AlreadySettled, deposits.Confirm(order).Outcome);
                        break;
                    }
                    Assert.Equal(SettleOutcome.Settled, deposits.Confirm(order).Outcome);
                    if (random.Next(4) == 0) Assert.Equal(SettleOutcome.AlreadySettled, deposits.Confirm(order).Outcome);
                    credited += amount;
                    books[player].Deposited += amount;
                    break;
                case 3 or 4 or 5: // a round: the seats' boots into the pot, then the pot to a winner less commission, or back
                    var round = "round" + i;
                    var seated = players.OrderBy(_ => random.Next()).Take(random.Next(2, 5)).ToList();
                    var stake = 1000L * random.Next(1, 6);
                    var bonusUsed = new Dictionary<string, long>();
                    foreach (var p in seated)
                        if (ledger.CollectBoot("table", round, p, stake, stake / 10) is { Paid: true } boot) bonusUsed[p] = boot.BonusUsedCents;
                    var paid = bonusUsed.Keys.ToList();
                    if (random.Next(2) == 0) paid.Add("bot");
                    if (paid.Contains("bot") && !ledger.CollectBoot("table", round, null, stake, 0).Paid) paid.Remove("bot");
                    if (paid.Count == 0) break;
                    // A round with one seat paid is not played: its entry goes back.
                    if (paid.Count == 1 || random.Next(8) == 0)
                    {
                        ledger.RefundRound(round);
                        break;
                    }
                    rounds++;
                    var pot = stake * paid.Count;
                    var commission = ChipAmount.PercentOf(pot, 10);
                    var winner = paid[random.Next(paid.Count)];
                    ledger.PayPot("table", round, [new PotShare(winner == "bot" ? null : winner, pot - commission)], commission);
                    foreach (var (p, bonus) in bonusUsed)
                    {
                        if (p == winner)
                        {
                            books[p].Won += pot - commission - stake;
                            books[p].BonusStakedInWins += bonus;
                        }
                        else books[p].Lost += stake - bonus;
                    }
                    break;
                case 6 or 7: // a payout asked for
                    var account = host.Accounts.FindById(player)!;
                    var request = payouts.Request(account, 100L * random.Next(100, 400), random.Next(2) == 0 ? PayoutMethod.Bank : PayoutMethod.Paytm);
                    if (request.Payout is { } payout)
                    {
                        pending.Add(payout.Id);
                        books[player].PaidOut += payout.AmountCents;
                    }
                    break;
                default: // the administrator settles one
                    if (pending.Count == 0) break;
                    var id = pending[random.Next(pending.Count)];
                    pending.Remove(id);
                    var approve = random.Next(3) != 0;
                    var settled = payouts.Settle(id, approve);
                    Assert.Equal(SettleOutcome.Settled, settled.Outcome);
                    Assert.Equal(SettleOutcome.AlreadySettled, payouts.Settle(id, !approve).Outcome);
                    if (approve) paidOut += settled.Payout!.AmountCents;
                    else books[settled.Payout!.AccountId].PaidOut -= settled.Payout.AmountCents;
                    break;
            }
            foreach (var p in players)
            {
                var balance = ledger.BalanceOf(p)!.Value;
                Assert.InRange(balance.WithdrawableCents, 0, Math.Min(balance.ChipsCents, books[p].MostWithdrawable));
            }
            if (i % 500 == 499) MoneyChecks.BalancesMatchHistory(host.Database);
        }

        MoneyChecks.BalancesMatchHistory(host.Database);
        Assert.Equal(baseline, MoneyChecks.Baseline(ledger));
        Assert.Equal(0, ledger.OpenPots());
        Assert.Equal(pending.Sum(id => host.Services.GetRequiredService<PayoutStore>().Find(id)!.AmountCents), ledger.PendingPayouts());
        Assert.True(rounds >= 1000 && credited > 0 && paidOut > 0, $"{rounds} rounds, {credited} credited, {paidOut} paid out");
        Assert.All(players, p => Assert.True(ledger.BalanceOf(p)!.Value.ChipsCents >= 0));

        // Over the wire each player is told what they may withdraw, and asking for one chip more is refused naming it.
        var asked = 0;
        foreach (var p in players)
        {
            await using var socket = await Support.RawSocketClient.JoinAsync(host);
            var (login, _, _) = await socket.SignInAsync(passwords[p].Name, passwords[p].Password);
            var withdrawable = ledger.BalanceOf(p)!.Value.WithdrawableCents;
            Assert.Equal(ChipAmount.ToChips(withdrawable), (double)login["data"]!["withdrawable"]!);
            var amount = Math.Max(100, withdrawable / ChipAmount.Scale + 1); // within the payout limits of 100 to 1000
            if (amount > 1000) continue;
            var above = await socket.RequestAsync("paytmWithDrawReq",
                new System.Text.Json.Nodes.JsonObject { ["userId"] = p, ["amount"] = amount, ["type"] = "bank" });
            Assert.Equal(WithdrawableRule.AboveWithdrawableMessage(withdrawable), (string?)above["message"]);
            asked++;
        }
        Assert.True(asked > 0, "every player could withdraw more than the largest payout");
        Assert.Equal(baseline, MoneyChecks.Baseline(ledger));
    }
}
