using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Ludo.Server.SocketIo;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests;

/// <summary>A real server on loopback whose connection timers run on a fake clock, with the default timings.</summary>
public sealed class FakeClockServerFixture : IAsyncLifetime
{
    public FakeTimeProvider Time { get; } = new(DateTimeOffset.Parse("2026-01-01T00:00:00Z"));

    public LudoServerHost Host { get; private set; } = null!;

    /// <summary>Fresh settings, each with a data folder of its own: a data folder serves one server at a time.</summary>
    public static ServerSettings Settings => new()
    {
        Port = 0,
        PasswordIterations = ServerSettings.MinPasswordIterations,
        DataDirectory = Storage.TestData.NewDirectory(),
    };

    public async Task InitializeAsync() => Host = await ServerFixture.StartAsync(Settings, time: Time);

    public Task DisposeAsync() => Host.DisposeAsync().AsTask();

    /// <summary>The server's side of the connection with Engine.IO session id <paramref name="sid"/>.</summary>
    public ClientConnection Connection(string sid) => Host.Sessions.OfType<ClientConnection>().Single(c => c.Id == sid);
}

/// <summary>The connection timers of a real server, stepped on a fake clock: pings and pongs, the ping timeout and
/// the namespace join timeout, each to the millisecond and without waiting for them.</summary>
public sealed class FakeClockConnectionTests(FakeClockServerFixture fixture) : IClassFixture<FakeClockServerFixture>
{
    private static readonly ServerSettings Timings = FakeClockServerFixture.Settings;

    private void Advance(int milliseconds) => fixture.Time.Advance(TimeSpan.FromMilliseconds(milliseconds));

    [Fact]
    public async Task The_server_pings_every_interval_and_a_client_that_pongs_stays_connected()
    {
        await using var client = await RawSocketClient.JoinAsync(fixture.Host, autoPong: true);
        var server = fixture.Connection(client.SessionId!);
        using var pongs = new SemaphoreSlim(0);
        server.Transport.PacketHandled = type => { if (type == '3') pongs.Release(); };

        for (var round = 1; round <= 5; round++)
        {
            Advance(Timings.PingIntervalMs - 1);
            Assert.Equal(round - 1, client.PingsReceived);
            Advance(1);
            Assert.True(await client.NextPingAsync(RawSocketClient.DefaultWait), $"ping {round} did not come");
            Assert.True(await pongs.WaitAsync(RawSocketClient.DefaultWait), $"pong {round} was not handled");
        }
        Advance(Timings.PingTimeoutMs); // long past the timeout of the last ping, which was answered

        Assert.True(server.IsOpen);
        Assert.False(client.Closed.IsCompleted, "the server closed a client that answered every ping");
    }

    [Fact]
    public async Task A_client_that_never_pongs_is_closed_at_interval_plus_timeout()
    {
        await using var client = await RawSocketClient.JoinAsync(fixture.Host, autoPong: false);
        var server = fixture.Connection(client.SessionId!);

        Advance(Timings.PingIntervalMs);
        Assert.True(await client.NextPingAsync(RawSocketClient.DefaultWait), "no ping came");
        Advance(Timings.PingTimeoutMs - 1);
        Assert.True(server.IsOpen);
        Advance(1);

        var (status, description) = await client.WaitClosedAsync();
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
        Assert.Equal("ping timeout", description);
    }

    [Fact]
    public async Task A_client_that_never_joins_the_namespace_is_closed_at_the_connect_timeout()
    {
        await using var client = await RawSocketClient.OpenAsync(fixture.Host, autoPong: true);
        var sid = (string?)JsonNode.Parse((await client.NextAsync())[1..])!["sid"];
        var server = fixture.Connection(sid!);
        // Pings must not end it first: the timeout is longer than one interval.
        using var pongs = new SemaphoreSlim(0);
        server.Transport.PacketHandled = type => { if (type == '3') pongs.Release(); };
        Advance(Timings.PingIntervalMs);
        Assert.True(await pongs.WaitAsync(RawSocketClient.DefaultWait));

        Advance(Timings.ConnectTimeoutMs - Timings.PingIntervalMs - 1);
        Assert.True(server.IsOpen);
        Advance(1);

        var (status, description) = await client.WaitClosedAsync();
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
        Assert.Equal("connect timeout", description);
    }

    [Fact]
    public async Task A_client_that_never_reads_and_sends_blind_pongs_is_dropped_at_the_ping_timeout()
    {
        var time = new FakeTimeProvider(DateTimeOffset.Parse("2026-01-01T00:00:00Z"));
        // No budget or write time-out in reach: only the ping rule may end it.
        var settings = FakeClockServerFixture.Settings with { SendQueueMaxBytes = int.MaxValue, WriteTimeoutMs = int.MaxValue, SendQueueCapacity = 1_000_000 };
        await using var host = await ServerFixture.StartAsync(settings, time: time);
        await using var client = await RawSocketClient.JoinAsync(host, autoPong: false, smallReceiveBuffer: true);
        var server = host.Sessions.OfType<ClientConnection>().Single();
        var closed = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        server.Closed += (_, e) => closed.TrySetResult(e.Reason);
        using var pongs = new SemaphoreSlim(0);
        server.Transport.PacketHandled = type => { if (type == '3') pongs.Release(); };

        // The client stops reading and asks for far more than the socket buffers hold: the writer stalls.
        client.PauseReading();
        for (var i = 0; i < 12; i++) await client.EmitAsync("req", JsonNode.Parse("""{"en":"big","data":{}}"""));
        await WaitUntil(() => server.Transport.QueuedBytes > 8 * ServerFixture.BigPayloadChars * 4);

        void Step(int milliseconds) => time.Advance(TimeSpan.FromMilliseconds(milliseconds));
        Step(Timings.PingIntervalMs); // the ping queues behind what the client does not read
        for (var i = 0; i < 3; i++)
        {
            await client.SendAsync("3");
            Assert.True(await pongs.WaitAsync(RawSocketClient.DefaultWait));
        }
        Step(Timings.PingTimeoutMs - 1);
        Assert.True(server.IsOpen);
        Step(1);
        Assert.False(server.IsOpen);
        Step(Timings.CloseTimeoutMs); // the close frame cannot get out either: the socket is dropped

        Assert.Equal("ping timeout", await closed.Task.WaitAsync(RawSocketClient.DefaultWait));
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("condition not reached");
            await Task.Delay(10);
        }
    }

    [Fact]
    public async Task A_client_that_joined_is_not_closed_at_the_connect_timeout()
    {
        await using var client = await RawSocketClient.JoinAsync(fixture.Host, autoPong: true);
        var server = fixture.Connection(client.SessionId!);
        using var pongs = new SemaphoreSlim(0);
        server.Transport.PacketHandled = type => { if (type == '3') pongs.Release(); };

        Advance(Timings.PingIntervalMs);
        Assert.True(await pongs.WaitAsync(RawSocketClient.DefaultWait));
        Advance(Timings.ConnectTimeoutMs - Timings.PingIntervalMs);

        Assert.True(server.IsOpen);
        await client.EmitAsync("hb", new JsonObject());
        Assert.Equal("42[\"hb\",{}]", await client.NextAsync());
    }
}
