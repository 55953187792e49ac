/*
 * Makes a table fail on purpose and checks how it closes. The table is opened directly on the host
 * with a bot roster that throws, and a recording session takes the place of a client. One player
 * joins, the fake clock reaches the bot wait, and the exception from the roster ends the table's
 * work. The test then waits for the table's completion before it looks at messages and seats.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Ludo.Server.Lobby;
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
    [Fact]
    public async Task A_table_that_fails_closes_tells_its_players_and_frees_their_seats()
    {
        var time = new FakeTimeProvider(DateTimeOffset.Parse("2026-01-01T00:00:00Z"));
        await using var host = await ServerFixture.StartAsync(AccountServer.Settings() with { PingIntervalMs = 3_600_000, PingTimeoutMs = 3_600_000 },
            time: time);
        var (account, _) = host.NewUser(chips: 100);
        // Four seats leave free ones after the join, so the table has a reason to ask for a bot.
        var terms = new LobbyStore(host.Database).ListedTables().First(t => t.Seats == 4);
        var rules = host.Tables.SettingsFor(terms) with { BotFillAfter = TimeSpan.FromSeconds(1) };
        var table = host.Tables.Open(terms, rules, new TableServices(new FixedSeeds(), new FailingBots(), new Random(1)));
        var session = new RecordingSession();

        // Null means the player was seated; a refusal comes back as its message, as in the last
        // assertion.
        Assert.Null(await table.JoinAsync(new PlayerIdentity(account.Id, account.UserName, account.Picture, 10000), session));
        Assert.True(host.Seats.TryGetTable(account.Id, out _));
        time.Advance(TimeSpan.FromSeconds(1));
        // Completion ends without an exception even though the table failed, and the time limit
        // turns a table that hangs into a failed test.
        await table.Completion.WaitAsync(RawSocketClient.DefaultWait);

        var told = session.Sent.Last();
        Assert.Equal((TableWire.LeaveEvent, TableHost.TableFailedMessage, account.Id), (told.En, told.Message, (string?)told.Data["uid"]));
        Assert.Null(host.Tables.Find(table.Id));
        Assert.False(host.Seats.TryGetTable(account.Id, out _));
        Assert.Equal(TableHost.TableClosedMessage, await table.JoinAsync(new PlayerIdentity("x", "x", "", 0), session));
    }

    private sealed class FixedSeeds : IDiceSeedSource
    {
        public byte[] NextSeed() => new byte[FairDice.SeedLength];
    }

    /// <summary>
    /// Throwing differs from returning null, which is how a roster says it has no bot to give.
    /// </summary>
    private sealed class FailingBots : IBotRoster
    {
        public PlayerIdentity NextBot() => throw new InvalidOperationException("no bots today");
    }

    /// <summary>
    /// The queue is a concurrent one because the table may send from another thread than the
    /// test's.
    /// </summary>
    private sealed class RecordingSession : IClientSession
    {
        public ConcurrentQueue<ResponseEnvelope> Sent { get; } = new();
        public string Id => "recording";
        public string? RemoteEndPoint => null;
        public bool IsOpen => true;
        public bool UsesEncryption => false;
        public IDictionary<string, object?> Items { get; } = new ConcurrentDictionary<string, object?>();
        /// <summary>
        /// Empty accessors satisfy the interface; this session never reports that it closed.
        /// </summary>
        public event EventHandler<SessionClosedEventArgs>? Closed { add { } remove { } }
        public bool Emit(string eventName, JsonNode? payload) => true;

        public bool SendResponse(ResponseEnvelope response)
        {
            Sent.Enqueue(response);
            return true;
        }

        public Task CloseAsync(string reason = "closed by the server") => Task.CompletedTask;
    }
}
