using System.Text.Json.Nodes;
using Ludo.Server.Tables;
using Ludo.Server.Tables.Money;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests.Tables;

/// <summary>Over real loopback connections, on a fake clock: a boot is taken only for a round the player chose, a
/// player whose turns keep running out goes at once, and the chips of accounts, house and pots add up throughout.</summary>
public sealed class RoundChoiceLoopbackTests
{
    private static readonly TimeSpan TurnAndGrace = TimeSpan.FromSeconds(6);

    private static ServerSettings Settings() => AccountServer.Settings() with
    {
        BotsEnabled = false,
        TurnSeconds = 5,
        TurnTimeoutLimit = 3,
        RoundCountdownSeconds = 5,
        NextRoundSeconds = 8,
        // No pings while a fake clock is stepped over many seconds.
        PingIntervalMs = 3_600_000,
        PingTimeoutMs = 3_600_000,
    };

    private static long Chips(LudoServerHost host, TablePlayer player) => host.Ledger.BalanceOf(player.Account.Id)!.Value.ChipsCents;

    /// <summary>Moves the clock once the table has handled everything before, so its timers are set from the right time.</summary>
    private static async Task AdvanceAsync(FakeTimeProvider time, TableActor table, TimeSpan span)
    {
        await table.SnapshotAsync();
        time.Advance(span);
        await table.SnapshotAsync();
    }

    /// <summary>The "leaveTable" that takes the player back to the lobby, then the notice that says why.</summary>
    private static async Task<string?> TakenOffNoticeAsync(TablePlayer player)
    {
        var left = await player.Client.NextResAsync("leaveTable");
        Assert.Equal(player.Account.Id, (string?)left["data"]!["uid"]);
        var notice = await player.Client.NextResAsync("leaveTable");
        Assert.Equal("error", (string?)notice["status"]);
        return (string?)notice["message"];
    }

    [Fact]
    public async Task An_idle_player_pays_one_round_at_most_and_is_taken_off_at_the_time_out_limit_with_a_notice()
    {
        var time = new FakeTimeProvider(DateTimeOffset.Parse("2026-01-01T00:00:00Z"));
        await using var host = await ServerFixture.StartAsync(Settings(), time: time);
        await using var idle = await TablePlayer.SignInAsync(host);
        await using var ravi = await TablePlayer.SignInAsync(host);
        var total = host.Ledger.TotalInPlay();
        await idle.JoinAsync(10, 2);
        await ravi.JoinAsync(10, 2);
        var table = Assert.Single(host.Tables.Tables);
        await AdvanceAsync(time, table, TimeSpan.FromSeconds(5));

        // Ravi plays every turn of his; each of the idle player's turns runs out on the clock.
        var positions = new[] { -1, -1, -1, -1 };
        JsonObject? won = null;
        var idleGone = false;
        while (won is null)
        {
            var envelope = await ravi.Client.NextResAsync(_ => true, TimeSpan.FromSeconds(10));
            var data = envelope["data"] as JsonObject;
            switch ((string?)envelope["en"])
            {
                case "UTS" when (int)data!["nt"]! == idle.Seat:
                    Assert.False(idleGone);
                    await AdvanceAsync(time, table, TurnAndGrace);
                    break;
                case "UTS":
                    positions = data!["dvp"]!.AsArray().Select(p => (int)p!).ToArray();
                    await ravi.Client.SendRequestAsync("RC", new JsonObject());
                    break;
                case "RD" when (int)data!["si"]! == ravi.Seat && TablePlayer.ChooseToken(positions, (int)data["dv"]!) is { } token:
                    await ravi.Client.SendRequestAsync("MUK", new JsonObject { ["kukari"] = token });
                    break;
                case "leaveTable":
                    Assert.Equal(idle.Account.Id, (string?)data!["uid"]);
                    idleGone = true;
                    break;
                case "userWinner":
                    won = data;
                    break;
            }
        }

        Assert.True(idleGone);
        Assert.Equal(TableHost.NotPlayingMessage, await TakenOffNoticeAsync(idle));
        Assert.Equal(ravi.Account.Id, (string?)won["user"]![0]!["_id"]);
        Assert.False(host.Seats.TryGetTable(idle.Account.Id, out _));
        Assert.Equal(ChipAmount.FromChips(990), Chips(host, idle));
        Assert.Equal(ChipAmount.FromChips(1008), Chips(host, ravi));
        Assert.Equal(total, host.Ledger.TotalInPlay());
    }

    public enum Choice { Nothing, PressedContinue, Rolled }

    [Theory]
    [InlineData(Choice.Nothing, false)]
    [InlineData(Choice.PressedContinue, true)]
    [InlineData(Choice.Rolled, true)]
    public async Task The_next_round_takes_a_boot_only_from_a_player_who_chose_it(Choice choice, bool charged)
    {
        var time = new FakeTimeProvider(DateTimeOffset.Parse("2026-01-01T00:00:00Z"));
        await using var host = await ServerFixture.StartAsync(Settings(), time: time);
        await using var asha = await TablePlayer.SignInAsync(host);
        await using var ravi = await TablePlayer.SignInAsync(host);
        await using var mira = await TablePlayer.SignInAsync(host);
        var total = host.Ledger.TotalInPlay();
        await asha.JoinAsync(10, 2);
        await ravi.JoinAsync(10, 2);
        var table = Assert.Single(host.Tables.Tables);
        await AdvanceAsync(time, table, TimeSpan.FromSeconds(5));

        // Asha's turn comes first; Ravi leaves during it, so she wins the round whatever she does in it.
        await asha.Client.NextResAsync("UTS");
        if (choice == Choice.Rolled)
        {
            await asha.Client.SendRequestAsync("RC", new JsonObject());
            Assert.Equal(asha.Seat, (int)(await asha.Client.NextResAsync("RD"))["data"]!["si"]!);
        }
        await ravi.Client.RequestAsync("leaveTable", new JsonObject());
        Assert.Equal(asha.Account.Id, (string?)(await asha.Client.NextResAsync("userWinner"))["data"]!["user"]![0]!["_id"]);
        Assert.Equal(ChipAmount.FromChips(1008), Chips(host, asha));

        // Mira sits down for the next round (a choice of her own); Asha answers the result or not. The result reaches
        // Asha from inside the table's turn, before the table opens its seats again: a snapshot waits that turn out.
        await table.SnapshotAsync();
        Assert.Equal(table.Id, (string?)(await mira.JoinAsync(10, 2))["data"]!["_id"]);
        if (choice == Choice.PressedContinue)
        {
            await asha.Client.SendRequestAsync("newRoundPlay", new JsonObject());
            // Answered by the table after the request before it: the press has been counted.
            Assert.Equal("error", (string?)(await asha.Client.RequestAsync("RC", new JsonObject()))["status"]);
        }
        await AdvanceAsync(time, table, TimeSpan.FromSeconds(8));
        await AdvanceAsync(time, table, TimeSpan.FromSeconds(5));

        Assert.Equal(ChipAmount.FromChips(charged ? 998 : 1008), Chips(host, asha));
        Assert.Equal(ChipAmount.FromChips(charged ? 990 : 1000), Chips(host, mira));
        Assert.Equal(charged, host.Seats.TryGetTable(asha.Account.Id, out _));
        if (!charged) Assert.Equal(TableHost.NotPlayingMessage, await TakenOffNoticeAsync(asha));
        Assert.Equal(total, host.Ledger.TotalInPlay());
    }
}
