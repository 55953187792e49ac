/*
 * Checks SocketIoClientTransport against a JavaScript Socket.IO child process and, in
 * TransportWithoutServerTests, with no server at all. JsPeerFixture holds one server that the
 * tests of the first class share, while each test makes its own client and SocketEvents recorder.
 * A test opens the link, acts, then waits until the recorder holds a given number of events; these
 * are running totals, so a second connection expects the second "open". The freeze test puts a
 * TcpPauseProxy between the two ends and takes its time limits from the fixture's ping settings.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Ludo.Client.Core.Net;
using Ludo.Client.Tests.Support;
using static Ludo.Client.Tests.Support.TransportHarness;

namespace Ludo.Client.Tests.Net;

/// <summary>The official JavaScript server, with short ping settings (every 500 ms, 400 ms to answer).</summary>
public sealed class JsPeerFixture : IDisposable
{
    public const int PingInterval = 500, PingTimeout = 400;

    /// <summary>
    /// Lazy, so building the fixture does not start node; the process starts when a test first
    /// reads Server.
    /// </summary>
    private readonly Lazy<object> _server = new(() => JsEchoServer.Start(PingInterval, PingTimeout));

    internal JsEchoServer Server => (JsEchoServer)_server.Value;

    public void Dispose()
    {
        // Without this check, Dispose would start a server just to kill it when no test had used
        // one.
        if (_server.IsValueCreated) Server.Dispose();
    }
}

/// <summary>The transport against the official JavaScript Socket.IO server over loopback.</summary>
public sealed class TransportJsPeerTests(JsPeerFixture peer) : IClassFixture<JsPeerFixture>
{
    /// <summary>
    /// Sends one request and checks that the newest "res" carries its tag. The count is taken
    /// before the emit, so after eight earlier replies it waits for the ninth; no other reply may
    /// be outstanding, or the last entry could belong to that one.
    /// </summary>
    private static async Task AssertEcho(SocketIoClientTransport client, SocketEvents events, string tag)
    {
        int before = events.Count("res");
        Assert.True(client.Emit("req", new JsonObject { ["en"] = tag, ["data"] = new JsonObject() }));
        var all = await events.WaitFor("res", before + 1, Bound);
        Assert.Equal(tag, all[^1].Payload?["en"]?.GetValue<string>());
    }

    [JsPeerFact]
    public async Task Connects_and_exchanges_events_with_field_order_kept()
    {
        var (client, events) = NewClient(peer.Server.Address);
        // A deconstructed variable cannot be declared with using, so this second name is what
        // disposes the client when the test ends.
        using var _ = client;
        await Open(client, events);
        Assert.False(string.IsNullOrEmpty(client.SessionId));
        // 500 ms + 400 ms: the window is the sum of both handshake values, 900 ms.
        Assert.Equal(TimeSpan.FromMilliseconds(JsPeerFixture.PingInterval + JsPeerFixture.PingTimeout), client.PingWindow);

        Assert.True(client.Emit("hb", new JsonObject()));
        var hb = await events.WaitFor("hb", 1, Bound);
        Assert.Equal("{}", hb[0].Payload?.ToJsonString());

        // The keys are deliberately out of alphabetical order, so sorting them anywhere on the way
        // would change the compared string. Both sides go through ToJsonString, which makes
        // differences in escaping on the wire irrelevant.
        var request = JsonNode.Parse("""{"en":"chipsHistory","data":{"_id":"","z":1,"a":"₹ \"x\""}}""")!;
        Assert.True(client.Emit("req", request));
        var res = await events.WaitFor("res", 1, Bound);
        Assert.Equal(request.ToJsonString(), res[0].Payload?.ToJsonString());

        client.Connect(); // already up: nothing happens
        await events.AssertStays("open", 1, TimeSpan.FromMilliseconds(200));
    }

    [JsPeerFact]
    public async Task Parallel_large_emits_arrive_intact()
    {
        const int Count = 8, Size = 200 * 1024;
        var (client, events) = NewClient(peer.Server.Address);
        using var _ = client;
        await Open(client, events);

        // Each blob is 204,799 copies of its own letter plus its index digit, so bytes mixed
        // between two messages, or a cut tail, would show in the comparison.
        var blobs = Enumerable.Range(0, Count).Select(i => new string((char)('a' + i), Size - 1) + i).ToArray();
        // Holds the tasks until all eight are ready, so the emits really overlap.
        using var start = new Barrier(Count);
        var results = new bool[Count];
        var senders = Enumerable.Range(0, Count).Select(i => Task.Run(() =>
        {
            start.SignalAndWait();
            // Each task writes only its own slot, so the array needs no lock.
            results[i] = client.Emit("req", new JsonObject { ["en"] = "big", ["data"] = new JsonObject { ["i"] = i, ["blob"] = blobs[i] } });
        })).ToArray();
        await Task.WhenAll(senders);
        Assert.All(results, Assert.True);

        var echoed = await events.WaitFor("res", Count, TimeSpan.FromSeconds(30));
        // Replies are matched by index because parallel senders have no fixed order; ToDictionary
        // throws if one index is echoed twice.
        var byIndex = echoed.ToDictionary(e => e.Payload!["data"]!["i"]!.GetValue<int>(), e => e.Payload!["data"]!["blob"]!.GetValue<string>());
        Assert.Equal(Count, byIndex.Count);
        for (int i = 0; i < Count; i++) Assert.Equal(blobs[i], byIndex[i]);

        Assert.Equal(0, events.Count("close"));
        Assert.True(client.IsConnected);
        await AssertEcho(client, events, "after");
    }

    [JsPeerFact]
    public async Task A_close_frame_from_the_server_raises_close_and_the_same_instance_reconnects()
    {
        var (client, events) = NewClient(peer.Server.Address);
        using var _ = client;
        await Open(client, events);

        Assert.True(client.Emit("closeTransport", new JsonObject()));
        await events.WaitFor("close", 1, TimeSpan.FromSeconds(3));
        Assert.False(client.IsConnected);
        // An emit on a closed link is refused, not kept for the next connection.
        Assert.False(client.Emit("req", new JsonObject { ["en"] = "lost" }));

        await Open(client, events);
        await AssertEcho(client, events, "again");
        // Totals over both connections: the close by the server counts once, and is not reported
        // as an error as well.
        Assert.Equal(1, events.Count("close"));
        Assert.Equal(0, events.Count("error"));
    }

    [JsPeerFact]
    public async Task A_server_side_disconnect_raises_close()
    {
        var (client, events) = NewClient(peer.Server.Address);
        using var _ = client;
        await Open(client, events);

        client.Emit("kick", new JsonObject());
        await events.WaitFor("close", 1, TimeSpan.FromSeconds(3));
        Assert.False(client.IsConnected);
        // Watches a little longer, so that a second "close" for the same disconnect would fail the
        // test.
        await events.AssertStays("close", 1, TimeSpan.FromMilliseconds(300));
    }

    [JsPeerFact]
    public async Task A_frozen_server_raises_close_within_the_ping_window()
    {
        // The client is given the proxy's address, so Pause can silence the link without closing
        // it, and only the missing pings can reveal the loss.
        using var proxy = new TcpPauseProxy(peer.Server.Port);
        var (client, events) = NewClient(proxy.Address);
        using var _ = client;
        await Open(client, events);
        var window = client.PingWindow ?? throw new Xunit.Sdk.XunitException("no ping window from the handshake");

        await Task.Delay(JsPeerFixture.PingInterval + 100); // at least one ping seen, so the watchdog runs from a ping
        // Read from the recorder's own clock, so it can be subtracted from an event's At.
        var pausedAt = events.Now;
        proxy.Pause();
        var closes = await events.WaitFor("close", 1, window + TimeSpan.FromSeconds(3));
        var after = closes[0].At - pausedAt;
        // The last ping is at most about 500 ms old at the pause, which leaves 400 to 900 ms of
        // the window. With 150 ms of slack below and a second above, the accepted range is 250 to
        // 1900 ms.
        Assert.InRange(after, TimeSpan.FromMilliseconds(JsPeerFixture.PingTimeout - 150), window + TimeSpan.FromSeconds(1));
        Assert.Equal("ping timeout", closes[0].Payload?.GetValue<string>());
        Assert.False(client.IsConnected);
        Assert.False(client.Emit("req", new JsonObject()));

        // Must come before Open, since the new connection runs through the same proxy.
        proxy.Resume();
        await Open(client, events);
        await AssertEcho(client, events, "thawed");
        Assert.Equal(1, events.Count("close"));
    }

    [JsPeerFact]
    public async Task A_quiet_but_healthy_link_stays_up()
    {
        var (client, events) = NewClient(peer.Server.Address);
        using var _ = client;
        await Open(client, events);
        // Three windows, 2700 ms: far longer than the link could last if arriving pings did not
        // restart the watchdog.
        await events.AssertStays("close", 0, TimeSpan.FromMilliseconds(3 * (JsPeerFixture.PingInterval + JsPeerFixture.PingTimeout)));
        Assert.True(client.IsConnected);
    }

    [JsPeerFact]
    public async Task Disconnect_closes_the_link_and_connect_opens_it_again()
    {
        var (client, events) = NewClient(peer.Server.Address);
        using var _ = client;
        await Open(client, events);

        var watch = Stopwatch.StartNew();
        client.Disconnect();
        // Disconnect is a blocking call, so the test also limits how long it may hold its caller.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(3));
        await events.WaitFor("close", 1, TimeSpan.FromSeconds(3));
        Assert.False(client.IsConnected);
        Assert.False(client.Emit("hb", new JsonObject()));

        client.Disconnect(); // not connected: nothing more
        await events.AssertStays("close", 1, TimeSpan.FromMilliseconds(200));

        await Open(client, events);
        await AssertEcho(client, events, "back");
    }

    [JsPeerFact]
    public async Task Clear_session_drops_the_flag_and_the_session_id()
    {
        var (client, events) = NewClient(peer.Server.Address);
        using var _ = client;
        await Open(client, events);
        // The flag and the id are checked straight after the call, with no wait, so ClearSession
        // has to drop both before it returns.
        client.ClearSession();
        Assert.False(client.IsConnected);
        Assert.Null(client.SessionId);
        Assert.False(client.Emit("hb", new JsonObject()));

        client.Connect(); // the flag is down, so a fresh link is made
        await events.WaitFor("open", 2, Bound);
        await AssertEcho(client, events, "fresh");
    }
}

/// <summary>Transport behaviour that needs no server.</summary>
public sealed class TransportWithoutServerTests
{
    /// <summary>
    /// Binding to port 0 lets the system choose a free port; stopping the listener then leaves a
    /// number on which connections are refused.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Covers a client without an address, then one that is set up but was never connected, then a
    /// null payload. Disconnect and ClearSession at the end pass by not throwing.
    /// </summary>
    [Fact]
    public void Emit_before_any_connection_returns_false_without_throwing()
    {
        using var client = new SocketIoClientTransport();
        Assert.False(client.Emit("req", new JsonObject()));
        client.Address = "http://127.0.0.1:1/";
        client.Setup();
        Assert.False(client.Emit("req", new JsonObject()));
        Assert.False(client.Emit("req", null!));
        Assert.False(client.IsConnected);
        client.Disconnect();
        client.ClearSession();
    }

    [Fact]
    public async Task Nothing_listening_raises_one_error_per_attempt()
    {
        using var client = new SocketIoClientTransport(connectTimeout: TimeSpan.FromSeconds(3));
        var events = new SocketEvents(client);
        client.Address = $"http://127.0.0.1:{ClosedPort()}/";
        client.Setup();

        client.Connect();
        await events.WaitFor("error", 1, TimeSpan.FromSeconds(6));
        // Called only after the first error has arrived, so the two attempts do not overlap.
        client.Connect();
        await events.WaitFor("error", 2, TimeSpan.FromSeconds(6));
        // An automatic retry would add a third error here.
        await events.AssertStays("error", 2, TimeSpan.FromMilliseconds(200));
        Assert.Equal(0, events.Count("close"));
        Assert.Equal(0, events.Count("open"));
        Assert.False(client.IsConnected);
    }

    /// <summary>
    /// An empty string, text that is no URI, and a well-formed URI with an unsupported scheme must
    /// all give the same error. Setup has to accept them quietly, since the error is expected from
    /// Connect.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/")]
    public async Task A_bad_address_raises_error_on_connect(string address)
    {
        using var client = new SocketIoClientTransport();
        var events = new SocketEvents(client);
        client.Address = address;
        client.Setup();
        client.Connect();
        var errors = await events.WaitFor("error", 1, TimeSpan.FromSeconds(3));
        Assert.Equal("bad address", errors[0].Payload?.GetValue<string>());
    }

    /// <summary>
    /// The input is the raw event array, whose element 0 is the event name, so the first argument
    /// is element 1 and later ones are ignored. A missing argument, a JSON null and unparsable text
    /// all give null.
    /// </summary>
    [Theory]
    [InlineData("[\"res\",{\"en\":\"x\"}]", "{\"en\":\"x\"}")]
    [InlineData("[\"hb\"]", null)]
    [InlineData("[\"res\",\"text\",2]", "\"text\"")]
    [InlineData("[\"res\",null]", null)]
    [InlineData("not json", null)]
    [InlineData("", null)]
    public void First_argument_of_an_event(string raw, string? expected)
        => Assert.Equal(expected, SocketIoClientTransport.FirstArgument(raw)?.ToJsonString());
}
