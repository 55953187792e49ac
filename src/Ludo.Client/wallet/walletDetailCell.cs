using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Client.Core;

namespace Ludo.Client.Wallet;

/// <summary>
/// One entry of the chip history as the server sent it. Game entries (boots, wins, refunds) carry "preChips" and
/// "chips"; payment entries (deposits, payouts) carry "oldCredit" and "newCredit" and a long type that the row shows
/// shortened to what the player needs to read. A server that tells them also sends the real and bonus chips of the
/// entry ("realAmount", "bonusAmount") and, for a payout's rows, where it stands ("status").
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
    /// <summary>The real chips of the amount; null when the server does not say.</summary>
    public readonly double? realAmount;
    /// <summary>The bonus chips of the amount; null when the server does not say.</summary>
    public readonly double? bonusAmount;
    /// <summary>Where a payout stands ("pending", "paid", "rejected", "refunded"), empty for every other entry.</summary>
    public readonly string status;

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
        if (obj != null && obj.ContainsKey("realAmount")) realAmount = PexUtility.DOUBLE_ParseAndGetValue(obj, "realAmount", 0);
        if (obj != null && obj.ContainsKey("bonusAmount")) bonusAmount = PexUtility.DOUBLE_ParseAndGetValue(obj, "bonusAmount", 0);
        status = PexUtility.STRING_ParseAndGetValue(obj, "status", "");
    }

    /// <summary>The remark after its prefix: the type, where a payout stands, and on a second line which chips moved
    /// (only what the server told).</summary>
    public string RemarkText()
    {
        string text = status == "" ? type : type + " - " + status;
        if (realAmount is null && bonusAmount is null) return text;
        return text + "\n" + PartsColour + "Chips " + GS.FormatNumber(Math.Abs(realAmount ?? 0)) + " · Bonus " +
               GS.FormatNumber(Math.Abs(bonusAmount ?? 0)) + "</color>";
    }

    private const string PartsColour = "<color=#A9B4C8>";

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
