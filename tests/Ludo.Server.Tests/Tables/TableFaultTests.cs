/*
 * Makes an open table's own work fail and checks how it ends: once with a full disk when the
 * round's entries must be saved, once with a bot roster that throws. Both tests drive the table's
 * timers by advancing a FakeTimeProvider and read what the player was sent from a
 * RecordingSession. Each waits for the table's Completion before it looks at the last message and
 * the seat, and the disk test compares the ledger with figures taken before the disk was filled.
 */
using Ludo.Server.Lobby;
using Ludo.Server.Storage;
using Ludo.Server.Requests;
using Ludo.Server.Tables;
using Ludo.Server.Tables.Rules;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests.Tables;

/// <summary>A table whose work fails closes on its own: its players are told and nobody waits for it.</summary>
public sealed class TableFaultTests
{
    [SkippableFact]
    public async Task A_round_whose_entries_cannot_be_saved_does_not_start_and_charges_nobody()
    {
        using var disk = SmallDisk.TryMount(16, out var reason);
        Skip.If(disk is null, reason);
        var time = new FakeTimeProvider(DateTimeOffset.Parse("2026-01-01T00:00:00Z"));
        await using var host = await ServerFixture.StartAsync(AccountServer.Settings(disk.DataDirectory) with { PingIntervalMs = 3_600_000, PingTimeoutMs = 3_600_000 },
            time: time);
        var (account, _) = host.NewUser(chips: 100);
        var terms = new LobbyStore(host.Database).ListedTables().First(t => t.Seats == 4);
        var rules = host.Tables.SettingsFor(terms) with { BotFillAfter = TimeSpan.FromSeconds(1), RoundCountdown = TimeSpan.FromSeconds(2) };
        var table = host.Tables.Open(terms, rules);
        var session = new RecordingSession();
        Assert.Null(await table.JoinAsync(new PlayerIdentity(account.Id, account.UserName, account.Picture, 10000), session));
        // Read after the join and before the disk fills, so the comparison at the end covers just
        // the failed round.
        var (chips, house, baseline) = (host.Ledger.BalanceOf(account.Id), host.Ledger.HouseBalance(), Wallet.MoneyChecks.Baseline(host.Ledger));

        disk.Fill(host.Database);
        // Bot fill (1 s) and countdown (2 s) need about three steps; 30 is the upper limit, and a
        // null snapshot ends the loop early.
        for (var second = 0; second < 30 && await table.SnapshotAsync() is not null; second++) time.Advance(TimeSpan.FromSeconds(1));
        // Task.Delay runs on the real clock, not the fake one. WhenAny turns a timeout into false,
        // so the disk is freed before the assertion fails with the list of sent events.
        var ended = await Task.WhenAny(table.Completion, Task.Delay(RawSocketClient.DefaultWait)) == table.Completion;
        disk.Free();
        Assert.True(ended, "The table still runs; it sent: " + string.Join(", ", session.Sent.Select(e => e.En + (e.Message is { Length: > 0 } m ? "(" + m + ")" : ""))));

        // A countdown without the boots event places the failure between the two: the round was
        // announced, but no entry was reported as taken.
        Assert.Contains(session.Sent, e => e.En == TableWire.CountdownEvent);
        Assert.DoesNotContain(session.Sent, e => e.En == TableWire.BootsEvent);
        var told = session.Sent.Last();
        Assert.Equal((TableWire.LeaveEvent, StorageFault.CannotSaveMessage, account.Id), (told.En, told.Message, (string?)told.Data["uid"]));
        Assert.Equal((chips, house, 0L, baseline), (host.Ledger.BalanceOf(account.Id), host.Ledger.HouseBalance(), host.Ledger.OpenPots(), Wallet.MoneyChecks.Baseline(host.Ledger)));
        Assert.False(host.Seats.TryGetTable(account.Id, out _));
    }

    [Fact]
    public async Task A_table_that_fails_closes_tells_its_players_and_frees_their_seats()
    {
        var time = new FakeTimeProvider(DateTimeOffset.Parse("2026-01-01T00:00:00Z"));
        await using var host = await ServerFixture.StartAsync(AccountServer.Settings() with { PingIntervalMs = 3_600_000, PingTimeoutMs = 3_600_000 },
            time: time);
        var (account, _) = host.NewUser(chips: 100);
        var terms = new LobbyStore(host.Database).ListedTables().First(t => t.Seats == 4);
        var rules = host.Tables.SettingsFor(terms) with { BotFillAfter = TimeSpan.FromSeconds(1) };
        var table = host.Tables.Open(terms, rules, new TableServices(new FixedSeeds(), new FailingBots(), new Random(1)));
        var session = new RecordingSession();

        Assert.Null(await table.JoinAsync(new PlayerIdentity(account.Id, account.UserName, account.Picture, 10000), session));
        Assert.True(host.Seats.TryGetTable(account.Id, out _));
        time.Advance(TimeSpan.FromSeconds(1));
        // WaitAsync rethrows a fault of the task, so passing here also means that Completion ended
        // without an exception.
        await table.Completion.WaitAsync(RawSocketClient.DefaultWait);

        var told = session.Sent.Last();
        Assert.Equal((TableWire.LeaveEvent, TableHost.TableFailedMessage, account.Id), (told.En, told.Message, (string?)told.Data["uid"]));
        Assert.Null(host.Tables.Find(table.Id));
        Assert.False(host.Seats.TryGetTable(account.Id, out _));
        // JoinAsync answers null for a seat and a message for a refusal; a reference kept after
        // the closing gets the message.
        Assert.Equal(TableHost.TableClosedMessage, await table.JoinAsync(new PlayerIdentity("x", "x", "", 0), session));
    }

    private sealed class FixedSeeds : IDiceSeedSource
    {
        public byte[] NextSeed() => new byte[FairDice.SeedLength];
    }

    private sealed class FailingBots : IBotRoster
    {
        public PlayerIdentity NextBot() => throw new InvalidOperationException("no bots today");
    }
}
