using System.Text.Json.Nodes;
using Ludo.Client.Core;

namespace Ludo.Client.Table;

// The boot collection and the pot.
public partial class LPlayUI
{
    /// <summary>Seconds an amount flies from a seat to the pot.</summary>
    public const double ChipFlightSeconds = 1;

    /// <summary>The local player's boot is in the pot of the round being played, so leaving now gives it up: from the
    /// boot collection (or a snapshot of a round under way) until the result, a cancelled round's snapshot or the leave.</summary>
    public bool localStakeInPlay;

    /// <summary>Collects the boot from the seats listed in <paramref name="seats"/>; a seat no player holds pays nothing.</summary>
    public void CollectBootAmount(JsonArray? seats)
    {
        waitingPanel.SetActive(false);
        if (seats == null) return;
        foreach (var item in seats)
        {
            int seatIndex = int.TryParse(PexUtility.PrintAndStrip(item), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : -1;
            // An empty seat also has no seat index (-1): only a seated player pays.
            if (seatIndex < 0) continue;
            var seat = LPlayerList.Find(p => p._playerData.seatIndex == seatIndex);
            if (seat == null) continue;
            CollectChip(seat, ludoBootVal);
            if (seat.isLocalUser) localStakeInPlay = true;
        }
    }

    /// <summary>Flies one amount from a seat's name to the pot; the pot shows its new total at once.</summary>
    public void CollectChip(LPlayer player, double amount)
    {
        var chip = Add(new collectChip());
        chip.WorldPosition = player._subPlayer.playerName.WorldPosition;
        chip.InitCollectChipsAndAnimation(ludoTablePotTxt.WorldPosition, amount, ChipFlightSeconds);
        ludoPotVal += amount;
        ludoTablePotTxt.Text = GS.FormatNumber(ludoPotVal);
    }

    /// <summary>Shows the pot from the table record (a round already running when the table opened).</summary>
    public void UpdatePotAmount()
    {
        ludoPotVal = _hub.L_Table.pv;
        ludoTablePotTxt.Text = GS.FormatNumber(ludoPotVal);
    }
}
