using Ludo.Client.Core;
using Ludo.Client.Lobby;
using Ludo.Client.Table;
using Ludo.Client.Tests.Hub;
using Ludo.Server.Tables;
using Ludo.Server.Tables.Money;

namespace Ludo.Client.Tests.Wire;

/// <summary>Two people, each in their own game, meet at a private table of the real local server through the
/// lobby's screens: one creates it, the other joins by the code the first one's table shows.</summary>
[Collection(HubCollection.Name)]
public sealed class PrivateTableOverLoopbackTests
{
    /// <summary>
    /// Also picks the refusal branch in the loop below, so it must differ from the code the server
    /// gives out.
    /// </summary>
    private const string WrongCode = "ZZZZZZ";

    /// <summary>The screens' own steps, in the game's own frame.</summary>
    private static void On(TablePlayer player, Action step)
    {
        // Instances such as PrivateTableUI.Inst are process-wide; without this the step could
        // click the other player's screen.
        player.Live.Activate();
        step();
    }

    /// <summary>The condition asked in the game's own state (its screens' instances).</summary>
    private static Func<bool> In(TablePlayer player, Func<bool> condition) => () =>
    {
        // Activated at each asking, not once when the condition is built, because pumping the two
        // games switches the active one between askings.
        player.Live.Activate();
        return condition();
    };

    /// <summary>Demo creates a table for two playing <paramref name="mode"/> tokens home at the first private stake;
    /// Asha first types a wrong code, is told so, and then joins with the code Demo's table shows.</summary>
    private static Func<TableDuel, Task> CreateAndJoinByCode(int mode) => async duel =>
    {
        var (demo, asha) = (duel.Demo, duel.Asha);
        On(demo, () => demo.Live.Game.Dashboard!.OnUiClick("private"));
        Assert.True(await duel.PumpUntil(In(demo, () => PrivateTableUI.Inst != null)));
        On(demo, () => PrivateTableUI.Inst!.onUIClick("create"));
        Assert.True(await duel.PumpUntil(In(demo, () => LudoSelection.Inst != null)));
        On(demo, () => LudoSelection.Inst!.OnUIClick("ludo"));
        On(demo, () => StakeConfirmPopup.Inst!.onUIClick("play"));
        await duel.PumpUntil(() => false, seconds: 0.2);
        On(demo, () => LudoSelection.Inst!.Children.OfType<ModeUI>().Single().onModeTypeChoose(mode));
        Assert.True(await duel.PumpUntil(() => demo.Hub.privateTableCode != "" && demo.Table.IsShown), "the private table did not open");
        var code = demo.Hub.privateTableCode;
        // Alone at the table, the creator is told it waits for friends, with the code to give them.
        Assert.Equal(LPlayUI.WaitingForFriendsText + "\n" + LPlayUI.ShareCodeCaption + code, demo.Table.waitingLbl.Text);

        foreach (var typed in new[] { WrongCode, code })
        {
            On(asha, () => asha.Live.Game.Dashboard!.OnUiClick("private"));
            Assert.True(await duel.PumpUntil(In(asha, () => PrivateTableUI.Inst is { IsClosing: false })));
            On(asha, () => PrivateTableUI.Inst!.onUIClick("join"));
            Assert.True(await duel.PumpUntil(In(asha, () => JoinTableUI.Inst is { IsClosing: false, joinTableField.IsFocused: true })));
            On(asha, () =>
            {
                asha.Live.Host.Runtime.Input.TypeText(typed);
                asha.Live.Host.Runtime.Input.KeyPress(Ludo.Engine.Input.Key.Enter);
            });
            if (typed == WrongCode)
            {
                Assert.True(await duel.PumpUntil(() => Alerts(asha).Contains(TableHost.NoSuchCodeMessage)), "the wrong code was not refused");
                On(asha, () => AlertUI.OpenAlerts(asha.Live.Game.PopupLayer!).Single().onUIClick("okay"));
                Assert.True(await duel.PumpUntil(() => Alerts(asha).Count == 0));
                Assert.False(asha.Table.IsShown);
            }
        }
        // The right code is first answered with the table's terms, and the stake question asked.
        Assert.True(await duel.PumpUntil(In(asha, () => StakeConfirmPopup.OpenOn(asha.Live.Game.Dashboard!) != null)), "the stake question was not asked");
        On(asha, () => asha.Live.Host.Runtime.Input.KeyPress(Ludo.Engine.Input.Key.Enter));
        Assert.True(await duel.PumpUntil(() => duel.Players.All(p => p.Table.gamePlayers.Count == 2)), "the friend was not seated by the code");
    };

