/*
 * Covers how a round ends, how its pot is shared out and how the next one begins. Rounds end
 * either by ann bringing token 0 home with a fixed 6 or by players leaving until one remains.
 * TableDriver keeps the accounts and applies the payout and commission from the result, so the
 * money checks cover the core's figures and the driver's balances together.
 */
using Ludo.Server.Tables.Rules;

namespace Ludo.Server.Tests.Tables.Rules;

public sealed class RoundEndTests
{
    /// <summary>
    /// Token 0 goes from 50 to 56 in each row, so the outcome rests on how many others are home: in
    /// the last row that makes three of the four needed.
    /// </summary>
    public static TheoryData<int, int[], bool> Modes => new()
    {
        // tokens to win, ann's tokens before she brings token 0 home with a 6, whether that wins
        { 1, [50, -1, -1, -1], true },
        { 2, [50, 56, -1, -1], true },
        { 2, [50, -1, -1, -1], false },
        { 4, [50, 56, 56, 56], true },
        { 4, [50, 56, 56, 30], false },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_first_to_bring_home_the_modes_tokens_wins(int tokensToWin, int[] tokens, bool wins)
    {
        var settings = PlayingTable.Settings() with { TokensToWin = tokensToWin };
        var table = PlayingTable.Start([6], settings, (0, tokens));
        table.Send(new RollDice("ann"));

        var events = table.Send(new MoveToken("ann", 0));

        Assert.Equal(wins, events.Any(e => e is RoundWon { Winner.UserId: "ann" }));
        // Bringing a token home without reaching the count must leave the round running.
        Assert.Equal(wins ? TableStage.RoundOver : TableStage.Playing, table.Core.Stage);
    }

    [Fact]
    public void The_result_pays_the_pot_less_commission_and_reveals_the_seed()
    {
        var table = PlayingTable.Start([6], PlayingTable.Settings(seats: 4) with { TokensToWin = 1 }, (0, [50, -1, -1, -1]));
        // Read before the move, so the seed revealed at the end is checked against the hash
        // announced before any roll.
        var hash = table.Log.OfType<RoundCountdownStarted>().Single().DiceHash;
        table.Send(new RollDice("ann"));

        var won = Assert.Single(table.Send(new MoveToken("ann", 0)).OfType<RoundWon>());

        // Four boots of 1,000 make 4,000; 10 percent of it is 400, leaving 3,600.
        Assert.Equal((4_000L, 400L, 3_600L), (won.Pot, won.Commission, won.Payout));
        Assert.Equal(100_000 - 1_000 + 3_600, won.Winner.Chips);
        Assert.Equal(["ann", "ben", "cat", "dan"], won.Players.Select(p => p.UserId));
        Assert.Equal(hash, FairDice.HashOf(Convert.FromHexString(won.DiceSeed)));
        // PlayingTable.Settings does not set this pause, so the 8 seconds come from the default in
        // TableSettings.
        Assert.Equal(TimeSpan.FromSeconds(8), won.NextRoundIn);
        // The pot must be emptied once paid, or the driver's TotalMoney would count the same chips
        // twice.
        Assert.Equal(0, table.Core.Pot);
        Assert.Equal(400, table.House);
    }

    /// <summary>
    /// The percentage is passed as a double because attribute arguments cannot be decimal, then
    /// cast. For 1 at 50 percent the share is 0.5, which becomes 0.
    /// </summary>
    [Theory]
    [InlineData(4_000, 10, 400)]
    [InlineData(999, 10, 99)]       // 99.9 hundredths: the house never takes a part of a hundredth
    [InlineData(3_000, 7.5, 225)]
    [InlineData(1, 50, 0)]
    [InlineData(7_777, 0, 0)]
    [InlineData(7_777, 100, 7_777)]
    public void Commission_is_rounded_down_to_a_hundredth(long pot, double percent, long commission) =>
        Assert.Equal(commission, TableCore.Commission(pot, (decimal)percent));

    [Fact]
    public void A_player_who_leaves_mid_round_forfeits_the_stake_to_the_pot()
    {
        var table = PlayingTable.Start([6], PlayingTable.Settings(seats: 4) with { TokensToWin = 1 }, (0, [50, -1, -1, -1]));

        var left = table.Send(new LeaveTable("cat"));

        // It is ann's turn, so cat's leaving gives this one event and no new turn.
        Assert.Equal([new PlayerLeft(2, "cat", LeaveReason.Left, 1_000)], left);
        Assert.Equal(4_000, table.Core.Pot);
        table.Send(new RollDice("ann"));
        var won = Assert.Single(table.Send(new MoveToken("ann", 0)).OfType<RoundWon>());
        Assert.Equal(4_000, won.Pot);
        Assert.DoesNotContain(won.Players, p => p.UserId == "cat");
        // Cat's account stays in the driver's balances after leaving, so the total still has to
        // match.
        Assert.Equal(table.MoneyBroughtIn, table.TotalMoney);
    }

    [Fact]
    public void The_last_player_left_wins_the_whole_pot()
    {
        // At two seats ann's leaving ends the round without a roll. Commission is still due: 2,000
        // less 200 is 1,800.
        var table = PlayingTable.Start([1]);

        var events = table.Send(new LeaveTable("ann"));

        var won = Assert.Single(events.OfType<RoundWon>());
        Assert.Equal(("ben", 2_000L, 1_800L), (won.Winner.UserId, won.Pot, won.Payout));
    }

    [Fact]
    public void Leaving_on_ones_own_turn_hands_the_turn_on()
    {
        // Four seats are needed here, as at two the round would end instead of passing to seat 1.
        var table = PlayingTable.Start([1], PlayingTable.Settings(seats: 4));

        var events = table.Send(new LeaveTable("ann"));

        Assert.Equal(1, Assert.Single(events.OfType<TurnStarted>()).Seat);
    }

    [Fact]
    public void The_next_round_counts_down_after_the_pause_or_as_soon_as_everyone_wants_it()
    {
        var table = PlayingTable.Start([1]);
        table.Send(new LeaveTable("ann"));
        table.Join("ann");
        Assert.Equal(TableStage.RoundOver, table.Core.Stage);

        // Ben has not answered yet, so nothing happens; his answer then starts the countdown
        // without the clock moving.
        Assert.Empty(table.Send(new PlayNextRound("ann")));
        var started = table.Send(new PlayNextRound("ben"));

        var countdown = Assert.Single(started.OfType<RoundCountdownStarted>());
        Assert.Equal(2, countdown.RoundNumber);
        Assert.NotEqual(table.Log.OfType<RoundCountdownStarted>().First().DiceHash, countdown.DiceHash);
    }

    [Fact]
    public void Without_answers_the_pause_runs_its_length()
    {
        // Ben rolls in the round, which is his choice to go on: no answer is needed from him to be dealt in.
        var table = PlayingTable.Start([1, 1]);
        table.Send(new RollDice("ann"));
        table.Send(new RollDice("ben"));
        table.Send(new LeaveTable("ann"));
        table.Join("ann");

        // One millisecond short of the pause gives no event, which pins the exact moment.
        Assert.Empty(table.Advance(TimeSpan.FromSeconds(8) - TimeSpan.FromMilliseconds(1)));
        Assert.Single(table.Advance(TimeSpan.FromMilliseconds(1)).OfType<RoundCountdownStarted>());
    }
}
