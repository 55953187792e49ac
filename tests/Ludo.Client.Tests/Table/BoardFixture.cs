using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Table;
using Ludo.Client.Tests.Hub;

namespace Ludo.Client.Tests.Table;

/// <summary>
/// A signed-in player ("me") at a table of the running game on the manual clock: seats and token positions come in
/// a table snapshot, turns, rolls and relayed moves arrive as the server sends them.
/// </summary>
internal sealed class BoardFixture
{
    public const string Me = "me";

    /// <param name="seats">one entry per seated player: (seat, colour, positions of the four tokens); the first is
    /// the local player.</param>
    public BoardFixture(params (int Seat, int Colour, int[] Positions)[] seats) : this(10, seats) { }

    public BoardFixture(double boot, params (int Seat, int Colour, int[] Positions)[] seats)
    {
        Hub = new HubFixture();
        Hub.Respond(Event("userLogin", new JsonObject { ["_id"] = Me, ["userName"] = "me", ["chips"] = 500 }));
        Hub.Host.RunFor(0.5);
        var players = new JsonArray();
        for (int i = 0; i < seats.Length; i++)
        {
            var (seat, colour, positions) = seats[i];
            players.Add(new JsonObject
            {
                ["_id"] = i == 0 ? Me : "p" + seat,
                ["si"] = seat,
                ["kukariColor"] = colour,
                ["name"] = i == 0 ? "me" : "player " + seat,
                ["chips"] = 100,
                ["dvp"] = new JsonArray(positions.Select(p => (JsonNode)p).ToArray()),
            });
        }
        Hub.Respond(Event("GT", new JsonObject { ["_id"] = "t1", ["ms"] = 4, ["tblBootedAmount"] = boot, ["userTurnTimer"] = 30, ["pi"] = players }));
        Hub.Host.RunFor(0.5);
        SentBefore = Sent.Count;
    }

    public HubFixture Hub { get; }
    public LPlayUI Table => LPlayUI.Inst!;
    public DiceScript Dice => DiceScript.Inst!;
    public int SentBefore { get; private set; }

    public static JsonObject Event(string en, JsonObject data) => new() { ["en"] = en, ["data"] = data };

    public void Respond(string en, JsonObject? data = null) => Hub.Respond(Event(en, data ?? new JsonObject()));

    /// <summary>The seat's turn begins (after the turn's one-second start).</summary>
    public void Turn(int seat)
    {
        Respond("UTS", new JsonObject { ["nt"] = seat, ["turnTime"] = 30 });
        Hub.Host.RunFor(1.05);
    }

    /// <summary>The local player's turn: a tap on the dice and the server's value.</summary>
    public void RollMine(int value)
    {
        Turn(SeatOf(Me));
        Dice.OnDiceClick();
        Hub.Host.Step();
        Respond("RD", new JsonObject { ["dv"] = value, ["dn"] = 0 });
    }

    /// <summary>Another player's turn: their roll and their move as the server relays them.</summary>
    public void RelayedMove(int seat, int value, int token)
    {
        Turn(seat);
        Respond("AD");
        Hub.Host.Step();
        Respond("RD", new JsonObject { ["dv"] = value, ["dn"] = 0 });
        Respond("MUK", new JsonObject { ["si"] = seat, ["kukari"] = token });
    }

    public int SeatOf(string id) => Table.LPlayerList.First(p => p._playerData.userID == id)._playerData.seatIndex;

    public IEnumerable<PinCell> Tokens => Table.pinParent.Children.OfType<PinCell>().Where(p => !p.IsDestroyed);

    public PinCell Token(int seat, int number) => Tokens.Single(p => p._pin.seatIndex == seat && p._pin.pinNumber == number);

    public int[] Positions(int seat) => Enumerable.Range(0, 4).Select(n => Token(seat, n)._pin.pinIndex).ToArray();

    public int[] Highlighted(int seat) => Enumerable.Range(0, 4).Where(n => Token(seat, n).pinIndicatorObj.ActiveSelf).ToArray();

    /// <summary>Requests that went out since the table was set up, as (event, payload).</summary>
    public List<(string En, JsonObject Data)> Sent
        => Hub.Requests.Skip(SentBefore).Select(r => (r["en"]!.GetValue<string>(), r["data"]!.AsObject())).ToList();

    public List<JsonObject> Moves => Sent.Where(s => s.En == "MUK").Select(s => s.Data).ToList();

    public void RunFor(double seconds) => Hub.Host.RunFor(seconds);

    /// <summary>Where the token's square is, in the token layer.</summary>
    public Vector2 SquareOf(PinCell token) => token.PositionOf(token._pin.movePath[token._pin.pinIndex + 1]);
}
