/*
 * Tests how the server copes with more connections than it can hold, at two levels. The first test
 * floods a real host over loopback, with a fake clock that controls the once-a-second refusal log.
 * The theory checks the arithmetic that fits a configured limit to the open-files limit. The
 * remaining tests drive GuardedSocketListener directly, with delegates that stand in for the
 * socket accept, so failures, a full listener and an endless wait can be produced at will. The
 * private helpers make a raw upgrade request, pick refusal lines out of the log and poll for a
 * condition.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Server.SocketIo;
using Ludo.Server.Tests.Support;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests;

/// <summary>A flood of connections: the limit with its 503 answer and its log, and an accept loop that outlives
/// running out of file handles.</summary>
public sealed class ConnectionLimitTests
{
    [Fact]
    public async Task Past_the_limit_an_upgrade_gets_503_the_log_says_so_once_a_second_and_a_freed_slot_is_used_again()
    {
        // The host gets this clock, so the one-second log window moves only when the test calls
        // Advance, however long the requests take.
        var time = new FakeTimeProvider(DateTimeOffset.Parse("2026-01-01T00:00:00Z"));
        var log = new CapturingLoggerProvider();
        await using var host = await ServerFixture.StartAsync(FakeClockServerFixture.Settings with { MaxConnections = 5 },
            b => b.AddProvider(log), time);
        var clients = new List<RawSocketClient>();
        try
        {
            // Fills the five slots. The clients stay in the list because letting one go would free
            // its slot.
            for (var i = 0; i < 5; i++) clients.Add(await RawSocketClient.JoinAsync(host));

            for (var i = 0; i < 3; i++)
            {
                var (status, body) = await UpgradeAsync(host);
                Assert.Equal(503, status);
                Assert.Equal(SocketIoEndpoint.BusyText, body);
            }
            // Refused upgrades leave the count at the five that were let in. The first refusal is
            // logged at once; the next two fall in the same second and are only counted.
            Assert.Equal(5, host.ConnectionCount);
            Assert.Equal(["Refused 1 connection(s)"], RefusalLines(log));

            // After a second the fourth refusal writes a line again, and its 3 is the two unlogged
            // refusals plus this one.
            time.Advance(TimeSpan.FromSeconds(1));
            Assert.Equal(503, (await UpgradeAsync(host)).Status);
            Assert.Equal(["Refused 1 connection(s)", "Refused 3 connection(s)"], RefusalLines(log));

            // The client leaves the list as well, so the finally block does not dispose it a
            // second time.
            await clients[0].DisposeAsync();
            clients.RemoveAt(0);
            var limiter = host.Services.GetRequiredService<ConnectionLimiter>();
            // The server gives the slot back some time after the client has gone. Joining without
            // this wait could still meet a full server and get a 503.
            await WaitUntil(() => limiter.Open < 5);
            clients.Add(await RawSocketClient.JoinAsync(host));
            await clients[^1].EmitAsync("hb", new JsonObject());
            Assert.Equal("42[\"hb\",{}]", await clients[^1].NextAsync());
        }
        finally
        {
            // Runs before the host is disposed, because the host's await using ends only when the
            // method is left.
            foreach (var client in clients) await client.DisposeAsync();
        }
    }

    /// <summary>
    /// A null open-files limit leaves the configured number as it is, and so does one that is large
    /// enough. With 1024 files, 1024 - 384 = 640 remain, and 534 of them go to connections.
    /// </summary>
    [Theory]
    [InlineData(4000, null, 4000)]
    [InlineData(4000, 20_000L, 4000)]
    [InlineData(4000, 1024L, 534)] // 1024 - 384 files, less a margin for HTTP requests and 503 answers
    [InlineData(5, 1024L, 5)]
    [InlineData(4000, 100L, 16)] // a tiny limit still leaves a few connections
    public void The_limit_fits_the_open_files_limit(int configured, long? openFiles, int expected)
    {
        var limit = ConnectionLimiter.Effective(configured, openFiles);
        Assert.Equal(expected, limit);
        // Checked only where the files lowered the limit. For 1024 files the transport limit of
        // 534 must stay within 640; for 100 files the difference is -284, so the floor of 48
        // applies.
        if (openFiles is { } files && limit < configured)
            Assert.True(ConnectionLimiter.TransportLimit(limit) <= Math.Max(48, files - ConnectionLimiter.ReservedFiles));
    }

    [Fact]
    public async Task The_listener_holds_at_most_its_limit_and_accepts_again_when_one_is_let_go()
    {
        var log = new CapturingLoggerProvider();
        // The accept delegate hands out a fresh unconnected socket at once, so the only thing that
        // can hold up AcceptAsync here is maxOpen.
        var listener = new GuardedSocketListener(new IPEndPoint(IPAddress.Loopback, 9),
            _ => ValueTask.FromResult(new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)),
            socket => new DefaultConnectionContext(Guid.NewGuid().ToString()), () => { }, TimeProvider.System, log.CreateLogger("listener"),
            maxOpen: 2);
        var first = await listener.AcceptAsync();
        var second = await listener.AcceptAsync();
        Assert.NotNull(first);
        Assert.NotNull(second);

        // With both places taken the accept stays pending instead of failing, and the full state
        // is logged one time.
        var third = listener.AcceptAsync().AsTask();
        Assert.False(third.IsCompleted);
        Assert.Equal(2, listener.OpenCount);
        Assert.Single(log.Lines, l => l.Contains("the most the listener holds"));

        await first!.DisposeAsync();
        await first.DisposeAsync(); // a second dispose gives back nothing more
        // Disposing the first connection lets the waiting accept finish. The count is 2 again, and
        // the next accept has to wait, which it would not do if the second dispose had freed
        // another place.
        Assert.NotNull(await third.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal(2, listener.OpenCount);
        Assert.False(listener.AcceptAsync().AsTask().IsCompleted);
        await listener.UnbindAsync();
        await listener.DisposeAsync();
    }

    [Fact]
    public async Task Accept_failures_back_off_doubling_log_once_a_second_and_accepting_goes_on()
    {
        var time = new FakeTimeProvider(DateTimeOffset.Parse("2026-01-01T00:00:00Z"));
        var log = new CapturingLoggerProvider();
        // Released once per reported pause, so the test moves the clock only after the listener
        // has announced that it is backing off.
        var pauses = new SemaphoreSlim(0);
        var failures = 0;
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var context = new DefaultConnectionContext("accepted");
        // Calls one to five fail with the out-of-handles error and the sixth returns the socket,
        // all within a single AcceptAsync call.
        var listener = new GuardedSocketListener(new IPEndPoint(IPAddress.Loopback, 9),
            _ => ++failures <= 5
                ? ValueTask.FromException<Socket>(new SocketException((int)SocketError.TooManyOpenSockets))
                : ValueTask.FromResult(socket),
            _ => context, () => { }, time, log.CreateLogger("listener"));
        var seen = new List<TimeSpan>();
        // The pause is added before the release, so seen[^1] in the loop below is the pause that
        // was just announced.
        listener.BackingOff = pause => { lock (seen) seen.Add(pause); pauses.Release(); };

        var accept = listener.AcceptAsync().AsTask();
        for (var i = 0; i < 5; i++)
        {
            Assert.True(await pauses.WaitAsync(TimeSpan.FromSeconds(5)), $"no pause after failure {i + 1}");
            Assert.False(accept.IsCompleted);
            // Advances by exactly the announced pause, which lets the next attempt run without
            // real waiting.
            time.Advance(seen[^1]);
        }

        Assert.Equal("accepted", (await accept.WaitAsync(TimeSpan.FromSeconds(5)))!.ConnectionId);
        // The pauses add up to 310 ms of fake time, less than the one-second log window, so five
        // failures leave a single log line.
        Assert.Equal([10, 20, 40, 80, 160], seen.Select(p => (int)p.TotalMilliseconds));
        Assert.Single(log.Lines, l => l.Contains("Accepting connections failed"));
        await listener.DisposeAsync();
    }

    [Fact]
    public async Task An_unbound_listener_stops_accepting_without_an_error()
    {
        // This task is not completed by anyone, so the accept can end only through the
        // cancellation token. The connection factory throws, which would show up if a connection
        // were built after all.
        var never = new TaskCompletionSource<Socket>();
        var listener = new GuardedSocketListener(new IPEndPoint(IPAddress.Loopback, 9),
            ct => new ValueTask<Socket>(never.Task.WaitAsync(ct)), _ => throw new InvalidOperationException(), () => { },
            TimeProvider.System, new CapturingLoggerProvider().CreateLogger("listener"));
        var accept = listener.AcceptAsync().AsTask();

        await listener.UnbindAsync();

        // Null is how AcceptAsync reports that the listener is unbound; a cancellation exception
        // would fail the test here.
        Assert.Null(await accept.WaitAsync(TimeSpan.FromSeconds(5)));
        await listener.DisposeAsync();
    }

    /// <summary>
    /// Cuts each line from "Refused " to the length of the sample text, which drops whatever the
    /// logger adds around it. This fits one-digit counts only: with 10 the closing bracket would be
    /// lost.
    /// </summary>
    private static string[] RefusalLines(CapturingLoggerProvider log) =>
        log.Lines.Where(l => l.StartsWith("Warning") && l.Contains("Refused "))
            .Select(l => l[l.IndexOf("Refused ", StringComparison.Ordinal)..][.."Refused 1 connection(s)".Length]).ToArray();

    /// <summary>A WebSocket upgrade request by hand: the status code and body of the answer.</summary>
    private static async Task<(int Status, string Body)> UpgradeAsync(LudoServerHost host)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, host.Port);
        var stream = tcp.GetStream();
        var key = Convert.ToBase64String(Guid.NewGuid().ToByteArray());
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"GET /socket.io/?EIO=4&transport=websocket HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
            $"Sec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n"));
        var text = new StringBuilder();
        var buffer = new byte[4096];
        // One time-out covers the reads together, so an answer that trickles in cannot stretch the
        // wait beyond five seconds.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        while (true)
        {
            var all = text.ToString();
            var headerEnd = all.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (headerEnd >= 0)
            {
                // The status is the second word of the answer, such as 503 in "HTTP/1.1 503 ...".
                // The headers are parsed again after each read until the body is complete.
                var status = int.Parse(all.Split(' ')[1]);
                var lengthLine = all[..headerEnd].Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                var length = lengthLine is null ? 0 : int.Parse(lengthLine["Content-Length:".Length..].Trim());
                // Content-Length counts bytes and not characters, so the text is turned back into
                // UTF-8 before the comparison.
                var body = Encoding.UTF8.GetBytes(all[(headerEnd + 4)..]);
                // A 101 has no body to wait for, and the stream stays open after it, so waiting
                // for more could run into the time-out.
                if (status == 101 || body.Length >= length) return (status, Encoding.UTF8.GetString(body));
            }
            var read = await stream.ReadAsync(buffer, timeout.Token);
            if (read == 0) throw new IOException("the server hung up: " + all);
            text.Append(Encoding.UTF8.GetString(buffer, 0, read));
        }
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        // Uses the real clock even in tests with a fake one, because it waits for work on other
        // threads. A condition that already holds returns without a delay.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("condition not reached");
            await Task.Delay(10);
        }
    }
}
