using Ludo.Server.Accounts;
using Ludo.Server.Tables.Money;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Wallet;

/// <summary>
/// Payouts: a person asks for real chips to be paid to the bank account or Paytm number of their details (the chips
/// wait among the pending payouts); the administrator approves (the money leaves the game) or rejects (the chips go
/// back). The person's connection hears of either with "paytmBlcUpdate". Account numbers are never logged.
/// </summary>
public sealed class PayoutService(ChipLedger ledger, PayoutStore payouts, WalletNotifier notifier, ILogger<PayoutService> logger)
{
    public const string UnknownPayoutMessage = "There is no payout with this id.";

    /// <summary>Takes the chips of a payout from the account; the refusal's text when it cannot be made.</summary>
    public PayoutRequest Request(Account account, long amountCents, PayoutMethod method)
    {
        var result = ledger.RequestPayout(account.Id, amountCents, method, account.Bank);
        if (result.Payout is { } payout)
            logger.LogInformation("Payout {Payout} of {Amount} chips asked for by {UserId} ({Method})", payout.Id, WalletNotifier.Amount(amountCents),
                account.UserId, PayoutMethods.Name(method));
        return result;
    }

    /// <summary>The payouts, oldest first (only the pending ones unless <paramref name="all"/>).</summary>
    public IReadOnlyList<Payout> List(bool all) => payouts.List(all ? null : PayoutState.Pending);

    /// <summary>Approves or rejects a pending payout and tells the person; a payout already settled stays as it was.</summary>
    public PayoutSettlement Settle(string payoutId, bool approve)
    {
        var settlement = ledger.SettlePayout(payoutId, approve);
        if (settlement is not { Outcome: SettleOutcome.Settled, Payout: { } payout, BalanceAfter: { } balance }) return settlement;
        var amount = WalletNotifier.Amount(payout.AmountCents);
        logger.LogInformation("Payout {Payout} of {Amount} chips {State} by the administrator", payout.Id, amount, payout.State);
        notifier.BalanceChanged(payout.AccountId, balance, approve
            ? $"Your withdrawal of {amount} chips has been paid to {Destination(payout)}."
            : $"Your withdrawal request of {amount} chips was not approved. The chips are back in your balance.");
        return settlement;
    }

    /// <summary>Where a payout goes, as the person reads it: "your bank account ending 6789", "your Paytm number 9876543210".</summary>
    public static string Destination(Payout payout) => payout.Method == PayoutMethod.Bank
        ? "your bank account ending " + (payout.Destination.AccountNumber.Length > 4 ? payout.Destination.AccountNumber[^4..] : payout.Destination.AccountNumber)
        : "your Paytm number " + payout.Destination.PaytmNumber;
}
