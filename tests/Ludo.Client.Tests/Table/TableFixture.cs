using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Table;
using Ludo.Client.Tests.Hub;

namespace Ludo.Client.Tests.Table;

/// <summary>
/// The game signed in as user "me" on the manual clock, with helpers that send table events as the server would
/// and build the player objects of a table snapshot.
/// </summary>
internal sealed class TableFixture
{
    public const string Me = "me";

    public TableFixture(string profileExtra = "")
    {
        Hub = new HubFixture();
        Hub.Respond(JsonNode.Parse("{\"en\":\"userLogin\",\"data\":{\"_id\":\"me\",\"userName\":\"asha\",\"chips\":500" + profileExtra + "}}")!.AsObject());
        Hub.Host.RunFor(0.2);
    }

    public HubFixture Hub { get; }
    public GS Gs => Hub.Hub;
    public LPlayUI Table => Hub.Game.Table!;

    /// <summary>Sends one table event and runs the frame that handles it.</summary>
    public void Send(string en, JsonNode? data) =>
        Hub.Respond(new JsonObject { ["en"] = en, ["data"] = data, ["status"] = "success", ["message"] = "" });

    public void Send(string en, string json) => Send(en, JsonNode.Parse(json));

    public void RunFor(double seconds) => Hub.Host.RunFor(seconds);

    /// <summary>The toast showing now and those waiting after it.</summary>
    public List<string> Toasts()
    {
        var list = new List<string>();
        if (ToastHelper.Inst?.Current is { } now) list.Add(now);
        if (ToastHelper.Inst != null) list.AddRange(ToastHelper.Inst.Pending.Select(p => p.Text));
        return list;
    }

    public static JsonObject Player(string id, int seat, int colour, string name = "", double chips = 100, int[]? dvp = null, int timedOut = 0)
    {
        var p = new JsonObject { ["_id"] = id, ["si"] = seat, ["kukariColor"] = colour, ["name"] = name == "" ? id : name, ["pp"] = "", ["chips"] = chips, ["TCount"] = timedOut };
        if (dvp != null) p["dvp"] = new JsonArray(dvp.Select(v => (JsonNode)v).ToArray());
        return p;
    }

    /// <summary>A table snapshot with the given players and extra fields.</summary>
    public static JsonObject Snapshot(int seats, params JsonObject[] players) => new()
    {
        ["_id"] = "t1", ["name"] = "table", ["ms"] = seats, ["userTurnTimer"] = 30, ["tblBootedAmount"] = 50, ["pv"] = 0,
        ["modeType"] = 4, ["pi"] = new JsonArray(players.Select(p => (JsonNode)p).ToArray()),
    };

    /// <summary>Seats the local player at <paramref name="mySeat"/> with <paramref name="myColour"/> and the others
    /// in the remaining seats.</summary>
    public void SitDown(int mySeat = 0, int myColour = 0, int seats = 4, JsonObject? extra = null)
    {
        var players = new List<JsonObject>();
        for (int s = 0; s < 4; s++)
        {
            if (seats == 2 && s % 2 == 1) continue;
            if (seats == 3 && s == 3) continue;
            int colour = ((myColour - mySeat + s) % 4 + 4) % 4;
            players.Add(s == mySeat ? Player(Me, s, colour) : Player("p" + s, s, colour));
        }
        var gt = Snapshot(seats, players.ToArray());
        if (extra != null) foreach (var (k, v) in extra) gt[k] = v?.DeepClone();
        Send("GT", gt);
    }

    public LPlayer Seat(int serverSeat) => Table.LPlayerList[serverSeat];

    /// <summary>The requests that went out, by event name, with their payloads.</summary>
    public List<(string En, JsonObject Data)> Requests() => Hub.Requests
        .Select(r => (r["en"]!.GetValue<string>(), (JsonObject)r["data"]!))
        .ToList();

    public List<JsonObject> Requests(string en) => Requests().Where(r => r.En == en).Select(r => r.Data).ToList();
}
