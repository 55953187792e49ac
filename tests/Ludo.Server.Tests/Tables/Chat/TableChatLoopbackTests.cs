/*
 * Runs each test against a server of its own, with signed-in players sending chat requests and
 * reading the answers. Relayed lines and refusals come back under the same event name: a relayed
 * line has no status and carries the seat and text in its data, while a refusal has the status
 * "error" and its reason in the top-level message.
 */
using System.Text.Json.Nodes;
using Ludo.Server.Tables;
using Ludo.Server.Tables.Chat;
using Ludo.Server.Tests.Accounts;

namespace Ludo.Server.Tests.Tables.Chat;

/// <summary>Chat at a table over real loopback connections: the relay to everyone in order, refusals, and a flood.</summary>
public sealed class TableChatLoopbackTests
{
    /// <summary>
    /// The refill of 60 s is far longer than a test should take, so in practice each player has
    /// exactly the burst of 3 lines to spend. A test that needs more lines from one player must
    /// raise ChatBurst.
    /// </summary>
    private static ServerSettings Quiet() => AccountServer.Settings() with
    {
        BotsEnabled = false,
        RoundCountdownSeconds = 0.2,
        TurnSeconds = 5,
        NextRoundSeconds = 30,
        ChatBurst = 3,
        ChatRefillSeconds = 60,
    };

    /// <summary>
    /// Both players join with the same arguments, and the tests count on them sharing a table. The
    /// caller owns the two players and must dispose them.
    /// </summary>
    private static async Task<(TablePlayer Asha, TablePlayer Ravi)> SeatTwoAsync(LudoServerHost host)
    {
        var asha = await TablePlayer.SignInAsync(host);
        var ravi = await TablePlayer.SignInAsync(host);
        await asha.JoinAsync(10, 2);
        await ravi.JoinAsync(10, 2);
        return (asha, ravi);
    }

    /// <summary>
    /// Takes a JSON node instead of a string so that a test can also send something that is not
    /// text, such as 42.
    /// </summary>
    private static Task SayAsync(TablePlayer player, JsonNode? message) =>
        player.Client.SendRequestAsync(TableChatRequests.ChatEvent, new JsonObject { ["message"] = message });

    /// <summary>
    /// Returns refusals as well as relayed lines, so the caller has to look at the status.
    /// </summary>
    private static async Task<JsonObject> NextChatAsync(TablePlayer player) =>
        await player.Client.NextResAsync(en => en == TableChatRequests.ChatEvent, TimeSpan.FromSeconds(5));

    [Fact]
    public async Task Every_line_reaches_both_players_in_the_order_it_was_said_with_the_senders_seat()
    {
        await using var host = await AccountServer.StartAsync(Quiet());
        var (asha, ravi) = await SeatTwoAsync(host);
        // These two locals exist only for disposal. Declared after the host, they are disposed
        // before it, so the players leave while the server still runs.
        await using var _ = asha;
        await using var __ = ravi;

        await SayAsync(asha, "hello");
        await SayAsync(ravi, "hi <b>there</b>");
        await SayAsync(asha, "good luck");

        foreach (var player in new[] { asha, ravi })
        {
            // Each player should receive all three lines, their own included.
            var lines = new List<(int Seat, string Text)>();
            for (var i = 0; i < 3; i++)
            {
                var chat = await NextChatAsync(player);
                Assert.Null(chat["status"]);
                lines.Add(((int)chat["data"]!["si"]!, (string)chat["data"]!["message"]!));
            }
            // Each sender's lines keep their order; the server decides how the two senders interleave.
            Assert.Equal(["hello", "good luck"], lines.Where(l => l.Seat == asha.Seat).Select(l => l.Text));
            Assert.Equal(["hi <b>there</b>"], lines.Where(l => l.Seat == ravi.Seat).Select(l => l.Text));
        }
    }

