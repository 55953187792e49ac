using System.Text.Json.Nodes;
using Ludo.Server.Tables.Money;

namespace Ludo.Server.Lobby;

/// <summary>One table of the lobby's list: <see cref="Seats"/> players per game, the stake each player brings
/// (<see cref="StakeCents"/>, in hundredths), the house's <see cref="Commission"/> (percent of the pot) and
/// the share of the stake that may be paid with bonus chips (<see cref="BonusPercent"/>).</summary>
public sealed record LobbyTable(string Id, int Seats, long StakeCents, double Commission, double BonusPercent, string CreatedAt)
{
    /// <summary>The stake as the wire carries it.</summary>
    public double Stake => ChipAmount.ToChips(StakeCents);

    /// <summary>The most of the stake that bonus chips may pay, in hundredths (rounded down).</summary>
    public long BonusAllowanceCents => ChipAmount.PercentOf(StakeCents, BonusPercent);

    /// <summary>Whether the house's bots may take this table's free seats ("botsAllowed" of a "tableList" element).</summary>
    public const string BotsField = "botsAllowed";

    /// <summary>The table as an element of "tableList": "_id", "ms", "cd", "commission", "bonusPer", "tblBootedAmount",
    /// and whether bots may fill its free seats, so a player knows before paying whom they may play against.</summary>
    public JsonObject ToJson(bool botsAllowed) => new()
    {
        ["_id"] = Id,
        ["ms"] = Seats,
        ["cd"] = CreatedAt,
        ["commission"] = Commission,
        ["bonusPer"] = BonusPercent,
        ["tblBootedAmount"] = Stake,
        [BotsField] = botsAllowed,
    };
}
