using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Engine.Routines;

namespace Ludo.Client.Table;

// The turn flow: the round countdown, the start of every turn and the check that the tokens still stand where the
// server has them.
public partial class LPlayUI
{
    public const string OutOfStepMessage = "Seems like your internet conneciton slow OR Server report exception re-connecting.";
    public const string GameStartingIn = "Game Starting in ";
    /// <summary>Real seconds between a turn's announcement and its start, so the last move can finish.</summary>
    public const double TurnStartDelay = 1;

    /// <summary>A turn begins: checks the current player's tokens against the server's, then starts the turn.</summary>
    public void PlayerTurn(JsonObject? obj)
    {
        int seatIndex = PexUtility.INT_ParseAndGetValue(obj, "nt", 0);
        double turnTime = PexUtility.DOUBLE_ParseAndGetValue(obj, "turnTime", 0);
        if (obj?["dvp"] is JsonArray dvp && !TokensMatch(seatIndex, dvp))
        {
            if (_hub.PopupLayer is { } layer) AlertUI.Show(layer, OutOfStepMessage, "");
            // The link's recovery signs in again and rejoins, and the table snapshot rebuilds the board.
            SocketHandler.Inst?.Close();
            return;
        }
        // The server has moved on: a token offered from the last roll can no longer be moved (the move would be
        // refused), so the offer ends now rather than when the next turn starts.
        if (isMyTurn && LPlayerList.Find(p => p._playerData.seatIndex == seatIndex) is not { isLocalUser: true })
        {
            isDiceRolled = true;
            DisablePinIndicater();
        }
        _hub.Runtime?.StartRoutine(PlayerTurn(seatIndex, TurnStartDelay, turnTime), _hub);
    }

    /// <summary>Whether the seat's tokens stand on exactly the server's positions (as a multiset). A seat nobody holds
    /// is not checked.</summary>
    public bool TokensMatch(int seatIndex, JsonArray dvp)
    {
        var seat = LPlayerList.Find(p => p._playerData.seatIndex == seatIndex);
        if (seat == null) return true;
        var left = new List<int>(dvp.Count);
        foreach (var item in dvp) left.Add(Math.Min(56, PexUtility.ParseInt(PexUtility.PrintAndStrip(item))));
        bool ok = true;
        foreach (var pin in seat.playerPins)
        {
            if (pin.IsDestroyed) continue;
            if (!left.Remove(pin._pin.pinIndex)) ok = false;
        }
        return ok;
    }

    /// <summary>The turn routine: after <paramref name="wait"/> real seconds the seat gets the dice and its ring.</summary>
    public IEnumerator PlayerTurn(int seatIndex, double wait, double turnTimer)
    {
        DiceScript.Inst?.ResetDiceInit();
        diceObjBtn.SetActive(false);
        if (wait > 0) yield return Wait.RealSeconds(wait);
        ludoBackBtn.Interactable = true;
        diceIndicatorObj.SetActive(false);
        var seat = LPlayerList.Find(p => p._playerData.seatIndex == seatIndex);
        if (seat == null)
        {
            _hub.ShowToastMsg(NoUserFound, 2);
            yield break;
        }
        currentTurnType = seat.Colour;
        isMyTurn = seat.isLocalUser;
        isDiceRolled = false;
        isdiceRotating = false;
        diceObjBtn.Interactable = true;
        diceObjBtn.SetActive(isMyTurn);
        TurnINDICATE();
        RepositionPlayerKukari();
        OnLudoTimer(seat._playerData.userID, turnTimer);
        MoveDiceTo(seat._subPlayer.getDicePosition);
    }

    /// <summary>
    /// A snapshot taken between the roll of the turn and its move ("dv", the value, beside the round's roll count
    /// "dn"): the dice shows the value, and on the local player's turn the move is offered as if the value had just
    /// come, since the server holds the turn for that move and would refuse a second roll. Called once the snapshot's
    /// turn has started.
    /// </summary>
    public void ResumeRolledValue(JsonObject snapshot)
    {
        int value = PexUtility.INT_ParseAndGetValue(snapshot, "dv", 0);
        if (value < 1 || value > 6) return;
        if (snapshot.ContainsKey("dn"))
            TrackDiceValue(new JsonObject { ["dn"] = PexUtility.INT_ParseAndGetValue(snapshot, "dn", 0) - 1, ["dv"] = value });
        if (isMyTurn)
        {
            isDiceRolled = true;
            diceIndicatorObj.SetActive(false);
            dice.awaitingOwnValue = true;
        }
        dice.ShowDiceResult(value);
    }

    /// <summary>Moves the dice to a world position with a short glide.</summary>
    private void MoveDiceTo(Vector2 world)
    {
        var local = dice.Parent is { } parent && Matrix3x2.Invert(parent.WorldMatrix, out var inverse)
            ? Vector2.Transform(world, inverse)
            : world;
        if (Runtime?.Tweens is { } tweens && IsShown) tweens.MoveTo(dice, local, DiceGlideSeconds, Ludo.Engine.Tweens.Ease.EaseOutExpo);
        else dice.Position = local;
    }

    public const double DiceGlideSeconds = 0.25;

    /// <summary>The local player's turn: the dice marker shows, the turn sound plays and the device buzzes.</summary>
    public void TurnINDICATE()
    {
        DisablePinIndicater();
        if (!isMyTurn) return;
        if (_hub.isSound) _hub.PlaySFX(2);
        if (!diceIndicatorObj.ActiveSelf) diceIndicatorObj.SetActive(true);
        if (_hub.isVibrate) _hub.Platform.Haptics.Vibrate();
    }

    /// <summary>Hides every token's "may move" highlight.</summary>
    public void DisablePinIndicater()
    {
        // Called every frame while a turn is locked: walks the tokens in place rather than copying them.
        var tokens = pinParent.Children;
        for (int i = 0; i < tokens.Count; i++)
            if (tokens[i] is PinCell pin) pin.pinIndicatorObj.SetActive(false);
    }

    /// <summary>The countdown before a round: whole seconds on the waiting line, then the panel closes.</summary>
    public IEnumerator LudoRoundTimer(double time)
    {
        ludoBackBtn.Interactable = false;
        int n = (int)Math.Truncate(time);
        var second = Wait.RealSeconds(1);
        while (n > 0)
        {
            waitingPanel.SetActive(true);
            waitingLbl.Text = GameStartingIn + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return second;
            n--;
        }
        waitingPanel.SetActive(false);
    }
}
