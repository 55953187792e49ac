/*
 * Checks the client transport end to end over real sockets. The fixture starts one server for the
 * whole test class and registers two requests on it: "echo" answers with the data it got, and
 * "note" only records a tag. Each test makes its own client and event recorder, opens the
 * connection, emits, and then waits on the recorder for the answer or the close. Tests of a frozen
 * link put a pausable proxy between client and server, and the shutdown test starts a server of
 * its own, so the shared one keeps running. The server and its recorded notes are the state that
 * tests share.
 */
using Ludo.Protocol;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Core.Net;
using Ludo.Client.Tests.Support;
using static Ludo.Client.Tests.Support.TransportHarness;
using Ludo.Server;

namespace Ludo.Client.Tests.Net;

/// <summary>Our own local game server on a free loopback port, with short ping settings and an "echo" request.</summary>
public sealed class LocalServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Milliseconds. The client is expected to add the two into its ping window, 500 + 400 = 900
    /// ms, and the timing bounds in the frozen-server tests are derived from them.
    /// </summary>
    public const int PingInterval = 500, PingTimeout = 400;

    /// <summary>
    /// Null until InitializeAsync has finished; xUnit awaits that before it runs a test of the
    /// class.
    /// </summary>
    internal LudoServerHost Server { get; private set; } = null!;

    /// <summary>A server with a database folder of its own (a folder serves one server at a time), never the user's own data.</summary>
    internal static Task<LudoServerHost> StartServer() => LudoServerHost.StartAsync(
        new ServerSettings
        {
            Port = 0, PingIntervalMs = PingInterval, PingTimeoutMs = PingTimeout, DataDirectory = Wire.LiveGame.NewDataDirectory(), PasswordIterations = 1000,
            EncKey = TestCipher.Key, EncIv = TestCipher.Iv,
        },
        configureLogging: _ => { });

    public async Task InitializeAsync()
    {
        Server = await StartServer();
        // The clone is needed because a JsonNode can have only one parent, and the request's data
        // already sits in the request's own tree.
        Server.Router.Register("echo", context => { context.Respond((JsonObject)context.Data.DeepClone()); });
        Server.Router.Register("note", context => Notes.Enqueue(context.Data["tag"]?.GetValue<string>() ?? ""));
    }

    /// <summary>Tags of the "note" requests the server has read, answered with nothing.</summary>
    internal System.Collections.Concurrent.ConcurrentQueue<string> Notes { get; } = new();

    public async Task DisposeAsync() => await Server.StopAsync();
}

/// <summary>The transport against our local game server over loopback.</summary>
public sealed class TransportLocalServerTests(LocalServerFixture fixture) : IClassFixture<LocalServerFixture>
{
    private LudoServerHost Server => fixture.Server;

    /// <summary>
    /// Parses and rewrites the literal so that both sides of a comparison have the same spacing and
    /// escaping. Property order survives the round trip, so comparing the strings also checks field
    /// order.
    /// </summary>
    private static string Compact(string json) => JsonNode.Parse(json)!.ToJsonString();

    /// <summary>
    /// The data becomes a child of the new envelope, so it must not already have a parent; the same
    /// JsonObject cannot be wrapped twice.
    /// </summary>
    private static JsonObject Echo(JsonObject data) => new() { ["en"] = "echo", ["data"] = data };

    /// <summary>
    /// Counts the answers first and then waits for one more, taking the last as its own. This holds
    /// only while no other request of this client is still unanswered.
    /// </summary>
    private static async Task AssertEcho(SocketIoClientTransport client, SocketEvents events, string tag)
    {
        int before = events.Count("res");
        Assert.True(client.Emit("req", Echo(new JsonObject { ["tag"] = tag })));
        var all = await events.WaitFor("res", before + 1, Bound);
        Assert.Equal(tag, all[^1].Payload?["data"]?["tag"]?.GetValue<string>());
    }

    [Fact]
    public async Task Requests_heartbeats_and_field_order_cross_the_wire()
    {
        var (client, events) = NewClient(Server.BaseAddress.ToString());
        using var _ = client;
        await Open(client, events);
        Assert.Equal(TimeSpan.FromMilliseconds(LocalServerFixture.PingInterval + LocalServerFixture.PingTimeout), client.PingWindow);

        Assert.True(client.Emit("hb", new JsonObject()));
        await events.WaitFor("hb", 1, Bound);

        // The keys are deliberately out of alphabetical order, "z" before "a" and "b" before "a",
        // so a serializer that sorted them would fail the comparison.
        Assert.True(client.Emit("req", Echo(JsonNode.Parse("""{"z":1,"a":"₹ \"q\"","m":[1,{"b":2,"a":1}]}""")!.AsObject())));
        var res = await events.WaitFor("res", 1, Bound);
        Assert.Equal(Compact("""{"en":"echo","data":{"z":1,"a":"₹ \"q\"","m":[1,{"b":2,"a":1}]}}"""), res[0].Payload?.ToJsonString());
    }

