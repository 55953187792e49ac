/*
 * Runs a server on a fake clock with clients on real connections, to check the waits that a table
 * keeps. The table's time moves only when a test calls Advance, while messages still travel in
 * real time. A test therefore waits for a message or a snapshot between steps of the clock, so
 * that the server has dealt with the step before.
 */
using System.Text.Json.Nodes;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests.Tables;

/// <summary>A table's waits on a fake clock over real connections: when bots sit down, and a seat held for a
/// player whose connection is gone while their turns run out.</summary>
public sealed class TableClockTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one has a clock of its own.
    /// </summary>
    private readonly FakeTimeProvider _time = new(DateTimeOffset.Parse("2026-01-01T00:00:00Z"));

    private ServerSettings Settings(bool bots) => AccountServer.Settings() with
    {
        // No pings while the clock is stepped over many seconds.
        PingIntervalMs = 3_600_000,
        PingTimeoutMs = 3_600_000,
        BotsEnabled = bots,
        BotFillSeconds = 4,
        TurnSeconds = 5,
        RoundCountdownSeconds = 1,
    };

    private void Advance(double seconds) => _time.Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>The table as it stands once every message before this request has been handled.</summary>
    private static async Task<JsonNode> SnapshotAsync(TablePlayer player)
    {
        await player.Client.SendRequestAsync("RJT", new JsonObject { ["_id"] = player.Account.Id });
        return (await player.Client.NextResAsync(en => en is "GT" or "RJT"))["data"]!;
    }

    [Fact]
    public async Task Bots_take_the_free_seats_only_after_the_wait()
    {
        await using var host = await ServerFixture.StartAsync(Settings(bots: true), time: _time);
        await using var player = await TablePlayer.SignInAsync(host);
        await player.JoinAsync(10, 4);

        Advance(3.9);
        // At 3.9 of the 4 seconds the player is still alone; another 0.1 completes the wait.
        Assert.Single((await SnapshotAsync(player))["pi"]!.AsArray());

        Advance(0.1);
        var bot = (await player.Client.NextResAsync("JT"))["data"]!;
        Assert.StartsWith("bot-", (string?)bot["_id"]);
        Assert.Equal($"avatars/{(string?)bot["_id"]}.png", (string?)bot["pp"]);
        Assert.False(string.IsNullOrEmpty((string?)bot["name"]));
        // One person and three bots fill the four seats.
        Assert.Equal(4, (await SnapshotAsync(player))["pi"]!.AsArray().Count);
    }

    [Fact]
    public async Task With_bots_switched_off_a_lone_player_waits()
    {
        await using var host = await ServerFixture.StartAsync(Settings(bots: false), time: _time);
        await using var player = await TablePlayer.SignInAsync(host);
        await player.JoinAsync(10, 4);

        // Sixty seconds are fifteen times the 4-second bot wait, so a table that still used bots
        // would have filled by now.
        Advance(60);
        var snapshot = await SnapshotAsync(player);
        Assert.Single(snapshot["pi"]!.AsArray());
        Assert.NotEqual("RoundTimerStarted", (string?)snapshot["tst"]);
    }

    [Fact]
    public async Task A_disconnected_players_seat_is_held_while_their_turns_time_out()
    {
        await using var host = await ServerFixture.StartAsync(Settings(bots: false), time: _time);
        // Not declared with await using, because this connection is closed by hand in the middle
        // of the test.
        var asha = await TablePlayer.SignInAsync(host);
        await using var ravi = await TablePlayer.SignInAsync(host);
        await asha.JoinAsync(10, 2);
        await ravi.JoinAsync(10, 2);
        // The second join starts the one-second countdown, and this step ends it.
        Advance(1);
        var turn = (await ravi.Client.NextResAsync("UTS"))["data"]!;
        // The test does not assume who begins, so it handles either seat.
        if ((int)turn["nt"]! == ravi.Seat)
        {
            // Let Ravi's own first turn run out, so that the next one is Asha's.
            Advance(6);
            await ravi.Client.NextResAsync("TUT");
            turn = (await ravi.Client.NextResAsync("UTS"))["data"]!;
        }
        Assert.Equal(asha.Seat, (int)turn["nt"]!);

        // The wait is set up before the connection closes, so the sign-out cannot be missed, and
        // the clock moves only after the server has noticed it.
        var signedOut = host.WaitSignedOutAsync(asha.Client.SessionId!);
        await asha.DisposeAsync();
        await signedOut;
        Assert.Equal(2, (await SnapshotAsync(ravi))["pi"]!.AsArray().Count);

        // Six seconds take the 5-second turn past its end and its grace.
        Advance(6);
        var timedOut = (await ravi.Client.NextResAsync("TUT"))["data"]!;
        Assert.Equal((asha.Seat, 1), ((int)timedOut["si"]!, (int)timedOut["TCount"]!));
        Assert.Equal(ravi.Seat, (int)(await ravi.Client.NextResAsync("UTS"))["data"]!["nt"]!);
        var seated = (await SnapshotAsync(ravi))["pi"]!.AsArray();
        Assert.Contains(seated, p => (string?)p!["_id"] == asha.Account.Id);
        Assert.True(host.Seats.TryGetTable(asha.Account.Id, out _));
    }
}
