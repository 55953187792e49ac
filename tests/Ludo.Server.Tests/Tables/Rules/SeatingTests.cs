/*
 * Checks who sits where, how the boots are collected, when bots come and go, and what a snapshot
 * tells clients. A table goes from waiting to a countdown once two are seated, then asks for the
 * boots, and plays only if at least two pay. Most tests drive this with TableDriver, which answers
 * the boot request itself and treats the names in Broke as unable to pay. One test uses TableCore
 * directly to act between the request and the answer.
 */
using Ludo.Server.Tables.Rules;

namespace Ludo.Server.Tests.Tables.Rules;

public sealed class SeatingTests
{
    /// <summary>
    /// Two-seat tables use the opposite seats 0 and 2. The colour is the seat plus the offset,
    /// wrapping after 3: with offset 3, seat 1 gets colour 0.
    /// </summary>
    [Theory]
    [InlineData(2, 0, new[] { 0, 2 }, new[] { 0, 2 })]
    [InlineData(4, 0, new[] { 0, 1, 2, 3 }, new[] { 0, 1, 2, 3 })]
    [InlineData(4, 3, new[] { 0, 1, 2, 3 }, new[] { 3, 0, 1, 2 })]
    [InlineData(2, 1, new[] { 0, 2 }, new[] { 1, 3 })]
    public void Players_take_the_free_seats_in_order_with_the_tables_colours(int seats, int offset, int[] seatNumbers, int[] colours)
    {
        // The second join starts the countdown, so an hour keeps its end well away from the
        // remaining joins.
        var table = new TableDriver(PlayingTable.Settings(seats) with { ColourOffset = offset, RoundCountdown = TimeSpan.FromHours(1) });

        var joined = PlayingTable.People.Take(seats).SelectMany(p => table.Join(p)).OfType<PlayerJoined>().Select(j => j.Player).ToArray();

        Assert.Equal(seatNumbers, joined.Select(p => p.Seat));
        Assert.Equal(colours, joined.Select(p => p.Colour));
        Assert.All(joined, p => Assert.Equal([-1, -1, -1, -1], p.TokenPositions));
        Assert.Equal([new JoinRefused("eve", "This table is full.")], table.Join("eve"));
        // The table is full for ann as well, yet she is told she is already seated, so that check
        // has to come before the one for free seats.
        Assert.Equal([new JoinRefused("ann", "You are already seated at this table.")], table.Join("ann"));
    }

    [Fact]
    public void The_second_player_starts_the_countdown_and_a_leave_before_its_end_stops_it()
    {
        var table = new TableDriver(PlayingTable.Settings());
        Assert.DoesNotContain(table.Join("ann"), e => e is RoundCountdownStarted);

        var countdown = Assert.Single(table.Join("ben").OfType<RoundCountdownStarted>());
        Assert.Equal(TimeSpan.FromSeconds(10), countdown.Duration);
        // A SHA-256 hash is 32 bytes, written as 64 hex digits.
        Assert.Equal(64, countdown.DiceHash.Length);

        Assert.Contains(new RoundCountdownCancelled(1), table.Send(new LeaveTable("ben")));
        Assert.Equal(TableStage.WaitingForPlayers, table.Core.Stage);
        // A deadline left over from the cancelled countdown would start a round with one player.
        Assert.Null(table.Core.NextDeadline);
    }

    [Fact]
    public void The_countdowns_end_asks_for_every_seats_boot_and_the_payers_are_collected()
    {
        var settings = PlayingTable.Settings(seats: 4);
        var table = new TableDriver(settings);
        foreach (var person in PlayingTable.People.Take(3)) table.Join(person);
        table.Broke.Add("ben");

        // This one advance covers the end of the countdown, the request, the driver's answer and
        // the first turn, so all of their events are in the list.
        var events = table.Advance(10);

        var asked = Assert.Single(events.OfType<BootCollectionRequested>());
        // The request names ben too, because the table learns who cannot pay only from the answer.
        // He then loses his seat, and the pot holds the two boots from seats 0 and 2.
        Assert.Equal(["ann", "ben", "cat"], asked.Stakes.Select(s => s.UserId));
        Assert.Contains(new PlayerLeft(1, "ben", LeaveReason.CouldNotPay, 0), events);
        var collected = Assert.Single(events.OfType<BootsCollected>());
        Assert.Equal([0, 2], collected.Seats);
        Assert.Equal(2_000, collected.Pot);
        Assert.Equal(0, Assert.Single(events.OfType<TurnStarted>()).Seat);
        Assert.Equal(99_000, table.Core.FindPlayer("ann")!.Chips);
    }

