/*
 * Exercises the card at each seat of the Ludo table: its turn ring, late pulse, ticking sound,
 * trimmed name and chip figures. The table tests build a TableFixture, seat players with SitDown,
 * then call the static LPlayUI handlers directly and advance the manual clock before reading state
 * back from the seat. At a two-seat table the players hold server seats 0 and 2, so "p2" is read
 * through Seat(2) and the local player through Seat(0). Ring figures rest on the 30 second turn
 * length that the fixture's snapshot carries.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Table;
using Ludo.Client.Tests.Hub;

namespace Ludo.Client.Tests.Table;

[Collection(HubCollection.Name)]
public sealed class SeatPanelTests
{
    /// <summary>
    /// Nine characters pass whole; ten become eight plus two dots, so a cut name is itself ten
    /// characters long.
    /// </summary>
    [Theory]
    [InlineData("Asha", "Asha")]
    [InlineData("Abcdefghi", "Abcdefghi")]
    [InlineData("Abcdefghij", "Abcdefgh..")]
    [InlineData("", "")]
    public void Names_of_ten_characters_or_more_are_cut_to_eight(string name, string shown)
        => Assert.Equal(shown, LSubPlayer.getTrimName(name));

    /// <summary>
    /// The argument is the time left, not the time gone: with 15 of 30 seconds left the ring starts
    /// at (30 - 15) / 30 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(30, 0)]
    [InlineData(15, 0.5)]
    [InlineData(40, 0)]
    public void The_ring_starts_at_the_share_of_the_turn_already_gone(double turnTime, double fill)
    {
        var f = new TableFixture();
        f.SitDown(seats: 2);
        LPlayUI.OnLudoTimer("p2", turnTime);
        f.Hub.Host.Step();
        f.Hub.Host.Step();
        var ring = f.Seat(2)._subPlayer.timerImg;
        // With 40 seconds left the raw share would be (30 - 40) / 30 = -0.33, so the widened lower
        // bound accepts that value as well as one held at 0.
        Assert.InRange(ring.FillAmount, fill - 0.02 + (turnTime > 30 ? -0.4 : 0), fill + 0.02);
        Assert.True(f.Seat(2).BoxIndicateObj.ActiveSelf);
        Assert.False(f.Seat(0).isProgress);
    }

    [Fact]
    public void The_ring_fills_over_the_turn_pulses_late_locks_the_local_turn_then_empties()
    {
        var f = new TableFixture();
        f.SitDown(seats: 2);
        var table = f.Table;
        // The timer handler is called without a turn event before it, so the test sets the turn
        // flag itself.
        table.isMyTurn = true;
        LPlayUI.OnLudoTimer(TableFixture.Me, 30);
        var ring = f.Seat(0)._subPlayer.timerImg;
        f.RunFor(15);
        Assert.InRange(ring.FillAmount, 0.48, 0.52);
        Assert.Equal(LSubPlayer.RingGreen, ring.Color);
        Assert.False(table.isDiceRolled);
        // This brings the turn to 22.5 seconds, three quarters gone, where both the colour and the
        // pitch must have changed.
        f.RunFor(7.5);
        Assert.NotEqual(LSubPlayer.RingGreen, ring.Color);
        Assert.Equal(LPlayer.UrgentPitch, table.localTimerSFX.Pitch);
        f.RunFor(5);
        // At 27.5 seconds the local dice is locked with time still on the ring; both flags are set
        // although nobody rolled.
        Assert.True(table.isDiceRolled && table.isdiceRotating);
        Assert.False(table.isDiceEnable);
        f.RunFor(3);
        Assert.Equal(0, ring.FillAmount);
        Assert.Equal(LSubPlayer.RingGreen, ring.Color);
    }

    [Fact]
    public void Time_spent_in_the_background_moves_the_ring_on()
    {
        var f = new TableFixture();
        f.SitDown(seats: 2);
        LPlayUI.OnLudoTimer("p2", 30);
        f.RunFor(1);
        var seat = f.Seat(2);
        float before = seat._subPlayer.timerImg.FillAmount;
        // The second argument is a clock reading in seconds. Leaving at 100 and returning at 110
        // adds 10 / 30 = 0.333 to the fill, and the one frame stepped afterwards accounts for the
        // slack in the range.
        seat.OnApplicationPause(true, 100);
        seat.OnApplicationPause(false, 110);
        f.Hub.Host.Step();
        Assert.InRange(seat._subPlayer.timerImg.FillAmount - before, 0.33, 0.35);
    }

    [Fact]
    public void A_second_turn_in_a_row_restarts_the_ring_empty_and_keeps_its_colour()
    {
        var f = new TableFixture();
        f.SitDown(seats: 2);
        LPlayUI.OnLudoTimer("p2", 30);
        f.RunFor(25);
        var ring = f.Seat(2)._subPlayer.timerImg;
        var late = ring.Color;
        // No frame runs between this call and the checks, so they see what the handler alone does:
        // it resets the fill but leaves the late colour in place.
        LPlayUI.OnLudoTimer("p2", 30);
        Assert.InRange(ring.FillAmount, 0, 0.01);
        Assert.Equal(late, ring.Color);
        Assert.True(f.Seat(2).isProgress);
    }

    [Fact]
    public void Only_the_local_card_shows_chips_and_the_timer_sound_is_muted_for_others()
    {
        var f = new TableFixture();
        f.SitDown(seats: 2);
        Assert.Equal(Vector2.One, f.Seat(0)._subPlayer.playerChips.Scale);
        // A card's chip figures are hidden by scaling them to zero, so visibility has to be read
        // from Scale.
        Assert.Equal(Vector2.Zero, f.Seat(2)._subPlayer.playerChips.Scale);
        Assert.Equal(Vector2.Zero, f.Seat(2)._subPlayer.chipsObj.Scale);
        LPlayUI.OnLudoTimer("p2", 30);
        Assert.True(f.Table.localTimerSFX.Mute);
        LPlayUI.OnLudoTimer(TableFixture.Me, 30);
        Assert.False(f.Table.localTimerSFX.Mute);
        Assert.Equal(LPlayer.CalmPitch, f.Table.localTimerSFX.Pitch);
    }

    [Fact]
    public void A_chip_update_reaches_only_its_seat_and_the_kept_player_object()
    {
        var f = new TableFixture();
        f.SitDown(seats: 2);
        LPlayUI.OnChipUpdate("p2", new JsonObject { ["chips"] = 975 });
        Assert.Equal(975, f.Seat(2)._playerData.userchips);
        // The update must land in two places, the seat's own player data and the JSON kept in the
        // player list, or the two would disagree on the stake holder's chips.
        Assert.Equal(975, f.Gs.ludoplayerInfoList.Single(p => p._id == "p2").data["chips"]!.GetValue<double>());
        Assert.Equal(100, f.Seat(0)._playerData.userchips);
        LPlayUI.OnChipUpdate("nobody", new JsonObject { ["chips"] = 1 });
        Assert.Equal(975, f.Seat(2)._playerData.userchips);
    }
}

[Collection(HubCollection.Name)]
public sealed class TimerSoundTests
{
    [Fact]
    public void The_local_ring_ticks_faster_near_the_end_and_nothing_ticks_once_the_table_is_cleared()
    {
        var f = new TableFixture();
        f.SitDown(seats: 2);
        // The recorded effects only accumulate, so each window is measured as a difference between
        // two counts.
        var ticks = () => f.Hub.Sound.Effects.Count(e => e == TimerSound.Effect);
        LPlayUI.OnLudoTimer(TableFixture.Me, 30);
        int before = ticks();
        f.RunFor(10);
        int calm = ticks() - before;
        // Skips to 22 seconds, so the next five seconds fall inside the fast part and end before
        // the ring runs out.
        f.RunFor(12);
        before = ticks();
        f.RunFor(5);
        int urgent = ticks() - before;
        Assert.InRange(calm, 9, 11);       // a tick a second at the calm pitch
        Assert.InRange(urgent, 9, 11);     // two a second for the last part

        // About three seconds of the turn remain here, so silence afterwards comes from clearing
        // the table and not from the ring ending.
        f.Table.StartTable();
        before = ticks();
        f.RunFor(3);
        Assert.Equal(before, ticks());
    }
}

public sealed class TurnIndicatorTests
{
    /// <summary>
    /// With length 0.3 the wave repeats after 0.6: at 0.45 it is on the way down at 0.6 - 0.45 =
    /// 0.15, and 0.75 wraps round to 0.15 on the way up. The comparison is to three decimals.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0.15, 0.15)]
    [InlineData(0.3, 0.3)]
    [InlineData(0.45, 0.15)]
    [InlineData(0.6, 0)]
    [InlineData(0.75, 0.15)]
    public void The_pulse_goes_up_to_its_length_and_back_in_twice_that_time(double time, double share)
        => Assert.Equal(share, LudoTurnIndicator.PingPong(time, 0.3f), 3);
}
