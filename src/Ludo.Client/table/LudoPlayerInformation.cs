using System.Text.Json.Nodes;
using Ludo.Client.Core;

namespace Ludo.Client.Table;

/// <summary>One seated player as the server describes them; the player object is kept whole and edited in place.</summary>
public sealed class LudoPlayerInformation
{
    public string _id;
    public JsonObject data;

    /// <summary>Builds the record; a player sitting down plays the join sound.</summary>
    public LudoPlayerInformation(JsonObject data)
    {
        this.data = data;
        _id = PexUtility.STRING_ParseAndGetValue(data, "_id", "");
        GS.Inst?.PlaySFX(1);
    }
}
