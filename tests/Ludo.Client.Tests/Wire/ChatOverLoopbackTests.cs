/*
 * Seats the real game and a bare socket connection at one table on a local server and checks what
 * chat each side receives. The game is driven through its screens and must be pumped for its
 * frames to run, while Peer speaks the request protocol directly and waits for answers by name. A
 * test seats the game first and then the peer, at the stake of the game's table, and looks up seat
 * numbers only once the hub lists two players. The server settings keep bots away and make the
 * chat allowance small enough to count.
 */
using System.Text.Json.Nodes;
using Ludo.Client.Table;
using Ludo.Server;
using Ludo.Server.Accounts;
using Ludo.Server.Tests.Support;

namespace Ludo.Client.Tests.Wire;

/// <summary>Chat between the game and a second person at one table, through the real local server.</summary>
[Collection(Hub.HubCollection.Name)]
public sealed class ChatOverLoopbackTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Without bots the second seat stays free for the peer. The short countdown starts the round
    /// quickly, and the refill of 60 seconds is far longer than a flood takes, so a burst of 3 lets
    /// exactly three lines through.
    /// </summary>
    private static ServerSettings NoBots(ServerSettings s) => s with
    {
        BotsEnabled = false,
        TurnSeconds = 30,
        RoundCountdownSeconds = 0.2,
        ChatBurst = 3,
        ChatRefillSeconds = 60,
    };

    /// <summary>A second person on a bare connection, signed in and seated at the game's table for two.</summary>
    private sealed class Peer(RawSocketClient client) : IAsyncDisposable
    {
        public RawSocketClient Client { get; } = client;

        /// <summary>
        /// Signs in and then joins, awaiting the answer to each step before the next. When this
        /// returns, the GT answer has arrived. The stake has to be that of the game's table for
        /// both to meet there.
        /// </summary>
        public static async Task<Peer> SitDownAsync(LudoServerHost host, double stake)
        {
            // Six hexadecimal digits of a new GUID keep the account names of separate runs apart.
            var name = "ravi" + Guid.NewGuid().ToString("N")[..6];
            host.Accounts.Create(new NewAccount(name, "ravi-secret-1") { Chips = 100_000 });
            var peer = new Peer(await RawSocketClient.JoinAsync(host));
            await peer.SendAsync("userLogin", new JsonObject
            {
                ["ue"] = "EN", ["userName"] = name, ["password"] = "ravi-secret-1", ["gameVersion"] = "1.0", ["fid"] = "device-2", ["ult"] = "login",
            });
            await peer.NextAsync("userLogin");
            await peer.SendAsync("selectTableAndJoin", new JsonObject
            {
                ["gameType"] = "ludo", ["type"] = "normal", ["modeType"] = 4, ["bv"] = (float)stake, ["ms"] = 2f, ["kukariColor"] = 0,
            });
            await peer.NextAsync("GT");
            return peer;
        }

        public Task SendAsync(string en, JsonObject data) => Client.EmitAsync("req", new JsonObject { ["en"] = en, ["data"] = data });

        /// <summary>Answers passed over while waiting for another kind, kept in arrival order.</summary>
        private readonly List<JsonObject> _skipped = new();

        /// <summary>
        /// Returns the oldest answer of the given kind. Answers kept by earlier calls are searched
        /// first, since they arrived before anything still to be read; other kinds met on the way
        /// are kept for later calls. The time limit applies to each frame read, not to the whole
        /// search.
        /// </summary>
        public async Task<JsonObject> NextAsync(string en)
        {
            var kept = _skipped.FindIndex(e => (string?)e["en"] == en);
            if (kept >= 0)
            {
                var earlier = _skipped[kept];
                _skipped.RemoveAt(kept);
                return earlier;
            }
            while (true)
            {
                var frame = await Client.NextAsync(f => f.StartsWith("42[\"res\",", StringComparison.Ordinal), Wait);
                // The prefix 42 marks a Socket.IO event. Cutting it off leaves a JSON array of
                // event name and payload, and element 1 is the envelope with en and data.
                var envelope = JsonNode.Parse(frame[2..])!.AsArray()[1]!.AsObject();
                if ((string?)envelope["en"] == en) return envelope;
                _skipped.Add(envelope);
            }
        }

        public ValueTask DisposeAsync() => Client.DisposeAsync();
    }

    private static async Task<LPlayUI> SitDownAsync(LiveGame live) => (await live.SitDownAtTableForTwoAsync()).Table;

    private static List<string> Bubbles(LPlayUI table, int seat) => table.chatBubbleParent.Children.OfType<ChatToolTip>()
        .Where(b => !b.IsDestroyed && b.seatIndex == seat).Select(b => b.chatMsg.Text).ToList();

    [Fact]
    public async Task Lines_of_both_reach_both_in_order_at_the_senders_seat()
    {
        await using var live = await LiveGame.StartAsync(serverSettings: NoBots);
        var table = await SitDownAsync(live);
        await using var ravi = await Peer.SitDownAsync(live.Server, live.Hub.L_Table.tblBootedAmount);
        Assert.True(await live.PumpUntil(() => live.Hub.ludoplayerInfoList.Count == 2), "the second person did not sit down");
        // Entries with an empty userID are passed over, as they hold no player. Single throws
        // unless exactly one entry fits, so this must come after the wait for two players.
        int mine = table.LPlayerList.Single(p => p.isLocalUser && p._playerData.userID != "")._playerData.seatIndex;
        int theirs = table.LPlayerList.Single(p => !p.isLocalUser && p._playerData.userID != "")._playerData.seatIndex;

        // The game types a line and then picks a quick message; the peer answers.
        table.ludoChatBtn!.Click();
        // One frame lets the click take effect before the chat screen is fetched and typed into.
        live.Host.Step(0.05);
        var chat = ChatUI.Inst!;
        live.Host.Runtime.Input.TypeText("hello <b>ravi</b>");
        live.Host.Runtime.Input.KeyPress(Ludo.Engine.Input.Key.Enter);
        chat._chatcellparent.Content.Children.OfType<ChatCell>().First().Click();
        var quick = live.Hub.chatMsgs[0];

        var heard = new List<(int Seat, string Text)>();
        for (int i = 0; i < 2; i++)
        {
            var line = (await ravi.NextAsync("tableChat"))["data"]!;
            heard.Add(((int)line["si"]!, (string)line["message"]!));
        }
        // Checks order and text together: the typed line comes before the picked one, and the
        // angle brackets arrive unchanged.
        Assert.Equal([(mine, "hello <b>ravi</b>"), (mine, quick)], heard);
        await ravi.SendAsync("tableChat", new JsonObject { ["message"] = "hi, good luck" });

        Assert.True(await live.PumpUntil(() => Bubbles(table, theirs).Count == 1), "the peer's line did not show");
        Assert.Equal(["hello <b>ravi</b>", quick], Bubbles(table, mine));
        Assert.Equal(["hi, good luck"], Bubbles(table, theirs));
        Assert.True(chat.IsDestroyed || chat.IsClosing);
    }

    [Fact]
    public async Task A_flood_from_the_peer_is_cut_to_the_burst_and_the_round_goes_on()
    {
        await using var live = await LiveGame.StartAsync(serverSettings: NoBots);
        var table = await SitDownAsync(live);
        await using var ravi = await Peer.SitDownAsync(live.Server, live.Hub.L_Table.tblBootedAmount);
        var turn = (await ravi.NextAsync("UTS"))["data"]!;
        Assert.True(await live.PumpUntil(() => live.Hub.ludoplayerInfoList.Count == 2), "the second person did not sit down");
        int theirs = table.LPlayerList.Single(p => !p.isLocalUser && p._playerData.userID != "")._playerData.seatIndex;
        // nt is the seat whose turn it is, so comparing it with the peer's seat tells which side
        // has to roll.
        bool ravisTurn = (int)turn["nt"]! == theirs;

        // The whole flood is sent before the roll, so a server that let chat hold up the turn
        // would answer the roll late.
        for (int i = 0; i < 200; i++) await ravi.SendAsync("tableChat", new JsonObject { ["message"] = "spam " + i });

        // Whoever has the turn rolls, and the value comes back at once.
        if (ravisTurn)
        {
            await ravi.SendAsync("RC", new JsonObject());
        }
        else
        {
            Assert.True(await live.PumpUntil(() => table.isDiceEnable), "the game's turn did not come");
            table.dice.OnDiceClick();
        }
        var started = DateTime.UtcNow;
        // The peer waits for the roll's result whichever side rolled. Chat answers met on the way
        // are kept by NextAsync and counted below.
        await ravi.NextAsync("RD");
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(2), "the roll waited behind the chat");

        // The table relayed the burst and refused the rest, each with its reason; the game shows the burst only.
        var relayed = new List<string>();
        // Each of the 200 lines gets one answer: 3 are relayed with their text under data, and 197
        // come back with the status error and a reason that is not empty.
        for (int i = 0; i < 200; i++)
        {
            var answer = await ravi.NextAsync("tableChat");
            if ((string?)answer["status"] == "error") Assert.False(string.IsNullOrEmpty((string?)answer["message"]));
            else relayed.Add((string)answer["data"]!["message"]!);
        }
        Assert.Equal(["spam 0", "spam 1", "spam 2"], relayed);
        Assert.True(await live.PumpUntil(() => Bubbles(table, theirs).Contains("spam 2")), "the burst did not show");
        // Half a second more of frames gives a refused line time to show up wrongly before the
        // bubbles are checked.
        await live.Pump(0.5);
        Assert.All(Bubbles(table, theirs), line => Assert.Contains(line, relayed));
    }
}
