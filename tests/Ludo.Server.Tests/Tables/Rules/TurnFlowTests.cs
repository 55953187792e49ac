/*
 * Checks the order of play within a round: rolling, moving, earning another roll, passing and
 * refusals. A test starts a table with a fixed list of dice values, and sometimes with tokens
 * already placed, then sends commands and reads the events they give back. At two seats ann is
 * seat 0 and ben seat 2, with ann first. Positions count from a player's own start: -1 is the
 * yard, 0 the start square and 56 home.
 */
using Ludo.Server.Tables.Rules;

namespace Ludo.Server.Tests.Tables.Rules;

public sealed class TurnFlowTests
{
    [Fact]
    public void A_roll_is_announced_then_valued_with_its_number_in_the_round()
    {
        var table = PlayingTable.Start([6, 2]);

        var events = table.Send(new RollDice("ann"));

        Assert.Equal(new DiceRolling(0), events[0]);
        var rolled = Assert.IsType<DiceRolled>(events[1]);
        // The first roll of a round has number 0, not 1.
        Assert.Equal((0, 6, 0), (rolled.Seat, rolled.Value, rolled.RollNumber));
        Assert.Equal([0, 1, 2, 3], rolled.MovableTokens);
    }

    public static TheoryData<string, string, string> Refusals => new()
    {
        { "ben", "RC", "It is not your turn." },
        { "zed", "RC", "You are not seated at this table." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_roll_out_of_turn_is_refused_and_draws_no_value(string who, string command, string reason)
    {
        var table = PlayingTable.Start([6]);

        var events = table.Send(new RollDice(who));

        Assert.Equal([new CommandRefused(who, command, reason)], events);
        // The refused roll must leave number 0 and the value 6 for ann; had it drawn one, she
        // would get another number.
        Assert.Single(table.Send(new RollDice("ann")).OfType<DiceRolled>(), r => r.RollNumber == 0 && r.Value == 6);
    }

    [Fact]
    public void The_dice_answer_once_per_roll()
    {
        // A 6 is needed here: with every token in the yard a lower value would pass the turn at
        // once, and the second roll would be refused for another reason.
        var table = PlayingTable.Start([6]);
        table.Send(new RollDice("ann"));

        var again = table.Send(new RollDice("ann"));

        Assert.Equal([new CommandRefused("ann", "RC", "You have already rolled; move a token.")], again);
    }

    [Fact]
    public void No_roll_before_the_round_begins()
    {
        // Start is not used because it would bring the table into play; here the clock stands
        // still after both have joined, so the round is still to begin.
        var table = new TableDriver(PlayingTable.Settings());
        table.Join("ann");
        table.Join("ben");

        Assert.Equal([new CommandRefused("ann", "RC", "The round has not started.")], table.Send(new RollDice("ann")));
    }

    public static TheoryData<string, int, int[], int> Bonuses => new()
    {
        // what it shows, ann's roll, ann's tokens (ben's lone token stands at his 49, ann's square 23), next seat
        { "a six rolls again", 6, [-1, -1, -1, -1], 0 },
        { "a capture rolls again", 3, [20, -1, -1, -1], 0 },
        { "reaching home rolls again", 4, [52, -1, -1, -1], 0 },
        { "an ordinary move passes the turn", 3, [30, -1, -1, -1], 2 },
    };

    [Theory]
    [MemberData(nameof(Bonuses))]
    public void Sixes_captures_and_homecomings_earn_another_roll(string shows, int roll, int[] tokens, int nextSeat)
    {
        // Token 0 is the one moved in each row: 20 + 3 = 23 lands on ben's token, 52 + 4 = 56 is
        // home, and 30 + 3 = 33 earns nothing.
        var table = PlayingTable.Start([roll], arranged: [(0, tokens), (2, [49, -1, -1, -1])]);
        table.Send(new RollDice("ann"));

        var events = table.Send(new MoveToken("ann", 0));

        var turn = Assert.Single(events.OfType<TurnStarted>());
        // Assert.True takes the row's text as its failure message, which names the case that
        // failed.
        Assert.True(nextSeat == turn.Seat, shows);
        Assert.Equal(nextSeat == 0, turn.IsExtraRoll);
    }

    [Fact]
    public void The_third_six_in_a_row_moves_nothing_and_ends_the_turn()
    {
        var table = PlayingTable.Start([6, 6, 6, 2]);
        table.Send(new RollDice("ann"));
        table.Send(new MoveToken("ann", 0));
        table.Send(new RollDice("ann"));
        table.Send(new MoveToken("ann", 0));

        var third = table.Send(new RollDice("ann"));

        Assert.Empty(Assert.Single(third.OfType<DiceRolled>(), r => r.Value == 6).MovableTokens);
        Assert.Equal(2, Assert.Single(third.OfType<TurnStarted>()).Seat);
        // The first six brought token 0 out to 0 and the second took it to 6; the third added
        // nothing.
        Assert.Equal([6, -1, -1, -1], table.Core.TokenPositions(0));
        // The move a game sends for the six it showed as movable is answered with a fresh view, not a refusal.
        var late = table.Send(new MoveToken("ann", 0));
        Assert.Empty(late.OfType<CommandRefused>());
        Assert.Contains(new ResyncNeeded("ann"), late);
        Assert.Equal([6, -1, -1, -1], table.Core.TokenPositions(0));

        // Once the next player has rolled (ben's 2 moves nothing, so ann is on again), a bad move is refused as usual.
        table.Send(new RollDice("ben"));
        Assert.Contains(new CommandRefused("ann", "MUK", "Roll the dice before moving."), table.Send(new MoveToken("ann", 1)));
    }

    [Fact]
    public void Sixes_count_afresh_in_every_turn()
    {
        // ann: 6, 6, then 1 ends her run; ben 3; ann's next 6 is the first of a new run and moves.
        var table = PlayingTable.Start([6, 6, 1, 3, 6], arranged: [(0, [10, -1, -1, -1])]);
        // Token 0 goes from 10 to 16, 22 and 23; each six keeps the turn and the 1 gives it up.
        foreach (var _ in new[] { 6, 6, 1 })
        {
            table.Send(new RollDice("ann"));
            table.Send(new MoveToken("ann", 0));
        }
        table.Send(new RollDice("ben"));

        var next = table.Send(new RollDice("ann"));

        // If the earlier sixes still counted, this one would be the third and the list would be
        // empty.
        Assert.Equal([0, 1, 2, 3], Assert.Single(next.OfType<DiceRolled>()).MovableTokens);
    }

    public static TheoryData<string, int, int[], int, bool> Passes => new()
    {
        // what it shows, roll, ann's tokens, next seat, a fresh turn of ann
        { "all in the yard and no six", 4, [-1, -1, -1, -1], 2, false },
        { "every token too close to home", 5, [52, 53, 56, 56], 2, false },
        { "a six that nothing can use still rolls again", 6, [52, 53, 56, 56], 0, true },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void A_player_who_cannot_move_passes_at_once(string shows, int roll, int[] tokens, int nextSeat, bool extra)
    {
        // A move may not overshoot 56: with a 5, 52 gives 57 and 53 gives 58, and tokens already
        // at 56 are finished.
        var table = PlayingTable.Start([roll], arranged: [(0, tokens)]);

        var events = table.Send(new RollDice("ann"));

        Assert.Empty(Assert.Single(events.OfType<DiceRolled>()).MovableTokens);
        var turn = Assert.Single(events.OfType<TurnStarted>());
        Assert.True((nextSeat, extra) == (turn.Seat, turn.IsExtraRoll), shows);
        Assert.Equal(tokens, table.Core.TokenPositions(0));
    }

    [Fact]
    public void Turns_go_round_the_seated_players_in_seat_order()
    {
        // None of the values is a six, so each roll passes at once; the list holds the seat that
        // follows each roller, and after dan's seat 3 it wraps to 0.
        var table = PlayingTable.Start([1, 2, 3, 4, 5], PlayingTable.Settings(seats: 4));
        var seats = new List<int>();
        foreach (var person in new[] { "ann", "ben", "cat", "dan" })
            seats.Add(table.Send(new RollDice(person)).OfType<TurnStarted>().Single().Seat);

        Assert.Equal([1, 2, 3, 0], seats);
    }
}
