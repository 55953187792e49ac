using System.Text.RegularExpressions;
using Ludo.Server.Accounts;

namespace Ludo.Server.Wallet;

/// <summary>
/// What payout details are accepted: a complete bank set (holder name, bank name, an account number of 6 to 20
/// digits, an IFSC code of four letters, "0" and six letters or digits) or a Paytm number of 10 digits, or both.
/// Texts are trimmed; names are at most <see cref="MaxNameLength"/> characters; the IFSC code is kept in capitals.
/// </summary>
public static partial class BankDetailsRules
{
    public const int MaxNameLength = 100;

    public const string NothingMessage = "Please enter your bank details or a Paytm number.";
    public const string IncompleteBankMessage = "Please fill in every bank detail (name, bank name, account number and IFSC code), or leave them all empty.";
    public const string HolderNameMessage = "The account holder's name must be 1 to 100 characters.";
    public const string BankNameMessage = "The bank name must be 1 to 100 characters.";
    public const string AccountNumberMessage = "The account number must be 6 to 20 digits.";
    public const string IfscMessage = "The IFSC code must be 11 characters: 4 letters, a 0, then 6 letters or digits.";
    public const string PaytmNumberMessage = "The Paytm number must be 10 digits.";

    [GeneratedRegex("^[A-Za-z]{4}0[A-Za-z0-9]{6}$", RegexOptions.CultureInvariant)]
    private static partial Regex IfscPattern();

    /// <summary>The details as they are to be stored, or the first problem with them (checked in the form's order).</summary>
    public static (BankDetails? Details, string? Problem) Check(string? holderName, string? bankName, string? accountNumber, string? ifsc,
        string? paytmNumber)
    {
        var holder = (holderName ?? "").Trim();
        var bank = (bankName ?? "").Trim();
        var number = (accountNumber ?? "").Trim();
        var code = (ifsc ?? "").Trim();
        var paytm = (paytmNumber ?? "").Trim();
        var anyBank = holder.Length > 0 || bank.Length > 0 || number.Length > 0 || code.Length > 0;
        if (!anyBank && paytm.Length == 0) return (null, NothingMessage);
        if (anyBank)
        {
            if (holder.Length == 0 || bank.Length == 0 || number.Length == 0 || code.Length == 0) return (null, IncompleteBankMessage);
            if (!IsName(holder)) return (null, HolderNameMessage);
            if (!IsName(bank)) return (null, BankNameMessage);
            if (number.Length is < 6 or > 20 || !number.All(char.IsAsciiDigit)) return (null, AccountNumberMessage);
            if (!IfscPattern().IsMatch(code)) return (null, IfscMessage);
        }
        if (paytm.Length > 0 && (paytm.Length != 10 || !paytm.All(char.IsAsciiDigit))) return (null, PaytmNumberMessage);
        return (new BankDetails(holder, bank, number, code.ToUpperInvariant(), paytm), null);
    }

    /// <summary>True when a payout to the bank can be made: every bank detail is there.</summary>
    public static bool HasBank(BankDetails details) =>
        details.HolderName.Length > 0 && details.BankName.Length > 0 && details.AccountNumber.Length > 0 && details.Ifsc.Length > 0;

    /// <summary>An account number with all but its last four digits hidden: "XXXX6789".</summary>
    public static string MaskAccountNumber(string accountNumber) =>
        accountNumber.Length <= 4 ? "XXXX" : "XXXX" + accountNumber[^4..];

    private static bool IsName(string text) => text.Length <= MaxNameLength && !text.Any(char.IsControl);
}
