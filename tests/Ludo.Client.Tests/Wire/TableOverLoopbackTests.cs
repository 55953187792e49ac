using System.Diagnostics;
using Ludo.Client.Core;
using Ludo.Client.Lobby;
using Ludo.Client.Table;
using Ludo.Client.Tests.Hub;
using Ludo.Engine.Input;
using Ludo.Server;

namespace Ludo.Client.Tests.Wire;

/// <summary>Whole rounds against the real local server's bot: the row's join, the table opening with the local seat
/// in its corner, rolling and moving from the keyboard, the result with its dice check, the next round, and leaving.</summary>
[Collection(HubCollection.Name)]
public sealed class TableOverLoopbackTests
{
    private static ServerSettings Quick(ServerSettings s) => s with
    {
        BotsEnabled = true,
        BotFillSeconds = 0.05,
        // Bots wait long enough in wall time for this client's animations, stepped fast, to finish first.
        BotDelayMinMs = 20,
        BotDelayMaxMs = 25,
        TurnSeconds = 10,
        RoundCountdownSeconds = 0.2,
        NextRoundSeconds = 30,
    };

    [Fact]
    public async Task A_round_against_a_bot_ends_with_a_checked_result_and_the_next_one_begins()
    {
        await using var live = await LiveGame.StartAsync(serverSettings: Quick);
        var (dashboard, table) = await SitDownAtATableForTwo(live);

        // Play: roll when the dice is offered, move the first offered token.
        var input = live.Host.Runtime.Input;
        var watch = Stopwatch.StartNew();
        WinUI? Result() => WinUI.Inst is { IsDestroyed: false } w && w.Runtime == live.Host.Runtime ? w : null;
        while (Result() == null && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            // A move the server refused (the automatic move of a third six, after which the server passes the turn)
            // is explained in an alert, which the player closes; the table snapshot that follows puts the board right.
            if (input.TopLayer is AlertUI) input.KeyPress(Key.Escape);
            else if (table.isDiceEnable) input.KeyPress(Key.Space);
            else if (table.isMyTurn && !table.ispinMoving)
            {
                input.KeyPress(Key.Right);
                input.KeyPress(Key.Space);
            }
            live.Host.Step(0.1);
            await Task.Yield();
        }
        var result = Result();
        Assert.NotNull(result);
        Assert.Equal(WinUI.DiceVerified, result.diceCheckTxt.Text);
        // The winner's row shows the pot less the commission with a plus, the other row its entry with a minus.
        var stake = table.ludoBootVal;
        Assert.Equal(new[] { "+ " + GS.FormatNumber(stake * 2 * 0.9), WinCell.LossSign + GS.FormatNumber(stake) },
            result.Rows.Select(r => r.winAmountTxt.Text));
        bool localWon = result.titleTxt.Text == WinUI.WinnerTitle;
        Assert.Equal(new[] { !localWon, localWon }, result.Rows.Select(r => r.botBadge.ActiveSelf));
        Assert.NotEmpty(table.diceLedger.Seen);

        // Play on: the result closes at once and the next round starts with a new commitment.
        string firstHash = table.diceLedger.CommittedHash;
        result.continueBtn.Click();
        Assert.Null(Result());
        Assert.True(await live.PumpUntil(() => table.diceLedger.CommittedHash is { Length: 64 } h && h != firstHash), "no next round");

        Assert.True(await live.PumpUntil(() => table.ludoBackBtn.Interactable && table.currentTurnType != UserType.None), "no turn in the next round");
        table.OnUIClick("back");
        live.Host.Step(0.05);
        QuitAlertUI.Inst!.onUIClick("yes");
        Assert.True(await live.PumpUntil(() => live.Game.Dashboard!.IsShown), "leaving did not reach the lobby");
    }

    private static async Task<(DashboardUI, LPlayUI)> SitDownAtATableForTwo(LiveGame live)
    {
        var (dashboard, table) = await live.SitDownAtTableForTwoAsync();
        Assert.True(await live.PumpUntil(() => table.IsShown && live.Hub.ludoplayerInfoList.Count == 2), "no bot sat down");
        var mine = table.LPlayerList.Single(p => p.isLocalUser && p._playerData.userID != "");
        Assert.Equal(LPlayUI.CornerPositions[0], mine._subPlayer.Position);
        // The row said bots may fill the table, and the bot that did wears the badge; the local card does not.
        Assert.Equal(PlayCell.BotsMayPlay, dashboard.Rows.First(r => r._detail.ms == 2).botsTxt.Text);
        var bot = table.LPlayerList.Single(p => !p.isLocalUser && p._playerData.userID != "");
        Assert.True(bot._subPlayer.botBadge.ActiveSelf);
        Assert.False(mine._subPlayer.botBadge.ActiveSelf);
        return (dashboard, table);
    }

    [Fact]
    public async Task Escape_and_yes_mid_round_leave_the_table_and_free_the_seat()
    {
        await using var live = await LiveGame.StartAsync(serverSettings: Quick);
        var (dashboard, table) = await SitDownAtATableForTwo(live);
        // The back button, and so Escape, is held while the round counts down; the first turn frees it.
        Assert.True(await live.PumpUntil(() => table.currentTurnType != UserType.None && table.ludoBackBtn.Interactable), "no turn started");
        live.Host.Runtime.Input.KeyPress(Key.Escape);
        live.Host.Step(0.05);
        Assert.True(QuitAlertUI.Inst is { IsDestroyed: false } asked && asked.Runtime == live.Host.Runtime, "no leave question");
        live.Host.Runtime.Input.KeyPress(Key.Enter);
        Assert.True(await live.PumpUntil(() => dashboard.IsShown), "leaving did not reach the lobby");
        Assert.False(live.Server.Seats.TryGetTable(live.Hub.myProfile._id, out _));
    }
}
