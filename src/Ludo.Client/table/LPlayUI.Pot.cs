using System.Text.Json.Nodes;

namespace Ludo.Client.Table;

// The boot collection and the pot.
public partial class LPlayUI
{
    /// <summary>Collects the boot from the seats listed in <paramref name="seats"/>.</summary>
    public void CollectBootAmount(JsonArray? seats)
    {
        waitingPanel.SetActive(false);
    }

    /// <summary>Flies one amount from a seat into the pot.</summary>
    public void CollectChip(LPlayer player, double amount) { }

    /// <summary>Shows the pot from the table record.</summary>
    public void UpdatePotAmount() { }
}
