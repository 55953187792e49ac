using System.Text.Json.Nodes;
using Ludo.Client.Core;

namespace Ludo.Client.Table;

/// <summary>The table the user sits at, as the last table snapshot ("GT") described it.</summary>
public sealed class L_TableDetail
{
    public string _id = "";
    public string _name = "";
    /// <summary>Seats at the table (2, 3 or 4).</summary>
    public double ms;
    public double ap;
    /// <summary>Seconds a player has for one turn.</summary>
    public double userTurnTimer;
    /// <summary>The boot: what each player puts into the pot.</summary>
    public double tblBootedAmount;
    public double pv;
    public int modeType;

    /// <summary>The empty table the hub starts with.</summary>
    public L_TableDetail()
    {
        modeType = 4;
    }

    public L_TableDetail(JsonObject? obj)
    {
        _id = PexUtility.STRING_ParseAndGetValue(obj, "_id", "");
        _name = PexUtility.STRING_ParseAndGetValue(obj, "name", "");
        ms = PexUtility.DOUBLE_ParseAndGetValue(obj, "ms", 0);
        ap = PexUtility.DOUBLE_ParseAndGetValue(obj, "ap", 0);
        userTurnTimer = PexUtility.DOUBLE_ParseAndGetValue(obj, "userTurnTimer", 0);
        tblBootedAmount = PexUtility.DOUBLE_ParseAndGetValue(obj, "tblBootedAmount", 0);
        pv = PexUtility.DOUBLE_ParseAndGetValue(obj, "pv", 0);
        modeType = PexUtility.INT_ParseAndGetValue(obj, "modeType", 0);
    }
}
