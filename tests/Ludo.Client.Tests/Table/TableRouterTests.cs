/*
 * Checks how incoming server events change the table: snapshots taken at different stages of a
 * round, rolls, timed-out turns, balance updates and unknown events. Each event goes through the
 * fixture's Send, which also runs the frame that handles it. For GT the "tst" field names the
 * stage and decides whether the table shows a countdown, a running turn or a waiting line. Several
 * tests change table flags by hand first, to show which of them the event resets or respects.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Table;
using Ludo.Client.Tests.Hub;

namespace Ludo.Client.Tests.Table;

[Collection(HubCollection.Name)]
public sealed class TableRouterTests
{
    /// <summary>
    /// During the countdown "Timer" is the time already gone, sent here as text: 10 - 3 leaves 7,
    /// and without it the full 10 are counted.
    /// </summary>
    [Theory]
    [InlineData("3", 7)]
    [InlineData(null, 10)]
    public void A_snapshot_during_the_countdown_counts_down_what_is_left_of_ten_seconds(string? timer, int first)
    {
        var f = new TableFixture();
        var extra = new JsonObject { ["tst"] = "RoundTimerStarted" };
        if (timer != null) extra["Timer"] = timer;
        f.SitDown(seats: 2, extra: extra);
        Assert.Equal(LPlayUI.GameStartingIn + first, f.Table.waitingLbl.Text);
        Assert.False(f.Table.ludoBackBtn.Interactable);
        // Half a second before the end the label still reads 1, so the remaining time is rounded
        // up; another 0.6 seconds passes zero and hides the panel.
        f.RunFor(first - 0.5);
        Assert.Equal(LPlayUI.GameStartingIn + "1", f.Table.waitingLbl.Text);
        f.RunFor(0.6);
        Assert.False(f.Table.waitingPanel.ActiveSelf);
    }

    [Fact]
    public void A_snapshot_mid_round_starts_the_named_seats_turn_at_once_with_its_timer()
    {
        var f = new TableFixture();
        // In a running round "Timer" is the time left, unlike in the countdown, so the ring starts
        // at (30 - 5.5) / 30, about 0.82.
        f.SitDown(mySeat: 0, seats: 4, extra: new JsonObject { ["tst"] = "RoundStarted", ["tos"] = 2, ["Timer"] = 5.5 });
        f.Hub.Host.Step();
        Assert.Equal(f.Seat(2).Colour, f.Table.currentTurnType);
        Assert.False(f.Table.waitingPanel.ActiveSelf);
        Assert.True(f.Seat(2).isProgress);
        Assert.InRange(f.Seat(2)._subPlayer.timerImg.FillAmount, (30 - 5.5) / 30 - 0.01, (30 - 5.5) / 30 + 0.01);
        Assert.False(f.Seat(0).isProgress);
    }

    /// <summary>A snapshot taken after the roll of a turn and before its move: the value shows; on the local turn its
    /// move is offered (or made, when only one token can go) and the dice is not offered again.</summary>
    [Theory]
    [InlineData(0, new[] { 5, 10, -1, -1 }, 2, false)]
    [InlineData(0, new[] { 5, -1, -1, -1 }, 0, true)]
    [InlineData(2, new[] { 5, 10, -1, -1 }, 0, false)]
    public void A_snapshot_with_the_turns_rolled_value_offers_its_move_instead_of_the_dice(int turnSeat, int[] myTokens, int offered, bool moved)
    {
        var f = new TableFixture();
        var gt = TableFixture.Snapshot(2, TableFixture.Player(TableFixture.Me, 0, 0, dvp: myTokens), TableFixture.Player("b", 2, 2, dvp: [7, -1, -1, -1]));
        gt["tst"] = "RoundStarted";
        gt["tos"] = turnSeat;
        gt["Timer"] = 20;
        gt["diceHash"] = new string('a', 64);
        // The roll number counts from 1 while the ledger is indexed from 0, so roll 9 with value 3
        // is checked at Seen[8].
        gt["dn"] = 9;
        gt["dv"] = 3;
        f.Send("GT", gt);
        f.Hub.Host.Step();

        Assert.Equal(3, f.Table.dice.steps);
        Assert.False(f.Table.isDiceEnable);
        // With a 3, tokens at 5 and 10 can both move, so two are marked; those at -1 stay in the
        // yard. With just one movable token nothing is marked and the move is sent at once, and on
        // the other seat's turn neither happens.
        Assert.Equal(offered, f.Table.allPin.Count(p => p.pinIndicatorObj.ActiveSelf));
        Assert.Equal(moved, f.Requests("MUK").Count == 1);
        // An RC request would mean the dice was rolled again for a turn that already has its
        // value.
        Assert.Empty(f.Requests("RC"));
        Assert.Equal(3, f.Table.diceLedger.Seen[8]);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Between_rounds_the_waiting_line_asks_to_wait_only_when_someone_else_is_there(int players, bool waitShown)
    {
        var f = new TableFixture();
        var list = new[] { TableFixture.Player(TableFixture.Me, 0, 0), TableFixture.Player("b", 2, 2) }.Take(players).ToArray();
        var gt = TableFixture.Snapshot(2, list);
        gt["tst"] = "winnerDeclare";
        f.Send("GT", gt);
        // Alone at the table the label must hold something other than the wait text, yet the panel
        // is up in both cases.
        Assert.Equal(waitShown, f.Table.waitingLbl.Text == GS.WaitForNextRound);
        Assert.True(f.Table.waitingPanel.ActiveSelf);
    }

    [Fact]
    public void Players_without_a_seat_number_are_skipped_and_a_new_snapshot_replaces_the_list()
    {
        var f = new TableFixture();
        int joinSounds = f.Hub.Sound.Played.Count(id => id == 1);
        // This entry has no "si" field, so it must be left out of the list and cause no join
        // sound; the count therefore rises by two, not three.
        var noSeat = new JsonObject { ["_id"] = "ghost", ["name"] = "ghost" };
        f.Send("GT", TableFixture.Snapshot(4, TableFixture.Player(TableFixture.Me, 0, 0), noSeat, TableFixture.Player("b", 1, 1)));
        Assert.Equal(new[] { "me", "b" }, f.Gs.ludoplayerInfoList.Select(p => p._id));
        Assert.Equal(joinSounds + 2, f.Hub.Sound.Played.Count(id => id == 1));

        f.Send("GT", TableFixture.Snapshot(4, TableFixture.Player(TableFixture.Me, 0, 0)));
        Assert.Equal(new[] { "me" }, f.Gs.ludoplayerInfoList.Select(p => p._id));
        // The second snapshot lacks "b", whose tokens must go too; what remains is the local
        // player's four.
        Assert.Equal(4, f.Table.allPin.Count(p => !p.IsDestroyed));
        Assert.Equal(50, f.Table.ludoBootVal);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Another_players_roll_spins_the_dice_except_on_the_local_turn(bool myTurn, bool spins)
    {
        var f = new TableFixture();
        f.SitDown(seats: 2);
        // Set by hand, because the AD payload is empty and the table's own flag decides whether
        // the dice spins.
        f.Table.isMyTurn = myTurn;
        f.Send("AD", new JsonObject());
        Assert.Equal(spins, f.Table.isdiceRotating);
    }

    [Fact]
    public void A_timed_out_turn_marks_the_seat_and_resets_the_dice_even_for_a_missing_seat()
    {
        var f = new TableFixture();
        f.SitDown(seats: 2);
        f.Table.isdiceRotating = true;
        // Seat 3 is empty at a two-seat table, but the dice must still be freed, or it would keep
        // spinning into the next turn.
        f.Send("TUT", """{"si":3,"TCount":2}""");
        Assert.False(f.Table.isdiceRotating);
        Assert.Equal(Vector2.One, f.Table.dice.Scale);

        f.Send("TUT", """{"si":2,"TCount":2}""");
        Assert.Equal(2, f.Seat(2)._playerData.TCount);
        // The count lights that many of the three marks: 2 gives two red and one green.
        Assert.Equal(new[] { LSubPlayer.RingRed, LSubPlayer.RingRed, LSubPlayer.RingGreen }, f.Seat(2)._subPlayer.turnIndicator.Select(m => m.Color));
    }

    [Fact]
    public void A_balance_update_reaches_the_lobby_and_the_local_seat_card()
    {
        var f = new TableFixture();
        int updates = 0;
        GS.onUpdateUserData += () => updates++;
        // Sent before anyone is seated and with chips as text, so the handler has to work without
        // a local card and read both text and numbers.
        f.Send("UC", """{"chips":"1250.5","bonusChips":3}""");
        Assert.Equal(1, updates);
        Assert.Equal(1250.5, f.Gs.myProfile.chips);

        f.SitDown(seats: 2);
        f.Send("UC", """{"chips":800,"bonusChips":0}""");
        Assert.Equal(800, f.Seat(0)._playerData.userchips);
        Assert.Equal(GS.FormatNumber(800), f.Seat(0)._subPlayer.playerChips.Text);
        // The other seat keeps its 100, since a balance update concerns the signed-in user alone.
        Assert.Equal(100, f.Seat(2)._playerData.userchips);
    }

    [Fact]
    public void Events_the_table_does_not_know_change_nothing()
    {
        var f = new TableFixture();
        f.SitDown(seats: 2);
        // The payload names a seat that exists, so nothing but the unknown event name can be the
        // reason it is ignored.
        f.Send("somethingNew", """{"si":0}""");
        Assert.Equal(2, f.Gs.ludoplayerInfoList.Count);
        Assert.True(f.Table.IsShown);
    }
}