    [Theory]
    [InlineData("", ChatText.EmptyMessage)]
    [InlineData(42, ChatText.NotTextMessage)]
    [InlineData("LONG", "Chat messages are at most 200 characters long.")]
    public async Task A_refused_line_is_answered_to_the_sender_alone(object message, string refusal)
    {
        await using var host = await AccountServer.StartAsync(Quiet());
        var (asha, ravi) = await SeatTwoAsync(host);
        await using var _ = asha;
        await using var __ = ravi;
        // "LONG" is a marker that becomes 201 characters, one more than the limit; the other
        // values are sent as they are.
        JsonNode node = message is "LONG" ? new string('a', 201) : JsonValue.Create(message)!;

        await SayAsync(asha, node);
        var answer = await NextChatAsync(asha);
        Assert.Equal(("error", refusal), ((string?)answer["status"], (string?)answer["message"]));

        // Ravi sees only the line that came after it.
        await SayAsync(asha, "ok");
        // Had the refusal gone to Ravi too, this read would have returned it first, since it has
        // the same event name.
        var seen = await NextChatAsync(ravi);
        Assert.Equal("ok", (string?)seen["data"]!["message"]);
    }

    [Fact]
    public async Task Chat_from_a_player_without_a_seat_is_refused()
    {
        await using var host = await AccountServer.StartAsync(Quiet());
        await using var asha = await TablePlayer.SignInAsync(host);
        // Asha has signed in but never joined a table.
        await SayAsync(asha, "anyone?");
        var answer = await NextChatAsync(asha);
        Assert.Equal(("error", TableHost.NotSeatedMessage), ((string?)answer["status"], (string?)answer["message"]));
    }

    [Fact]
    public async Task A_chat_flood_is_cut_to_the_burst_and_the_table_goes_on()
    {
        await using var host = await AccountServer.StartAsync(Quiet());
        var (asha, ravi) = await SeatTwoAsync(host);
        await using var _ = asha;
        await using var __ = ravi;
        var turn = (await asha.Client.NextResAsync("UTS"))["data"]!;
        // The player on turn has to roll, so the other one does the flooding.
        var (mover, flooder) = (int)turn["nt"]! == asha.Seat ? (asha, ravi) : (ravi, asha);

        const int Flood = 500;
        // Runs alongside the roll below, so that the roll request has to compete with the chat
        // requests.
        var flood = Task.Run(async () =>
        {
            for (var i = 0; i < Flood; i++) await SayAsync(flooder, "spam " + i);
        });
        var started = DateTime.UtcNow;
        await mover.Client.SendRequestAsync("RC", new JsonObject());
        // The mover hears the relayed lines and its roll in whatever order the table sent them.
        var moverHeard = new List<string>();
        JsonObject rolled;
        while (true)
        {
            // Accepting both events keeps the lines that arrive ahead of the roll, which are
            // counted at the end. The 2 s limit applies to each wait, not to the whole loop.
            var envelope = await mover.Client.NextResAsync(en => en is "RD" or TableChatRequests.ChatEvent, TimeSpan.FromSeconds(2));
            if ((string?)envelope["en"] == "RD")
            {
                rolled = envelope;
                break;
            }
            moverHeard.Add((string)envelope["data"]!["message"]!);
        }
        // Taken before the flood is awaited, so the time covers the roll and not the rest of the
        // sending.
        var took = DateTime.UtcNow - started;
        await flood;
        Assert.True(took < TimeSpan.FromSeconds(1), $"the mover waited {took.TotalMilliseconds} ms for the roll");

        // The flooder hears one answer per line: the burst relayed, every other line refused with the reason.
        var relayed = new List<string>();
        var refused = 0;
        // Relies on exactly one answer per line: a missing one makes NextChatAsync fail instead of
        // ending the loop early.
        for (var i = 0; i < Flood; i++)
        {
            var answer = await NextChatAsync(flooder);
            if ((string?)answer["status"] == "error")
            {
                Assert.Equal(TableChatRequests.SlowDownMessage, (string?)answer["message"]);
                refused++;
            }
            else relayed.Add((string)answer["data"]!["message"]!);
        }
        // The flooder sends its lines one after another, so the first three use up the burst, and
        // the 60 s refill leaves the other 497 refused.
        Assert.Equal(["spam 0", "spam 1", "spam 2"], relayed);
        Assert.Equal(Flood - 3, refused);

        // The other player saw the burst and nothing more, and the round carries on.
        while (moverHeard.Count < 3) moverHeard.Add((string)(await NextChatAsync(mover))["data"]!["message"]!);
        Assert.Equal(["spam 0", "spam 1", "spam 2"], moverHeard);
        // The roll belongs to the player who asked for it, so the flood did not disturb the turn.
        Assert.Equal(mover.Seat, (int)rolled["data"]!["si"]!);
    }
}
