/*
 * Plays a few turns at a table of four and checks that client and server stay in step. The client
 * signs in from stored values, asks for a table, then loops: step frames, roll if the dice is
 * offered, otherwise tap the first token offered. Handlers on the server and the transport fill
 * the queues and counters meanwhile, and the loop ends on enough moves, a lost link or the
 * deadline. The assertions come last, with the board and message log as evidence.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Table;
using Ludo.Client.Tests.Hub;
using Ludo.Server.Requests;

namespace Ludo.Client.Tests.Wire;

/// <summary>
/// A round at a real local table over loopback: the local player rolls and moves by tapping, three bots play their
/// turns, and every move the server relays is replayed here. Each new turn carries the server's positions of the
/// seat about to play; the table checks its own tokens against them and would drop the link on any difference.
/// </summary>
[Collection(HubCollection.Name)]
public sealed class TablePlayOverLoopbackTests
{
    [Fact]
    public async Task Rolls_and_moves_made_here_and_relayed_from_bots_keep_the_board_as_the_server_has_it()
    {
        var requests = new ConcurrentQueue<RequestReceivedEventArgs>();
        var refusals = new ConcurrentQueue<string>();
        await using var live = await LiveGame.StartAsync(
            preparePlatform: p =>
            {
                p.Preferences.SetString(GS.PrefSession, "login");
                p.Preferences.SetString(GS.PrefUserName, "demo");
                p.Credentials.Set(GS.PrefPassword, "demo1234");
            },
            prepareServer: s => s.RequestReceived += (_, e) => requests.Enqueue(e),
            serverSettings: s => s with { BotFillSeconds = 0.2, RoundCountdownSeconds = 1, BotDelayMinMs = 30, BotDelayMaxMs = 60 });
        // Collects each refusal as "event: message", so a failing run names the request that was
        // turned down.
        GS.OnSocketResponse += r =>
        {
            if (PexUtility.STRING_ParseAndGetValue(r, "status", "") == "error") refusals.Enqueue(PexUtility.STRING_ParseAndGetValue(r, "en", "") + ": " + PexUtility.STRING_ParseAndGetValue(r, "message", ""));
        };
        Assert.True(await live.PumpUntil(() => live.Hub.myProfile.userName == "demo"), "the sign-in was not answered");
        live.Hub.SocketHandler_OnSocketEmit("selectTableAndJoin", new JsonObject { ["bv"] = 10, ["ms"] = 4, ["modeType"] = 4 });
        Assert.True(await live.PumpUntil(() => LPlayUI.Inst is { IsShown: true } t && t.gamePlayers.Count == 4), "the table did not fill");

        var table = LPlayUI.Inst!;
        // The transport handler raises the last two counters, hence Interlocked there and
        // Volatile.Read below; myMoves is written by the loop alone.
        int myMoves = 0, relayed = 0, checkedTurns = 0;
        var log = new ConcurrentQueue<string>();
        live.Transport.On("res", r =>
        {
            log.Enqueue(r?.ToJsonString() ?? "");
            string en = PexUtility.STRING_ParseAndGetValue(r, "en", "");
            if (en == "MUK") Interlocked.Increment(ref relayed);
            // Counts only turns that carry a position array, since a turn without one gives the
            // table nothing to compare.
            if (en == "UTS" && r?["data"]?["dvp"] is JsonArray) Interlocked.Increment(ref checkedTurns);
        });
        // Three moves end the loop early, but one is enough to pass, so a slow run that reaches
        // the deadline can still succeed.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(25);
        bool lost = false;
        while (myMoves < 3 && DateTime.UtcNow < deadline)
        {
            await live.Pump(0.1);
            // Accumulated with |= so that a loss, once seen, is not cleared by a later reading.
            lost |= live.Hub.isSocketDisconnect || live.Hub.isLinkDropped;
            if (lost) break;
            // Rolling and moving exclude each other within a pass; a token is tapped only on the
            // player's own turn, with no token walking and no dice spinning.
            if (table.isDiceEnable) { log.Enqueue("ROLL " + table.currentTurnType); table.dice.OnDiceClick(); }
            else if (table.isMyTurn && !table.ispinMoving && !table.isdiceRotating)
            {
                foreach (var pin in table.tokensOnBoard)
                {
                    // An active indicator marks a token that may be moved. The break allows one
                    // tap per pass, so a single roll is not answered twice.
                    if (!pin.pinIndicatorObj.ActiveSelf) continue;
                    log.Enqueue($"TAP {pin._pin.seatIndex}.{pin._pin.pinNumber}@{pin._pin.pinIndex} turn {table.currentTurnType} steps {table.dice.steps}");
                    pin.OnPointerUp();
                    break;
                }
            }
            // Counted from what the server received, not from taps, so a tap that sent nothing
            // does not count.
            myMoves = requests.Count(r => r.EventName == "MUK");
        }
        // One entry per token: seat 2, token 1 at position 14 reads "2.1@14:", followed by its
        // current leg.
        string board = string.Join(" ", table.tokensOnBoard.ToList().Select(p => $"{p._pin.seatIndex}.{p._pin.pinNumber}@{p._pin.pinIndex}:{p.CurrentLeg}"));
        // Heartbeats are filtered out to keep the failure message readable.
        Assert.False(lost, "the table found its tokens out of step with the server and dropped the link\n" + board + "\n" + string.Join("\n", log.Where(l => !l.Contains("\"hb\""))));
        Assert.True(refusals.IsEmpty, string.Join("\n", refusals.Concat(log).Where(l => !l.Contains("\"hb\""))));
        Assert.True(myMoves >= 1, "no move of the local player reached the server in time");
        // Includes every relayed move heard since the table filled, whoever made it.
        Assert.True(Volatile.Read(ref relayed) >= 3, $"only {relayed} moves were relayed");
        Assert.True(Volatile.Read(ref checkedTurns) >= 3, $"only {checkedTurns} turns carried positions to check");
        Assert.DoesNotContain(AlertUI.OpenAlerts(live.Game.PopupLayer!), a => a.msg.Text == LPlayUI.OutOfStepMessage);
        // Assert.All would pass on an empty list, but the check for at least one move has already
        // ruled that out.
        Assert.All(requests.Where(r => r.EventName == "MUK"), r => Assert.True(r.Data.ContainsKey("kukari") && r.Data.ContainsKey("wk")));
    }
}