    private static List<string> Alerts(TablePlayer player) => AlertUI.OpenAlerts(player.Live.Game.PopupLayer!).Select(a => a.Message).ToList();

    [Fact]
    public async Task Two_friends_meet_by_the_code_and_play_a_round_to_its_winner()
    {
        await using var duel = await TableDuel.SeatAsync(CreateAndJoinByCode(mode: 1));
        var (demo, asha) = (duel.Demo, duel.Asha);
        Assert.Equal(demo.Hub.privateTableCode, asha.Hub.privateTableCode);
        Assert.All(duel.Players, p => Assert.Equal(demo.Hub.privateTableCode, p.Table.ludoPrivateCodeTxt.Text));
        Assert.All(duel.Players, p => Assert.True(p.Table.ludoPrivateCodeTxt.Parent!.ActiveSelf));

        Assert.True(await duel.PlayUntil(() => duel.Players.All(p => p.Results.Any()), seconds: 30),
            $"the round did not end for both after {duel.BoardsCompared} turns");

        Assert.Empty(demo.Refusals);
        Assert.Equal(["joinPrivateTable" + ": " + TableHost.NoSuchCodeMessage], asha.Refusals);
        // Each game reports its own result; one distinct id left after Distinct means both named
        // the same winner.
        var winners = duel.Players.Select(p => (string?)p.Results.Single()["user"]?[0]?["_id"]).Distinct().ToArray();
        Assert.Single(winners);
    }

    [Fact]
    public async Task Leaving_a_round_at_a_private_table_costs_the_stake_once_and_the_friend_wins_it()
    {
        await using var duel = await TableDuel.SeatAsync(CreateAndJoinByCode(mode: 4));
        var (demo, asha) = (duel.Demo, duel.Asha);
        var ledger = duel.Server.Ledger;
        // Balances come from the server's ledger, in cents, and not from what a game displays.
        long Chips(TablePlayer p) => ledger.BalanceOf(p.Hub.myProfile._id)!.Value.ChipsCents;
        // Read before the round is seen to start: the sums below take the stake off these
        // balances, so they must not have been charged yet.
        long demoBefore = Chips(demo), ashaBefore = Chips(asha), total = ledger.TotalInPlay();
        // Both games must have heard "CBV" before Asha leaves, so that she quits a round under way
        // and not a table still waiting.
        Assert.True(await duel.PumpUntil(() => duel.Players.All(p => p.Heard("CBV").Any())), "the round did not start");

        On(asha, () => asha.Table.OnUIClick("back"));
        Assert.True(await duel.PumpUntil(In(asha, () => QuitAlertUI.Inst is { IsClosing: false })));
        On(asha, () => QuitAlertUI.Inst!.onUIClick("yes"));

        Assert.True(await duel.PumpUntil(() => demo.Results.Any() && asha.Live.Game.Dashboard!.IsShown), "the leaver did not go back, or no winner");
        long stake = ChipAmount.FromChips(10);
        // Exactly one stake is gone: a second charge for leaving would make the difference 20
        // chips instead of 10.
        Assert.Equal(ashaBefore - stake, Chips(asha));
        // The pot of two stakes less the house's 10 %.
        Assert.Equal(demoBefore - stake + stake * 2 * 9 / 10, Chips(demo));
        // Asha is down 10 chips and Demo up 8 (18 won less 10 staked), so the total stays equal
        // only if it also counts the 2 chips the house keeps.
        Assert.Equal(total, ledger.TotalInPlay());
        Assert.Equal(demo.Hub.myProfile._id, (string?)demo.Results.Single()["user"]?[0]?["_id"]);
    }
}
