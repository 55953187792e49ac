using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Client.Core;

namespace Ludo.Client.Wallet;

/// <summary>
/// One entry of the chip history as the server sent it. Game entries (boots, wins, refunds) carry "preChips" and
/// "chips"; payment entries (deposits, payouts) carry "oldCredit" and "newCredit" and a long type that the row shows
/// shortened to what the player needs to read.
/// </summary>
public sealed class walletDetailCell
{
    public const string Deposit = "DEPOSIT", Withdraw = "WITHDRAW";

    public readonly string _id;
    public readonly double preChips;
    public readonly double chips;
    public readonly double amount;
    public readonly string type;
    public readonly DateTime _date;

    public walletDetailCell(JsonObject? obj)
    {
        _id = PexUtility.STRING_ParseAndGetValue(obj, "_id", "");
        amount = PexUtility.DOUBLE_ParseAndGetValue(obj, "amount", 0);
        string rawType = PexUtility.STRING_ParseAndGetValue(obj, "type", "");
        if (obj != null && obj.ContainsKey("preChips"))
        {
            preChips = PexUtility.DOUBLE_ParseAndGetValue(obj, "preChips", 0);
            chips = PexUtility.DOUBLE_ParseAndGetValue(obj, "chips", 0);
            type = rawType;
        }
        else
        {
            preChips = PexUtility.DOUBLE_ParseAndGetValue(obj, "oldCredit", 0);
            chips = PexUtility.DOUBLE_ParseAndGetValue(obj, "newCredit", 0);
            type = PaymentRemark(rawType);
        }
        _date = PexUtility.GetParsingDate(obj, obj != null && obj.ContainsKey("cd") ? "cd" : "timestamp");
    }

    /// <summary>A payment entry's type as the row shows it: any deposit reads "DEPOSIT", any payout "WITHDRAW".</summary>
    public static string PaymentRemark(string type)
    {
        if (type.Contains(Deposit, StringComparison.Ordinal)) return Deposit;
        if (type.Contains(Withdraw, StringComparison.Ordinal)) return Withdraw;
        return type;
    }

    /// <summary>The date on one line and the 12-hour time with its AM/PM designator on the next.</summary>
    public static string DateText(DateTime date, CultureInfo culture)
        => date.ToString("dd-MM-yyyy", culture) + "\n" + date.ToString("hh:mm tt", culture);
}
