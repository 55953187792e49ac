using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Table;

/// <summary>The fields every player record of the table shares.</summary>
public abstract class LudoPlayerProperty
{
    public string userID = "";
    public string userName = "";
    /// <summary>Address of the profile picture.</summary>
    public string userPP = "";
    public int seatIndex;
    /// <summary>Turns of this player that ran out of time, as the server counts them.</summary>
    public int TCount;
    public double userchips;
    public UserType userType;
    /// <summary>The house's bot plays this seat, as the server marks it ("isBot"); false when the server says nothing.</summary>
    public bool isBot;
}

/// <summary>The player who sits in one colour's seat. Its colour is the seat's, fixed with the board.</summary>
public sealed class LUDOPlayerData : LudoPlayerProperty
{
    public LUDOPlayerData(UserType type)
    {
        userType = type;
        seatIndex = -1;
    }

    public void SetPlayerData(JsonObject? obj)
    {
        userID = PexUtility.STRING_ParseAndGetValue(obj, "_id", "");
        seatIndex = PexUtility.INT_ParseAndGetValue(obj, "si", 0);
        userName = PexUtility.STRING_ParseAndGetValue(obj, "name", "");
        userPP = PexUtility.STRING_ParseAndGetValue(obj, "pp", "");
        userchips = PexUtility.DOUBLE_ParseAndGetValue(obj, "chips", 0);
        TCount = PexUtility.INT_ParseAndGetValue(obj, "TCount", 0);
        isBot = BotMark.IsBot(obj);
    }

    /// <summary>Empties the seat; the picture address and the colour stay.</summary>
    public void ClearPlayerData()
    {
        userchips = 0;
        userID = "";
        userName = "";
        seatIndex = -1;
        TCount = 0;
        isBot = false;
    }
}

/// <summary>One seated player's board data: where their tokens wait and the squares they walk.</summary>
public sealed class LudoTablePlayerInfo : LudoPlayerProperty
{
    /// <summary>The yard spots of the player's four tokens, by token number.</summary>
    public List<Node> homePositions = new();
    /// <summary>The 57 squares of the player's walk: position p is index p.</summary>
    public List<Node> movePositions = new();
    /// <summary>Where the four tokens start (-1 in the yard).</summary>
    public int[] kukriPos = { -1, -1, -1, -1 };
    public Rgba pinColor;

    public LudoTablePlayerInfo(UserType type)
    {
        userType = type;
    }
}
