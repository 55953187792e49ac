/*
 * Checks the bot flags in the JSON that a signed-in client receives from a running server. One
 * test reads the table list with bots switched on and off. The other follows one player through a
 * join, a bot's arrival, a second request for the table and a chat line. Its steps share one
 * connection and depend on their order, because the bot's id comes from the JT response.
 */
using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Lobby;
using Ludo.Server.Tables;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests.Tables;

/// <summary>Over real loopback connections: every record of a seated player and every chat line says whether a bot
/// plays the seat, and the lobby's tables say whether bots may fill them.</summary>
public sealed class BotMarkLoopbackTests
{
    /// <summary>
    /// Bots are due after 0.05 s while the round countdown is 30 s, so the second seat fills long
    /// before a round is due.
    /// </summary>
    private static ServerSettings Settings(bool bots) => AccountServer.Settings() with
    {
        BotsEnabled = bots,
        BotFillSeconds = 0.05,
        BotDelayMinMs = 200,
        BotDelayMaxMs = 400,
        TurnSeconds = 30,
        RoundCountdownSeconds = 30,
        NextRoundSeconds = 30,
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_table_list_says_whether_bots_may_fill_the_seats(bool bots)
    {
        await using var host = await AccountServer.StartAsync(Settings(bots));
        var account = host.Accounts.Create(new NewAccount("lister", "pw-lister-1"));
        await using var client = await RawSocketClient.JoinAsync(host);
        var (_, _, tables) = await client.SignInAsync(account.UserName, "pw-lister-1");
        var list = tables["data"]!.AsArray();
        // Assert.All passes on an empty list, so this check keeps the next one from proving
        // nothing.
        Assert.NotEmpty(list);
        Assert.All(list, t => Assert.Equal(bots, (bool)t![LobbyTable.BotsField]!));
    }

    [Fact]
    public async Task The_snapshot_the_join_and_the_chat_mark_the_bot_and_not_the_person()
    {
        await using var host = await AccountServer.StartAsync(Settings(bots: true));
        await using var player = await TablePlayer.SignInAsync(host);

        var snapshot = (await player.JoinAsync(10, 2))["data"]!;
        // Exactly one record is expected, so the snapshot must be taken before the bot sits down.
        var me = Assert.Single(snapshot["pi"]!.AsArray())!;
        Assert.False((bool)me[TableWire.BotField]!);

        var joined = (await player.Client.NextResAsync("JT"))["data"]!;
        Assert.True((bool)joined[TableWire.BotField]!);
        var botId = (string)joined["_id"]!;

        await player.Client.SendRequestAsync("RJT", new JsonObject { ["_id"] = player.Account.Id });
        var again = (await player.Client.NextResAsync("GT"))["data"]!["pi"]!.AsArray();
        // Both sides are sorted by id, so the order of the records in "pi" does not matter; a
        // missing or extra player still fails.
        Assert.Equal(
            new[] { (player.Account.Id, false), (botId, true) }.OrderBy(p => p.Item1),
            again.Select(p => ((string)p!["_id"]!, (bool)p[TableWire.BotField]!)).OrderBy(p => p.Item1));

        await player.Client.SendRequestAsync(TableWire.ChatEvent, new JsonObject { ["message"] = "hello" });
        var line = (await player.Client.NextResAsync(TableWire.ChatEvent))["data"]!;
        Assert.Equal(("hello", false), ((string)line["message"]!, (bool)line[TableWire.BotField]!));
    }
}
