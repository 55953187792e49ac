/*
 * Follows one prize figure from the lobby screen through the stake question to the round's result
 * and the server's ledger, for listed and private tables alike. The first game owns the server and
 * plays through its screens; the others join that server and send their table requests directly.
 * PumpAllUntil steps the games in turn, and statics such as StakeConfirmPopup.Inst belong to
 * whichever game is active, so the owner is activated before its screens are used.
 */
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Lobby;
using Ludo.Client.Tests.Hub;
using Ludo.Server;
using Ludo.Server.Tables.Money;

namespace Ludo.Client.Tests.Wire;

/// <summary>The prize a player is shown before PLAY is the prize the real local server pays: a table is filled with
/// people, the round starts, everyone but the player who was shown the prize leaves, and that player wins the pot.</summary>
[Collection(HubCollection.Name)]
public sealed class PrizeOverLoopbackTests
{
    private const string FriendPassword = "friend1234";

    /// <summary>
    /// The prize is stake times seats less commission: 50 x 4 = 200, less 12.5 % (25), leaves 175.
    /// </summary>
    [Theory]
    // kind, stake, seats, the house's commission at private tables (listed tables keep theirs at 10 %), prize shown
    [InlineData("listed", 10, 2, 10, "18")]
    [InlineData("private", 10, 2, 10, "18")]
    [InlineData("private", 2.5, 3, 7.5, "6.94")]  // a pot of 7.50, 0.5625 commission rounded down to 0.56
    [InlineData("private", 50, 4, 12.5, "175")]
    public async Task The_prize_shown_before_play_is_the_prize_paid(string kind, double stake, int seats, double commission, string shown)
    {
        var friends = Enumerable.Range(1, seats - 1).Select(i => "friend" + i).ToArray();
        // The friends' accounts are created in prepareServer, before any game connects, because
        // each friend's game starts from a stored session.
        await using var owner = await LiveGame.StartAsync(
            preparePlatform: TablePlayer.StoredSession(ServerSettings.DefaultDemoUser, ServerSettings.DefaultDemoPassword),
            prepareServer: s => { foreach (var name in friends) s.Accounts.CreatePlayer(name, FriendPassword); },
            serverSettings: s => TableDuel.PeopleOnly(s) with { PrivateStakes = "2.5,10,50", PrivateCommission = commission, RoundCountdownSeconds = 0.5 });
        var others = friends.Select(name => owner.JoinSameServer(TablePlayer.StoredSession(name, FriendPassword))).ToList();
        try
        {
            var winner = new TablePlayer(owner) { AccountId = owner.Server.Accounts.FindByUserName(ServerSettings.DefaultDemoUser)!.Id };
            var players = others.Select(g => new TablePlayer(g)).ToList();
            var games = others.Prepend(owner).ToList();
            Assert.True(await LiveGame.PumpAllUntil(games, () => games.All(g => g.Hub.myProfile._id != "" && g.Game.Dashboard!.Rows.Any())),
                "the players did not sign in");
            // Chips and bonus chips are added up, so the check holds whichever of them the stake
            // is taken from.
            long Held() => owner.Server.Ledger.BalanceOf(winner.AccountId) is { } b ? b.ChipsCents + b.BonusChipsCents : 0;
            long before = Held();

            owner.Activate();
            string prizeShown;
            if (kind == "listed")
            {
                owner.Game.Dashboard!.OnUiClick("playnow");
                var row = owner.Game.Dashboard.Rows.Single(r => r._detail.tblBootedAmount == stake && r._detail.ms == seats);
                prizeShown = row.prizeTxt.Text;
                row.playBtn.Click();
            }
            else
            {
                // The plus clicks below stop only on an exact match, so the stake has to be one of
                // the PrivateStakes set above.
                var selection = LudoSelection.Open(owner.Game.Dashboard!);
                owner.Step();
                while (selection._ludoTable.entryAmount != stake) selection.onBetSelectionClick("plus");
                // The choice is an index that starts at two seats: 2 gives 0, 4 gives 2.
                selection.OnPlayerSelectClick(seats - 2);
                prizeShown = "Prize " + selection.winAmountTxt.Text;
                selection.OnUIClick("ludo");
            }
            Assert.Equal("Prize " + shown, prizeShown);
            // The question before play says the same.
            var question = Assert.IsType<StakeConfirmPopup>(StakeConfirmPopup.Inst);
            Assert.Contains(question.Lines, l => l.Caption.StartsWith("Prize", StringComparison.Ordinal) && l.Amount == shown);
            question.onUIClick("play");
            if (kind == "private")
            {
                owner.Step();
                LudoSelection.Inst!.Children.OfType<ModeUI>().Single().onModeTypeChoose(4);
                Assert.True(await owner.PumpUntil(() => owner.Hub.privateTableCode != ""), "the private table did not open");
            }
            // A listed table is asked for by stake, seats and mode, a private one by the code the
            // owner's game received.
            foreach (var p in players)
                p.Send(kind == "listed" ? "selectTableAndJoin" : "joinPrivateTable", kind == "listed"
                    ? new JsonObject { ["bv"] = stake, ["ms"] = seats, ["modeType"] = 4 }
                    : new JsonObject { ["privateTableCode"] = owner.Hub.privateTableCode });
            Assert.True(await LiveGame.PumpAllUntil(games, () => winner.Heard("CBV").Any() && players.All(p => p.Heard("CBV").Any())),
                "the round did not start with everyone");

            // Leaving waits until each game has heard CBV, so the pot is won in a started round.
            foreach (var p in players) p.Send("leaveTable", new JsonObject());
            Assert.True(await LiveGame.PumpAllUntil(games, () => winner.Results.Any()), "no winner");

            var paid = ChipAmount.FromChips((double)winner.Results.Single()["pv"]!);
            Assert.Equal(shown, TableTerms.Chips(paid));
            long stakeCents = ChipAmount.FromChips(stake);
            // With 2.5 chips and three seats, 250 cents go out and 694 come back: the owner ends
            // 444 cents up.
            Assert.Equal(before - stakeCents + paid, Held());
        }
        finally
        {
            // Runs before the owner's disposal, which stops the server these games share.
            foreach (var game in others) await game.DisposeAsync();
        }
    }
}
