using Ludo.Server.Tables.Rules;

namespace Ludo.Server.Tests.Tables.Rules;

/// <summary>A boot is taken only for a round the player chose: the first one after sitting down, one after a round
/// they played in, or one they asked for on the result. Anyone else is taken off the table before the boot.</summary>
public sealed class NextRoundChoiceTests
{
    /// <summary>One token wins and Ben's is two squares from home; Ann's turn comes first. The round ends when Ben
    /// moves home with the 2 he rolls.</summary>
    private static TableDriver RoundWonByBen(bool annRolls)
    {
        var settings = PlayingTable.Settings() with { TokensToWin = 1 };
        var table = PlayingTable.Start([2, 2], settings, (2, [54, -1, -1, -1]));
        if (annRolls) table.Send(new RollDice("ann")); // a 2 with every token in the yard: the turn passes
        else table.Advance(11);                        // Ann lets the turn run out
        table.Send(new RollDice("ben"));
        Assert.Contains(table.Send(new MoveToken("ben", 0)), e => e is RoundWon { Winner.UserId: "ben" });
        return table;
    }

    private static IReadOnlyList<string> AskedForTheNextBoot(TableDriver table) =>
        table.Log.OfType<BootCollectionRequested>().Skip(1).SelectMany(b => b.Stakes).Select(s => s.UserId).ToArray();

    [Theory]
    [InlineData(false, false, false)] // sat the round out and did not ask: off the table, no boot
    [InlineData(false, true, true)]   // sat it out, then pressed "continue"
    [InlineData(true, false, true)]   // rolled in the round and stayed
    [InlineData(true, true, true)]
    public void The_next_boot_is_taken_only_from_a_player_who_played_or_asked_for_the_round(bool annRolls, bool annContinues, bool annCharged)
    {
        var table = RoundWonByBen(annRolls);
        if (annContinues) table.Send(new PlayNextRound("ann"));
        var annBefore = table.Balances["ann"];

        var pauseOver = table.Advance(table.Core.Settings.NextRoundPause);
        table.Advance(table.Core.Settings.RoundCountdown);

        Assert.Equal(annCharged, AskedForTheNextBoot(table).Contains("ann"));
        Assert.Equal(annCharged, table.Core.FindPlayer("ann") is not null);
        Assert.Equal(annCharged ? annBefore - 1_000 : annBefore, table.Balances["ann"]);
        Assert.Equal(annCharged ? [] : [new PlayerLeft(0, "ann", LeaveReason.DidNotChoose, 0)], pauseOver.OfType<PlayerLeft>());
        Assert.Equal(table.MoneyBroughtIn, table.TotalMoney);
    }

    [Fact]
    public void Someone_who_sat_down_during_the_pause_pays_for_the_round_they_joined_for()
    {
        var settings = PlayingTable.Settings(seats: 4) with { TokensToWin = 1 };
        var table = PlayingTable.Start([1, 1, 1, 2], settings, (3, [54, -1, -1, -1]));
        table.Send(new RollDice("ann"));
        table.Send(new RollDice("ben"));
        table.Send(new RollDice("cat"));
        table.Send(new RollDice("dan"));
        Assert.Contains(table.Send(new MoveToken("dan", 0)), e => e is RoundWon { Winner.UserId: "dan" });
        table.Send(new LeaveTable("cat"));
        table.Join("eve");

        table.Advance(table.Core.Settings.NextRoundPause);
        table.Advance(table.Core.Settings.RoundCountdown);

        Assert.Equal(["ann", "ben", "dan", "eve"], AskedForTheNextBoot(table).Order());
    }

    [Fact]
    public void A_round_called_off_after_the_boots_takes_nothing_and_the_choice_still_holds()
    {
        var table = new TableDriver(PlayingTable.Settings());
        table.Join("ann");
        table.Join("ben");
        table.Broke.Add("ben"); // Ben's boot fails: Ann alone cannot play, her boot comes back
        table.Advance(table.Core.Settings.RoundCountdown);
        Assert.Contains(table.Log, e => e is RoundCancelled);
        Assert.Equal(100_000, table.Balances["ann"]);

        table.Join("cat");
        table.Advance(table.Core.Settings.RoundCountdown);

        Assert.Equal(["ann", "cat"], AskedForTheNextBoot(table).Order());
        Assert.Equal(TableStage.Playing, table.Core.Stage);
    }
}
