using Ludo.Client.Core;
using Ludo.Client.Table;
using Ludo.Client.Tests.Hub;
using Ludo.Server.Tables.Rules;

namespace Ludo.Client.Tests.Wire;

/// <summary>
/// A game closed in the middle of a round and started again: its stored session signs in, the answer names the
/// table it sits at, the game asks for it ("RJT"), and the table's snapshot brings it back to the round as it stands,
/// from where it plays the round to its end.
/// </summary>
[Collection(HubCollection.Name)]
public sealed class RestartMidRoundOverLoopbackTests
{
    public enum Moment
    {
        /// <summary>The restarted player's turn, before the roll.</summary>
        OwnTurnToRoll,
        /// <summary>The other player's turn, before the roll.</summary>
        OtherTurnToRoll,
        /// <summary>The restarted player has rolled a value that lets a token move, and has not moved yet.</summary>
        OwnTurnRolled,
    }

    [Theory]
    [InlineData(Moment.OwnTurnToRoll)]
    [InlineData(Moment.OtherTurnToRoll)]
    [InlineData(Moment.OwnTurnRolled)]
    public async Task A_game_restarted_mid_round_comes_back_to_the_round_as_it_stands_and_plays_it_to_the_end(Moment moment)
    {
        await using var duel = await TableDuel.SeatAsync();
        int ashaSeat = -1;
        // Play a while, so that tokens are out on the board, and stop at the moment wanted.
        Assert.True(await duel.PlayUntil(() =>
        {
            if (duel.BoardsCompared < 8) return false;
            ashaSeat = duel.Asha.Table.LPlayerList.Single(p => p.isLocalUser)._playerData.seatIndex;
            return moment switch
            {
                Moment.OtherTurnToRoll => duel.Demo.MayRoll,
                // A token on the track moves by any value, so the roll is sure to offer a move.
                Moment.OwnTurnRolled => duel.Asha.MayRoll && duel.Asha.Table.allPin.Any(
                    p => p._pin.seatIndex == ashaSeat && p._pin.pinIndex is >= MoveRules.Start and <= 50),
                _ => duel.Asha.MayRoll,
            };
        }), "the moment did not come");
        Assert.True(await duel.AllMovesShown(), "the moves so far were not shown");
        await duel.AssertBoardsAgree(duel.Asha);
        var asha = duel.Asha;
        int? rolled = null;
        if (moment == Moment.OwnTurnRolled)
        {
            // The value arrives; the game is closed before it can move anything.
            rolled = await RollOnceOffering(duel);
        }
        var before = await asha.ServerTable(duel.Server);
        Assert.Equal(TableStage.Playing, before.Stage);

        var restarted = await duel.RestartAshaAsync();
        Assert.True(await duel.PumpUntil(() => restarted.Heard("GT").Any() && restarted.Table.IsShown && restarted.Table.gamePlayers.Count == 2
                && restarted.Table.currentTurnType != UserType.None),
            "the restarted game did not come back to its table");
        // It came back the way a restarted game does: the sign-in named the table and the game asked for it.
        Assert.NotEqual("", PexUtility.STRING_ParseAndGetValue(restarted.Heard("userLogin").Single(), "tbid", ""));
        Assert.Contains("RJT", restarted.Live.Socket.SentRequests);
        Assert.DoesNotContain("selectTableAndJoin", restarted.Live.Socket.SentRequests);

        // The round as it stands: the same turn, the dice as the server holds it.
        var turnSeat = restarted.Table.LPlayerList.Single(p => p._playerData.seatIndex == before.TurnSeat);
        Assert.Equal(turnSeat.Colour, restarted.Table.currentTurnType);
        switch (moment)
        {
            case Moment.OwnTurnToRoll:
                Assert.True(restarted.Table.isMyTurn);
                Assert.True(restarted.MayRoll, "the dice is not offered on the restarted player's turn");
                break;
            case Moment.OtherTurnToRoll:
                Assert.False(restarted.Table.isMyTurn);
                Assert.False(restarted.MayRoll);
                break;
            case Moment.OwnTurnRolled:
                // The value already rolled is shown and its move offered, or made at once when only one token can go
                // (which ends the turn here).
                Assert.False(restarted.MayRoll, "the dice is offered again for a value already rolled");
                Assert.Equal(rolled, restarted.Table.dice.steps);
                var mine = restarted.Table.allPin.Where(p => p._pin.seatIndex == ashaSeat).ToList();
                Assert.True(restarted.Table.isMyTurn && mine.Any(p => p.pinIndicatorObj.ActiveSelf) || mine.Any(p => p.IsMoving),
                    "the rolled value offers no move");
                break;
        }
        // The same board as the server's, once any move made on the return is shown on both tables.
        Assert.True(await duel.AllMovesShown(), "the moves after the return were not shown");
        await duel.AssertBoardsAgree(restarted);

        // And on to the end of the round, with the boards compared at every roll.
        Assert.True(await duel.PlayUntil(() => duel.Players.All(p => p.ResultShown), seconds: 30),
            $"the round did not end after the return ({duel.BoardsCompared} turns)");
        Assert.All(duel.Players, p => Assert.Empty(p.Refusals));
        var winners = duel.Players.Select(p => PexUtility.STRING_ParseAndGetValue(p.Results.Single()["user"]?[0] as System.Text.Json.Nodes.JsonObject, "_id", "")).ToArray();
        Assert.Equal(winners[0], winners[1]);
        // The restarted game saw only part of the round's dice, and all of what it saw follows from the revealed seed.
        restarted.Live.Activate();
        Assert.Equal(DiceLedger.Verdict.Verified, restarted.Table.diceLedger.Check(restarted.Results.Single()));
    }

    /// <summary>Rolls for the second player and waits for the value, without a frame of its game; returns the value.</summary>
    private static async Task<int> RollOnceOffering(TableDuel duel)
    {
        var asha = duel.Asha;
        int rolls = asha.Heard("RD").Count();
        asha.Roll();
        Assert.True(await WaitForValue(asha, rolls), "no value came for the roll");
        // The value heard but not yet taken up by a frame: the game can still be closed before it acts on it.
        var value = asha.Heard("RD").Last();
        return PexUtility.INT_ParseAndGetValue(value, "dv", 0);
    }

    private static async Task<bool> WaitForValue(TablePlayer player, int rollsBefore)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (player.Heard("RD").Count() == rollsBefore)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(5)) return false;
            await Task.Delay(1);
        }
        return true;
    }
}
