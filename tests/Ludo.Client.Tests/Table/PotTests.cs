/*
 * Checks the boot collection, in which listed seats pay, a chip flies from each to the pot label
 * and the pot total changes at once. Events enter through the fixture's Respond or by calling the
 * table directly, and Flying then finds the live chips among the table's children. Flight timing
 * is checked by running the host for fractions of a second, so the frames already spent matter.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Table;
using Ludo.Client.Tests.Hub;

namespace Ludo.Client.Tests.Table;

[Collection(HubCollection.Name)]
public sealed class PotTests
{
    /// <summary>
    /// Four times -1 puts all tokens in the yard, not on the final square 56; these tests only need
    /// the seats filled.
    /// </summary>
    private static readonly int[] AllHome = { -1, -1, -1, -1 };

    /// <summary>
    /// Destroyed chips are left out, so the count falls to zero once the flights end.
    /// </summary>
    private static List<collectChip> Flying(BoardFixture f) => f.Table.Children.OfType<collectChip>().Where(c => !c.IsDestroyed).ToList();

    /// <summary>The boot collection: the seats listed, the chips that fly, the pot shown at once.</summary>
    [Theory]
    [InlineData("[0, 2]", 10, 2, 20)]
    [InlineData("[]", 10, 0, 0)]
    [InlineData("[0, 3, 2]", 10, 2, 20)]       // nobody in seat 3: skipped
    [InlineData("[2, 2]", 10, 2, 20)]          // a repeated seat pays twice
    [InlineData("[\"0\", 1.5, \"x\"]", 25, 1, 25)] // seat numbers as text count; anything else is no seat
    public void Every_listed_seat_pays_the_boot_into_the_pot(string seats, double boot, int chips, double pot)
    {
        var f = new BoardFixture(boot, (0, 0, AllHome), (2, 2, AllHome));
        // Shown first, so that finding it hidden afterwards proves the event hid it.
        f.Table.waitingPanel.SetActive(true);
        // With a boot of 10, [0, 3, 2] gives two payers and a pot of 20; with 25, only "0" of the
        // mixed list pays, giving 25.
        f.Respond("CBV", new JsonObject { ["s"] = JsonNode.Parse(seats), ["qId"] = "q", ["bv"] = boot });
        Assert.False(f.Table.waitingPanel.ActiveSelf);
        Assert.Equal(chips, Flying(f).Count);
        Assert.All(Flying(f), c => Assert.Equal(GS.FormatNumber(boot), c.chips.Text));
        Assert.Equal(pot, f.Table.ludoPotVal);
        Assert.Equal(GS.FormatNumber(pot), f.Table.ludoTablePotTxt.Text);
        // Capped at 1 because the check is whether the chip sound played, not how often.
        Assert.Equal(chips > 0 ? 1 : 0, Math.Min(1, f.Hub.Sound.Effects.Count(e => e == collectChip.ChipSound)));
        // The value's frame ran the first 0.02 s of the one-second flight.
        f.RunFor(0.96);
        Assert.Equal(chips, Flying(f).Count);
        f.RunFor(0.04);
        Assert.Empty(Flying(f));
    }

    [Fact]
    public void A_chip_flies_from_the_seats_name_to_the_pot_label()
    {
        var f = new BoardFixture((0, 0, AllHome), (2, 2, AllHome));
        // Called directly, with no frame run before the start position is measured; a frame would
        // already have moved the chip.
        f.Table.CollectBootAmount(new JsonArray(2));
        var chip = Assert.Single(Flying(f));
        var from = f.Table.LPlayerList[2]._subPlayer.playerName.WorldPosition;
        Assert.True(System.Numerics.Vector2.Distance(from, chip.WorldPosition) < 0.01f, $"{chip.WorldPosition} is not at {from}");
        // Stops just short of the one-second flight, while the chip still exists but is almost at
        // the label.
        f.RunFor(0.98);
        Assert.True(System.Numerics.Vector2.Distance(f.Table.ludoTablePotTxt.WorldPosition, chip.WorldPosition) < 2);
    }

    [Fact]
    public void With_sound_off_the_chips_fly_silently()
    {
        var f = new BoardFixture((0, 0, AllHome), (2, 2, AllHome));
        f.Hub.Hub.isSound = false;
        f.Respond("CBV", new JsonObject { ["s"] = new JsonArray(0, 2) });
        Assert.All(Flying(f), c => Assert.True(c._sfxMuted));
        Assert.DoesNotContain(collectChip.ChipSound, f.Hub.Sound.Effects);
    }

    [Fact]
    public void A_running_round_takes_its_pot_from_the_table_record_and_a_new_table_starts_at_zero()
    {
        var f = new BoardFixture((0, 0, AllHome), (2, 2, AllHome));
        // The amount matches no multiple of a boot paid here, so it can only come from the record.
        f.Hub.Hub.L_Table.pv = 1234;
        f.Table.UpdatePotAmount();
        Assert.Equal(1234, f.Table.ludoPotVal);
        Assert.Equal(GS.FormatNumber(1234), f.Table.ludoTablePotTxt.Text);
        f.Table.StartTable();
        Assert.Equal("0", f.Table.ludoTablePotTxt.Text);
    }
}
