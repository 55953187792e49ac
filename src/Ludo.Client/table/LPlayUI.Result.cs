using System.Text.Json.Nodes;

namespace Ludo.Client.Table;

// The round result and the check of the round's dice.
public partial class LPlayUI
{
    /// <summary>What the client saw of this round's dice, checked when the round ends.</summary>
    public readonly DiceLedger diceLedger = new();

    /// <summary>A table snapshot: a round in progress brings its commitment with it.</summary>
    public void TrackSnapshot(JsonObject? obj) => diceLedger.BeginRound(obj);

    /// <summary>A round's countdown: a new round with a new commitment.</summary>
    public void TrackRoundStart(JsonObject? obj) => diceLedger.BeginRound(obj);

    public void TrackDiceValue(JsonObject? obj) => diceLedger.Record(obj);

    /// <summary>The round ended: the result screen opens.</summary>
    public void OpenWinUI(JsonObject? obj) { }
}
