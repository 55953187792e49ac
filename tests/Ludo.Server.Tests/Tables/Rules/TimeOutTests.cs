/*
 * Drives the clock past turn deadlines to check what a missed turn costs: a mark, the passing of
 * the turn and, at the limit, the seat and the boot. Sending a command does not move the driver's
 * clock, so each Advance(11) uses up one whole turn of 10 seconds plus 1 of grace. Fixed rolls of
 * 1 with the tokens in the yard let the others pass their turns at once.
 */
using Ludo.Server.Tables.Rules;

namespace Ludo.Server.Tests.Tables.Rules;

public sealed class TimeOutTests
{
    [Fact]
    public void A_turn_runs_out_after_its_time_and_the_grace()
    {
        var table = PlayingTable.Start([2, 2]);

        Assert.Empty(table.Advance(TimeSpan.FromSeconds(11) - TimeSpan.FromMilliseconds(1)));
        var events = table.Advance(TimeSpan.FromMilliseconds(1));

        // The order matters: the time-out is reported before the turn that follows it. With two
        // people that turn goes to seat 2.
        Assert.Equal(new TurnTimedOut(0, 1), events[0]);
        Assert.Equal(2, Assert.IsType<TurnStarted>(events[1]).Seat);
        Assert.Equal(1, table.Core.FindPlayer("ann")!.TimeoutCount);
    }

    [Fact]
    public void A_roll_left_unmoved_runs_out_too_and_its_move_comes_too_late()
    {
        // A 6 lets a token out, so the turn waits for a move instead of passing on by itself.
        var table = PlayingTable.Start([6, 2]);
        table.Send(new RollDice("ann"));

        Assert.Contains(new TurnTimedOut(0, 1), table.Advance(11));
        Assert.Contains(new CommandRefused("ann", "MUK", "It is not your turn."), table.Send(new MoveToken("ann", 0)));
        Assert.Equal([-1, -1, -1, -1], table.Core.TokenPositions(0));
    }

    [Fact]
    public void The_last_mark_takes_a_player_off_the_table_with_the_boot_left_in_the_pot_and_the_one_left_wins()
    {
        // The limit of three is the default, not set by PlayingTable.Settings. On the third pass
        // ann is already off and the round over, so the events of ben's last roll are not
        // collected.
        var table = PlayingTable.Start([1, 1, 1, 1, 1, 1]);
        var events = new List<TableEvent>();
        for (var turn = 0; turn < 3; turn++)
        {
            events.AddRange(table.Advance(11)); // ann times out
            table.Send(new RollDice("ben"));    // ben rolls a 1 with nothing out: passes
        }

        Assert.Equal([1, 2, 3], events.OfType<TurnTimedOut>().Select(t => t.TimeoutCount));
        Assert.Contains(new PlayerLeft(0, "ann", LeaveReason.TimedOut, 1_000), events);
        var won = Assert.Single(events.OfType<RoundWon>());
        Assert.Equal(("ben", 2_000L), (won.Winner.UserId, won.Pot));
        Assert.Null(table.Core.FindPlayer("ann"));
        Assert.Equal(TableStage.RoundOver, table.Core.Stage);
    }

    [Fact]
    public void At_four_seats_a_player_timed_out_is_taken_off_and_the_round_goes_on_without_them()
    {
        // With a limit of 1 the first missed turn is enough, and three players remain to go on.
        var settings = PlayingTable.Settings(seats: 4) with { TimeoutLimit = 1 };
        var table = PlayingTable.Start([1, 1, 1, 1], settings);

        var events = table.Advance(11);

        Assert.Contains(new PlayerLeft(0, "ann", LeaveReason.TimedOut, 1_000), events);
        Assert.Equal(1, events.OfType<TurnStarted>().Single().Seat);
        table.Send(new RollDice("ben"));
        table.Send(new RollDice("cat"));
        // After dan in seat 3 the turn skips the emptied seat 0 and returns to seat 1.
        Assert.Equal(1, table.Send(new RollDice("dan")).OfType<TurnStarted>().Single().Seat);
        Assert.Null(table.Core.FindPlayer("ann"));
        // Ann's 1,000 stays in, so the pot is still four boots.
        Assert.Equal((TableStage.Playing, 4_000L), (table.Core.Stage, table.Core.Pot));
    }

    [Fact]
    public void A_disconnected_players_seat_is_held_while_turns_run_out_and_freed_at_the_limit()
    {
        var table = PlayingTable.Start([1, 1, 1, 1, 1, 1]);
        // Losing the connection does not shorten a turn: ann's turns still take the full 11
        // seconds each, and she goes on the third.
        table.Send(new SetConnected("ann", false));

        var events = new List<TableEvent>(table.Advance(11));
        Assert.NotNull(table.Core.FindPlayer("ann"));
        table.Send(new RollDice("ben"));
        events.AddRange(table.Advance(11));
        Assert.NotNull(table.Core.FindPlayer("ann"));
        table.Send(new RollDice("ben"));
        events.AddRange(table.Advance(11));

        Assert.Contains(new PlayerLeft(0, "ann", LeaveReason.TimedOut, 1_000), events);
        Assert.Contains(events, e => e is RoundWon { Winner.UserId: "ben" });
    }

    [Fact]
    public void A_disconnected_player_under_the_limit_when_the_round_ends_is_freed_for_the_next_round()
    {
        // Ben's token is one square from home and one token wins: the round ends on his first roll.
        var settings = PlayingTable.Settings() with { TokensToWin = 1 };
        var table = PlayingTable.Start([1], settings, (2, [55, -1, -1, -1]));
        table.Send(new SetConnected("ann", false));

        // One mark only, so ann keeps her seat until the pause is over.
        table.Advance(11);
        table.Send(new RollDice("ben"));
        Assert.Contains(table.Send(new MoveToken("ben", 0)), e => e is RoundWon { Winner.UserId: "ben" });
        Assert.NotNull(table.Core.FindPlayer("ann"));

        var next = table.Advance(table.Core.Settings.NextRoundPause);
        // Nothing is forfeited, as the pot was paid out when ben won. Ann did not roll either, yet
        // the reason given is Disconnected, not DidNotChoose.
        Assert.Contains(new PlayerLeft(0, "ann", LeaveReason.Disconnected, 0), next);
    }

    [Fact]
    public void Marks_count_afresh_every_round()
    {
        var table = PlayingTable.Start([1, 1, 1, 1, 1, 1]);
        table.Advance(11);
        table.Send(new LeaveTable("ben"));
        table.Join("ben");
        // Ann never rolled, so without this she would be taken off before the countdown and her
        // mark could not be checked.
        table.Send(new PlayNextRound("ann"));

        table.Advance(table.Core.Settings.NextRoundPause);

        Assert.Equal(TableStage.Countdown, table.Core.Stage);
        // Ann's is the telling case, going from 1 back to 0; ben has only just sat down again.
        Assert.All(table.Core.Players, p => Assert.Equal(0, p.TimeoutCount));
    }
}
