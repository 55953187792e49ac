namespace Ludo.Server.Wallet;

/// <summary>The states of a payment order: it is created pending and settled once, paid or cancelled.</summary>
public static class PaymentOrderState
{
    public const string Pending = "pending";
    public const string Paid = "paid";
    public const string Cancelled = "cancelled";
}

/// <summary>
/// A deposit a person started: <see cref="Id"/> is the order's unguessable id (128 random bits, in the payment page's
/// address), <see cref="TransactionId"/> the id the client gave its request, so that a repeated request finds this
/// order again. The amount is in whole hundredths; <see cref="Gateway"/> names the payment service that takes it.
/// </summary>
public sealed record PaymentOrder(string Id, string TransactionId, string AccountId, long AmountCents, string Gateway, string State,
    string CreatedAt, string? SettledAt);
