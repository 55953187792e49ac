using System.Collections;
using System.Text.Json.Nodes;
using Ludo.Engine.Routines;

namespace Ludo.Client.Table;

// The round result and the check of the round's dice.
public partial class LPlayUI
{
    public const string NewRoundShortly = "New round start shortly.";
    /// <summary>Seconds after the result opens before the table is re-seated for the next round.</summary>
    public const double ReseatAfterResultSeconds = 1;

    /// <summary>What the client saw of this round's dice, checked when the round ends.</summary>
    public readonly DiceLedger diceLedger = new();

    /// <summary>A table snapshot: a round in progress brings its commitment with it.</summary>
    public void TrackSnapshot(JsonObject? obj) => diceLedger.Resume(obj);

    /// <summary>A round's countdown: a new round with a new commitment.</summary>
    public void TrackRoundStart(JsonObject? obj) => diceLedger.BeginRound(obj);

    public void TrackDiceValue(JsonObject? obj) => diceLedger.Record(obj);

    /// <summary>The round ended: the table goes between rounds and the result screen opens over it.</summary>
    public void OpenWinUI(JsonObject? obj)
    {
        localStakeInPlay = false;
        waitingLbl.Text = NewRoundShortly;
        waitingPanel.SetActive(true);
        localTimerSFX.Mute = true;
        diceIndicatorObj.SetActive(false);
        var result = Add(new WinUI());
        result.InitWinUI(obj);
        result.ShowDiceCheck(diceLedger.Check(obj));
        _hub.Runtime?.StartRoutine(ReseatLater(), _hub);
    }

    private IEnumerator ReseatLater()
    {
        yield return Wait.Seconds(ReseatAfterResultSeconds);
        StartTable();
    }
}
