using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;
using Ludo.Protocol;

namespace Ludo.Client.Table;

// The tokens: creating them, replaying other players' moves, a new round, and laying out stacks.
public partial class LPlayUI
{
    /// <summary>The live tokens, in drawing order, walked without allocating.</summary>
    public TokensOnBoard tokensOnBoard => new(pinParent);

    /// <summary>The colour of the seat whose turn it is (<see cref="currentPlayer"/>'s), or <paramref name="none"/>;
    /// looked up on every step of a walk, so without allocating.</summary>
    public Rgba CurrentPlayerColour(Rgba none)
    {
        for (int i = 0; i < LPlayerList.Count; i++)
            if (LPlayerList[i]._playerData.userType == currentTurnType) return LPlayerList[i].userPinColor;
        return none;
    }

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
                // Beyond home is home; anything below the yard is the yard.
                pinIndex = Math.Clamp(start, MoveRules.Yard, MoveRules.Home),
            };
            pin.movePath = new List<Node>(record.movePositions.Count + 1);
            pin.movePath.AddRange(record.movePositions);
            pin.movePath.Insert(0, record.homePositions[n]);
            var cell = pinParent.Add(new PinCell());
            cell.InitPin(pin, pin.pinIndex + 1);
            seat.playerPins.Add(cell);
        }
    }

    /// <summary>Replays a move another player made, by the same rules and with the value this table last showed.</summary>
    public void OpponentPlayerMoveKukari(JsonObject? obj)
    {
        int si = PexUtility.INT_ParseAndGetValue(obj, "si", 0);
        var seat = LPlayerList.Find(p => p._playerData.seatIndex == si);
        if (seat == null)
        {
            _hub.ShowToastMsg(NoUserFound, 2);
            return;
        }
        // The local player's own move is already under way here.
        if (seat.isLocalUser) return;
        int kukari = PexUtility.INT_ParseAndGetValue(obj, MoveFields.Token, 0);
        foreach (var pin in tokensOnBoard)
        {
            if (pin._pin.pinType == seat.Colour && pin._pin.pinNumber == kukari)
            {
                pin.MoveKukri(false);
                return;
            }
        }
    }

    /// <summary>A new round: every token back to its yard.</summary>
    public void ResetAllKukari()
    {
        foreach (var entry in _hub.ludoplayerInfoList)
            if (entry.data.ContainsKey("dvp")) entry.data["dvp"] = new JsonArray(-1, -1, -1, -1);
        StartTable();
    }

    // Reused by every layout pass: one runs at the end of each move and at each turn.
    private readonly List<PinCell> _layoutTokens = new(16);
    private readonly List<PinCell> _stack = new(16);

    /// <summary>
    /// Lays out the stack on every square and then the drawing order: a token higher on the screen is drawn behind a
    /// token lower on the screen, so standing pieces overlap the way they would on a real board.
    /// </summary>
    public void RepositionPlayerKukari()
    {
        _layoutTokens.Clear();
        foreach (var pin in tokensOnBoard) _layoutTokens.Add(pin);
        foreach (var pin in _layoutTokens)
            if (pin.sourceRect != null) ReSizeAndSibling(pin.sourceRect);
        // Stable, so tokens of one row keep the order the stacks gave them.
        for (int i = 1; i < _layoutTokens.Count; i++)
        {
            var t = _layoutTokens[i];
            int j = i - 1;
            while (j >= 0 && _layoutTokens[j].WorldPosition.Y > t.WorldPosition.Y)
            {
                _layoutTokens[j + 1] = _layoutTokens[j];
                j--;
            }
            _layoutTokens[j + 1] = t;
        }
        foreach (var pin in _layoutTokens) pin.SetAsLastSibling();
    }

    /// <summary>Lays out the tokens standing on <paramref name="_trans"/> side by side, in their drawing order.</summary>
    public void ReSizeAndSibling(Node _trans)
    {
        _stack.Clear();
        foreach (var pin in tokensOnBoard)
            if (pin._pin.pinIndex != MoveRules.Yard && GS.IsPointInRT(pin.sourceRect, _trans)) _stack.Add(pin);
        for (int i = 0; i < _stack.Count; i++)
        {
            var (x, width) = StackLayout.Place(_stack.Count, i);
            _stack[i].Place(x, width);
            _stack[i].SetAsLastSibling();
        }
    }
}
