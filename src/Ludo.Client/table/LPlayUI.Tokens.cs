using System.Text.Json.Nodes;
using Ludo.Engine.Nodes;

namespace Ludo.Client.Table;

// The tokens: creating, moving, capturing and laying out stacks.
public partial class LPlayUI
{
    /// <summary>Creates the four tokens of the seat at <paramref name="index"/> from its last board record.</summary>
    public void InitPin(int index)
    {
        var seat = LPlayerList[index];
        seat.playerPins = new List<PinCell>();
        var record = gamePlayers[^1];
        for (int n = 0; n < 4; n++)
        {
            int start = record.kukriPos[n];
            var pin = new PIN
            {
                pinNumber = n,
                pinColor = record.pinColor,
                pinType = record.userType,
                seatIndex = record.seatIndex,
                pinIndex = start > 56 ? 56 : start,
            };
            pin.movePath = new List<Node>(record.movePositions);
            pin.movePath.Insert(0, record.homePositions[n]);
            var cell = pinParent.Add(new PinCell());
            cell._pin = pin;
            cell.Name = pin.pinType.ToString() + n;
            seat.playerPins.Add(cell);
        }
    }

    /// <summary>Replays a move another player made.</summary>
    public void OpponentPlayerMoveKukari(JsonObject? obj) { }

    /// <summary>Every token back to the yard for a new round.</summary>
    public void ResetAllKukari() => StartTable();

    /// <summary>Lays out every stack and the drawing order.</summary>
    public void RepositionPlayerKukari() { }

    /// <summary>Lays out the stack on one square.</summary>
    public void ReSizeAndSibling(Node square) { }
}
