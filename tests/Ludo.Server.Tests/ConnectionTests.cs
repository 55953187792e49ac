/*
 * Exercises the life of a connection over real WebSockets on loopback, from bad input to server
 * shutdown. Tests that leave the server as they found it share the fixture's host, while those
 * that register handlers, kick everyone, stop the server or change settings start their own.
 * Requests travel as a "req" event whose "en" names the handler and whose "data" is its input, and
 * an "hb" event that comes back unchanged serves as the sign that a connection still works. Tests
 * that watch the server side subscribe to a session's Closed event before they trigger the close.
 * The second class covers clients that stop reading.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>What a connection survives and what ends it: malformed packets, large parallel emits,
/// kicks and server shutdown, each with a WebSocket close frame.</summary>
public sealed class ConnectionTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// One host serves the tests of this class, so a test that uses it must not stop it, kick its
    /// clients or register handlers on it.
    /// </summary>
    private LudoServerHost Host => fixture.Host;

    /// <summary>
    /// Raw frames with the close status each must cause. In the text frames the first digit is the
    /// engine.io type and the second the socket.io type, so "42[5,{}]" is a well-formed event
    /// packet whose name is a number. The oversized row carries 1,000,001 characters plus its
    /// wrapping, just over the 1,000,000 the server announces as maxPayload.
    /// </summary>
    public static TheoryData<string, byte[], WebSocketMessageType, WebSocketCloseStatus> BadFrames => new()
    {
        { "unknown engine.io type", Encoding.UTF8.GetBytes("9hello"), WebSocketMessageType.Text, WebSocketCloseStatus.ProtocolError },
        { "empty frame", [], WebSocketMessageType.Text, WebSocketCloseStatus.ProtocolError },
        { "unknown socket.io type", Encoding.UTF8.GetBytes("4x"), WebSocketMessageType.Text, WebSocketCloseStatus.ProtocolError },
        { "bad json", Encoding.UTF8.GetBytes("42[\"hb\",{"), WebSocketMessageType.Text, WebSocketCloseStatus.ProtocolError },
        { "event without name", Encoding.UTF8.GetBytes("42[5,{}]"), WebSocketMessageType.Text, WebSocketCloseStatus.ProtocolError },
        { "event not an array", Encoding.UTF8.GetBytes("42{\"a\":1}"), WebSocketMessageType.Text, WebSocketCloseStatus.ProtocolError },
        { "open packet from a client", Encoding.UTF8.GetBytes("0{}"), WebSocketMessageType.Text, WebSocketCloseStatus.ProtocolError },
        { "invalid utf-8", [0x34, 0x32, 0xC3, 0x28], WebSocketMessageType.Text, WebSocketCloseStatus.InvalidPayloadData },
        { "binary event", Encoding.UTF8.GetBytes("451-[\"req\",{\"_placeholder\":true,\"num\":0}]"), WebSocketMessageType.Text, WebSocketCloseStatus.InvalidMessageType },
        { "binary frame", [1, 2, 3], WebSocketMessageType.Binary, WebSocketCloseStatus.InvalidMessageType },
        { "oversized", Encoding.UTF8.GetBytes("42[\"hb\",\"" + new string('a', 1_000_001) + "\"]"), WebSocketMessageType.Text, WebSocketCloseStatus.MessageTooBig },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task A_malformed_packet_closes_only_its_own_connection(string what, byte[] frame, WebSocketMessageType type, WebSocketCloseStatus expected)
    {
        // Joins before the offender, so it is connected while the bad frame is handled and can
        // show that the close did not spread.
        await using var bystander = await RawSocketClient.JoinAsync(Host);
        await using var offender = await RawSocketClient.JoinAsync(Host);

        await offender.SendBytesAsync(frame, type);
        var (status, description) = await offender.WaitClosedAsync();
        Assert.True(expected == status, $"{what}: closed with {status} ({description}), expected {expected}");

        await bystander.EmitAsync("hb", new JsonObject());
        Assert.Equal("42[\"hb\",{}]", await bystander.NextAsync());
        // Joining is itself the check: the server must still take new connections after the bad
        // frame.
        await using var newcomer = await RawSocketClient.JoinAsync(Host);
    }

    [Fact]
    public async Task Large_emits_from_several_threads_arrive_whole_and_intact()
    {
        await using var client = await RawSocketClient.JoinAsync(Host);
        await client.EmitAsync("req", JsonNode.Parse("""{"en":"big","data":{}}"""));

        // The emits come from several threads, so their order is not fixed. The set checks that
        // each index arrives one time, whatever the order.
        var seen = new HashSet<int>();
        for (var n = 0; n < ServerFixture.BigEmitCount; n++)
        {
            var payload = (await client.NextEventAsync("big", TimeSpan.FromSeconds(10)))!;
            var i = (int)payload["i"]!;
            // The blob ends in its own index, so a payload cut short or mixed with another one
            // does not match.
            Assert.Equal(new string('x', ServerFixture.BigPayloadChars) + i, (string?)payload["blob"]);
            Assert.True(seen.Add(i));
        }
        // The heartbeat answer must be the very next message, which shows that no surplus "big"
        // event was left in the stream.
        await client.EmitAsync("hb", new JsonObject());
        Assert.Equal("42[\"hb\",{}]", await client.NextAsync());
    }

    [Fact]
    public async Task A_client_disconnect_packet_leaves_the_namespace_and_a_close_packet_closes()
    {
        await using var client = await RawSocketClient.JoinAsync(Host);
        // "41" is an engine.io message holding a socket.io disconnect. It ends the namespace but
        // not the WebSocket, so the heartbeat after it goes unanswered while the connection stays
        // open.
        await client.SendAsync("41");
        await client.EmitAsync("hb", new JsonObject());
        await Assert.ThrowsAsync<TimeoutException>(() => client.NextAsync(TimeSpan.FromMilliseconds(300)));

        // "1" is the engine.io close packet. The normal close status that follows also shows that
        // the socket had survived "41".
        await client.SendAsync("1");
        var (status, _) = await client.WaitClosedAsync();
        Assert.Equal(WebSocketCloseStatus.NormalClosure, status);
    }

    [Fact]
    public async Task A_handler_can_close_its_own_session_after_its_last_answer()
    {
        await using var client = await RawSocketClient.JoinAsync(Host);
        // Both requests are sent without waiting for an answer, so the echo may still be in the
        // send queue when closeMe runs. The close must let it out first.
        await client.EmitAsync("req", JsonNode.Parse("""{"en":"echo","data":{"last":true}}"""));
        await client.EmitAsync("req", JsonNode.Parse("""{"en":"closeMe","data":{}}"""));

        Assert.True((bool)(await client.NextEventAsync("res"))!["data"]!["last"]!);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, (await client.WaitClosedAsync()).Status);
    }

    [Fact]
    public async Task Requests_sent_just_before_the_client_leaves_are_still_handled()
    {
        await using var host = await ServerFixture.StartAsync(ServerFixture.TestSettings);
        // Asynchronous continuations keep SetResult from running the waiting handler on the test's
        // own thread.
        var busy = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var notes = new System.Collections.Concurrent.ConcurrentQueue<string>();
        host.Router.Register("busy", async (_, _) => await busy.Task);
        host.Router.Register("note", context => notes.Enqueue(context.Data["tag"]!.GetValue<string>()));
        var client = await RawSocketClient.JoinAsync(host);
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Single works because one client has joined this host. The subscription is made before
        // the client leaves, so the event cannot be missed.
        host.Sessions.Single().Closed += (_, _) => closed.TrySetResult();

        // The handler is still busy with the first request when the second one and the leave arrive.
        await client.EmitAsync("req", JsonNode.Parse("""{"en":"busy","data":{}}"""));
        await client.EmitAsync("req", JsonNode.Parse("""{"en":"note","data":{"tag":"left a note"}}"""));
        await client.SendAsync("41");
        await client.DisposeAsync();
        // Released only after the client is gone, so the note request is handled for a connection
        // that has already left.
        busy.SetResult();

        // Closed is the signal to look at the notes, so the session must work through its queued
        // requests before raising it.
        await closed.Task.WaitAsync(RawSocketClient.DefaultWait);
        Assert.Equal(["left a note"], notes.ToArray());
    }

    [Fact]
    public async Task A_handler_that_closes_its_own_session_and_waits_does_not_hold_up_the_close()
    {
        // A close timeout far longer than the test: the handler's wait must not be what ends it.
        await using var host = await ServerFixture.StartAsync(ServerFixture.TestSettings with { CloseTimeoutMs = 60_000 });
        var handlerDone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        host.Router.Register("closeAndWait", async (context, _) =>
        {
            // The close is awaited from inside a handler. If closing waited for running handlers
            // to end, the two would wait for each other until the 60-second close time-out.
            await context.Session.CloseAsync("asked to close");
            handlerDone.TrySetResult();
        });
        await using var client = await RawSocketClient.JoinAsync(host);
        var closed = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        host.Sessions.Single().Closed += (_, e) => closed.TrySetResult(e.Reason);

        await client.EmitAsync("req", JsonNode.Parse("""{"en":"closeAndWait","data":{}}"""));

        Assert.Equal(WebSocketCloseStatus.NormalClosure, (await client.WaitClosedAsync()).Status);
        Assert.Equal("asked to close", await closed.Task.WaitAsync(RawSocketClient.DefaultWait));
        // Shows that the await inside the handler comes back as well, and not only that the client
        // saw the close.
        await handlerDone.Task.WaitAsync(RawSocketClient.DefaultWait);
    }

    [Fact]
    public async Task KickAll_closes_every_connection_with_a_close_frame_and_the_server_accepts_new_ones()
    {
        await using var host = await ServerFixture.StartAsync(ServerFixture.TestSettings);
        await using var a = await RawSocketClient.JoinAsync(host);
        await using var b = await RawSocketClient.JoinAsync(host);
        var closed = new List<string>();
        // Sessions may close on different threads, so the shared list is locked while a reason is
        // added.
        foreach (var session in host.Sessions) session.Closed += (_, e) => { lock (closed) closed.Add(e.Reason); };

        await host.KickAllAsync().WaitAsync(TimeSpan.FromSeconds(5));

        Assert.Equal(WebSocketCloseStatus.NormalClosure, (await a.WaitClosedAsync()).Status);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, (await b.WaitClosedAsync()).Status);
        // Neither check polls: both sessions must be gone and both Closed events raised by the
        // time KickAllAsync completes.
        Assert.Equal(0, host.ConnectionCount);
        Assert.Equal(2, closed.Count);

        await using var c = await RawSocketClient.JoinAsync(host);
        await c.EmitAsync("hb", new JsonObject());
        Assert.Equal("42[\"hb\",{}]", await c.NextAsync());
    }

    [Fact]
    public async Task StopAsync_closes_every_connection_with_a_close_handshake()
    {
        // No await using here, because the test stops the host itself and disposes it at the end
        // as a second stop.
        var host = await ServerFixture.StartAsync(ServerFixture.TestSettings);
        await using var a = await RawSocketClient.JoinAsync(host);
        await using var b = await RawSocketClient.JoinAsync(host);

        // Only the stop is timed. The clients' checks come later and do not count towards it.
        var started = DateTime.UtcNow;
        await host.StopAsync().WaitAsync(TimeSpan.FromSeconds(10));
        var took = DateTime.UtcNow - started;

        foreach (var client in new[] { a, b })
        {
            var (status, description) = await client.WaitClosedAsync();
            Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, status);
            Assert.Equal("server shutting down", description);
            await client.Finished.WaitAsync(RawSocketClient.DefaultWait); // it has answered the close frame
            Assert.Equal(WebSocketState.Closed, client.State); // both close frames went through
        }
        // Clients that answer the close frame do not make the server wait for its close timeout.
        Assert.True(took < TimeSpan.FromMilliseconds(ServerFixture.TestSettings.CloseTimeoutMs), $"stopping took {took.TotalMilliseconds} ms");
        await host.DisposeAsync(); // a second stop is harmless
    }

    [Fact]
    public async Task StopAsync_does_not_hang_on_a_client_that_never_answers_the_close_frame()
    {
        var host = await ServerFixture.StartAsync(ServerFixture.TestSettings);
        // A raw TCP client that completes the upgrade and then reads nothing.
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(System.Net.IPAddress.Loopback, host.Port);
        var stream = tcp.GetStream();
        var key = Convert.ToBase64String(Guid.NewGuid().ToByteArray());
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"GET /socket.io/?EIO=4&transport=websocket HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
            $"Sec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n"));
        var buffer = new byte[256];
        var read = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(5));
        Assert.StartsWith("HTTP/1.1 101", Encoding.ASCII.GetString(buffer, 0, read));
        // The 101 can reach the client before the server has registered the connection. No "40" is
        // sent, so ConnectionCount includes connections that have not joined a namespace.
        await WaitUntil(() => host.ConnectionCount == 1);

        // The close frame gets no answer, so the server has to give up by itself. WaitAsync throws
        // if that takes longer than four close time-outs plus two seconds.
        await host.StopAsync().WaitAsync(TimeSpan.FromMilliseconds(ServerFixture.TestSettings.CloseTimeoutMs * 4 + 2000));
        Assert.Equal(0, host.ConnectionCount);
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        // The condition is tested before the deadline, so one that becomes true during the last
        // delay still passes.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("condition not reached");
            await Task.Delay(20);
        }
    }
}

/// <summary>Clients that stop reading, end to end on loopback: dropped by the send budget or by the write time-out,
/// while the server and its other clients carry on.</summary>
public sealed class SlowReaderTests
{
    /// <summary>
    /// Each row makes one limit tight and the other too wide to matter. Sixteen answers of 1.6 MB
    /// are about 26 MB, far below the 256 MB budget, so the second row can end only by the write
    /// time-out. In the first row the 60-second time-out lies beyond the ten seconds the test
    /// waits.
    /// </summary>
    public static TheoryData<string, int, int, string> Limits => new()
    {
        // what, send budget in bytes, write time-out in ms, the reason the server gives
        { "send budget", 64 * 1024, 60_000, "client does not read its messages (send queue over its byte budget)" },
        { "write time-out", 256 * 1024 * 1024, 300, "client does not read its messages (write timed out)" },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public async Task A_client_that_stops_reading_is_dropped(string what, int budget, int writeTimeoutMs, string reason)
    {
        await using var host = await ServerFixture.StartAsync(ServerFixture.TestSettings with
        {
            SendQueueMaxBytes = budget,
            WriteTimeoutMs = writeTimeoutMs,
            PingIntervalMs = 60_000, // only the limit under test may end it
            PingTimeoutMs = 60_000,
        });
        await using var bystander = await RawSocketClient.JoinAsync(host);
        // A small receive buffer makes the server's writes stall after less data.
        await using var reader = await RawSocketClient.JoinAsync(host, smallReceiveBuffer: true);
        // Two sessions are open, so the slow one is found by its id.
        var server = host.Sessions.Single(s => s.Id == reader.SessionId);
        var closed = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        server.Closed += (_, e) => closed.TrySetResult(e.Reason);

        // Reading stops only after the join, which needs the server's answers. Sending still
        // works, so the client can go on asking for data it does not read.
        reader.PauseReading();
        // Each "big" answers with 1.6 MB: more than loopback's socket buffers take after a few.
        for (var i = 0; i < 16 && !closed.Task.IsCompleted; i++)
            await reader.EmitAsync("req", JsonNode.Parse("""{"en":"big","data":{}}"""));

        // Waits for whichever comes first, so a client that was not dropped fails with the row's
        // name instead of hanging.
        Assert.True(await Task.WhenAny(closed.Task, Task.Delay(TimeSpan.FromSeconds(10))) == closed.Task, $"{what}: the client was not dropped");
        Assert.Equal(reason, await closed.Task);
        await bystander.EmitAsync("hb", new JsonObject());
        Assert.Equal("42[\"hb\",{}]", await bystander.NextAsync());
    }
}