    [Fact]
    public void With_fewer_than_two_payers_the_round_is_called_off_and_the_boots_returned()
    {
        var table = new TableDriver(PlayingTable.Settings());
        table.Join("ann");
        table.Join("ben");
        table.Broke.Add("ben");

        var events = table.Advance(10);

        // Ben is second to join but sits at seat 2, as the table has two seats.
        Assert.Contains(new PlayerLeft(2, "ben", LeaveReason.CouldNotPay, 0), events);
        var cancelled = Assert.Single(events.OfType<RoundCancelled>());
        Assert.Equal([new Refund("ann", 1_000)], cancelled.Refunds);
        // Both the account and the chips shown at the seat must be back at 100,000; a refund that
        // reached only one would make them disagree.
        Assert.Equal(100_000, table.Balances["ann"]);
        Assert.Equal(100_000, table.Core.FindPlayer("ann")!.Chips);
        Assert.Equal((TableStage.WaitingForPlayers, 0L), (table.Core.Stage, table.Core.Pot));
    }

    [Fact]
    public void A_payer_who_left_during_the_collection_leaves_the_boot_in_the_pot()
    {
        // Plays the host's part by hand, so that "cat" can leave between the request and the answer.
        var core = new TableCore(PlayingTable.Settings(seats: 4), new TableServices(new SeededDiceSeeds(1), new NumberedBots(), new Random(1)), TableDriver.Start);
        foreach (var person in PlayingTable.People.Take(3)) core.Handle(new JoinTable(new PlayerIdentity(person, person, "", 5_000)), TableDriver.Start);
        // Ten seconds is the countdown set in PlayingTable.Settings, so this tick is the one that
        // asks for the boots.
        var at = TableDriver.Start.AddSeconds(10);
        Assert.Single(core.Tick(at).OfType<BootCollectionRequested>());
        core.Handle(new LeaveTable("cat"), at);

        // The answer still lists cat, whose boot was taken although the seat is now empty.
        var events = core.Handle(new ReportBootsPaid(["ann", "ben", "cat"]), at);

        // Only seats 0 and 1 play on, but the pot is 3,000: all three boots stay in it.
        Assert.Equal([0, 1], Assert.Single(events.OfType<BootsCollected>()).Seats);
        Assert.Equal(3_000, core.Pot);
    }

    [Fact]
    public void An_answer_nobody_asked_for_moves_no_money()
    {
        // The round is already under way with both boots collected, so accepting a second answer
        // would raise the pot from 2,000 to 4,000 with no money behind it.
        var table = PlayingTable.Start([1]);

        Assert.Empty(table.Send(new ReportBootsPaid(["ann", "ben"])));
        Assert.Equal(2_000, table.Core.Pot);
    }

