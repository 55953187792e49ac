using Ludo.Protocol;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Tests.Hub;
using Ludo.Server.Tables.Money;
using Ludo.Server.Tables.Rules;

namespace Ludo.Client.Tests.Wire;

/// <summary>Two people, each in their own game, play a whole round against each other at a real table for two.</summary>
[Collection(HubCollection.Name)]
public sealed class TwoPlayersOverLoopbackTests
{
    [Fact]
    public async Task Both_games_show_the_server_board_after_every_move_and_the_same_winner_who_gets_the_pot()
    {
        await using var duel = await TableDuel.SeatAsync();
        var (demo, asha) = (duel.Demo, duel.Asha);
        var ledger = duel.Server.Ledger;
        long Total(string id) => ledger.BalanceOf(id) is { } c ? c.ChipsCents + c.BonusChipsCents : 0;
        string demoId = demo.Hub.myProfile._id, ashaId = asha.Hub.myProfile._id;
        long demoBefore = Total(demoId), ashaBefore = Total(ashaId), houseBefore = ledger.HouseBalance();

        Assert.True(await duel.PlayUntil(() => duel.Players.All(p => p.ResultShown), seconds: 30),
            $"the round did not end for both after {duel.BoardsCompared} turns");
        Assert.All(duel.Players, p => Assert.Empty(p.Refusals));
        Assert.True(duel.BoardsCompared >= 10, $"only {duel.BoardsCompared} turns");

        // One winner, the same for both, and the one the server has with every token home.
        var winners = duel.Players.Select(p => PexUtility.STRING_ParseAndGetValue(p.Results.Single()["user"]?[0] as JsonObject, "_id", "")).ToArray();
        Assert.Equal(winners[0], winners[1]);
        var after = await demo.ServerTable(duel.Server);
        Assert.Equal(TableStage.RoundOver, after.Stage);
        Assert.All(after.Players.Single(p => p.UserId == winners[0]).TokenPositions, t => Assert.Equal(BoardRules.Home, t));
        // The last move is shown to its end on both tables, which then match the server's.
        Assert.True(await duel.AllMovesShown(), "the last move did not end");
        foreach (var p in duel.Players)
            Assert.True(TablePlayer.Board(after).SequenceEqual(p.Board()),
                $"{p.Hub.myProfile.userName} shows {TablePlayer.Show(p.Board())}\nthe server has {TablePlayer.Show(TablePlayer.Board(after))}\n{p.LastHeard(8)}");

        // Both stakes went into the pot; the pot less the commission went to the winner, the commission to the house.
        var result = demo.Results.Single();
        long pot = ChipAmount.FromChips(PexUtility.DOUBLE_ParseAndGetValue(result, "pot", 0));
        long payout = ChipAmount.FromChips(PexUtility.DOUBLE_ParseAndGetValue(result, "pv", 0));
        long commission = ChipAmount.FromChips(PexUtility.DOUBLE_ParseAndGetValue(result, "commission", 0));
        long stake = ChipAmount.FromChips(TableDuel.Stake);
        Assert.Equal(2 * stake, pot);
        Assert.Equal(pot, payout + commission);
        Assert.True(commission > 0);
        bool demoWon = winners[0] == demoId;
        Assert.Equal(demoBefore - stake + (demoWon ? payout : 0), Total(demoId));
        Assert.Equal(ashaBefore - stake + (demoWon ? 0 : payout), Total(ashaId));
        Assert.Equal(houseBefore + commission, ledger.HouseBalance());
        Assert.Equal(0, ledger.OpenPots());
        // Each game shows its player's balance as the server keeps it.
        foreach (var p in duel.Players)
            Assert.True(await duel.PumpUntil(() => ChipAmount.FromChips(p.Hub.myProfile.chips + p.Hub.myProfile.bonuschips) == Total(p.Hub.myProfile._id), 5),
                $"{p.Hub.myProfile.userName}'s game shows {p.Hub.myProfile.chips} + {p.Hub.myProfile.bonuschips} chips");
    }
}
