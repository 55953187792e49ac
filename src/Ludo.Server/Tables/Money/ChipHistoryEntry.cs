using System.Globalization;
using System.Text.Json.Nodes;

namespace Ludo.Server.Tables.Money;

/// <summary>
/// One history row of a person's chips, newest first in <see cref="ChipLedger.History"/>. <see cref="Kind"/> "game"
/// rows (table entries, wins, refunds) are written for the wallet as {"_id", "preChips", "chips", "amount", "type",
/// "cd"}; "payment" rows (deposits, withdrawals, an opening balance) as {"_id", "oldCredit", "newCredit", "amount",
/// "type", "cd"}, the two forms the wallet tells apart by "preChips". Balances are the real chips before and after;
/// "cd" is the time in UTC to the millisecond ("2026-12-24T08:45:00.000Z").
/// </summary>
public sealed record ChipHistoryEntry(string Id, string Kind, string Type, int Direction, long AmountCents, long BonusAmountCents,
    long PreChipsCents, long ChipsCents, string? TableId, string CreatedAt)
{
    public JsonObject ToJson()
    {
        var game = Kind == "game";
        return new JsonObject
        {
            ["_id"] = Id,
            [game ? "preChips" : "oldCredit"] = ChipAmount.ToChips(PreChipsCents),
            [game ? "chips" : "newCredit"] = ChipAmount.ToChips(ChipsCents),
            ["amount"] = ChipAmount.ToChips(Direction * AmountCents),
            ["type"] = Type,
            ["cd"] = WireTime(CreatedAt),
        };
    }

    /// <summary>A stored time as the wallet reads it; a text that is not a time goes out as it is.</summary>
    public static string WireTime(string stored) =>
        DateTimeOffset.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time)
            ? time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)
            : stored;
}