    [Fact]
    public void A_lone_person_is_joined_by_bots_after_the_wait()
    {
        var settings = PlayingTable.Settings(seats: 4) with { BotFillAfter = TimeSpan.FromSeconds(5) };
        var table = new TableDriver(settings);
        table.Join("ann");

        // Checks both sides of the limit: no event one millisecond before the 5 seconds are up,
        // then bots in all the free seats and a countdown.
        Assert.Empty(table.Advance(TimeSpan.FromSeconds(5) - TimeSpan.FromMilliseconds(1)));
        var events = table.Advance(TimeSpan.FromMilliseconds(1));

        var bots = events.OfType<PlayerJoined>().Select(j => j.Player).ToArray();
        Assert.Equal([1, 2, 3], bots.Select(b => b.Seat));
        Assert.All(bots, b => Assert.True(b.IsBot));
        Assert.Single(events.OfType<RoundCountdownStarted>());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void With_bots_off_a_lone_person_waits(double seconds)
    {
        // Zero and negative waits both turn bots off, so no deadline is set and ten minutes pass
        // without an event.
        var table = new TableDriver(PlayingTable.Settings() with { BotFillAfter = TimeSpan.FromSeconds(seconds) });
        table.Join("ann");

        Assert.Null(table.Core.NextDeadline);
        Assert.Empty(table.Advance(600));
    }

    [Fact]
    public void Bots_stand_up_when_the_last_person_leaves_between_rounds()
    {
        var table = new TableDriver(PlayingTable.Settings(seats: 4) with { BotFillAfter = TimeSpan.FromSeconds(1) });
        table.Join("ann");
        // One second brings in three bots and starts the countdown, so ann leaves before any boot
        // is collected.
        table.Advance(1);

        var events = table.Send(new LeaveTable("ann"));

        Assert.Equal(3, events.OfType<PlayerLeft>().Count(l => l.Reason == LeaveReason.NoPeopleLeft));
        Assert.Contains(new TableEmptied(), events);
        Assert.Null(table.Core.NextDeadline);
    }

    [Fact]
    public void Bots_left_alone_finish_the_round_at_once_then_stand_up_and_the_table_empties_once()
    {
        var settings = PlayingTable.Settings(seats: 4) with { BotFillAfter = TimeSpan.FromSeconds(1) };
        var table = new TableDriver(settings);
        table.Join("ann");
        table.Advance(1);
        // The first advance seats the bots and the second runs out the countdown, so a round is in
        // play when ann leaves.
        table.Advance(10);
        Assert.Equal(TableStage.Playing, table.Core.Stage);

        table.Send(new LeaveTable("ann"));
        // The rest of the round must fit within a single longest bot delay: with no person left,
        // the bots do not wait between their moves.
        table.Advance(settings.BotDelayMax);

        Assert.Single(table.Log.OfType<RoundWon>());
        Assert.Null(table.Core.NextDeadline);
        // The log covers the table's whole life, so finding a single event shows that the table
        // was not reported empty twice.
        Assert.Single(table.Log.OfType<TableEmptied>());
        Assert.Empty(table.Core.Players);
        Assert.Equal(table.MoneyBroughtIn, table.TotalMoney);
    }

    /// <summary>
    /// The timer runs in different directions: in the countdown it is the time elapsed, 3 after 3
    /// seconds, while in a turn it is the time left, 10 - 4 = 6.
    /// </summary>
    public static TheoryData<double, TableStage, string, double> Snapshots => new()
    {
        // seconds after the countdown began, stage, "tst", "Timer"
        { 3, TableStage.Countdown, "RoundTimerStarted", 3 },
        { 10 + 4, TableStage.Playing, "RoundStarted", 6 },
        { 0, TableStage.Countdown, "RoundTimerStarted", 0 },
    };

    [Theory]
    [MemberData(nameof(Snapshots))]
    public void The_snapshot_names_the_stage_and_its_timer_as_clients_read_them(double seconds, TableStage stage, string name, double timer)
    {
        var table = new TableDriver(PlayingTable.Settings());
        table.Join("ann");
        table.Join("ben");
        // The time is split at the countdown's end, so that the turn starts there: 14 seconds
        // become 10 and then 4, while 3 become 3 and then 0.
        table.Advance(Math.Min(seconds, 10));
        table.Advance(seconds - Math.Min(seconds, 10));

        var snapshot = table.Core.Snapshot(table.Now);

        Assert.Equal((stage, name), (snapshot.Stage, snapshot.StageName));
        Assert.Equal(timer, snapshot.Timer, precision: 6);
        Assert.Equal(2, snapshot.Players.Count);
        Assert.Equal(table.Log.OfType<RoundCountdownStarted>().Single().DiceHash, snapshot.DiceHash);
        // Seat 0 is a real seat, so -1 stands for no turn during the countdown.
        Assert.Equal(stage == TableStage.Playing ? 0 : -1, snapshot.TurnSeat);
    }

    [Fact]
    public void The_snapshot_between_rounds_reads_winner_declared()
    {
        var table = PlayingTable.Start([1]);
        table.Send(new LeaveTable("ann"));
        table.Join("ann");

        // The snapshot is asked for at a later time without advancing the table. Three seconds
        // into the pause of 8, the timer shows the 5 that are left.
        var snapshot = table.Core.Snapshot(table.Now.AddSeconds(3));

        Assert.Equal(("winnerDeclare", 5d), (snapshot.StageName, snapshot.Timer));
    }

    [Fact]
    public void The_snapshot_of_a_turn_holds_its_roll_until_the_move_is_made()
    {
        var table = PlayingTable.Start([6, 2]);
        Assert.Null(table.Core.Snapshot(table.Now).RolledValue);

        table.Send(new RollDice("ann"));
        var rolled = table.Core.Snapshot(table.Now);
        Assert.Equal((6, 1), (rolled.RolledValue, rolled.RollsThisRound));

        // The six brings token 0 out of the yard. After that the roll is used up, and a client
        // joining now must not be shown a value still to be played.
        table.Send(new MoveToken("ann", 0, null, null, null));
        Assert.Null(table.Core.Snapshot(table.Now).RolledValue);
    }
}