    [Fact]
    public async Task Heartbeats_cost_the_emitting_thread_nothing_and_every_one_is_answered()
    {
        const int Beats = 40;
        var (client, events) = NewClient(Server.BaseAddress.ToString());
        using var _ = client;
        await Open(client, events);
        // The first emit wakes the sender for the first time and fills the package's caches.
        Assert.True(client.EmitEmptyObject("hb"));
        await events.WaitFor("hb", 1, Bound);

        // One at a time, as the game sends them: a burst would only grow the queue once.
        long bytes = 0;
        for (int i = 0; i < Beats; i++)
        {
            // The counter belongs to the current thread, so both readings must surround the emit
            // with no await between them; after an await the test may continue on another thread.
            long start = GC.GetAllocatedBytesForCurrentThread();
            bool sent = client.EmitEmptyObject("hb");
            bytes += GC.GetAllocatedBytesForCurrentThread() - start;
            Assert.True(sent);
            // The warm-up beat was answer 1, so the beat with i = 0 waits for 2 answers and the
            // last, i = 39, for 41.
            await events.WaitFor("hb", i + 2, Bound);
        }

        Assert.True(bytes == 0, $"{Beats} heartbeats allocated {bytes} bytes on the emitting thread");
        Assert.Equal(0, events.Count("close"));
    }

    [Fact]
    public async Task A_request_costs_the_emitting_thread_only_its_snapshot_and_requests_keep_their_order()
    {
        const int Requests = 30;
        var (client, events) = NewClient(Server.BaseAddress.ToString());
        using var _ = client;
        await Open(client, events);
        // Built before the measurement starts, so that making the payloads is not counted as a
        // cost of emitting them.
        var payloads = Enumerable.Range(0, Requests + 1).Select(i => Echo(new JsonObject { ["tag"] = $"r{i}" })).ToArray();
        await AssertEcho(client, events, "warm");
        int before = events.Count("res");

        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Requests; i++) client.Emit("req", payloads[i]);
        long perEmit = (GC.GetAllocatedBytesForCurrentThread() - start) / Requests;

