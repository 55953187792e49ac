using System.Globalization;
using System.Text.Json.Nodes;

namespace Ludo.Server.Tables.Money;

/// <summary>
/// One history row of a person's chips, newest first in <see cref="ChipLedger.History"/>. <see cref="Kind"/> "game"
/// rows (table entries, wins, refunds) are written for the wallet as {"_id", "preChips", "chips", "amount", "type",
/// "cd"}; "payment" rows (deposits, withdrawals, an opening balance) as {"_id", "oldCredit", "newCredit", "amount",
/// "type", "cd"}, the two forms the wallet tells apart by "preChips". Balances are the real chips before and after;
/// "cd" is the time in UTC to the millisecond ("2026-12-24T08:45:00.000Z"). After these come the row's parts, signed
/// like "amount": "realAmount" and "bonusAmount" (real and bonus chips), "withdrawableAmount" (the withdrawable
/// chips it moved); and for the rows of a payout its "status": "pending", "paid" or "rejected" for the request,
/// "refunded" for the chips given back.
/// </summary>
public sealed record ChipHistoryEntry(string Id, string Kind, string Type, int Direction, long AmountCents, long BonusAmountCents,
    long PreChipsCents, long ChipsCents, string? TableId, string CreatedAt, long WithdrawableAmountCents = 0, string? PayoutState = null)
{
    public JsonObject ToJson()
    {
        var game = Kind == "game";
        var json = new JsonObject
        {
            ["_id"] = Id,
            [game ? "preChips" : "oldCredit"] = ChipAmount.ToChips(PreChipsCents),
            [game ? "chips" : "newCredit"] = ChipAmount.ToChips(ChipsCents),
            ["amount"] = ChipAmount.ToChips(Direction * AmountCents),
            ["type"] = Type,
            ["cd"] = WireTime(CreatedAt),
            ["realAmount"] = ChipAmount.ToChips(Direction * (AmountCents - BonusAmountCents)),
            ["bonusAmount"] = ChipAmount.ToChips(Direction * BonusAmountCents),
            ["withdrawableAmount"] = ChipAmount.ToChips(Direction * WithdrawableAmountCents),
        };
        if (Status is { } status) json["status"] = status;
        return json;
    }

    /// <summary>Where a payout's row stands: the request follows its payout, the chips given back are "refunded".</summary>
    public string? Status => PayoutState switch
    {
        null => null,
        _ when Type == ChipLedger.WithdrawRefundType => "refunded",
        Wallet.PayoutState.Approved => "paid",
        _ => PayoutState,
    };

    /// <summary>A stored time as the wallet reads it; a text that is not a time goes out as it is.</summary>
    public static string WireTime(string stored) =>
        DateTimeOffset.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time)
            ? time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)
            : stored;
}
