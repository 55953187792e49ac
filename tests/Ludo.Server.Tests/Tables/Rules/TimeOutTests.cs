/*
 * Checks what happens when a turn's time runs out: the mark a player gets, the turn passing on,
 * being put out of the round, and what carries over to the next one. PlayingTable.Start gives a
 * table in its first turn with the dice values listed, where ann holds seat 0 and moves first. The
 * clock is manual, so a turn times out only when a test calls Advance, and 11 seconds cover both
 * the turn's time and its grace.
 */
using Ludo.Server.Tables.Rules;

namespace Ludo.Server.Tests.Tables.Rules;

public sealed class TimeOutTests
{
    [Fact]
    public void A_turn_runs_out_after_its_time_and_the_grace()
    {
        var table = PlayingTable.Start([2, 2]);

        // One millisecond short of the 11 seconds nothing may happen; the next one tips it over,
        // which pins the limit exactly.
        Assert.Empty(table.Advance(TimeSpan.FromSeconds(11) - TimeSpan.FromMilliseconds(1)));
        var events = table.Advance(TimeSpan.FromMilliseconds(1));

        Assert.Equal(new TurnTimedOut(0, 1), events[0]);
        Assert.Equal(2, Assert.IsType<TurnStarted>(events[1]).Seat);
        Assert.Equal(1, table.Core.FindPlayer("ann")!.TimeoutCount);
    }

    [Fact]
    public void A_roll_left_unmoved_runs_out_too_and_its_move_comes_too_late()
    {
        var table = PlayingTable.Start([6, 2]);
        table.Send(new RollDice("ann"));

        Assert.Contains(new TurnTimedOut(0, 1), table.Advance(11));
        Assert.Contains(new CommandRefused("ann", "MUK", "It is not your turn."), table.Send(new MoveToken("ann", 0)));
        // Ann's 6 could have brought a token out, so -1 for all four shows that the late move
        // changed nothing.
        Assert.Equal([-1, -1, -1, -1], table.Core.TokenPositions(0));
    }

    [Fact]
    public void The_last_mark_puts_a_player_out_and_the_one_left_wins()
    {
        var table = PlayingTable.Start([1, 1, 1, 1, 1, 1]);
        var events = new List<TableEvent>();
        for (var turn = 0; turn < 3; turn++)
        {
            events.AddRange(table.Advance(11)); // ann times out
            table.Send(new RollDice("ben"));    // ben rolls a 1 with nothing out: passes
        }

        Assert.Equal([1, 2, 3], events.OfType<TurnTimedOut>().Select(t => t.TimeoutCount));
        Assert.Contains(new PlayerOutOfRound(0, "ann"), events);
        // Ann's third mark puts her out and ends the round within the same Advance, so ben's last
        // roll in the loop comes after the win and its events are not kept.
        var won = Assert.Single(events.OfType<RoundWon>());
        Assert.Equal("ben", won.Winner.UserId);
        Assert.Equal(TableStage.RoundOver, table.Core.Stage);
    }

    [Fact]
    public void At_four_seats_a_player_out_is_skipped_and_keeps_the_seat()
    {
        var settings = PlayingTable.Settings(seats: 4) with { TimeoutLimit = 1 };
        var table = PlayingTable.Start([1, 1, 1, 1], settings);

        var events = table.Advance(11);

        Assert.Contains(new PlayerOutOfRound(0, "ann"), events);
        Assert.Equal(1, events.OfType<TurnStarted>().Single().Seat);
        table.Send(new RollDice("ben"));
        table.Send(new RollDice("cat"));
        // A 1 moves nothing out of the yard and passes the turn, so dan's roll hands it to seat 1,
        // past ann's seat 0.
        Assert.Equal(1, table.Send(new RollDice("dan")).OfType<TurnStarted>().Single().Seat);
        Assert.NotNull(table.Core.FindPlayer("ann"));
        Assert.Equal(TableStage.Playing, table.Core.Stage);
    }

    [Fact]
    public void A_disconnected_players_seat_is_held_while_turns_run_out_and_freed_for_the_next_round()
    {
        var table = PlayingTable.Start([1, 1, 1, 1, 1, 1]);
        table.Send(new SetConnected("ann", false));

        var events = new List<TableEvent>(table.Advance(11));
        Assert.NotNull(table.Core.FindPlayer("ann"));
        table.Send(new RollDice("ben"));
        events.AddRange(table.Advance(11));
        table.Send(new RollDice("ben"));
        events.AddRange(table.Advance(11));
        Assert.Contains(events, e => e is RoundWon { Winner.UserId: "ben" });

        // The win alone does not free the seat; that happens when the pause before the next round
        // is over.
        var next = table.Advance(table.Core.Settings.NextRoundPause);
        Assert.Contains(new PlayerLeft(0, "ann", LeaveReason.Disconnected, 0), next);
    }

    [Fact]
    public void Marks_count_afresh_every_round()
    {
        var table = PlayingTable.Start([1, 1, 1, 1, 1, 1]);
        table.Advance(11);
        // Ben's leaving ends the two-player round with ann on one mark; he sits down again so that
        // there are two players for a new countdown.
        table.Send(new LeaveTable("ben"));
        table.Join("ben");

        table.Advance(table.Core.Settings.NextRoundPause);

        Assert.Equal(TableStage.Countdown, table.Core.Stage);
        Assert.All(table.Core.Players, p => Assert.Equal(0, p.TimeoutCount));
    }
}
