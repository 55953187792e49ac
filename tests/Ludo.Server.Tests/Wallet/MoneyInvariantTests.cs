using System.Net;
using Ludo.Server.Accounts;
using Ludo.Server.Tables.Money;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Wallet;

/// <summary>Thousands of mixed deposits, table rounds, payouts, approvals and rejections, and the books still balance.</summary>
public sealed class MoneyInvariantTests
{
    private const int Operations = 3000;

    [Fact]
    public async Task Every_balance_is_its_history_and_the_total_moves_only_by_deposits_less_payouts()
    {
        await using var host = await AccountServer.StartAsync(AccountServer.Settings() with { BotsEnabled = false });
        var deposits = host.Services.GetRequiredService<DepositService>();
        var payouts = host.Services.GetRequiredService<PayoutService>();
        var ledger = host.Ledger;
        var players = Enumerable.Range(0, 6).Select(i =>
        {
            var (account, _) = host.NewUser(chips: 500);
            LoopbackSession.SignIn(host, account); // deposits are ordered by a signed-in player
            host.Accounts.SetBankDetails(account.Id, new BankDetails("P" + i, "Bank", "1234567" + i, "SBIN0001234", "987654321" + i));
            return account.Id;
        }).ToArray();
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
                    break;
                case 3 or 4 or 5: // a round: the seats' boots into the pot, then the pot to a winner less commission, or back
                    var round = "round" + i;
                    var seated = players.OrderBy(_ => random.Next()).Take(random.Next(2, 5)).ToList();
                    var stake = 1000L * random.Next(1, 6);
                    var paid = seated.Where(p => ledger.CollectBoot("table", round, p, stake, stake / 10).Paid).ToList();
                    if (random.Next(2) == 0) paid.Add("bot");
                    if (paid.Contains("bot") && !ledger.CollectBoot("table", round, null, stake, 0).Paid) paid.Remove("bot");
                    if (paid.Count == 0) break;
                    rounds++;
                    if (random.Next(8) == 0)
                    {
                        ledger.RefundRound(round);
                        break;
                    }
                    var pot = stake * paid.Count;
                    var commission = ChipAmount.PercentOf(pot, 10);
                    var winner = paid[random.Next(paid.Count)];
                    ledger.PayPot("table", round, [new PotShare(winner == "bot" ? null : winner, pot - commission)], commission);
                    break;
                case 6 or 7: // a payout asked for
                    var account = host.Accounts.FindById(player)!;
                    var request = payouts.Request(account, 100L * random.Next(100, 400), random.Next(2) == 0 ? PayoutMethod.Bank : PayoutMethod.Paytm);
                    if (request.Payout is { } payout) pending.Add(payout.Id);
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
                    break;
            }
            if (i % 500 == 499) MoneyChecks.BalancesMatchHistory(host.Database);
        }

        MoneyChecks.BalancesMatchHistory(host.Database);
        Assert.Equal(baseline, MoneyChecks.Baseline(ledger));
        Assert.Equal(0, ledger.OpenPots());
        Assert.Equal(pending.Sum(id => host.Services.GetRequiredService<PayoutStore>().Find(id)!.AmountCents), ledger.PendingPayouts());
        Assert.True(rounds > 500 && credited > 0 && paidOut > 0, $"{rounds} rounds, {credited} credited, {paidOut} paid out");
        Assert.All(players, p => Assert.True(ledger.BalanceOf(p)!.Value.ChipsCents >= 0));
    }
}
