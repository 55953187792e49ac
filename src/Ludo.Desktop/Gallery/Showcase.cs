using System.Text.Json.Nodes;

namespace Ludo.Desktop.Gallery;

/// <summary>The made-up table the table gallery shows: four players mid-round, one of them (Kabir) the house's bot.</summary>
internal static class Showcase
{
    public const string MyId = "me";

    public static JsonObject Profile() => new()
    {
        ["_id"] = MyId, ["userName"] = "Aarav", ["chips"] = 1250, ["bonusChips"] = 40, ["ult"] = "guest",
        ["config"] = new JsonObject { ["privateBet"] = new JsonArray(10, 50, 100, 500, 1000), ["privateCommission"] = 10, ["privateBonusPer"] = 0 },
    };

    public static JsonArray TableList() => new(
        new JsonObject { ["_id"] = "t1", ["ms"] = 2, ["commission"] = 10, ["bonusPer"] = 10, ["tblBootedAmount"] = 50, ["botsAllowed"] = true },
        new JsonObject { ["_id"] = "t2", ["ms"] = 4, ["commission"] = 10, ["bonusPer"] = 5, ["tblBootedAmount"] = 2500, ["botsAllowed"] = false });

    public static JsonObject Snapshot(string stage)
    {
        var players = new JsonArray(
            Player(MyId, 2, 1, "Aarav", 1250, new JsonArray(3, 14, -1, 56), 0),
            Player("p2", 3, 2, "Meenakshi Sundaram", 830, new JsonArray(0, 22, 30, -1), 1),
            Player("p3", 0, 3, "Kabir", 2400, new JsonArray(-1, -1, 9, 47), 0, isBot: true),
            Player("p4", 1, 0, "Zoya", 610, new JsonArray(51, -1, -1, 5), 2));
        var gt = new JsonObject
        {
            ["_id"] = "table-1", ["name"] = "Showcase", ["ms"] = 4, ["userTurnTimer"] = 30, ["tblBootedAmount"] = 50,
            ["pv"] = 200, ["modeType"] = 4, ["pi"] = players,
            ["diceHash"] = "",
        };
        switch (stage)
        {
            case "countdown": gt["tst"] = "RoundTimerStarted"; gt["Timer"] = 2; break;
            case "waiting": players.RemoveAt(3); players.RemoveAt(2); players.RemoveAt(1); break;
            // A private table for three, waiting for the last friend, with its code shown to read out; private tables
            // never take bots, so Kabir is a friend here.
            case "privatewait":
                players.RemoveAt(3); players.RemoveAt(1);
                players[1]!["isBot"] = false;
                gt["ms"] = 3; gt["modeType"] = 2; gt["privateTableCode"] = "K7PM2Q";
                break;
            default: gt["tst"] = "RoundStarted"; gt["tos"] = 2; gt["Timer"] = 22; break;
        }
        return gt;
    }

    private static JsonObject Player(string id, int seat, int colour, string name, double chips, JsonArray dvp, int timedOut, bool isBot = false) => new()
    {
        ["_id"] = id, ["si"] = seat, ["kukariColor"] = colour, ["name"] = name, ["pp"] = "", ["chips"] = chips,
        ["TCount"] = timedOut, ["dvp"] = dvp, ["isBot"] = isBot,
    };

    /// <summary>Chat lines of the bubbles stage, by seat: a short one, a long one, markup shown as typed, two at one seat.</summary>
    public static readonly (int Seat, string Line)[] ChatLines =
    {
        (3, "Good luck everyone!"),
        (0, "That was a lucky six. I have been waiting for one since the start of the round, and now all my tokens can finally move."),
        (1, "<b>gg</b> <color=red>wp</color>"),
        (2, "Well played!"),
        (2, "Your turn 👍"),
    };

    /// <summary>The round's result: the pot of four entries of 50 less the 10 % commission goes to the winner (you,
    /// or Kabir the bot when <paramref name="won"/> is false); every other row shows the 50 it lost.</summary>
    public static JsonObject Result(bool won)
    {
        var me = new JsonObject { ["_id"] = MyId, ["name"] = "Aarav", ["chips"] = 1380 };
        var other = new JsonObject { ["_id"] = "p3", ["name"] = "Kabir", ["chips"] = 2580, ["isBot"] = true };
        var winner = won ? me : other;
        return new JsonObject
        {
            ["pv"] = 180, ["pot"] = 200, ["commission"] = 20, ["bv"] = 50, ["time"] = 8,
            ["user"] = new JsonArray(winner.DeepClone()),
            ["pi"] = new JsonArray(me.DeepClone(), new JsonObject { ["_id"] = "p2", ["name"] = "Meenakshi Sundaram" }, other.DeepClone(), new JsonObject { ["_id"] = "p4", ["name"] = "Zoya" }),
        };
    }
}
