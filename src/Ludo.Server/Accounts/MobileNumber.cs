namespace Ludo.Server.Accounts;

/// <summary>
/// A mobile number in international form: the country's dial code and the national number, digits only, with no "+"
/// (<see cref="DialCode"/> "91", <see cref="National"/> "9876543210", <see cref="Full"/> "919876543210"). The full
/// number is what identifies a phone: it is what the SMS service texts, what a one-time password proves and what an
/// account is found by. The national number is what the player typed and what the game shows back.
/// </summary>
public sealed record MobileNumber(string DialCode, string National)
{
    /// <summary>The dial code the game has always assumed when none is given: India's.</summary>
    public const string DefaultDialCode = "91";

    /// <summary>Most digits of a full international number.</summary>
    public const int MaxDigits = 15;

    public string Full => DialCode + National;

    public override string ToString() => Full;

    /// <summary>The number as stored (full number and its dial code); null for an account without one. A dial code
    /// that is not the start of the full number (never written so) leaves the whole number national.</summary>
    public static MobileNumber? FromStored(string full, string dialCode)
    {
        if (full.Length == 0) return null;
        return dialCode.Length > 0 && full.StartsWith(dialCode, StringComparison.Ordinal)
            ? new MobileNumber(dialCode, full[dialCode.Length..])
            : new MobileNumber("", full);
    }
}
