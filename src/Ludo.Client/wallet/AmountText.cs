using System.Globalization;

namespace Ludo.Client.Wallet;

/// <summary>Reads an amount typed into a wallet form: a whole 32-bit number, nothing else.</summary>
public static class AmountText
{
    // White space around the number and a sign are allowed; a decimal point, an exponent or group separators are not.
    private const NumberStyles WholeNumber = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    public static bool TryParseWhole(string text, out int amount)
        => int.TryParse(text, WholeNumber, CultureInfo.InvariantCulture, out amount);

    /// <summary>A limit from the server's configuration in its plain shortest decimal form (100, 12.5).</summary>
    public static string Plain(double value) => value.ToString("R", CultureInfo.InvariantCulture);
}
