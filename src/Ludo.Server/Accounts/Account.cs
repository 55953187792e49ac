namespace Ludo.Server.Accounts;

/// <summary>
/// A player's account as stored: <see cref="Id"/> is the server's identifier ("_id", 24 hexadecimal
/// digits), <see cref="UserId"/> the public one ("userId", "LD" and digits), <see cref="UserName"/> the
/// sign-in name as it was registered (names are unique without regard to case), <see cref="Picture"/>
/// the picture's address relative to the HTTP service ("avatars/ID.png"), <see cref="Mobile"/> the proven mobile
/// number in international form (null when the account has none).
/// </summary>
public sealed record Account(
    string Id,
    string UserId,
    string UserName,
    string FirstName,
    string LastName,
    string Picture,
    string Country,
    MobileNumber? Mobile,
    string Email,
    double Chips,
    double BonusChips,
    int IsGameReg,
    BankDetails Bank)
{
    /// <summary>The part of <see cref="Chips"/> that may be paid out: deposits and winnings, not opening or bonus chips.</summary>
    public double Withdrawable { get; init; }
}

/// <summary>Where payouts go: the bank account (holder, bank, account number, IFSC) and the Paytm number.</summary>
public sealed record BankDetails(string HolderName, string BankName, string AccountNumber, string Ifsc, string PaytmNumber)
{
    public static readonly BankDetails None = new("", "", "", "", "");
}

/// <summary>What a new account starts with. Empty texts and zero balances unless given.</summary>
public sealed record NewAccount(string UserName, string Password)
{
    public string FirstName { get; init; } = "";
    public string LastName { get; init; } = "";
    public string Country { get; init; } = "in";
    public MobileNumber? Mobile { get; init; }
    public string Email { get; init; } = "";
    public double Chips { get; init; }
    public double BonusChips { get; init; }
    public int IsGameReg { get; init; }
}

/// <summary>An account cannot be created as asked (name taken, name or password not acceptable).</summary>
public sealed class AccountException(string message) : Exception(message);
