using System.Text.Json.Nodes;
using Ludo.Client.Core;

namespace Ludo.Client.Lobby;

/// <summary>One listed table of the lobby, as the server describes it in "tableList".</summary>
public sealed class TableDetail
{
    public string _id = "";
    public double ms;
    public string cd = "";
    public double commission;
    public double bonusPer;
    public double tblBootedAmount;
    /// <summary>True when the server sent "commission": an older server leaves it out, and its prize is not shown.</summary>
    public bool hasCommission;
    /// <summary>Whether the house's bots may fill free seats; null when the server does not say.</summary>
    public bool? botsAllowed;

    public TableDetail() { }

    public TableDetail(JsonObject? obj)
    {
        _id = PexUtility.STRING_ParseAndGetValue(obj, "_id", "");
        ms = PexUtility.DOUBLE_ParseAndGetValue(obj, "ms", 0);
        cd = PexUtility.STRING_ParseAndGetValue(obj, "cd", "");
        commission = PexUtility.DOUBLE_ParseAndGetValue(obj, "commission", 0);
        hasCommission = obj?.ContainsKey("commission") ?? false;
        bonusPer = PexUtility.DOUBLE_ParseAndGetValue(obj, "bonusPer", 0);
        tblBootedAmount = PexUtility.DOUBLE_ParseAndGetValue(obj, "tblBootedAmount", 0);
        botsAllowed = obj != null && obj.ContainsKey("botsAllowed") ? PexUtility.BOOL_ParseAndGetValue(obj, "botsAllowed", false) : null;
    }

    /// <summary>The part of the stake that may be paid with bonus chips.</summary>
    public double getPlayableBonus => tblBootedAmount * bonusPer / 100;

    /// <summary>What this table costs and pays, as the server counts it.</summary>
    public TableTerms Terms => new(tblBootedAmount, (int)Math.Clamp(ms, 0, 4), hasCommission ? commission : null, bonusPer);
}
