using Ludo.Server.Accounts;

namespace Ludo.Server.Wallet;

/// <summary>Where a payout goes: to the bank account or to the Paytm number of the person's details.</summary>
public enum PayoutMethod
{
    Bank,
    Paytm,
}

/// <summary>The names a payout method has on the wire and in the database ("bank", "paytm": the client's toggle names).</summary>
public static class PayoutMethods
{
    public static string Name(PayoutMethod method) => method == PayoutMethod.Bank ? "bank" : "paytm";

    /// <summary>The method named <paramref name="name"/> (in any letter case), or null.</summary>
    public static PayoutMethod? Parse(string? name) => name?.Trim().ToLowerInvariant() switch
    {
        "bank" => PayoutMethod.Bank,
        "paytm" => PayoutMethod.Paytm,
        _ => null,
    };
}

/// <summary>The states of a payout: pending until the administrator approves it (paid out) or rejects it (chips given back).</summary>
public static class PayoutState
{
    public const string Pending = "pending";
    public const string Approved = "approved";
    public const string Rejected = "rejected";
}

/// <summary>A payout a person asked for: the real chips taken from the balance (whole hundredths) and where they go,
/// as the details stood when it was asked for.</summary>
public sealed record Payout(string Id, string AccountId, long AmountCents, PayoutMethod Method, BankDetails Destination, string State,
    string CreatedAt, string? SettledAt)
{
    /// <summary>The destination for a list or a message: the bank and the account number's last four digits, or the Paytm number.</summary>
    public string MaskedDestination => Method == PayoutMethod.Bank
        ? $"{Destination.BankName} ({Destination.HolderName}) account {BankDetailsRules.MaskAccountNumber(Destination.AccountNumber)} IFSC {Destination.Ifsc}"
        : $"Paytm {Destination.PaytmNumber}";
}