        var answers = await events.WaitFor("res", before + Requests, Bound);
        // Skips the answer to the warm-up echo, then compares in order of arrival: r0, r1 and so
        // on up to r29.
        Assert.Equal(Enumerable.Range(0, Requests).Select(i => $"r{i}"),
            answers.Skip(before).Select(e => e.Payload?["data"]?["tag"]?.GetValue<string>()));
        // The payload's copy and the argument list; serialising and writing happen on the sender.
        Assert.InRange(perEmit, 1, 2048);
    }

    [Fact]
    public async Task What_was_emitted_before_a_disconnect_reaches_the_server_first()
    {
        var (client, events) = NewClient(Server.BaseAddress.ToString());
        using var _ = client;
        await Open(client, events);
        // The notes queue is shared by the class, so a unique tag shows that the note came from
        // this test.
        var tag = Guid.NewGuid().ToString("N");

        Assert.True(client.Emit("req", new JsonObject { ["en"] = "note", ["data"] = new JsonObject { ["tag"] = tag } }));
        client.Disconnect();

        await events.WaitFor("close", 1, Bound);
        // A "note" gets no answer, and the client's close says nothing about what the server has
        // read, so the queue is polled until the deadline.
        var deadline = DateTime.UtcNow + Bound;
        while (!fixture.Notes.Contains(tag) && DateTime.UtcNow < deadline) await Task.Delay(10);
        Assert.Contains(tag, fixture.Notes);
    }

    [Fact]
    public async Task Encrypted_requests_are_understood_and_answered_in_kind()
    {
        var (client, events) = NewClient(Server.BaseAddress.ToString());
        using var _ = client;
        await Open(client, events);
        var cipher = new PayloadCipher(TestCipher.Key, TestCipher.Iv);

        var envelope = Echo(new JsonObject { ["msg"] = "₹500 paid" });
        // The whole envelope, event name included, travels as one encrypted string under "data";
        // the answer is wrapped the same way.
        Assert.True(client.Emit("req", new JsonObject { ["data"] = cipher.Encrypt(envelope.ToJsonString()) }));
        var res = await events.WaitFor("res", 1, Bound);
        var wrapped = res[0].Payload!["data"]!.GetValue<string>();
        Assert.Equal(Compact("""{"en":"echo","data":{"msg":"₹500 paid"}}"""), JsonNode.Parse(cipher.Decrypt(wrapped))!.ToJsonString());
    }

    [Fact]
    public async Task Parallel_large_emits_arrive_intact()
    {
        const int Count = 8, Size = 200 * 1024;
        var (client, events) = NewClient(Server.BaseAddress.ToString());
        using var _ = client;
        await Open(client, events);

        // Each blob is 204,799 copies of one letter plus its index, such as "AA…A0", so mixed-up
        // pieces of two messages would show.
        var blobs = Enumerable.Range(0, Count).Select(i => new string((char)('A' + i), Size - 1) + i).ToArray();
        // Releases the emits together once all eight tasks have signalled; its count must equal
        // the number of tasks, or they would wait forever.
        using var start = new Barrier(Count);
        var sent = await Task.WhenAll(Enumerable.Range(0, Count).Select(i => Task.Run(() =>
        {
            start.SignalAndWait();
            return client.Emit("req", Echo(new JsonObject { ["i"] = i, ["blob"] = blobs[i] }));
        })));
        Assert.All(sent, Assert.True);

        var echoed = await events.WaitFor("res", Count, TimeSpan.FromSeconds(30));
        // Answers may come in any order, so they are matched by index. A duplicate index makes
        // ToDictionary throw.
        var byIndex = echoed.ToDictionary(e => e.Payload!["data"]!["i"]!.GetValue<int>(), e => e.Payload!["data"]!["blob"]!.GetValue<string>());
        for (int i = 0; i < Count; i++) Assert.Equal(blobs[i], byIndex[i]);
        Assert.Equal(0, events.Count("close"));
        await AssertEcho(client, events, "after");
    }

    [Fact]
    public async Task A_server_close_frame_raises_close_and_the_same_instance_reconnects()
    {
        var (client, events) = NewClient(Server.BaseAddress.ToString());
        using var _ = client;
        await Open(client, events);

        await Server.KickAllAsync();
        await events.WaitFor("close", 1, TimeSpan.FromSeconds(3));
        Assert.False(client.IsConnected);
        Assert.False(client.Emit("req", Echo(new JsonObject())));

        await Open(client, events);
        await AssertEcho(client, events, "again");
        // Still one: reconnecting on the same instance raised no second close.
        Assert.Equal(1, events.Count("close"));
    }

    [Fact]
    public async Task A_frozen_server_raises_close_within_the_ping_window()
    {
        using var proxy = new TcpPauseProxy(Server.Port);
        var (client, events) = NewClient(proxy.Address);
        using var _ = client;
        await Open(client, events);
        var window = client.PingWindow ?? throw new Xunit.Sdk.XunitException("no ping window from the handshake");

        await Task.Delay(LocalServerFixture.PingInterval + 100);
        var pausedAt = events.Now;
        proxy.Pause();
        var closes = await events.WaitFor("close", 1, window + TimeSpan.FromSeconds(3));
        // The window runs from the last ping, at most about 500 ms before the pause, so at least
        // some 400 ms remain; 150 ms is allowed for jitter. The upper bound is 900 ms plus one
        // second.
        Assert.InRange(closes[0].At - pausedAt, TimeSpan.FromMilliseconds(LocalServerFixture.PingTimeout - 150), window + TimeSpan.FromSeconds(1));
        Assert.False(client.IsConnected);

        proxy.Resume();
        await Open(client, events);
        await AssertEcho(client, events, "thawed");
    }

    [Fact]
    public async Task A_frozen_server_is_given_up_exactly_when_the_watchdog_clock_passes_the_window()
    {
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        using var proxy = new TcpPauseProxy(Server.Port);
        var (client, events) = NewClient(proxy.Address, time);
        using var _ = client;
        await Open(client, events);
        var window = client.PingWindow ?? throw new Xunit.Sdk.XunitException("no ping window from the handshake");
        await AssertEcho(client, events, "alive");

        proxy.Pause();
        // This delay is real time, while the client's watchdog clock moves only through Advance.
        await Task.Delay(200); // a ping already on its way is seen before the clock moves
        // At 899 ms the link must still count as alive; the one further millisecond reaches the
        // window and closes it.
        time.Advance(window - TimeSpan.FromMilliseconds(1));
        Assert.Equal(0, events.Count("close"));
        Assert.True(client.IsConnected);
        time.Advance(TimeSpan.FromMilliseconds(1));
        await events.WaitFor("close", 1, Bound);
        Assert.False(client.IsConnected);
        Assert.Equal("ping timeout", events.Of("close")[0].Payload?.GetValue<string>());
    }

    [Fact]
    public async Task Server_shutdown_raises_close_and_later_attempts_raise_error()
    {
        var server = await LocalServerFixture.StartServer();
        var (client, events) = NewClient(server.BaseAddress.ToString());
        using var _ = client;
        try
        {
            await Open(client, events);
            await server.StopAsync();
            await events.WaitFor("close", 1, TimeSpan.FromSeconds(5));
            Assert.False(client.IsConnected);

            client.Connect();
            await events.WaitFor("error", 1, TimeSpan.FromSeconds(8));
            Assert.False(client.IsConnected);
            Assert.Equal(1, events.Count("close"));
        }
        finally
        {
            // Stops the server even when an assertion fails early; on a passing run this is the
            // second stop.
            await server.StopAsync();
        }
    }
}
