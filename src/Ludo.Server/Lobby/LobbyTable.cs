using System.Text.Json.Nodes;

namespace Ludo.Server.Lobby;

/// <summary>One table of the lobby's list: <see cref="Seats"/> players per game, the stake
/// <see cref="Stake"/> each player brings, the house's <see cref="Commission"/> (percent of the pot) and
/// the share of the stake that may be paid with bonus chips (<see cref="BonusPercent"/>).</summary>
public sealed record LobbyTable(string Id, int Seats, double Stake, double Commission, double BonusPercent, string CreatedAt)
{
    /// <summary>The table as an element of "tableList": "_id", "ms", "cd", "commission", "bonusPer", "tblBootedAmount".</summary>
    public JsonObject ToJson() => new()
    {
        ["_id"] = Id,
        ["ms"] = Seats,
        ["cd"] = CreatedAt,
        ["commission"] = Commission,
        ["bonusPer"] = BonusPercent,
        ["tblBootedAmount"] = Stake,
    };
}
