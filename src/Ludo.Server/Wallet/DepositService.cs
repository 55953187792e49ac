using System.Globalization;
using System.Net;
using Ludo.Server.Accounts;
using Ludo.Server.Tables.Money;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Wallet;

/// <summary>The answer to a payment order request: <see cref="Code"/> 0 with the page address, or a refusal with its text.</summary>
public sealed record DepositAnswer(int Code, string Message, string Url)
{
    public static DepositAnswer Refused(string message) => new(1, message, "");
}

/// <summary>
/// Deposits: a payment order for a person's amount (one per client transaction id), the gateway's page for it, and its
/// settlement: a confirmed order credits its chips once and tells the person's connection ("paytmBlcUpdate"); a
/// cancelled one credits nothing. Amounts are whole hundredths within the deposit limits announced to clients.
/// The order request names its account only by id, which other players can come to know: an order is made only for
/// an account that is signed in right now on a game connection from the same address as the request, and a paid
/// order credits the account it was made for, whoever pays it.
/// </summary>
public sealed class DepositService(AccountStore accounts, PaymentOrderStore orders, ChipLedger ledger, IPaymentGateway gateway,
    WalletNotifier notifier, SignInRegistry signIns, ServerSettings settings, ILogger<DepositService> logger)
{
    public const string UnknownUserMessage = "No account matches this user. Please sign in again.";
    public const string BadAmountMessage = "The amount must be a whole number of hundredths.";
    public const string BadTransactionMessage = "The transaction id must be a UUID.";
    public const string TransactionTakenMessage = "This transaction id already belongs to another order.";
    public const string NotSignedInHereMessage = "Please sign in to the game on this device first, then deposit again.";
    public const string NotServedMessage = "Deposits run in test mode here and can be made only on the machine that runs the game server.";

    public long MinCents => ChipAmount.FromChips(settings.MinDeposit);

    public long MaxCents => ChipAmount.FromChips(settings.MaxDeposit);

    /// <summary>Checks the request of a person at <paramref name="client"/> and answers with the order's page address.</summary>
    public DepositAnswer RequestOrder(string? userId, string? amount, string? transactionId, IPAddress? client, Uri serverBase)
    {
        if (string.IsNullOrEmpty(userId) || userId.Length > 64 || accounts.FindById(userId) is not { } account) return DepositAnswer.Refused(UnknownUserMessage);
        if (!TryReadCents(amount, out var cents)) return DepositAnswer.Refused(BadAmountMessage);
        if (cents < MinCents) return DepositAnswer.Refused("The minimum deposit amount is " + WalletNotifier.Amount(MinCents) + ".");
        if (cents > MaxCents) return DepositAnswer.Refused("The maximum deposit amount is " + WalletNotifier.Amount(MaxCents) + ".");
        if (transactionId is null || transactionId.Length != 36 || !Guid.TryParseExact(transactionId, "D", out var transaction))
            return DepositAnswer.Refused(BadTransactionMessage);
        if (!gateway.Serves(client)) return DepositAnswer.Refused(NotServedMessage);
        if (!IsSignedInFrom(account.Id, client))
        {
            logger.LogWarning("Payment order refused for {UserId}: not signed in on a game connection from {Address}", account.UserId,
                client?.ToString() ?? "(unknown address)");
            return DepositAnswer.Refused(NotSignedInHereMessage);
        }

        var result = orders.CreateOrFind(transaction.ToString("D"), account.Id, cents, gateway.Name);
        if (result.Order is not { } order)
        {
            logger.LogWarning("Payment order refused for {UserId}: transaction {Transaction} already belongs to another order", account.UserId, transaction);
            return DepositAnswer.Refused(TransactionTakenMessage);
        }
        if (result.Created)
            logger.LogInformation("{Mode}payment order {Order} of {Amount} chips for {UserId} created", Mode, ShortId(order.Id), WalletNotifier.Amount(cents),
                account.UserId);
        return new DepositAnswer(0, "", gateway.PageAddress(order, serverBase));
    }

    /// <summary>The gateway confirmed the payment of <paramref name="orderId"/>: credits it once and tells the person.</summary>
    public OrderSettlement Confirm(string orderId)
    {
        var settlement = ledger.ConfirmDeposit(orderId);
        if (settlement is { Outcome: SettleOutcome.Settled, Order: { } order, BalanceAfter: { } balance })
        {
            logger.LogInformation("{Mode}payment order {Order} paid: {Amount} chips credited to account {Account}", Mode, ShortId(order.Id),
                WalletNotifier.Amount(order.AmountCents), order.AccountId);
            notifier.BalanceChanged(order.AccountId, balance,
                $"Your deposit of {WalletNotifier.Amount(order.AmountCents)} chips was successful. Enjoy the game!");
        }
        return settlement;
    }

    /// <summary>The person gave up the payment of <paramref name="orderId"/>: the order is cancelled, nothing is credited.</summary>
    public OrderSettlement Cancel(string orderId)
    {
        var settlement = ledger.CancelDeposit(orderId);
        if (settlement is { Outcome: SettleOutcome.Settled, Order: { } order })
            logger.LogInformation("{Mode}payment order {Order} cancelled", Mode, ShortId(order.Id));
        return settlement;
    }

    /// <summary>True when the account's game connection is open and comes from <paramref name="client"/>'s address.</summary>
    private bool IsSignedInFrom(string accountId, IPAddress? client)
    {
        if (client is null || !signIns.TryGetSession(accountId, out var session) || !session.IsOpen) return false;
        if (!IPEndPoint.TryParse(session.RemoteEndPoint ?? "", out var game)) return false;
        return Normalised(game.Address).Equals(Normalised(client));
    }

    private static IPAddress Normalised(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    private string Mode => gateway.IsTestMode ? "[Payment test mode, no money moves] " : "";

    /// <summary>The start of an order id, enough to find it in the log; the whole id opens its payment page and is not logged.</summary>
    private static string ShortId(string orderId) => orderId[..8];

    private static bool TryReadCents(string? text, out long cents)
    {
        cents = 0;
        return text is { Length: > 0 and <= 15 } && text.All(char.IsAsciiDigit) &&
               long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out cents);
    }
}
